using System.Globalization;
using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Menus;

namespace HexCrowns.App.Drivers;

/// <summary>The base of the drivers that play through the screens with a synthetic pointer only, as a player with
/// a mouse would: taps of one frame on what is drawn on top, waits on the game's state (never on fixed times), and
/// pictures taken on the way. Each step prints a line starting with the driver's tag; a step that cannot be done
/// prints "TAG failed" and ends the flow.</summary>
internal abstract class PointerDriver
{
    private const int POINTER = 43;
    // Frames a control must stay usable (its screen faded in, its popup opened) before it is tapped.
    private const int SETTLE_FRAMES = 20;
    private const float STEP_TIMEOUT = 60f;
    // The program's start-up to the intro on a loaded machine; the window tests give a whole run 400 s.
    private const float STARTUP_TIMEOUT = 240f;

    private readonly EventSystem _events;
    private readonly string _prefix;
    private long _doneFrame = -1;

    protected PointerDriver(FrameLoop loop, SyntheticInput pointer, EventSystem events, string prefix, string tag)
    {
        Loop = loop;
        Pointer = pointer;
        _events = events;
        _prefix = prefix;
        Tag = tag;
    }

    /// <summary>True once the flow has ended, in any outcome.</summary>
    public bool Done => _doneFrame >= 0;

    /// <summary>Frames since <see cref="Done"/>.</summary>
    public long FramesSinceDone => Done ? Loop.Clock.FrameCount - _doneFrame : 0;

    /// <summary>The word every printed line starts with.</summary>
    protected string Tag { get; }

    protected FrameLoop Loop { get; }

    protected SyntheticInput Pointer { get; }

    protected CancellationToken Token => Loop.ShutdownToken;

    /// <summary>The game of the scene shown.</summary>
    protected GameController Game => Loop.Scenes.FindFirst<GameController>() ?? throw new InvalidOperationException("there is no game");

    /// <summary>Starts the flow in the frame loop's context.</summary>
    public void Start() => Loop.Tasks.Run(RunAsync, Tag + " driver");

    /// <summary>The flow.</summary>
    protected abstract Task PlayAsync();

    protected async Task TapButtonAsync(string name)
    {
        var ready = 0;
        await WaitAsync(() =>
        {
            ready = FindButton(name) is null ? 0 : ready + 1;
            return ready >= SETTLE_FRAMES;
        }, "the button " + name);
        await TapVisibleAsync(FindButton(name)!.Owner.GetComponent<RectTransform>()!);
    }

    /// <summary>Skips the intro once its button has settled, or goes on when the intro ended by itself first (its
    /// button gone, the main menu's Play shown), as on a loaded machine it may; the start-up before it (content,
    /// fonts, the first scene) has a limit of its own, as long as a loaded machine needs.</summary>
    protected async Task SkipIntroAsync()
    {
        var skip = MenuScenes.BUTTON_PREFIX + "Skip";
        var menu = MenuScenes.BUTTON_PREFIX + "Play";
        var ready = 0;
        await WaitAsync(() =>
        {
            ready = FindButton(skip) is null ? 0 : ready + 1;
            return ready >= SETTLE_FRAMES || FindButton(menu) is not null;
        }, "the intro's button " + skip + " or the main menu", STARTUP_TIMEOUT);
        if (FindButton(skip) is { } button)
        {
            await TapVisibleAsync(button.Owner.GetComponent<RectTransform>()!);
            return;
        }

        Print($"{Tag} the intro had ended by itself");
    }

    protected async Task TapRectAsync(string name)
    {
        RectTransform? Find() => Loop.Scenes.FindAll<RectTransform>().FirstOrDefault(r => r.Owner.Name == name && r.Owner.ActiveInHierarchy);
        await WaitAsync(() => Find() is not null, name);
        await TapVisibleAsync(Find()!);
    }

