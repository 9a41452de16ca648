using System.Globalization;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.Choice;
using HexCrowns.MapView.Modes;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Setup;

namespace HexCrowns.App.Drivers;

/// <summary>Plays a whole game from the intro with taps of a synthetic pointer only, as a player with a mouse
/// would (the window tests use it): through the menus into a new game, a civilisation chosen on the map, a flag
/// planted, three turns ended with the end-turn button (pictures of the buttons while the turn ends), a purchase
/// undone with the undo button, two turns skipped with the skip popup, and back to the main menu with the menu
/// button. Each step prints a "MOUSE" line with what the game state holds; a step that cannot be done prints
/// "MOUSE failed" and ends the flow.</summary>
/// <remarks>With <see cref="HudTurns"/> it plays a game for the HUD instead: the civilisation choice looked at
/// (every banner in view, the popup put away with the back key), then that many turns with the offered cards
/// taken, each with a side panel or the expansion mode open in turn, a picture and one "HUDPART" line per
/// part of the HUD on the screen; then "MOUSE hud done".</remarks>
internal sealed class MouseGameDriver(FrameLoop loop, SyntheticInput pointer, EventSystem events, string prefix)
    : PointerDriver(loop, pointer, events, prefix, "MOUSE")
{
    private const float STEP_TIMEOUT = 60f;
    private const float OFFER_WAIT = 1f;
    private const float MARGIN = 70f;

    /// <summary>Turns to play for the HUD's pictures instead of the whole game; none plays the whole game.</summary>
    public int? HudTurns { get; init; }

    protected override Task PlayAsync() => HudTurns is { } turns ? PlayForTheHudAsync(turns) : PlayWholeGameAsync();

    private async Task PlayWholeGameAsync()
    {
        await SkipIntroAsync();
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Play");
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Play");
        await ChooseCivilisationAsync();
        await TapButtonAsync(SetupScene.BUTTON_PREFIX + "Difficulty");
        await TapButtonAsync(SetupScene.BUTTON_PREFIX + "Lead");
        await WaitForGameStartAsync("the game to start");
        var zoom = Loop.Scenes.FindFirst<ZoomOnStartBehaviour>();
        await WaitAsync(() => zoom is not { IsZooming: true }, "the start zoom");
        // The start zoom ends close over the first city: a few turns of the wheel show the land around it.
        for (var i = 0; i < 3; i++)
        {
            await ScrollAsync(-1);
        }

        await Loop.Tasks.DelayUnscaledAsync(0.5f, Token);
        var game = Game;
        var local = game.LocalPlayer;
        Print($"MOUSE started {local.UniqueId} turn {game.Turn}");

        var (hex, food) = await PlantFlagAsync();
        Print($"MOUSE planted {hex.Q} {hex.R} food {food} {local.ResourcesState[Resource.Food]} flags {local.HexState.PlacedFlags.Count}");

        for (var i = 1; i <= 3; i++)
        {
            await EndTurnAsync(i);
        }

        var (undone, before) = await PlantFlagAsync();
        Print($"MOUSE planted {undone.Q} {undone.R} food {before} {local.ResourcesState[Resource.Food]} flags {local.HexState.PlacedFlags.Count}");
        await TapButtonAsync("Undo button");
        await Loop.Tasks.FramesAsync(2, Token);
        Print($"MOUSE undone food {local.ResourcesState[Resource.Food]} flags {local.HexState.PlacedFlags.Count} undo {Usable("Undo button")}");
        await AnswerOffersAsync();

        var turn = game.Turn;
        await TapButtonAsync("Skip button");
        await TapButtonAsync("Skip more");
        var stepper = Loop.Scenes.FindFirst<HexCrowns.Game.Controls.SkipTurn>();
        Print($"MOUSE skip stepper {stepper?.Current} shows {stepper?.DisplayText?.Text}");
        await TapButtonAsync("Skip confirm");
        Print($"MOUSE skipping from {turn}");
        await WaitAsync(() => game.Turn >= turn + 2 && !game.AdvancingRound, "the skipped turns", STEP_TIMEOUT * 2);
        await Loop.Tasks.FramesAsync(2, Token);
        Print($"MOUSE skipped to {game.Turn}");
        await AnswerOffersAsync();

        await TapButtonAsync("Quit button");
        await WaitAsync(() => FindButton(MenuScenes.BUTTON_PREFIX + "Play") is not null, "the main menu");
        await Loop.Tasks.DelayUnscaledAsync(0.5f, Token);
        await CaptureAsync("-menu");
        Print($"MOUSE back in the main menu; game scene {(Loop.Scenes.GetSceneByName(GameplayScene.NAME) is null ? "gone" : "left")}");
    }

    private static readonly string[] HudViews = ["Upgrade tab", "Wealth tab", "Expansion tab", ""];

    private async Task PlayForTheHudAsync(int turns)
    {
        await SkipIntroAsync();
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Play");
        // The crownlands, three civilisations on a map of sea and land.
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Next");
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Play");
        await WaitAsync(() => Markers().Any(), "the civilisation banners on the map");
        await Loop.Tasks.DelayUnscaledAsync(0.5f, Token);
        var markers = Markers().ToList();
        var prompt = Loop.Scenes.FindAll<RectTransform>().FirstOrDefault(r => r.Owner.Name == "Choice prompt");
        bool InView(Vector2 at) => at.X >= 0 && at.Y >= 0 && at.X <= Loop.Screen.Width && at.Y <= Loop.Screen.Height;
        Print($"MOUSE choice banners {markers.Count} in view {markers.Count(m => InView(m.Screen))} prompt {prompt?.Owner.ActiveInHierarchy == true}");
        await CaptureAsync("-choice");
        var popup = Loop.Scenes.FindFirst<PopupCivilisationSelect>() ?? throw new InvalidOperationException("there is no civilisation popup");
        await TapAsync(markers[0].Screen);
        await WaitAsync(() => popup.IsShown, "the civilisation popup");
        await CaptureAsync("-choice-popup");
        Pointer.PressKey(Key.Escape);
        await Loop.Tasks.FramesAsync(3, Token);
        Print($"MOUSE choice popup after the back key {(popup.IsShown ? "open" : "closed")}");
        await TapAsync(markers[0].Screen);
        await WaitAsync(() => popup.IsShown, "the civilisation popup again");
        await TapButtonAsync(SetupScene.BUTTON_PREFIX + "Difficulty");
        await TapButtonAsync(SetupScene.BUTTON_PREFIX + "Lead");
        await WaitForGameStartAsync("the game to start");
        var zoom = Loop.Scenes.FindFirst<ZoomOnStartBehaviour>();
        await WaitAsync(() => zoom is not { IsZooming: true }, "the start zoom");
        var game = Game;
        for (var turn = 1; turn <= turns; turn++)
        {
            await AnswerOffersAsync();
            var view = HudViews[(turn - 1) % HudViews.Length];
            if (view.Length > 0)
            {
                await TapRectAsync(view);
            }

            // The panels have slid out, the strip of cards has faded, the banners have settled.
            await Loop.Tasks.DelayUnscaledAsync(1f, Token);
            await CaptureAsync($"-turn{turn}");
            var cards = (game.OpportunitySystem as Opportunities.OpportunitySystem)?.ActiveOpportunities.Count ?? 0;
            Print($"MOUSE hud turn {game.Turn} view {(view.Length > 0 ? view : "map")} cards {cards} window {Loop.Screen.Width}x{Loop.Screen.Height}");
            Console.WriteLine(HudLayout.Describe(HudLayout.VisibleParts(Loop.Scenes), Loop.Screen.Height));
            if (view.Length > 0)
            {
                await TapRectAsync(view);
                await Loop.Tasks.DelayUnscaledAsync(0.6f, Token);
            }

            var before = game.Turn;
            await TapButtonAsync("End turn button");
            await WaitAsync(() => game.Turn == before + 1 && !game.AdvancingRound, "the end of the turn", STEP_TIMEOUT * 2);
            await Loop.Tasks.DelayUnscaledAsync(0.5f, Token);
        }

        await AnswerOffersAsync();
        Print($"MOUSE hud done turn {game.Turn}");
    }

    private async Task ChooseCivilisationAsync()
    {
        await WaitAsync(() => Markers().Any(), "the civilisation banners on the map");
        await Loop.Tasks.DelayUnscaledAsync(0.5f, Token);
        // The choice opens close over the map: the wheel brings a banner into view, as a player would.
        for (var i = 0; i < 12 && !Markers().Any(m => OnScreen(m.Screen)); i++)
        {
            await ScrollAsync(-1);
        }

        var (marker, at) = Markers().FirstOrDefault(m => OnScreen(m.Screen));
        if (marker is null)
        {
            throw new InvalidOperationException("no civilisation banner came into view");
        }

        Print($"MOUSE choose {marker.Controller!.UniqueId}");
        await TapAsync(at);
        await WaitAsync(() => Loop.Scenes.FindFirst<PopupCivilisationSelect>() is { Current: not null }, "the civilisation popup");
    }

    private IEnumerable<(CivilisationSelectIndicator Marker, Vector2 Screen)> Markers()
    {
        var camera = Camera.FindMain(Loop.Scenes);
        if (camera is null)
        {
            return [];
        }

        return Loop.Scenes.FindAll<CivilisationSelectIndicator>()
            .Where(m => m.Enabled && m.Controller is not null)
            .Select(m =>
            {
                var p = camera.WorldToScreenPoint(m.Transform.Position);
                return (m, new Vector2(p.X, p.Y));
            })
            .ToList();
    }

    private async Task<(Model.HexGrid.Hex Hex, int Food)> PlantFlagAsync()
    {
        await TapRectAsync("Expansion tab");
        var expand = Loop.Scenes.FindFirst<ExpandViewMode>() ?? throw new InvalidOperationException("there is no expansion mode");
        await WaitAsync(() => expand.InState && expand.FlagMarkers.Count > 0, "the flag markers");
        await Loop.Tasks.DelayUnscaledAsync(0.3f, Token);
        var camera = Camera.FindMain(Loop.Scenes)!;
        var target = expand.FlagMarkers
            .Where(m => m.Buyable)
            .Select(m => (Marker: m, At: camera.WorldToScreenPoint(m.Transform.Position)))
            .Select(p => (p.Marker, Screen: new Vector2(p.At.X, p.At.Y)))
            .FirstOrDefault(p => OnMap(p.Screen));
        if (target.Marker is null)
        {
            throw new InvalidOperationException("no affordable flag marker in view");
        }

        var hex = target.Marker.InputHex;
        var food = Game.LocalPlayer.ResourcesState[Resource.Food];
        await TapAsync(target.Screen);
        await WaitAsync(() => Game.LocalPlayer.HexState.PlacedFlags.Contains(hex), "the flag");
        // Out of the mode again, as the tab's second tap does.
        if (expand.InState)
        {
            await TapRectAsync("Expansion tab");
        }

        return (hex, food);
    }

    private async Task EndTurnAsync(int index)
    {
        var game = Game;
        var turn = game.Turn;
        var control = Loop.Scenes.FindFirst<HexCrowns.Game.Controls.EndTurn>() ?? throw new InvalidOperationException("there is no end-turn control");
        await TapButtonAsync("End turn button");
        // The button spins for half a second: its picture is taken once it has shrunk well, as it turns.
        var spun = control.Turning;
        var smallest = 1f;
        var pictured = float.NaN;
        var button = control.Button!.Transform;
        while (control.Turning)
        {
            var scale = button.LocalScale.X;
            smallest = Math.Min(smallest, scale);
            if (float.IsNaN(pictured) && scale <= 0.85f)
            {
                pictured = scale;
                await CaptureAsync($"-ending{index}-spin");
                continue;
            }

            await Loop.Tasks.NextFrameAsync(Token);
        }

        Print($"MOUSE ending {index} turn {turn} advancing {game.AdvancingRound} spun {spun} smallest {smallest:0.00} pictured {pictured:0.00} endturn {Usable("End turn button")} undo {Usable("Undo button")} skip {Usable("Skip button")} {Places()}");
        await Loop.Tasks.DelayUnscaledAsync(0.6f, Token);
        if (game.AdvancingRound)
        {
            Print($"MOUSE still ending {index} turning {control.Turning} endturn {Usable("End turn button")} undo {Usable("Undo button")} skip {Usable("Skip button")} {Places()}");
            await CaptureAsync($"-ending{index}");
        }

        await WaitAsync(() => game.Turn == turn + 1 && !game.AdvancingRound, "the end of the turn");
        await AnswerOffersAsync();
        await Loop.Tasks.DelayUnscaledAsync(0.5f, Token);
        Print($"MOUSE ended {index} turn {game.Turn} endturn {Usable("End turn button")} undo {Usable("Undo button")} skip {Usable("Skip button")} {Places()}");
        if (index == 1)
        {
            await CaptureAsync("-ready");
        }
    }

    /// <summary>Answers the card offer popup, when it asks, with its first choice, until it asks no more.</summary>
    private async Task AnswerOffersAsync()
    {
        var popup = Loop.Scenes.FindFirst<PopupOpportunities>(includeInactive: true);
        var display = Loop.Scenes.FindFirst<OpportunitiesDisplayController>();
        if (popup is null)
        {
            return;
        }

        while (true)
        {
            // An offer that is due (cards to show) comes once the card display has settled, which on a loaded
            // machine can take longer than the short wait for one that may not come at all.
            var waited = 0f;
            while (Choice(popup) is null && (waited < OFFER_WAIT || (OfferDue() && waited < STEP_TIMEOUT)))
            {
                await Loop.Tasks.NextFrameAsync(Token);
                waited += Loop.Clock.UnscaledDeltaTime;
            }

            if (Choice(popup) is null)
            {
                return;
            }

            await Loop.Tasks.DelayUnscaledAsync(0.6f, Token);
            if (Choice(popup) is not { } button)
            {
                continue;
            }

            Print($"MOUSE card choice {button.Owner.Name}");
            await TapVisibleAsync(button.Owner.GetComponent<RectTransform>()!);
            await WaitAsync(() => display is not { IsShowing: true } || Choice(popup) is null, "the card popup to close");
            await Loop.Tasks.DelayUnscaledAsync(0.4f, Token);
        }
    }

    private bool OfferDue() => Game is { AdvancingRound: false, OpportunitySystem: Opportunities.OpportunitySystem { Shown.Count: > 0 } };

    private static Button? Choice(PopupOpportunities popup) =>
        popup.WaitingButtons.FirstOrDefault(b => b.Owner.ActiveInHierarchy && b.IsInteractable() && CanvasGroup.Resolve(b.Owner).Alpha >= 0.99f);

    // Where the turn buttons stand in the picture: their middles, in image pixels from the top left.
    private string Places()
    {
        var parts = new List<string>();
        foreach (var name in new[] { "End turn button", "Undo button", "Skip button" })
        {
            if (Loop.Scenes.FindAll<Button>().FirstOrDefault(b => b.Owner.Name == name) is { } button)
            {
                var c = Centre(button.Owner.GetComponent<RectTransform>()!);
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"at {name.Split(' ')[0].ToLowerInvariant()} {(int)MathF.Round(c.X)} {Loop.Screen.Height - 1 - (int)MathF.Round(c.Y)}"));
            }
        }

        return string.Join(' ', parts);
    }

    private static Vector2 Centre(RectTransform rect) => rect.WorldRect.Center;

    private bool OnScreen(Vector2 at) => at.X > MARGIN && at.Y > MARGIN && at.X < Loop.Screen.Width - MARGIN && at.Y < Loop.Screen.Height - MARGIN;

    // Clear of the HUD: the stocks and territory panels at the left, the tabs and turn controls at the right,
    // the banners and the card strip at the top.
    private bool OnMap(Vector2 at) => at.X > 400 && at.X < Loop.Screen.Width - 320 && at.Y > 150 && at.Y < Loop.Screen.Height - 150;
}
