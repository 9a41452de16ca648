using System.Numerics;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Input;

/// <summary>The one pointer event system of the interface and the map. Each frame (EventDispatch stage) it asks
/// every registered raycaster what lies under each pointer, orders the hits, and delivers press, release,
/// click, enter, exit, drag begin, drag, drag end and scroll to the handlers of the first hit (so the UI
/// blocks what lies under it). Global hooks run after every delivered down, up and click. Input can be
/// switched off by any number of holders.</summary>
/// <remarks>Hits are ordered by: raycaster render order (the screen-space UI above the world), raycaster sort
/// order (a canvas's order), sorting layer, sorting order, depth within one raycaster (what is drawn later),
/// distance (nearer first) and index (earlier raycaster registration, then its own order).</remarks>
public sealed class EventSystem : IFrameSystem
{
    private const double DOUBLE_CLICK_SECONDS = 0.3;
    private readonly FrameLoop _loop;
    private readonly InputSystem _input;
    private readonly List<IRaycaster> _raycasters = [];
    private readonly SortedDictionary<int, PointerEventData> _pointers = [];
    private readonly List<RaycastHit> _hits = [];
    private int _disableCount;
    private int? _primaryPointer;

    /// <summary>An event system over the loop's input.</summary>
    public EventSystem(FrameLoop loop, InputSystem input)
    {
        _loop = loop ?? throw new ArgumentNullException(nameof(loop));
        _input = input ?? throw new ArgumentNullException(nameof(input));
    }

    /// <summary>Raised after each delivered pointer-down, with the handler and the event.</summary>
    public event Action<object, PointerEventData>? PointerDownDelivered;

    /// <summary>Raised after each delivered pointer-up, with the handler and the event.</summary>
    public event Action<object, PointerEventData>? PointerUpDelivered;

    /// <summary>Raised after each delivered click, with the handler and the event.</summary>
    public event Action<object, PointerEventData>? PointerClickDelivered;

    /// <summary>The pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>False to follow only the first pointer pressed (multi-touch off).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>True while nobody holds input off.</summary>
    public bool IsInputEnabled => _disableCount == 0;

    /// <summary>The input read this frame.</summary>
    public InputSystem Input => _input;

    /// <summary>The registered raycasters in registration order.</summary>
    public IReadOnlyList<IRaycaster> Raycasters => _raycasters;

