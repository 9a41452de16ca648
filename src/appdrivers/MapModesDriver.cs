using System.Globalization;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Pies;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Pickers;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;

namespace HexCrowns.App.Drivers;

/// <summary>Goes through the map's modes and the cards' choices with a synthetic pointer, for the window tests:
/// it sets up an armed outpost beside the first rival so borders are disputed, opens the power view and taps a
/// pie, opens the yield view and the upgrade panel, plays a card whose reward asks for a hex and taps the second
/// candidate, plays a card of a free technology and taps a free row, then ends the turn and presses Enter while
/// the card offer waits. It takes a picture at each step (PREFIX-NAME.png) and prints MODES lines with the game
/// state and where each picture must show what.</summary>
internal sealed class MapModesDriver : MapDriver
{
    private const float ENTER_SECONDS = 1f;
    private const float LONGEST_WAIT = 60f;
    // Where a hex shows its ground beside the terrain icon and the markers at its centre, in world units.
    private static readonly Vector3 GroundSample = new(0.3f, 0.2f, 0f);

    private object?[] _settling = [];

    /// <summary>The tween runner whose moves the driver waits out before each picture.</summary>
    public TweenRunner? Tweens { get; set; }

    public HudObjects? Hud { get; set; }

    public OpportunitiesUiObjects? Cards { get; set; }

    /// <summary>Where the pictures go: this path's folder, named after its file name and the step.</summary>
    public string? Prefix { get; set; }

    protected override async Task DriveAsync(CancellationToken token)
    {
        if (Game is not { } game || Map is not { } map || Hud?.Tabs is not { } tabs || Cards is not { } cards || Pointer is null)
        {
            return;
        }

        _settling = [map.Highlight.Renderer, tabs.Upgrades.Panel, tabs.Wealth.Panel, tabs.UnitsTab.Panel];
        var controller = game.Controller;
        await Tasks.WaitUntilAsync(() => controller.Started, token);
        await WaitAsync(() => !map.ZoomOnStart.IsZooming, token);
        await Tasks.DelayUnscaledAsync(SETTLE_SECONDS, token);
        if (!Stage(controller))
        {
            return;
        }

        await Tasks.FramesAsync(3, token);
        await CaptureAsync("before", token);

        // The power view: a pie on every disputed border, and a tap on one opens its breakdown.
        await TapAsync(tabs.Power.Owner.Rect(), token);
        await Tasks.DelayUnscaledAsync(SETTLE_SECONDS, token);
        var pies = Loop.Scenes.FindAll<PowerDisputeIndicator>();
        Print($"MODES power heat {map.Modes.Power.Powers.Count} pies {pies.Count} mode {map.Modes.Machine.GameState?.GetType().Name}");
        foreach (var each in pies)
        {
            ProbePie(game, map, each);
        }

        await CaptureAsync("power", token);
        var tapped = pies.Where(p => p.Contenders.Count > 1 && InView(map, game.HexGrid.GetPosition(p.InputHex))).Select(p => (PowerDisputeIndicator?)p).FirstOrDefault();
        if (tapped is { } pie && Loop.Scenes.FindFirst<PowerDisputeInfoPanel>(includeInactive: true) is { } panel)
        {
            await TapAsync(ScreenPoint(map, game.HexGrid.GetPosition(pie.InputHex)), token);
            // The panel fades in.
            var group = panel.Parent!.Owner.GetComponent<CanvasGroup>();
            await WaitAsync(() => group is null || group.Alpha >= 0.99f, token);
            await Tasks.FramesAsync(2, token);
            var box = panel.Parent.WorldRect;
            var shownHex = panel.ShownHex is { } hex ? $"{hex.Q} {hex.R}" : "none";
            Print($"MODES panel shown {panel.Shown} hex {shownHex} tapped {pie.InputHex.Q} {pie.InputHex.R} rows {panel.Elements.Count} box {(int)box.Center.X} {Loop.Screen.Height - 1 - (int)box.Center.Y}");
            await CaptureAsync("panel", token);
        }

        // The yield view: the Food of every owned hex and of the worked terrain next to the land.
        await TapAsync(tabs.Yield.Owner.Rect(), token);
        await SettleAsync(token);
        var yieldMode = map.Modes.Yield;
        Print($"MODES yield labels {yieldMode.Indicators.Count} mode {map.Modes.Machine.GameState?.GetType().Name}");
        for (var i = 0; i < yieldMode.Indicators.Count; i++)
        {
            var label = yieldMode.Indicators[i];
            var (x, y) = Image(map, label.Text!.Transform.Position);
            Print($"MODESYIELD label {yieldMode.LabelledHexes[i].Q} {yieldMode.LabelledHexes[i].R} {x} {y} {label.Text.Text}");
        }

        ProbeGround(game, map, "yield");
        await CaptureAsync("yield", token);

        // The upgrade panel: the map dims outside the player's land.
        await TapAsync(tabs.Upgrades.Owner.Rect(), token);
        await SettleAsync(token);
        ProbeGround(game, map, "upgrade");
        await CaptureAsync("upgrade", token);
        await TapAsync(tabs.Upgrades.Owner.Rect(), token);
        await SettleAsync(token);

        if (controller.OpportunitySystem is not OpportunitySystem deck)
        {
            Log.Warning("The game has no cards");
            return;
        }

        await PlayChoiceCardAsync(game, map, deck, token);
        await PlayFreeTechCardAsync(game, tabs, deck, token);
        await EnterDuringTheOfferAsync(game, cards, token);
    }

