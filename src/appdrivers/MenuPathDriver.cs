using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Game;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.MapView;
using HexCrowns.MapView.Choice;
using HexCrowns.Model.State;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.EndGame;
using HexCrowns.Screens.Menus;

namespace HexCrowns.App.Drivers;

/// <summary>Plays a path through the screens as a player would (the window tests use it): each step clicks a
/// button by its short name with the pointer, once the button has been shown, usable and fully faded in for a
/// moment; a few steps act on the game instead. Optionally a picture of the screen is taken just before each
/// click.</summary>
/// <remarks>
/// The steps besides buttons: "banner" taps the first civilisation's banner on the map; "turns:N" ends N turns
/// one after the other and prints the game's digest at the start of every turn; "save" saves the game as the
/// developer save does; "win" lets the player meet every wonder and ends the turn, so the end screen opens;
/// "map tap" taps the map in the middle of the window; "digest" prints the digest of the game once it has
/// started; "show wonders" prints the win-rule setup as it stands, "rules" the rules of the started game;
/// "wait:S" waits S seconds; "shown:BUTTON" waits until the button is shown, usable and fully faded in, and
/// "hidden:BUTTON" until it is not, without clicking; "shot:NAME" takes a picture; "labels:NAME" prints the texts shown and takes a
/// picture; "playable" waits for the first frame in which the player can act (the game started, the loading cover
/// gone) and prints the time from the last click to that frame's end; "end" ends the path without waiting for a game.
/// </remarks>
internal sealed class MenuPathDriver
{
    /// <summary>The step that chooses the first civilisation banner on the map.</summary>
    public const string BANNER_STEP = "banner";

    /// <summary>Frames a button (or what a step waits for) must stay usable before it is taken: its screen has
    /// finished fading in.</summary>
    private const int SETTLE_FRAMES = 20;

    /// <summary>On slow frames the wait ends sooner, after this much of the frames' clamped time (the time the
    /// fades run on), so it never outlasts what timed screens allow (the end screen's map panel hides after two
    /// seconds).</summary>
    private const float SETTLE_SECONDS = 1f;

    /// <summary>The fewest frames of the shorter wait.</summary>
    private const int SETTLE_FRAMES_AT_LEAST = 3;

    /// <summary>Frames to wait for a button before giving up on the path.</summary>
    private const int GIVE_UP_FRAMES = 1800;

    /// <summary>Frames after the last click in the menus at which the picture of what follows (the transition) is taken.</summary>
    private const int AFTER_FRAMES = 100;

    /// <summary>The id of the driver's pointer.</summary>
    private const int POINTER = 77;

    /// <summary>Frames a click holds the pointer down, and then lets it go: one, a tap, never a hold, however slowly
    /// the frames come.</summary>
    private const int CLICK_FRAMES = 1;

    private readonly FrameLoop _loop;
    private readonly IReadOnlyList<string> _steps;
    private readonly Func<string, bool>? _screenshot;
    private readonly Func<GameplaySceneObjects?> _game;
    private readonly Func<MapViewObjects?> _map;
    private readonly SyntheticInput _pointer;
    private readonly SaveController? _saves;
    private readonly SceneLoadHelper _sceneLoader;
    private readonly StateDigest _digest = new();
    private int _index;
    private int _readyFrames;
    private float _readySeconds;
    private long _doneFrame = -1;
    private long _lastClickFrame = -1;
    private int _waitedFrames;
    private Vector3? _bannerAt;
    private bool _afterTaken;
    private bool _ended;
    private int _clickFrames = -1;
    private long _clickedAt;
    private long _startedAt;
    private Task? _running;
    private string? _labels;

    public MenuPathDriver(FrameLoop loop, IReadOnlyList<string> steps, string? screenshotPrefix, Func<string, bool> screenshot, Func<GameplaySceneObjects?> game,
        Func<MapViewObjects?> map, SyntheticInput pointer, SaveController? saves, SceneLoadHelper sceneLoader)
    {
        _loop = loop;
        _sceneLoader = sceneLoader;
        _steps = steps;
        _game = game;
        _map = map;
        _pointer = pointer;
        _saves = saves;
        if (screenshotPrefix is { } prefix)
        {
            _screenshot = file => screenshot(prefix + file);
        }
    }