    /// <summary>Taps the control where a pointer reaches it first: its middle, or else the first point of a grid
    /// over it that nothing drawn above it covers; a control covered all over cannot be tapped, as for a player.</summary>
    protected async Task TapVisibleAsync(RectTransform rect)
    {
        var area = rect.WorldRect;
        var points = new List<Vector2> { area.Center };
        for (var fy = 0.1f; fy < 1f; fy += 0.2f)
        {
            for (var fx = 0.1f; fx < 1f; fx += 0.2f)
            {
                points.Add(new Vector2(area.X + (fx * area.Width), area.Y + (fy * area.Height)));
            }
        }

        foreach (var point in points)
        {
            if (_events.RaycastAll(point) is [var first, ..] && IsWithin(first.Object, rect.Owner))
            {
                await TapAsync(point);
                return;
            }
        }

        throw new InvalidOperationException($"{rect.Owner.Name} is covered all over");
    }

    /// <summary>Whether a tap at the point reaches the object (or one of its children) first.</summary>
    protected bool Reaches(Vector2 point, SceneObject target) => _events.RaycastAll(point) is [var first, ..] && IsWithin(first.Object, target);

    protected Button? FindButton(string name) =>
        Loop.Scenes.FindAll<Button>().FirstOrDefault(b => string.Equals(b.Owner.Name, name, StringComparison.Ordinal) && b.Owner.ActiveInHierarchy
            && b.IsInteractable() && CanvasGroup.Resolve(b.Owner).Alpha >= 0.99f);

    protected string Usable(string name) => Loop.Scenes.FindAll<Button>().FirstOrDefault(b => b.Owner.Name == name) is { } button
        ? (button.Owner.ActiveInHierarchy && button.IsInteractable() ? "on" : "off")
        : "none";

    // One frame down and up again: a tap, never a hold, however slowly the frames come. It returns one frame
    // after the tap, so what the tap started is still under way.
    protected async Task TapAsync(Vector2 at)
    {
        Pointer.Move(POINTER, at);
        await Loop.Tasks.NextFrameAsync(Token);
        Pointer.Press(POINTER, at);
        await Loop.Tasks.NextFrameAsync(Token);
        Pointer.Release(POINTER);
        await Loop.Tasks.NextFrameAsync(Token);
        Pointer.Remove(POINTER);
    }

    /// <summary>Presses at the point and holds the press until the condition holds (a slow hand, or slow frames
    /// between press and release), then lets go there.</summary>
    protected async Task HoldAsync(Vector2 at, Func<bool> until, string what)
    {
        Pointer.Move(POINTER, at);
        await Loop.Tasks.NextFrameAsync(Token);
        Pointer.Press(POINTER, at);
        await WaitAsync(until, what);
        Pointer.Release(POINTER);
        await Loop.Tasks.NextFrameAsync(Token);
        Pointer.Remove(POINTER);
    }

    protected async Task ScrollAsync(float notches)
    {
        Pointer.Scroll(new Vector2(Loop.Screen.Width / 2f, Loop.Screen.Height / 2f), new Vector2(0, notches));
        await Loop.Tasks.FramesAsync(6, Token);
    }

    /// <summary>Until the scene shown has a game that has started.</summary>
    protected Task WaitForGameStartAsync(string what, float timeout = STEP_TIMEOUT) =>
        WaitAsync(() => Loop.Scenes.FindFirst<GameController>() is { Started: true }, what, timeout);

    protected async Task WaitAsync(Func<bool> condition, string what, float timeout = STEP_TIMEOUT)
    {
        var waited = 0f;
        while (!condition())
        {
            if (waited > timeout)
            {
                throw new TimeoutException($"waited {timeout} s for {what}");
            }

            await Loop.Tasks.NextFrameAsync(Token);
            waited += Loop.Clock.UnscaledDeltaTime;
        }
    }

    protected async Task CaptureAsync(string suffix)
    {
        if (Loop.Services.TryGet<ScreenCapture>(out var capture))
        {
            await capture.RequestAsync(_prefix + suffix + ".png");
        }
    }

    protected static void Print(FormattableString line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));

    private async Task RunAsync()
    {
        try
        {
            await PlayAsync();
        }
        catch (OperationCanceledException) when (Token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Console.WriteLine(Tag + " failed: " + e.Message);
            Log.Exception(e, $"The {Tag.ToLowerInvariant()} driver failed");
        }
        finally
        {
            _doneFrame = Loop.Clock.FrameCount;
        }
    }

    private static bool IsWithin(SceneObject item, SceneObject target)
    {
        for (SceneObject? current = item; current is not null; current = current.Parent)
        {
            if (ReferenceEquals(current, target))
            {
                return true;
            }
        }

        return false;
    }
}
