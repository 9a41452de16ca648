using System.Numerics;
using HexCrowns.MapView.Input;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

/// <summary>The base of the purchase markers: a map object on one hex that tells a tap (reported as
/// <see cref="Clicked"/>), a hold of <see cref="HOLD_SECONDS"/> (<see cref="PointerDown"/>) and a drag
/// (nothing: the drag is handed to the map surface so the camera pans) apart. The wheel turned over a marker
/// is handed to the map surface too, so the camera zooms as it does over the bare map.</summary>
/// <typeparam name="TInherit">The concrete marker, handed over by every event.</typeparam>
public abstract class ExpandIndicator<TInherit> : Component, IHexInputListener, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    where TInherit : ExpandIndicator<TInherit>
{
    /// <summary>Seconds the pointer must stay down on a marker for a hold.</summary>
    public const float HOLD_SECONDS = 0.3f;

    /// <summary>Screen pixels the pointer may move between press and release of a tap.</summary>
    public const float DEFAULT_MOVE_THRESHOLD = 15f;

    private HexGridInput? _registeredWith;
    private double? _holdStart;
    private bool _clickHeld;
    private bool _inert;

    /// <summary>Raised when the pointer has been held on the marker for <see cref="HOLD_SECONDS"/>.</summary>
    public event Action<TInherit>? PointerDown;

    /// <summary>Raised on every release of the pointer.</summary>
    public event Action<TInherit>? PointerUp;

    /// <summary>Raised on a tap that followed neither a hold nor a drag.</summary>
    public event Action<TInherit>? Clicked;

    /// <summary>The hex on which the marker takes pointer events.</summary>
    public abstract Hex InputHex { get; }

    /// <summary>The map input the marker registers with while enabled.</summary>
    public HexGridInput? HexGridInput { get; set; }

    /// <summary>The bare map's object, which takes the drags that begin on the marker (the camera pans) and the wheel turned over it (the camera zooms).</summary>
    public SceneObject? DragSurface { get; set; }

    /// <summary>Screen pixels the pointer may move before a press counts as a drag.</summary>
    public float MoveThreshold { get; set; } = DEFAULT_MOVE_THRESHOLD;

    /// <summary>Whether a hold is pending.</summary>
    public bool IsHoldPending => _holdStart is not null;

    /// <summary>While true the marker answers no tap and no hold (drags still pan the map); it stays in view.</summary>
    public bool Inert
    {
        get => _inert;
        set
        {
            _inert = value;
            if (value)
            {
                _holdStart = null;
            }
        }
    }

    /// <summary>Drops every subscriber of the three events.</summary>
    public void ClearEvents()
    {
        PointerDown = null;
        PointerUp = null;
        Clicked = null;
    }

    /// <summary>A press starts a new gesture: a hold or drag whose release fell off the marker (so no click
    /// came to clear it) must not swallow this tap.</summary>
    public void OnPointerDown(PointerEventData data)
    {
        // An inert marker swallows the whole gesture: the click that ends it is no tap.
        _clickHeld = _inert;
        if (!_inert)
        {
            OnPress(data);
        }
    }

    /// <summary>The release: reports it and cancels a pending hold.</summary>
    public virtual void OnPointerUp(PointerEventData data)
    {
        PointerUp?.Invoke((TInherit)this);
        _holdStart = null;
    }

    /// <summary>The click that ends every press released on the marker: reported unless a hold or a drag
    /// came first, which it clears instead.</summary>
    public void OnPointerClick(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Vector2.Distance(data.PressPosition, data.Position) > MoveThreshold)
        {
            _clickHeld = true;
        }

        if (_clickHeld || _inert)
        {
            _clickHeld = false;
            return;
        }

        Clicked?.Invoke((TInherit)this);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData data) =>
        ExecuteEvents.Execute<IBeginDragHandler>(DragSurface, data, static (h, d) => h.OnBeginDrag(d));

    /// <summary>Pans the map; once the pointer is farther than the threshold from the press, the press is a drag.</summary>
    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Vector2.Distance(data.PressPosition, data.Position) > MoveThreshold)
        {
            _clickHeld = true;
            _holdStart = null;
        }

        ExecuteEvents.Execute<IDragHandler>(DragSurface, data, static (h, d) => h.OnDrag(d));
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData data) =>
        ExecuteEvents.Execute<IEndDragHandler>(DragSurface, data, static (h, d) => h.OnEndDrag(d));

    /// <inheritdoc />
    public void OnScroll(PointerEventData data) =>
        ExecuteEvents.Execute<IScrollHandler>(DragSurface, data, static (h, d) => h.OnScroll(d));

    /// <summary>The press: schedules the hold.</summary>
    protected virtual void OnPress(PointerEventData data) => ScheduleHold();

    /// <summary>Schedules the hold step <see cref="HOLD_SECONDS"/> from now, replacing a pending one.</summary>
    protected void ScheduleHold() => _holdStart = Clock.UnscaledTime;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _registeredWith = HexGridInput;
        _registeredWith?.AddListener(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _registeredWith?.RemoveListener(this);
        _registeredWith = null;
        _holdStart = null;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_holdStart is not { } start || Clock.UnscaledTime - start < HOLD_SECONDS - 1e-6)
        {
            return;
        }

        _holdStart = null;
        _clickHeld = true;
        PointerDown?.Invoke((TInherit)this);
    }
}