    // An outpost city of the player two hexes from the first rival's city, with armies, so the borders between
    // them are contested on both sides.
    private static bool Stage(GameController controller)
    {
        var local = controller.LocalPlayer;
        var engine = controller.SimulationEngine!;
        var rival = controller.Civilisations.FirstOrDefault(c => !ReferenceEquals(c, local));
        if (rival is null)
        {
            Log.Warning("No rival to dispute a border with");
            return false;
        }

        var map = engine.GameConfig.MapData;
        var owners = engine.GetOwnedHexes();
        var rivalCity = rival.CityState.Cities[0].Position;
        var outpost = rival.HexState.OwnedHexes.SelectMany(h => h.Adjacent())
            .Where(h => map.HasKey(h) && !owners.ContainsKey(h) && Hex.Distance(h, rivalCity) == 2 && local.CitySystem.CanBuild(h))
            .Select(h => (Hex?)h).FirstOrDefault();
        if (outpost is not { } site || !local.CitySystem.TryBuild(site, 1, out _))
        {
            Log.Warning("No site for an outpost beside the rival");
            return false;
        }

        local.HexState.OwnedHexes.Add(site);
        for (var i = 0; i < 3; i++)
        {
            local.UnitState.Units[local.UnitState.CreateUnitId(UnitType.Army)] = site;
        }

        Print($"MODES stage outpost {site.Q} {site.R} rival {rival.UniqueId}");
        return true;
    }

    private async Task PlayChoiceCardAsync(GameplaySceneObjects game, MapViewObjects map, OpportunitySystem deck, CancellationToken token)
    {
        var controller = game.Controller;
        var local = controller.LocalPlayer;
        var card = deck.Database.Opportunities.FirstOrDefault(c => c.RewardExpression.StartsWith("CHOOSE_Bonus_Free_Flag", StringComparison.Ordinal) && deck.CheckRewardPrerequisites(c))
            ?? deck.Database.Opportunities.FirstOrDefault(c => c.RewardExpression == "CHOOSE_Bonus_Population(Any)");
        if (card is null || Loop.Scenes.FindFirst<ChoseBonusFlagBehaviour>() is not { } flags || Loop.Scenes.FindFirst<ChoseBonusCityBehaviour>() is not { } cities)
        {
            Log.Warning("No card of a choice on the map");
            return;
        }

        var food = local.ResourcesState[Resource.Food];
        var levels = local.CityState.Cities.Select(c => c.Level).ToList();
        deck.TryAdd(card);
        deck.ForceCollect(card);
        await WaitAsync(() => flags.IsPicking || cities.IsPicking, token);
        // The completed card slides over the map and away again before the player taps.
        await WaitAsync(() => Cards!.RewardDisplay is { IsPlaying: false, Queued: 0 }, token);
        await SettleAsync(token);
        var picker = flags.IsPicking ? (MapPickerBehaviour)flags : cities;
        var candidates = picker.Owner.Children.Where(c => c.ActiveSelf)
            .Select(c => c.GetComponent<MapView.Purchase.PlaceFlagIndicator>()?.InputHex ?? c.GetComponent<MapView.Purchase.UpgradeCityIndicator>()!.InputHex)
            .ToList();
        Print($"MODES choice card {card.AssetName} candidates {string.Join(";", candidates.Select(h => $"{h.Q},{h.R}"))} rewarding {controller.IsRewardingPlayer} dimmed {map.Highlight.Count}");
        await CaptureAsync("choice", token);
        // Not the first candidate: the first is what a choice made without the player would give.
        var target = candidates.Where(h => InView(map, game.HexGrid.GetPosition(h))).Skip(candidates.Count > 1 ? 1 : 0).FirstOrDefault();
        await TapAsync(ScreenPoint(map, game.HexGrid.GetPosition(target)), token);
        await WaitAsync(() => !controller.IsRewardingPlayer, token);
        await Tasks.FramesAsync(2, token);
        Print($"MODES choice tapped {target.Q} {target.R} flags {string.Join(";", local.HexState.PlacedFlags.Select(h => $"{h.Q},{h.R}"))} levels {string.Join(";", levels)} now {string.Join(";", local.CityState.Cities.Select(c => c.Level))} food {food} now {local.ResourcesState[Resource.Food]} picking {picker.IsPicking} dimmed {map.Highlight.Count}");
    }

