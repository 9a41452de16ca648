using HexCrowns.Foundation;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Menus;

/// <summary>The tutorials screen of the main menu: the tutorials in their order, each with its button, and one
/// of them marked as the one to play next. Each tutorial has a panel of its own tag in the menu's
/// <see cref="UIManager"/>, so another scene can open the menu on a tutorial (the next one after a win): showing
/// that panel marks the tutorial and opens this screen.</summary>
public sealed class ScreenTutorials : Component
{
    private readonly List<UIPanel> _subscribed = [];
    private IDisposable? _subscription;

    /// <summary>The panels of the menu's screens.</summary>
    public UIManager? UIManager { get; set; }

    /// <summary>This screen's panel.</summary>
    public UIPanel? Panel { get; set; }

    /// <summary>The tutorials in their order.</summary>
    public IReadOnlyList<Entry> Entries { get; set; } = [];

    /// <summary>The tutorial marked as the one to play, if any.</summary>
    public TutorialGameConfig? Marked { get; private set; }

    /// <summary>The tutorial to suggest: the first open one not won yet, else the last open one.</summary>
    public Entry? Suggested =>
        Entries.FirstOrDefault(e => e.Button is { Unlocked: true, Won: false }) ?? Entries.LastOrDefault(e => e.Button is { Unlocked: true });

    /// <summary>Marks a tutorial (none marks nothing).</summary>
    public void Mark(TutorialGameConfig? tutorial)
    {
        Marked = tutorial;
        foreach (var entry in Entries)
        {
            entry.Mark?.SetActive(ReferenceEquals(entry.Tutorial, tutorial));
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscription = Subscription.To(Panel, s => s.StateChanged += OnScreenChanged, s => s.StateChanged -= OnScreenChanged);

        foreach (var entry in Entries)
        {
            if (entry.Focus is { } focus)
            {
                focus.StateChanged += OnFocusChanged;
                _subscribed.Add(focus);
            }
        }

        Mark(null);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();

        foreach (var focus in _subscribed)
        {
            focus.StateChanged -= OnFocusChanged;
        }

        _subscribed.Clear();
    }

    private static bool IsOn(UIPanel panel) => panel.State is VisibilityState.Showing or VisibilityState.Visible;

    // A tutorial's panel was shown (by the menu's manager): it is marked, the others' panels go, and the screen opens.
    private void OnFocusChanged(UIPanel focus)
    {
        if (focus.State != VisibilityState.Showing)
        {
            return;
        }

        var entry = Entries.FirstOrDefault(e => ReferenceEquals(e.Focus, focus));
        Mark(entry?.Tutorial);
        foreach (var other in _subscribed)
        {
            if (!ReferenceEquals(other, focus) && IsOn(other))
            {
                other.HideSync();
            }
        }

        if (Panel is { } screen && !IsOn(screen))
        {
            UIManager?.ShowUI(MenuScreenTags.Tutorials);
        }
    }

    // The screen opened from the book: the tutorial to play next is marked.
    private void OnScreenChanged(UIPanel screen)
    {
        if (screen.State != VisibilityState.Showing || _subscribed.Any(IsOn))
        {
            return;
        }

        if (Suggested is { Tutorial: { } tutorial })
        {
            UIManager?.ShowUI(tutorial.UITag);
        }
    }

    /// <summary>One tutorial of the screen.</summary>
    /// <param name="Tutorial">The tutorial.</param>
    /// <param name="Button">Its button.</param>
    /// <param name="Focus">The panel of its tag in the menu's manager.</param>
    /// <param name="Mark">Shown while it is the marked one.</param>
    public sealed record Entry(TutorialGameConfig Tutorial, TutorialButton? Button, UIPanel? Focus, SceneObject? Mark);
}
