using HexCrowns.Foundation;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.StateMachines;
using HexCrowns.Game;
using HexCrowns.MapView.Modes;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>A tab at the edge of the HUD that is the player's way into a view mode: a tap toggles its click
/// state, a press held for <see cref="MIN_HOLD_TIME"/> seconds enters its hold state until the finger lifts.</summary>
public abstract class ResourceTab : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Seconds a press lasts before it counts as a hold.</summary>
    public const float MIN_HOLD_TIME = 0.5f;

    /// <summary>Seconds of the dimming fade.</summary>
    public const float HIGHLIGHT_DURATION = 0.3f;

    /// <summary>Sibling index of an active tab, drawn above its neighbours.</summary>
    public const int ACTIVE_SIBLING_INDEX = 999;

    private IDisposable? _clickStates;
    private int _index;
    private float _unfocusedAlpha;
    private float? _holdLeft;

    /// <summary>The image over the tab that dims it while another tab is active.</summary>
    public Graphic? Unfocused { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The view modes.</summary>
    public ViewModeStateMachine? StateMachine { get; set; }

    /// <summary>The mode entered while the press is held.</summary>
    public GameViewMode? HoldState { get; set; }

    /// <summary>The mode a tap toggles.</summary>
    public GameViewMode? ClickState { get; set; }

    /// <summary>Played when the click state is left.</summary>
    public ScriptableSound? OnSound { get; set; }

    /// <summary>Played when the click state is entered.</summary>
    public ScriptableSound? OffSound { get; set; }

    /// <summary>Raised when a tap enters the click state.</summary>
    public ScriptableEvent? Event { get; set; }

    /// <summary>The running game; while it is not the player's turn to act the tab takes no presses.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The current press reached the hold time.</summary>
    public bool WasHeld { get; private set; }

    /// <summary>A hold is scheduled.</summary>
    public bool HoldPending => _holdLeft is not null;

    /// <summary>The click state is the machine's current state.</summary>
    public bool InState => ClickState is not null && ReferenceEquals(StateMachine?.GameState, ClickState);

    /// <summary>The hold state is the machine's current state.</summary>
    public bool InHoldState => HoldState is not null && ReferenceEquals(StateMachine?.GameState, HoldState);

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        // A press starts afresh: the last press's hold must not make this release leave a mode.
        WasHeld = false;
        _holdLeft = MayAct() ? MIN_HOLD_TIME : null;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData)
    {
        if (WasHeld)
        {
            StateMachine?.LeaveState();
        }
        else
        {
            _holdLeft = null;
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (WasHeld)
        {
            return;
        }

        _holdLeft = null;
        if (!MayAct() || StateMachine is not { } machine)
        {
            return;
        }

        if (InState)
        {
            machine.LeaveState();
        }
        else if (ClickState is not null)
        {
            machine.GoToState(ClickState);
            Event?.Invoke();
        }
    }

    /// <summary>Dims the tab (false) or lights it (true).</summary>
    public void SetHighlight(bool highlight)
    {
        if (Unfocused is not { } image)
        {
            return;
        }

        var alpha = highlight ? 0f : _unfocusedAlpha;
        if (Tweens is { } tweens)
        {
            tweens.Kill(image);
            tweens.Fade(image, alpha, HIGHLIGHT_DURATION);
        }
        else
        {
            image.Color = image.Color.WithAlpha(alpha);
        }
    }

    /// <summary>Called when the click state is entered (true) or left (false): an active tab is drawn above
    /// its neighbours.</summary>
    protected virtual void UpdateActive(bool active) => Owner.SiblingIndex = active ? ACTIVE_SIBLING_INDEX : _index;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _index = Owner.SiblingIndex;
        _unfocusedAlpha = Unfocused?.Color.A ?? 0f;
        _clickStates = Subscription.To(ClickState, s => s.StateChanged += OnClickStateChanged, s => s.StateChanged -= OnClickStateChanged);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_holdLeft is not { } left)
        {
            return;
        }

        left -= Clock.UnscaledDeltaTime;
        if (left > 0f)
        {
            _holdLeft = left;
            return;
        }

        _holdLeft = null;
        ExecuteHold();
    }

    /// <inheritdoc />
    protected override void OnDisable() => _holdLeft = null;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _clickStates?.Dispose();
    }

    private void ExecuteHold()
    {
        WasHeld = true;
        if (HoldState is not null)
        {
            StateMachine?.GoToState(HoldState);
        }
    }

    private void OnClickStateChanged(BaseState state)
    {
        var active = InState;
        UpdateActive(active);
        (active ? OffSound : OnSound)?.Play();
    }

    // Only while the player may act: the game started, no turn ending, nothing holding the game.
    private bool MayAct() => GameController is null or { Started: true, AdvancingRound: false, IsPaused: false, IsRewardingPlayer: false };
}

/// <summary>The plain tab: enters its modes and nothing more.</summary>
public sealed class ResourceTabForState : ResourceTab
{
}