    private async Task PlayFreeTechCardAsync(GameplaySceneObjects game, Screens.Hud.Tabs.HudTabsObjects tabs, OpportunitySystem deck, CancellationToken token)
    {
        var controller = game.Controller;
        var local = controller.LocalPlayer;
        var card = deck.Database.Opportunities.FirstOrDefault(c => c.RewardExpression.StartsWith("CHOOSE_Bonus_Tech", StringComparison.Ordinal) && deck.CheckRewardPrerequisites(c));
        if (card is null)
        {
            Log.Warning("No card of a free technology");
            return;
        }

        deck.TryAdd(card);
        deck.ForceCollect(card);
        await WaitAsync(() => tabs.UpgradeMode.IsWaitingForFreeUpgrade, token);
        await WaitAsync(() => Cards!.RewardDisplay is { IsPlaying: false, Queued: 0 }, token);
        await SettleAsync(token);
        var rows = tabs.UpgradeRows.TechRows;
        var free = rows.Where(r => r.Mode == Screens.Hud.Purchase.DisplayViewMode.ForceFree).ToList();
        Print($"MODES tech card {card.AssetName} free {string.Join(";", free.Select(r => r.TechId))} disabled {rows.Count(r => r.Mode == Screens.Hud.Purchase.DisplayViewMode.ForceDisable)} rows {rows.Count} panel {(tabs.Upgrades.IsOut ? "out" : "in")}");
        foreach (var row in free)
        {
            // The middle of the ring's left stroke, where a free price shows the gold of a price that can be paid.
            var rect = row.Cells.First(c => c.Interactable && !c.Filled).Owner.Rect().WorldRect;
            Print($"MODESTECH ring {row.TechId.Resource}-{row.TechId.TechType} {(int)MathF.Round(rect.X + 1.5f)} {Loop.Screen.Height - 1 - (int)MathF.Round(rect.Center.Y)}");
        }

        await CaptureAsync("freetech", token);
        if (free.Count == 0)
        {
            return;
        }

        var chosen = free[^1];
        var level = local.UpgradeSystem.GetLevel(chosen.TechId);
        var stocks = string.Join(";", new[] { Resource.Food, Resource.Wealth, Resource.Knowledge }.Select(r => local.ResourcesState[r]));
        await TapAsync(chosen.Cells.First(c => c.Interactable && !c.Filled).Owner.Rect(), token);
        await WaitAsync(() => !controller.IsRewardingPlayer, token);
        Print($"MODES tech raised {chosen.TechId} level {level} now {local.UpgradeSystem.GetLevel(chosen.TechId)} stocks {stocks} now {string.Join(";", new[] { Resource.Food, Resource.Wealth, Resource.Knowledge }.Select(r => local.ResourcesState[r]))} normal {rows.All(r => r.Mode == Screens.Hud.Purchase.DisplayViewMode.Normal)}");
        await TapAsync(tabs.Upgrades.Owner.Rect(), token);
        await SettleAsync(token);
    }

