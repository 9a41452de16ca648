using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.Sound;
using HexCrowns.Game;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;

namespace HexCrowns.Screens.Tutorial;

/// <summary>The tutorial panel of the gameplay HUD: the running step's pages in a callout bubble, paged forward
/// and back, the last page with its instruction in square brackets, and at the end of the game the tutorial's
/// win or lose text. It hears the steps only through <see cref="TutorialEvents"/>.</summary>
/// <remarks>Hidden after creation and after the last step; paging from a step's refresh on; ended after a win
/// or a loss, when it keeps the end text whatever the steps do.</remarks>
public sealed class TutorialUI : Component
{
    private TutorialEvents? _subscribed;

    /// <summary>The signals of the steps.</summary>
    public TutorialEvents? Events { get; set; }

    /// <summary>The panel's buttons.</summary>
    public TutorialUINavigation? Navigation { get; set; }

    /// <summary>The instruction shown on the pages before the last one.</summary>
    public LocalizableString? Click { get; set; }

    /// <summary>The running game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The panel's content, stepped aside by a card step for a moment.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>The bubble.</summary>
    public SceneObject? Callout { get; set; }

    /// <summary>The page's text.</summary>
    public Label? Text { get; set; }

    /// <summary>The instruction under the text.</summary>
    public Label? Last { get; set; }

    /// <summary>Tells which page of how many is shown; none tells nothing.</summary>
    public Label? PageText { get; set; }

    /// <summary>Played when a page turns; none plays nothing.</summary>
    public ScriptableSound? StepSound { get; set; }

    /// <summary>The source of the texts; their entry keys when none.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>Raised when the player taps the instruction of a step's last page: the signal of the steps that
    /// only ask to be read.</summary>
    public ScriptableEvent Continued { get; } = new();

    /// <summary>The page shown; −1 without a step.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>The step shown, if any.</summary>
    public TutorialStep? Step { get; private set; }

    /// <summary>True once the win or lose text is shown: the end of the game is final.</summary>
    public bool Ended { get; private set; }

    /// <summary>Whether the bubble is shown.</summary>
    public bool CalloutShown => Callout is { ActiveSelf: true } && Owner.ActiveSelf;

    /// <summary>Shows the panel with its bubble and buttons.</summary>
    public void ShowTutorial()
    {
        Owner.SetActive(true);
        Callout?.SetActive(true);
        Navigation?.Owner.SetActive(true);
        Navigation?.RefreshLockets();
    }

    /// <summary>Hides the panel with its bubble and buttons.</summary>
    public void HideTutorial()
    {
        if (Ended)
        {
            return;
        }

        Owner.SetActive(false);
        Callout?.SetActive(false);
        Navigation?.Owner.SetActive(false);
    }

    /// <summary>Forgets the step and hides the bubble until the next refresh.</summary>
    public void OnHideTextEvent()
    {
        if (Ended)
        {
            return;
        }

        Step = null;
        Current = -1;
        Callout?.SetActive(false);
        Navigation?.RefreshLockets();
    }

    /// <summary>Shows the step from its furthest page.</summary>
    public void OnRefreshEvent(TutorialStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (Ended)
        {
            return;
        }

        Step = step;
        Current = step.CurrentText;
        Owner.SetActive(true);
        Callout?.SetActive(true);
        Refresh();
    }

    /// <summary>Shows the page <see cref="Current"/> with its instruction and the buttons that fit it.</summary>
    public void Refresh()
    {
        if (Step is not { } step || Ended)
        {
            return;
        }

        if (Text is not null)
        {
            Text.Text = Current >= 0 && Current < step.TextCount ? HudTexts.Get(Texts, step.Texts[Current]) : string.Empty;
        }

        SetLast(Current < step.TextCount - 1 ? HudTexts.Get(Texts, Click) : HudTexts.Get(Texts, step.Last));
        if (PageText is not null)
        {
            PageText.Text = step.TextCount > 1 ? $"{Current + 1} / {step.TextCount}" : string.Empty;
        }

        Navigation?.Refresh(this);
        ShowTutorial();
    }

    /// <summary>The next page: one the player read before, or the step's next one. On the last page it tells
    /// the steps that the player read on (<see cref="Continued"/>).</summary>
    public void Next()
    {
        if (Step is not { } step || Ended)
        {
            return;
        }

        if (Current < step.CurrentText)
        {
            Current++;
        }
        else
        {
            var last = Current >= step.TextCount - 1;
            step.Advance();
            if (last)
            {
                Continued.Invoke();
            }
        }

        Refresh();
        StepSound?.Play();
    }

    /// <summary>The page before, when there is one.</summary>
    public void Previous()
    {
        if (Step is null || Ended)
        {
            return;
        }

        if (Current > 0)
        {
            Current--;
        }

        Refresh();
        StepSound?.Play();
    }

    /// <summary>Hides the bubble.</summary>
    public void HideCallout()
    {
        Callout?.SetActive(false);
        Navigation?.RefreshLockets();
    }

    /// <summary>Shows or hides the panel's content.</summary>
    public void SetContentActive(bool active) => Content?.SetActive(active);

    /// <summary>The game was won: the tutorial's win text, when a step is shown.</summary>
    public void OnWin() => ShowEnd(win: true);

    /// <summary>The game was lost: the tutorial's lose text, when a step is shown.</summary>
    public void OnLose() => ShowEnd(win: false);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscribed = Events;
        if (_subscribed is { } events)
        {
            events.OnShowTutorialEvent.OnInvoked += ShowTutorial;
            events.OnHideTutorialEvent.OnInvoked += HideTutorial;
            events.OnRefreshEvent.OnInvoked += OnRefreshEvent;
            events.OnCloseEvent.OnInvoked += OnHideTextEvent;
            events.OnLose.OnInvoked += OnLose;
            events.OnWin.OnInvoked += OnWin;
        }

        Navigation?.Init(this);
        HideTutorial();
        OnHideTextEvent();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is { } events)
        {
            events.OnShowTutorialEvent.OnInvoked -= ShowTutorial;
            events.OnHideTutorialEvent.OnInvoked -= HideTutorial;
            events.OnRefreshEvent.OnInvoked -= OnRefreshEvent;
            events.OnCloseEvent.OnInvoked -= OnHideTextEvent;
            events.OnLose.OnInvoked -= OnLose;
            events.OnWin.OnInvoked -= OnWin;
            _subscribed = null;
        }
    }

    private void ShowEnd(bool win)
    {
        if (!Owner.ActiveSelf || Ended || Step?.Controller is not { } controller)
        {
            return;
        }

        Ended = true;
        Content?.SetActive(true);
        Callout?.SetActive(true);
        if (Text is not null)
        {
            Text.Text = HudTexts.Get(Texts, win ? controller.WinText : controller.LoseText);
        }

        SetLast(HudTexts.Get(Texts, win ? controller.WinClick : controller.LoseClick));
        if (PageText is not null)
        {
            PageText.Text = string.Empty;
        }

        Navigation?.DisableAll();
    }

    private void SetLast(string text)
    {
        if (Last is not null)
        {
            Last.Text = "[" + text + "]";
        }
    }
}