    /// <summary>Whether a path ends turns itself (its turns then pass without card offers).</summary>
    public static bool EndsTurns(IReadOnlyList<string>? steps) =>
        steps?.Any(s => s.StartsWith("turns", StringComparison.OrdinalIgnoreCase) || Is(s, "win")) == true;

    /// <summary>True once every step was taken and the game has started (or the path ended without one).</summary>
    public bool Done => _doneFrame >= 0;

    /// <summary>Frames since <see cref="Done"/>.</summary>
    public long FramesSinceDone => Done ? _loop.Clock.FrameCount - _doneFrame : 0;

    private GameController? Controller => _game()?.Controller;

    /// <summary>Goes on with the current step; called once a frame after the frame drew.</summary>
    public void Step()
    {
        // The picture of what the menus lead to: after the last click in the menus, before the map's choice.
        if (!_afterTaken && _lastClickFrame >= 0 && _loop.Clock.FrameCount - _lastClickFrame == AFTER_FRAMES
            && (_index >= _steps.Count || Is(_steps[_index], BANNER_STEP)))
        {
            _afterTaken = true;
            _screenshot?.Invoke("-after.png");
        }

        if (_clickFrames >= 0)
        {
            FollowClick();
            return;
        }

        if (_running is { } running)
        {
            if (!running.IsCompleted)
            {
                return;
            }

            _running = null;
            if (running.IsFaulted)
            {
                Log.Exception(running.Exception!.GetBaseException(), $"Menu path: the step {_steps[_index - 1]} failed");
            }
        }

        if (_index >= _steps.Count)
        {
            if (!Done && (_ended || Controller?.Started == true))
            {
                _doneFrame = _loop.Clock.FrameCount;
            }

            return;
        }

        var step = _steps[_index];
        var colon = step.IndexOf(':', StringComparison.Ordinal);
        var (name, argument) = colon < 0 ? (step, null) : (step[..colon], step[(colon + 1)..]);
        switch (name.ToLowerInvariant())
        {
            case BANNER_STEP:
                StepBanner();
                break;
            case "turns":
                WhenPlayable(controller => _running = OnLoop(() => EndTurnsAsync(controller, int.Parse(argument ?? "1", CultureInfo.InvariantCulture))));
                break;
            case "save":
                WhenPlayable(Save);
                break;
            case "win":
                WhenPlayable(controller =>
                {
                    controller.LocalPlayer.ForceWin = true;
                    _running = OnLoop(() => EndTurnsAsync(controller, 1));
                });
                break;
            case "digest":
                WhenPlayable(controller => PrintDigest(controller, "loaded"));
                break;
            case "rules":
                WhenPlayable(PrintRules);
                break;
            case "show wonders":
                PrintWonders();
                Taken();
                break;
            case "wait":
                Taken();
                var seconds = float.Parse(argument ?? "1", CultureInfo.InvariantCulture);
                _running = _loop.Tasks.DelayUnscaledAsync(seconds, _loop.ShutdownToken);
                break;
            case "map tap":
                Taken();
                BeginClick(new Vector2(_loop.Screen.Width * 0.5f, _loop.Screen.Height * 0.5f));
                break;
            case "shown":
                // What a picture is to show: the button there, usable and fully faded in (the screen's fade over).
                if (Find(argument ?? string.Empty) is null)
                {
                    Wait(step);
                    break;
                }

                Taken();
                break;
            case "hidden":
                if (Find(argument ?? string.Empty) is not null)
                {
                    Wait(step);
                    break;
                }

                Taken();
                break;
            case "shot":
                _screenshot?.Invoke("-" + argument + ".png");
                Taken();
                break;
            case "playable":
                StepPlayable();
                break;
            case "end":
                _ended = true;
                Taken();
                break;
            case "labels":
                StepLabels(argument ?? "labels");
                break;
            default:
                StepButton(step);
                break;
        }
    }

    private static bool Is(string step, string name) => string.Equals(step, name, StringComparison.OrdinalIgnoreCase);

    private void Taken()
    {
        _index++;
        _readyFrames = 0;
        _readySeconds = 0;
        _waitedFrames = 0;
    }

    // A game step waits for a started game that is not ending a turn and shows no end screen.
    private void WhenPlayable(Action<GameController> act)
    {
        if (Controller is not { Started: true, AdvancingRound: false } controller || _game()!.EndGame.Finished)
        {
            Wait(_steps[_index]);
            return;
        }

        Log.Info($"Menu path: {_steps[_index]}");
        Taken();
        act(controller);
    }