    private async Task EnterDuringTheOfferAsync(GameplaySceneObjects game, OpportunitiesUiObjects cards, CancellationToken token)
    {
        var controller = game.Controller;
        if (Hud is not { } hud || controller.OpportunitySystem is not OpportunitySystem deck)
        {
            return;
        }

        await TapAsync(hud.TurnControls.EndTurn.Owner.Rect(), token);
        await WaitAsync(() => cards.Popup.WaitingButtons.Count > 0, token);
        await Tasks.DelayUnscaledAsync(SETTLE_SECONDS, token);
        var turn = controller.SimulationEngine!.Turn;
        var offer = string.Join(",", deck.Shown.Select(c => c.AssetName));
        Print($"MODES offer waiting turn {turn} cards {offer}");
        Pointer!.PressKey(Key.Enter);
        // However slow the frames, the key has been read and a round would have begun.
        await Tasks.FramesAsync(10, token);
        await Tasks.DelayUnscaledAsync(ENTER_SECONDS, token);
        Print($"MODES offer after enter turn {controller.SimulationEngine.Turn} advancing {controller.AdvancingRound} waiting {cards.Popup.WaitingButtons.Count} cards {string.Join(",", deck.Shown.Select(c => c.AssetName))}");
        await CaptureAsync("offer", token);
    }

    // Until the map's dimming and the side panels have stopped moving, however slow the frames.
    private async Task SettleAsync(CancellationToken token)
    {
        if (Tweens is { } tweens)
        {
            await WaitAsync(() => _settling.All(t => t is null || !tweens.IsTweening(t)), token);
        }

        await Tasks.FramesAsync(2, token);
    }

    private static void Print(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    private void ProbePie(GameplaySceneObjects game, MapViewObjects map, PowerDisputeIndicator pie)
    {
        var generator = pie.PieGenerator!;
        var centre = game.HexGrid.GetPosition(pie.InputHex);
        var radius = (generator.MinRadius + generator.MaxRadius) / 2f;
        foreach (var segment in generator.Segments)
        {
            var (x, y) = Image(map, centre + PieGenerator.PointAt((segment.StartDegrees + segment.EndDegrees) / 2f, radius));
            Print($"MODESPIE segment {pie.InputHex.Q} {pie.InputHex.R} {x} {y} {Colour(segment.Color)} {(InView(map, centre) ? "in" : "out")}");
        }
    }

    // The ground of every hex in view, beside its terrain icon and clear of cities and units: lit or dark in the
    // picture of the step, and whether the player owns it.
    private void ProbeGround(GameplaySceneObjects game, MapViewObjects map, string step)
    {
        var engine = game.Controller.SimulationEngine!;
        var local = game.Controller.LocalPlayer;
        var lit = map.Masks.Hexes(MapView.Masks.MaskSystem.MaskType.Fade);
        foreach (var hex in engine.GameConfig.MapData.Map.Keys)
        {
            var point = game.HexGrid.GetPosition(hex) + GroundSample;
            if (!InView(map, point) || engine.Controllers.Any(c => c.CityState.TryGetState(hex, out _) || c.UnitState.AnyAt(hex)))
            {
                continue;
            }

            var (x, y) = Image(map, point);
            Print($"MODESGROUND {step} {(lit.ContainsKey(hex) ? "lit" : "dark")} {(local.HexState.OwnedHexes.Contains(hex) ? "owned" : "other")} {hex.Q} {hex.R} {x} {y}");
        }
    }

    // On screen, and a tap there reaches the map first: no panel, banner, button or card lies over it.
    private bool InView(MapViewObjects map, Vector3 world)
    {
        var p = map.Camera.WorldToScreenPoint(world);
        if (p.X < 20 || p.Y < 20 || p.X > Loop.Screen.Width - 20 || p.Y > Loop.Screen.Height - 20 || !Loop.Services.TryGet<EventSystem>(out var events))
        {
            return false;
        }

        var hits = events.RaycastAll(new Vector2(p.X, p.Y));
        return hits.Count > 0 && hits[0].Module is MapView.Input.HexGridInput;
    }

    private (int X, int Y) Image(MapViewObjects map, Vector3 world)
    {
        var p = map.Camera.WorldToScreenPoint(world);
        return ((int)MathF.Round(p.X), Loop.Screen.Height - 1 - (int)MathF.Round(p.Y));
    }

    private static string Colour(Rgba colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    private async Task WaitAsync(Func<bool> condition, CancellationToken token)
    {
        var waited = 0f;
        while (!condition() && waited < LONGEST_WAIT)
        {
            await Tasks.NextFrameAsync(token);
            waited += Clock.UnscaledDeltaTime;
        }
    }

    protected override int PointerId => 44;

    private async Task CaptureAsync(string step, CancellationToken token)
    {
        if (Prefix is not { } prefix || !Loop.Services.TryGet<ScreenCapture>(out var capture))
        {
            return;
        }

        token.ThrowIfCancellationRequested();
        await capture.RequestAsync(prefix + "-" + step + ".png");
    }
}
