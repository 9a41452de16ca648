using HexCrowns.Foundation;
using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Screens.Menus;

/// <summary>The menu's book: shown while the level selection is closed, faded away while it is open, with its
/// sounds; the player may skip its animation (a setting).</summary>
/// <remarks>The book is a panel of the menu's <see cref="UIManager"/>: another screen shown through the
/// manager hides it too, and <see cref="IsOn"/> follows the panel whoever moved it.</remarks>
public sealed class ScreenLevelSelection : Component
{
    /// <summary>The settings key that says whether the book animates: 1 (or nothing stored) animates, 0 skips.</summary>
    public const string ANIMATE_BOOK_KEY = "AnimateBook";

    private bool _animated;
    private bool _started;
    private IDisposable? _subscription;

    /// <summary>The book's panel.</summary>
    public UIPanel? BookPanel { get; set; }

    /// <summary>Played when the book opens after the first frame.</summary>
    public ScriptableSound? BookOnSound { get; set; }

    /// <summary>Played when the book comes back (the level selection closes).</summary>
    public ScriptableSound? LevelSelectEnterSound { get; set; }

    /// <summary>Played when the book goes (the level selection opens).</summary>
    public ScriptableSound? LevelSelectExitSound { get; set; }

    /// <summary>The settings store, for <see cref="ANIMATE_BOOK_KEY"/>; none animates.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The settings key that says whether the book animates.</summary>
    public string AnimateBookKey { get; set; } = ANIMATE_BOOK_KEY;

    /// <summary>True while the book is shown or showing.</summary>
    public bool IsOn { get; private set; } = true;

    /// <summary>Whether the book's animation is skipped (the player's setting).</summary>
    public bool SkipAnimation => Settings is { } settings && settings.HasKey(AnimateBookKey) && settings.GetInt(AnimateBookKey) == 0;

    /// <summary>Shows or hides the book, at once or with its fade and sounds.</summary>
    public void Animate(bool on, bool instant)
    {
        _animated = true;
        instant |= SkipAnimation;
        if (on && !instant && _started)
        {
            BookOnSound?.Play();
        }

        IsOn = on;
        if (!instant && _started)
        {
            (on ? LevelSelectEnterSound : LevelSelectExitSound)?.Play();
        }

        if (BookPanel is not { } panel)
        {
            return;
        }

        switch ((on, instant))
        {
            case (true, true):
                panel.ShowSync();
                break;
            case (true, false):
                panel.Show();
                break;
            case (false, true):
                panel.HideSync();
                break;
            default:
                panel.Hide();
                break;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscription = Subscription.To(BookPanel, s => s.StateChanged += OnBookChanged, s => s.StateChanged -= OnBookChanged);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        // Another screen may have been opened over the book before the first frame: it stays closed then.
        if (!_animated && IsOn)
        {
            Animate(true, false);
        }

        _started = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
    }

    private void OnBookChanged(UIPanel panel) =>
        IsOn = panel.State is VisibilityState.Visible or VisibilityState.Showing or VisibilityState.None;
}

/// <summary>The setting that skips the book's animation: stores 0 (skip) or 1 (animate) under the book's key.</summary>
public sealed class ScreenLevelSelectionSkipAnimation : Component
{
    /// <summary>The settings store.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The settings key of the book's animation.</summary>
    public string AnimateBookKey { get; set; } = ScreenLevelSelection.ANIMATE_BOOK_KEY;

    /// <summary>The toggle that shows the setting: on while the animation is skipped.</summary>
    public Platform.UI.Toggle? Toggle { get; set; }

    /// <summary>Stores whether the book's animation is skipped.</summary>
    public void SetSkip(bool skip) => Settings?.SetInt(AnimateBookKey, skip ? 0 : 1);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Toggle is null)
        {
            return;
        }

        Toggle.SetIsOnWithoutNotify(Settings is { } settings && settings.HasKey(AnimateBookKey) && settings.GetInt(AnimateBookKey) == 0);
        Toggle.ValueChanged += SetSkip;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Toggle is not null)
        {
            Toggle.ValueChanged -= SetSkip;
        }
    }
}