    private void StepButton(string step)
    {
        var button = Find(step);
        if (button is null && Is(step, "skip") && Find("play") is not null)
        {
            // On a slow machine the intro can end by itself before its button has settled: nothing is left to skip.
            _screenshot?.Invoke(string.Create(CultureInfo.InvariantCulture, $"-{_index + 1}-{step}.png"));
            Log.Info("Menu path: the intro had ended by itself");
            Taken();
            return;
        }

        if (button is null)
        {
            Wait(step);
            return;
        }

        _waitedFrames = 0;
        if (!Settled())
        {
            return;
        }

        _screenshot?.Invoke(string.Create(CultureInfo.InvariantCulture, $"-{_index + 1}-{step}.png"));
        Log.Info($"Menu path: clicking {step}");
        Taken();
        BeginClick(button.Owner.Rect().WorldRect.Center);
    }

    /// <summary>Waits for the first frame in which the player can act after the last click (a saved game's Load):
    /// the game has started and the scene loader's cover, which catches every pointer, is gone; then prints the
    /// wall time from the frame the click was let go in to the end of this frame, and to the game's start.</summary>
    private void StepPlayable()
    {
        if (Controller is not { Started: true })
        {
            Wait(_steps[_index]);
            return;
        }

        var now = Stopwatch.GetTimestamp();
        if (_startedAt == 0)
        {
            _startedAt = now;
        }

        if (_sceneLoader.IsLoading)
        {
            Wait(_steps[_index]);
            return;
        }

        Taken();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"MENU PATH playable {Stopwatch.GetElapsedTime(_clickedAt, now).TotalMilliseconds:0} ms after the click (the game started at {Stopwatch.GetElapsedTime(_clickedAt, _startedAt).TotalMilliseconds:0} ms), turn {Controller.Turn}"));
    }

    /// <summary>Once the texts on the screen have stood still for a moment (none moved, faded or changed), prints
    /// every text shown (a label fully faded in), one per line with its line breaks written as "\n", and takes a
    /// picture named after the step's argument.</summary>
    private void StepLabels(string name)
    {
        var shown = new System.Text.StringBuilder();
        var seen = new System.Text.StringBuilder();
        foreach (var label in _loop.Scenes.FindAll<Label>())
        {
            if (!label.Enabled || !label.Owner.ActiveInHierarchy || label.Text.Length == 0)
            {
                continue;
            }

            var alpha = CanvasGroup.Resolve(label.Owner).Alpha;
            var rect = label.Owner.Rect().WorldRect;
            seen.Append(CultureInfo.InvariantCulture, $"{label.Text}|{rect.X:0}|{rect.Y:0}|{alpha:0.00};");
            if (alpha >= 0.99f)
            {
                shown.Append(CultureInfo.InvariantCulture, $"Menu path: {name} shows: {label.Text.Replace("\n", "\\n", StringComparison.Ordinal)}\n");
            }
        }

        var signature = seen.ToString();
        if (!string.Equals(signature, _labels, StringComparison.Ordinal))
        {
            _labels = signature;
            Wait("labels:" + name);
            return;
        }

        if (!Settled())
        {
            return;
        }

        _labels = null;
        _screenshot?.Invoke("-" + name + ".png");
        Console.Write(shown.ToString());
        Taken();
    }

    /// <summary>Taps the first civilisation's banner on the map, once the banners have shown for a moment.</summary>
    private void StepBanner()
    {
        var marker = _loop.Scenes.FindAll<CivilisationSelectIndicator>().FirstOrDefault(m => m.Enabled && m.Controller is not null);
        if (marker is null || _map() is not { } map)
        {
            Wait(BANNER_STEP);
            return;
        }

        _waitedFrames = 0;
        // The banner is tapped where it stands still on the screen: on a slow machine a few frames can pass the
        // settling time while the camera still moves, and the tap would land beside it.
        var at = map.Camera.WorldToScreenPoint(marker.Owner.Transform.Position);
        var still = _bannerAt == at;
        _bannerAt = at;
        if (!still)
        {
            _readyFrames = 0;
            _readySeconds = 0;
            return;
        }

        if (!Settled())
        {
            return;
        }

        _screenshot?.Invoke(string.Create(CultureInfo.InvariantCulture, $"-{_index + 1}-{BANNER_STEP}.png"));
        Log.Info($"Menu path: choosing the banner of {marker.Controller!.UniqueId}");
        Taken();
        _bannerAt = null;
        BeginClick(new Vector2(at.X, at.Y));
    }

    // One more frame of the thing waited for being ready; true once it has been ready long enough.
    private bool Settled()
    {
        _readyFrames++;
        _readySeconds += _loop.Clock.UnscaledDeltaTime;
        return _readyFrames >= SETTLE_FRAMES || (_readyFrames >= SETTLE_FRAMES_AT_LEAST && _readySeconds >= SETTLE_SECONDS);
    }

    private void Wait(string step)
    {
        _readyFrames = 0;
        _readySeconds = 0;
        if (++_waitedFrames == GIVE_UP_FRAMES)
        {
            Log.Error($"Menu path: the step {step} could not be taken; giving up");
            _loop.RequestQuit();
        }
    }

    private void BeginClick(Vector2 at)
    {
        _pointer.Press(POINTER, at);
        _clickFrames = 0;
        _lastClickFrame = _loop.Clock.FrameCount;
    }

    private void FollowClick()
    {
        _clickFrames++;
        if (_clickFrames == CLICK_FRAMES)
        {
            _pointer.Release(POINTER);
            _clickedAt = Stopwatch.GetTimestamp();
        }
        else if (_clickFrames == CLICK_FRAMES * 2)
        {
            _pointer.Remove(POINTER);
            _clickFrames = -1;
        }
    }

    private Button? Find(string step)
    {
        var name = MenuScenes.BUTTON_PREFIX + step;
        foreach (var button in _loop.Scenes.FindAll<Button>())
        {
            if (string.Equals(button.Owner.Name, name, StringComparison.OrdinalIgnoreCase) && button.Owner.ActiveInHierarchy
                && button.IsInteractable() && CanvasGroup.Resolve(button.Owner).Alpha >= 0.99f)
            {
                return button;
            }
        }

        return null;
    }

    // The game's flows go on in the frame loop's context, as the HUD's own controls start them.
    private Task OnLoop(Func<Task> flow) => _loop.InContext(flow);

    private async Task EndTurnsAsync(GameController controller, int turns)
    {
        PrintDigest(controller, "start");
        for (var i = 0; i < turns && !_game()!.EndGame.Finished; i++)
        {
            await controller.AdvanceRoundAsync(1);
            PrintDigest(controller, "start");
        }
    }

    private void Save(GameController controller)
    {
        var saved = _saves?.Save(controller, controller.SessionId, hidden: false) == true;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MENU PATH saved {saved} {controller.SessionId} turns {controller.Turn}"));
    }

    private static string Describe(IEnumerable<(string Id, int Crowns)> rules) => string.Join(",", rules.Select(r => r.Id + ":" + r.Crowns.ToString(CultureInfo.InvariantCulture)));

    // The rules the game is played with, as the wonders' ids and crowns.
    private static void PrintRules(GameController controller) =>
        Console.WriteLine(controller.WinConfig is { } config
            ? string.Create(CultureInfo.InvariantCulture, $"RULES required {config.RequiredCrowns} rules {Describe(config.WinRules.Select(r => (r.Rule.UniqueId, r.ThresholdIndex + 1)))}")
            : "RULES to the death");

    // The setup's choice as it stands, the rows that give crowns in row order.
    private void PrintWonders()
    {
        if (_loop.Scenes.FindAll<Screens.Setup.PopupWondersSelect>().FirstOrDefault() is not { } wonders)
        {
            Console.WriteLine("WONDERS none");
            return;
        }

        var rows = wonders.Items.Where(i => i.Crowns > 0 && i.Rule is not null).Select(i => (i.Rule!.UniqueId, i.Crowns));
        Console.WriteLine(wonders.ToTheDeath ? "WONDERS to the death"
            : string.Create(CultureInfo.InvariantCulture, $"WONDERS required {wonders.CrownsTarget?.Current} rules {Describe(rows)}"));
    }

    private void PrintDigest(GameController controller, string when) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"DIGEST {when} turn {controller.Turn} {StateDigests.Game(controller.SimulationEngine!.Controllers, _digest):X32}"));
}
