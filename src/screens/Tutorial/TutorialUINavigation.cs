using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Tutorial;

/// <summary>The tutorial panel's buttons: back and forward through the pages, the instruction, the bubble and a
/// tap catcher over the whole screen (each turns the page before the last one), and the locket that hides and
/// brings back the bubble.</summary>
public sealed class TutorialUINavigation : Component
{
    private TutorialUI? _ui;

    /// <summary>Back one page.</summary>
    public Button? PreviousButton { get; set; }

    /// <summary>Forward one page, while reading back.</summary>
    public Button? NextButton { get; set; }

    /// <summary>The instruction; it turns the page only on the last page.</summary>
    public Button? ClickButton { get; set; }

    /// <summary>The bubble: a tap turns the page before the last one.</summary>
    public Button? CalloutButton { get; set; }

    /// <summary>The catcher over the whole screen, shown before the last page.</summary>
    public Button? ScreenButton { get; set; }

    /// <summary>Shown while the bubble is hidden: brings it back.</summary>
    public Button? LocketClosed { get; set; }

    /// <summary>Shown with the bubble: hides it.</summary>
    public Button? LocketOpen { get; set; }

    /// <summary>Played when the bubble comes back; none plays nothing.</summary>
    public ScriptableSound? SoundOpen { get; set; }

    /// <summary>Played when the bubble is hidden; none plays nothing.</summary>
    public ScriptableSound? SoundClose { get; set; }

    /// <summary>The panel, once <see cref="Init"/> ran.</summary>
    public TutorialUI? UI => _ui;

    /// <summary>Wires the buttons to the panel.</summary>
    public void Init(TutorialUI ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        Unwire();
        _ui = ui;
        Wire(PreviousButton, ui.Previous);
        Wire(NextButton, ui.Next);
        Wire(ClickButton, ui.Next);
        Wire(CalloutButton, ui.Next);
        Wire(ScreenButton, ui.Next);
        Wire(LocketClosed, Open);
        Wire(LocketOpen, Close);
    }

    /// <summary>Shows the buttons that fit the page shown: back after the first page, forward while reading back,
    /// the instruction on the furthest page (tappable on the last), and the bubble and the screen turning the
    /// page before the last one.</summary>
    public void Refresh(TutorialUI ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (ui.Step is not { } step)
        {
            return;
        }

        var (shown, count, furthest) = (ui.Current, step.TextCount, step.CurrentText);
        var reading = shown < count - 1;
        PreviousButton?.Owner.SetActive(shown > 0);
        NextButton?.Owner.SetActive(shown < furthest);
        SetClick(shown == furthest, tappable: !reading);
        ScreenButton?.Owner.SetActive(reading);
        if (CalloutButton is not null)
        {
            CalloutButton.Interactable = reading;
        }

        RefreshLockets();
    }

    /// <summary>At the end of the game only the instruction stays, and it does nothing.</summary>
    public void DisableAll()
    {
        PreviousButton?.Owner.SetActive(false);
        NextButton?.Owner.SetActive(false);
        ScreenButton?.Owner.SetActive(false);
        SetClick(shown: true, tappable: false);

        if (CalloutButton is not null)
        {
            CalloutButton.Interactable = false;
        }

        RefreshLockets();
    }

    /// <summary>The locket shows the way back to a hidden bubble, or the way to hide a shown one.</summary>
    public void RefreshLockets()
    {
        var shown = _ui is { CalloutShown: true };
        LocketOpen?.Owner.SetActive(shown);
        LocketClosed?.Owner.SetActive(!shown && _ui is { Step: not null });
    }

    /// <summary>Brings the bubble back.</summary>
    public void Open()
    {
        SoundOpen?.Play();
        _ui?.Refresh();
    }

    /// <summary>Hides the bubble.</summary>
    public void Close()
    {
        SoundClose?.Play();
        _ui?.HideCallout();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unwire();

    // An instruction that does not turn the page lets a tap through to the bubble behind it, which does.
    private void SetClick(bool shown, bool tappable)
    {
        if (ClickButton is null)
        {
            return;
        }

        ClickButton.Owner.SetActive(shown);
        ClickButton.Interactable = tappable;
        if (ClickButton.TargetGraphic is { } face)
        {
            face.RaycastTarget = tappable;
        }
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is not null)
        {
            button.Clicked += action;
        }
    }

    private void Unwire()
    {
        if (_ui is not { } ui)
        {
            return;
        }

        Unwire(PreviousButton, ui.Previous);
        Unwire(NextButton, ui.Next);
        Unwire(ClickButton, ui.Next);
        Unwire(CalloutButton, ui.Next);
        Unwire(ScreenButton, ui.Next);
        Unwire(LocketClosed, Open);
        Unwire(LocketOpen, Close);
        _ui = null;

        static void Unwire(Button? button, Action action)
        {
            if (button is not null)
            {
                button.Clicked -= action;
            }
        }
    }
}
