using System.Numerics;
using HexCrowns.Game;
using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Purchase;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.EndGame;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Tutorial;

namespace HexCrowns.App.Drivers;

/// <summary>Plays the first tutorial from the intro with pointer taps only, as a new player with a mouse would (the
/// window tests use it): the book's Tutorials button, the first tutorial's Play, then every step of its guide as the
/// panel asks (reading each page, tapping the tab, the markers, the crown or End turn), to its win text over the end
/// screen, then the Summary button back to the main menu, which opens on the tutorials. Each step prints a
/// "TUTORIAL" line with what the game and the panel hold.</summary>
internal sealed class TutorialGameDriver(FrameLoop loop, SyntheticInput pointer, EventSystem events, string prefix)
    : PointerDriver(loop, pointer, events, prefix, "TUTORIAL")
{
    private const string FIRST = "first-steps";
    private const int MOST_ACTIONS = 400;

    private TutorialUI Panel => Loop.Scenes.FindFirst<TutorialUI>(includeInactive: true) ?? throw new InvalidOperationException("there is no tutorial panel");

    protected override async Task PlayAsync()
    {
        await SkipIntroAsync();
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Tutorials");
        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Tutorial " + FIRST);
        await WaitForGameStartAsync("the tutorial to start");
        var zoom = Loop.Scenes.FindFirst<ZoomOnStartBehaviour>();
        await WaitAsync(() => zoom is not { IsZooming: true }, "the start zoom");
        var game = Game;
        var guide = Loop.Scenes.FindFirst<TutorialController>() ?? throw new InvalidOperationException("the tutorial has no guide");
        // Every step the panel was asked to show, in order: a step that is done at once shows for a frame only.
        var shown = new List<int>();
        void Shown(TutorialStep step)
        {
            var index = guide.Steps.ToList().IndexOf(step) + 1;
            if (shown.Count == 0 || shown[^1] != index)
            {
                shown.Add(index);
            }
        }

        var events = guide.Events ?? throw new InvalidOperationException("the guide has no panel");
        events.OnRefreshEvent.OnInvoked += Shown;
        Print($"TUTORIAL started {game.GameConfig.UniqueId} steps {guide.Steps.Count}");
        await PlayStepsAsync(game, guide);
        events.OnRefreshEvent.OnInvoked -= Shown;
        Print($"TUTORIAL shown {string.Join(' ', shown)} running {guide.CurrentStep + 1}");

        var panel = Panel;
        await WaitAsync(() => panel.Ended, "the win text");
        await Loop.Tasks.DelayUnscaledAsync(0.6f, Token);
        var bubble = Panel.Callout!.GetComponent<RectTransform>()!.WorldRect;
        var end = Loop.Scenes.FindFirst<ScreenGameEnd>()!;
        Print($"TUTORIAL won {end.Win} turn {game.Turn} land {game.LocalPlayer.HexState.OwnedHexes.Count} bubble {Centre(bubble)} text {panel.Text!.Text}");
        await CaptureAsync("-win");

        await TapButtonAsync(MenuScenes.BUTTON_PREFIX + "Summary");
        await WaitAsync(() => Loop.Scenes.FindFirst<MainMenu>() is { Screen: MenuScreen.Tutorials }, "the tutorials in the main menu");
        var menu = Loop.Scenes.FindFirst<MainMenu>()!;
        await WaitAsync(() => FindButton(MenuScenes.BUTTON_PREFIX + "Back") is not null, "the tutorials screen to settle");
        await Loop.Tasks.DelayUnscaledAsync(0.5f, Token);
        await CaptureAsync("-menu");
        Print($"TUTORIAL menu {menu.Screen} marked {menu.Tutorials!.Marked?.UniqueId} game {(Loop.Scenes.GetSceneByName(GameplayScene.NAME) is null ? "gone" : "left")}");
        foreach (var entry in menu.Tutorials.Entries)
        {
            var play = entry.Button!.Button!.GetComponent<RectTransform>()!.WorldRect;
            Print($"TUTORIAL button {entry.Tutorial.UniqueId} open {entry.Button.Unlocked} won {entry.Button.Won} at {Centre(play)}");
        }
    }

    // Each step as the panel asks, until the end screen opens.
    private async Task PlayStepsAsync(GameController game, TutorialController guide)
    {
        var panel = Panel;
        var end = Loop.Scenes.FindFirst<ScreenGameEnd>()!;
        var announced = -1;
        for (var i = 0; i < MOST_ACTIONS && !end.IsOpen; i++)
        {
            // A completed step gives way to the next one at the guide's next frame.
            if (guide.RunningStep is not { Completed: false } step || panel.Step != step)
            {
                await Loop.Tasks.NextFrameAsync(Token);
                continue;
            }

            if (guide.CurrentStep != announced)
            {
                announced = guide.CurrentStep;
                Print($"TUTORIAL step {announced + 1} {step.GetType().Name} pages {step.TextCount} turn {game.Turn} land {game.LocalPlayer.HexState.OwnedHexes.Count}");
                if (announced == 0)
                {
                    await CaptureAsync("-first");
                }
            }

            if (panel.Current < step.TextCount - 1)
            {
                // More to read: a tap anywhere turns the page.
                var page = panel.Current;
                await TapButtonAsync("Tutorial screen");
                await WaitAsync(() => panel.Current != page || guide.RunningStep != step, "the next page");
                continue;
            }

            await ActAsync(game, guide, step);
        }

        if (!end.IsOpen)
        {
            throw new InvalidOperationException($"the tutorial was not won after {MOST_ACTIONS} actions");
        }
    }

    // What the step's last page asks for.
    private async Task ActAsync(GameController game, TutorialController guide, TutorialStep step)
    {
        switch (step)
        {
            case TutorialStepScriptableEvent signal when ReferenceEquals(signal.Event, Panel.Continued):
                await TapButtonAsync("Instruction");
                break;
            case TutorialStepScriptableEvent:
                // The other signal of the first tutorial: the wonders are opened with the crown button.
                await TapRectAsync("Crown button");
                break;
            case TutorialStepWithStateMachine { TargetState: TutorialStepWithStateMachine.States.Expand }:
                await TapRectAsync("Expansion tab");
                break;
            case TutorialStepBuy { BuyType: TutorialStepBuy.Type.BuyFlag }:
                await PlantFlagsAsync(game, most: 1);
                break;
            case TutorialStepEndRound:
            case var waiting when IsWaiting(waiting):
                await CloseWondersAsync();
                await PlantFlagsAsync(game, most: int.MaxValue);
                await EndTurnAsync(game);
                break;
            default:
                throw new InvalidOperationException($"the driver does not know how to do what {step.GetType().Name} asks");
        }

        await WaitAsync(() => guide.RunningStep != step || step.Completed || Loop.Scenes.FindFirst<ScreenGameEnd>() is { IsOpen: true } || IsWaiting(step),
            "the step to go on");
    }

    // Steps that wait for turns: each pass plays one turn.
    private static bool IsWaiting(TutorialStep step) => step is TutorialStepOwnHexes || step.GetType() == typeof(TutorialStep);

    private async Task CloseWondersAsync()
    {
        if (Loop.Scenes.FindAll<Toggle>().FirstOrDefault(t => t.Owner.Name == "Crown button") is { IsOn: true })
        {
            await TapRectAsync("Crown button");
            await Loop.Tasks.DelayUnscaledAsync(0.5f, Token);
        }
    }

    // Plants flags on the affordable markers in view, cheapest first, up to a number.
    private async Task PlantFlagsAsync(GameController game, int most)
    {
        var expand = Loop.Scenes.FindFirst<ExpandViewMode>() ?? throw new InvalidOperationException("there is no expansion mode");
        var local = game.LocalPlayer;
        if (!expand.InState)
        {
            // The mode does not open when no purchase is affordable.
            await TapRectAsync("Expansion tab");
            await Loop.Tasks.FramesAsync(3, Token);
        }

        for (var planted = 0; planted < most && expand.InState; planted++)
        {
            await WaitAsync(() => !expand.InState || expand.FlagMarkers.Count > 0, "the flag markers");
            await Loop.Tasks.DelayUnscaledAsync(0.2f, Token);
            if (!expand.InState || Target(expand, local) is not { } target)
            {
                break;
            }

            // The markers are rebuilt after a purchase: the hex is read before the tap.
            var hex = target.Marker.InputHex;
            await TapAsync(target.Screen);
            await WaitAsync(() => local.HexState.PlacedFlags.Contains(hex), "the flag");
        }

        // The mode stays open: the end of the turn closes it, and the next step's pages may lie over the tab.
        Print($"TUTORIAL flags {local.HexState.PlacedFlags.Count} food {local.ResourcesState[Model.State.Resource.Food]}");
    }

    private (PlaceFlagIndicator Marker, Vector2 Screen)? Target(ExpandViewMode expand, Model.Simulation.CivController local)
    {
        var camera = Camera.FindMain(Loop.Scenes)!;
        foreach (var marker in expand.FlagMarkers.Where(m => m.Buyable).OrderBy(m => ExpandViewMode.GetFlagCost(local, m.InputHex)))
        {
            var at = camera.WorldToScreenPoint(marker.Transform.Position);
            var screen = new Vector2(at.X, at.Y);
            if (OnMap(screen))
            {
                return (marker, screen);
            }
        }

        return null;
    }

    private async Task EndTurnAsync(GameController game)
    {
        var turn = game.Turn;
        await TapButtonAsync("End turn button");
        await WaitAsync(() => game.Turn == turn + 1 && !game.AdvancingRound, "the end of the turn");
        Print($"TUTORIAL ended turn {turn} land {game.LocalPlayer.HexState.OwnedHexes.Count}");
    }

    // Clear of the HUD and the tutorial's bubble: the stocks, the bubble and the territory at the left, the tabs and
    // the turn controls at the right, the banners at the top.
    private bool OnMap(Vector2 at) => at.X > 400 && at.X < Loop.Screen.Width - 320 && at.Y > 130 && at.Y < Loop.Screen.Height - 130;

    // In image pixels from the top left, as the pictures are read.
    private string Centre(Rect rect) => $"{(int)MathF.Round(rect.Center.X)} {Loop.Screen.Height - 1 - (int)MathF.Round(rect.Center.Y)}";
}