    /// <summary>Registers a raycaster (after the others); dispose the result to remove it.</summary>
    public IDisposable AddRaycaster(IRaycaster raycaster)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        _raycasters.Add(raycaster);
        return new Registration(() => _raycasters.Remove(raycaster));
    }

    /// <summary>Switches all pointer input off until the returned handle is disposed; presses and drags under
    /// way end (up and drag end, no click) and hovers exit when the first holder takes it.</summary>
    public IDisposable DisableInput()
    {
        if (_disableCount++ == 0)
        {
            CancelAll();
        }

        return new Registration(() => _disableCount--);
    }

    /// <summary>The state of a pointer the system has seen, or null.</summary>
    public PointerEventData? GetPointer(int id) => _pointers.GetValueOrDefault(id);

    /// <summary>True when the pointer is over something a screen-space raycaster (the UI) hit.</summary>
    public bool IsPointerOverUi(int id) =>
        _pointers.TryGetValue(id, out var data) && data.PointerCurrentRaycast is { IsValid: true } hit && hit.Module.RenderOrderPriority > 0;

    /// <summary>Every hit under a screen position, in delivery order.</summary>
    public List<RaycastHit> RaycastAll(Vector2 position)
    {
        var probe = new PointerEventData(-1) { Position = position };
        var hits = new List<RaycastHit>();
        RaycastAll(probe, hits);
        return hits;
    }

    /// <summary>Every hit under the pointer, in delivery order, into <paramref name="hits"/>.</summary>
    public void RaycastAll(PointerEventData pointer, List<RaycastHit> hits)
    {
        hits.Clear();
        foreach (var raycaster in _raycasters.ToArray())
        {
            if (!raycaster.IsRaycasting)
            {
                continue;
            }

            var start = hits.Count;
            raycaster.Raycast(pointer, hits);
            for (var i = start; i < hits.Count; i++)
            {
                hits[i] = hits[i] with { Module = raycaster, Index = i };
            }
        }

        hits.Sort(Compare);
    }

    /// <summary>The order of two hits (negative: a first).</summary>
    public static int Compare(RaycastHit a, RaycastHit b)
    {
        if (!ReferenceEquals(a.Module, b.Module))
        {
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority)
            {
                return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
            }

            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority)
            {
                return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            }
        }

        if (a.SortingLayer != b.SortingLayer)
        {
            return b.SortingLayer.CompareTo(a.SortingLayer);
        }

        if (a.SortingOrder != b.SortingOrder)
        {
            return b.SortingOrder.CompareTo(a.SortingOrder);
        }

        if (ReferenceEquals(a.Module, b.Module) && a.Depth != b.Depth)
        {
            return b.Depth.CompareTo(a.Depth);
        }

        if (a.Distance != b.Distance)
        {
            return a.Distance.CompareTo(b.Distance);
        }

        return a.Index.CompareTo(b.Index);
    }

    /// <inheritdoc />
    public void Run(FrameClock clock)
    {
        var seen = new HashSet<int>();
        foreach (var sample in _input.Current.Pointers.OrderBy(p => p.Id))
        {
            seen.Add(sample.Id);
            Process(sample);
        }

        foreach (var (id, data) in _pointers.ToArray())
        {
            if (!seen.Contains(id))
            {
                // A pointer that vanished was lifted where it last was, then leaves.
                if (data.WasDown)
                {
                    Process(new PointerSample(id, data.Position, false));
                }

                if (IsInputEnabled)
                {
                    HandleEnterAndExit(data, null);
                }

                _pointers.Remove(id);
                if (_primaryPointer == id)
                {
                    _primaryPointer = null;
                }
            }
        }

        if (IsInputEnabled)
        {
            foreach (var scroll in _input.Current.Scrolls)
            {
                ProcessScroll(scroll);
            }
        }
    }

    private void Process(PointerSample sample)
    {
        if (!_pointers.TryGetValue(sample.Id, out var data))
        {
            data = new PointerEventData(sample.Id) { Position = sample.Position };
            _pointers[sample.Id] = data;
        }

        var pressed = sample.IsDown && !data.WasDown;
        var released = !sample.IsDown && data.WasDown;
        data.WasDown = sample.IsDown;
        data.Delta = sample.Position - data.Position;
        data.Position = sample.Position;
        if (pressed)
        {
            if (!MultiTouchEnabled && _primaryPointer is { } primary && primary != sample.Id)
            {
                data.Ignored = true;
            }
            else
            {
                _primaryPointer ??= sample.Id;
                data.Ignored = !IsInputEnabled;
            }
        }

        if (!IsInputEnabled || data.Ignored)
        {
            if (released)
            {
                data.Ignored = false;
                if (_primaryPointer == sample.Id)
                {
                    _primaryPointer = null;
                }
            }

            return;
        }

        _hits.Clear();
        RaycastAll(data, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var over = data.PointerCurrentRaycast.IsValid ? data.PointerCurrentRaycast.Object : null;
        if (pressed)
        {
            ProcessPress(data, over);
        }

        if (sample.IsDown && !pressed)
        {
            ProcessDrag(data);
        }

        if (released)
        {
            ProcessRelease(data, over);
            if (_primaryPointer == sample.Id)
            {
                _primaryPointer = null;
            }
        }

        // The mouse hovers; other pointers only touch while they are down.
        HandleEnterAndExit(data, sample.IsDown || sample.Id == 0 ? over : null);
    }

    private void ProcessPress(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        HandleEnterAndExit(data, over);

        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, data, static (h, d) => h.OnPointerDown(d), PointerDownDelivered)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = _loop.Clock.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < DOUBLE_CLICK_SECONDS)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || data.PointerDrag.IsDestroyed)
        {
            return;
        }

        if (!data.Dragging && (!data.UseDragThreshold || Vector2.Distance(data.PressPosition, data.Position) >= DragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }

        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            // A drag taken by another object (a scroll view around a button) ends the press without a click.
            if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d), PointerUpDelivered);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void ProcessRelease(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = false;
        if (data.PointerPress is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d), PointerUpDelivered);
        }

        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d), PointerClickDelivered);
        }

        if (data.Dragging && data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessScroll(ScrollSample scroll)
    {
        if (!_pointers.TryGetValue(scroll.PointerId, out var data))
        {
            data = new PointerEventData(scroll.PointerId) { Position = scroll.Position };
            _pointers[scroll.PointerId] = data;
        }

        data.Position = scroll.Position;
        data.ScrollDelta = scroll.Delta;
        _hits.Clear();
        RaycastAll(data, _hits);
        var over = _hits.Count > 0 ? _hits[0].Object : null;
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, data, static (h, d) => h.OnScroll(d));
        data.ScrollDelta = Vector2.Zero;
    }

    private static void HandleEnterAndExit(PointerEventData data, SceneObject? target)
    {
        if (target is null || data.PointerEnter is null || data.PointerEnter.IsDestroyed)
        {
            foreach (var hovered in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute<IPointerExitHandler>(hovered, data, static (h, d) => h.OnPointerExit(d));
            }

            data.Hovered.Clear();
            data.PointerEnter = null;
            if (target is null)
            {
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, target))
        {
            return;
        }

        var common = CommonRoot(data.PointerEnter, target);
        for (var t = data.PointerEnter; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler>(t, data, static (h, d) => h.OnPointerExit(d));
            data.Hovered.Remove(t);
        }

        data.PointerEnter = target;
        for (var t = target; t is not null && !ReferenceEquals(t, common); t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(t, data, static (h, d) => h.OnPointerEnter(d));
            if (!data.Hovered.Contains(t))
            {
                data.Hovered.Add(t);
            }
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }

        return null;
    }

    private void CancelAll()
    {
        foreach (var data in _pointers.Values)
        {
            if (data.Dragging && data.PointerDrag is not null)
            {
                ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
            }

            if (data.PointerPress is not null)
            {
                ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d), PointerUpDelivered);
            }

            HandleEnterAndExit(data, null);
            data.Reset();
            // A pointer held through the switch-off is not a new press when input comes back.
            data.Ignored = data.WasDown;
        }
    }
}
