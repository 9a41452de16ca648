using System.Globalization;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.MapView.Choice;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Setup;

namespace HexCrowns.App;

/// <summary>Clicks the menus' buttons by their short names, one after the other, as a player would (the window
/// tests use it): each once it has been shown, usable and fully faded in for a moment; optionally a picture of
/// the screen is taken just before each click.</summary>
internal sealed class MenuPathDriver
{
    /// <summary>Frames a button must stay usable before it is clicked: its screen has finished fading in.</summary>
    private const int SETTLE_FRAMES = 20;

    /// <summary>Frames to wait for a button before giving up on the path.</summary>
    private const int GIVE_UP_FRAMES = 1800;

    /// <summary>Frames after the last click in the menus at which the picture of what follows (the transition) is taken.</summary>
    private const int AFTER_FRAMES = 100;

    /// <summary>The step that chooses the first civilisation banner on the map.</summary>
    public const string BANNER_STEP = "banner";

    private readonly FrameLoop _loop;
    private readonly IReadOnlyList<string> _steps;
    private readonly Func<string, bool>? _screenshot;
    private readonly Func<bool> _gameStarted;
    private int _index;
    private int _readyFrames;
    private long _doneFrame = -1;
    private long _lastClickFrame = -1;
    private int _waitedFrames;
    private bool _afterTaken;

    public MenuPathDriver(FrameLoop loop, IReadOnlyList<string> steps, string? screenshotPrefix, Func<string, bool> screenshot, Func<bool> gameStarted)
    {
        _loop = loop;
        _steps = steps;
        _gameStarted = gameStarted;
        if (screenshotPrefix is { } prefix)
        {
            _screenshot = file => screenshot(prefix + file);
        }
    }

    /// <summary>True once every button was clicked and the game has started.</summary>
    public bool Done => _doneFrame >= 0;

    /// <summary>Frames since <see cref="Done"/>.</summary>
    public long FramesSinceDone => Done ? _loop.Clock.FrameCount - _doneFrame : 0;

    /// <summary>Looks for the next button; once it has settled, takes the picture (after the frame drew) and clicks.</summary>
    public void Step()
    {
        // The picture of what the menus lead to: after the last click in the menus, before the map's choice.
        if (!_afterTaken && _lastClickFrame >= 0 && _loop.Clock.FrameCount - _lastClickFrame == AFTER_FRAMES
            && (_index >= _steps.Count || string.Equals(_steps[_index], BANNER_STEP, StringComparison.OrdinalIgnoreCase)))
        {
            _afterTaken = true;
            _screenshot?.Invoke("-after.png");
        }

        if (_index >= _steps.Count)
        {

            if (!Done && _gameStarted())
            {
                _doneFrame = _loop.Clock.FrameCount;
            }

            return;
        }

        var step = _steps[_index];
        if (string.Equals(step, BANNER_STEP, StringComparison.OrdinalIgnoreCase))
        {
            StepBanner();
            return;
        }

        var button = Find(step);
        if (button is null)
        {
            _readyFrames = 0;
            if (++_waitedFrames == GIVE_UP_FRAMES)
            {
                Log.Error($"Menu path: no button {step} was shown; giving up");
                _loop.RequestQuit();
            }

            return;
        }

        _waitedFrames = 0;

        if (++_readyFrames < SETTLE_FRAMES)
        {
            return;
        }

        _screenshot?.Invoke(string.Create(CultureInfo.InvariantCulture, $"-{_index + 1}-{step}.png"));
        Log.Info($"Menu path: clicking {step}");
        button.Click();
        _lastClickFrame = _loop.Clock.FrameCount;
        _index++;
        _readyFrames = 0;
    }

    /// <summary>Opens the information popup of the first civilisation banner on the map, as a tap on it does,
    /// once the banners have been shown for a moment.</summary>
    private void StepBanner()
    {
        var marker = _loop.Scenes.FindAll<CivilisationSelectIndicator>().FirstOrDefault(m => m.Enabled && m.Controller is not null);
        var popup = _loop.Scenes.FindAll<PopupCivilisationSelect>().FirstOrDefault();
        if (marker is null || popup is null)
        {
            _readyFrames = 0;
            if (++_waitedFrames == GIVE_UP_FRAMES)
            {
                Log.Error("Menu path: no civilisation banner was shown; giving up");
                _loop.RequestQuit();
            }

            return;
        }

        _waitedFrames = 0;
        if (++_readyFrames < SETTLE_FRAMES)
        {
            return;
        }

        _screenshot?.Invoke(string.Create(CultureInfo.InvariantCulture, $"-{_index + 1}-{BANNER_STEP}.png"));
        Log.Info($"Menu path: choosing the banner of {marker.Controller!.UniqueId}");
        popup.OnCivilisationSelected(marker);
        _lastClickFrame = _loop.Clock.FrameCount;
        _index++;
        _readyFrames = 0;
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
}
