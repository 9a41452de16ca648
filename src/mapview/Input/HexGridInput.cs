using System.Numerics;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Input;

/// <summary>A map object that takes pointer events on one hex.</summary>
public interface IHexInputListener
{
    /// <summary>The hex on which the object takes pointer events.</summary>
    Hex InputHex { get; }
}

/// <summary>The map's pointer raycaster: it turns the pointer into a hex and hands the events to the map
/// object registered there that is drawn on top, or, with nothing there, to the map surface behind them
/// (the tap handler and the camera). While somebody waits for a tap, every tap goes to the waits.</summary>
public sealed class HexGridInput : Component, IRaycaster, IPointerClickHandler
{
    /// <summary>The sorting layer of the map surface's hit: below every marker.</summary>
    public const int SURFACE_SORTING_LAYER = int.MinValue;

    private readonly List<IHexInputListener> _listeners = [];
    private readonly List<TaskCompletionSource<Hex>> _globalisteners = [];
    private IDisposable? _registration;

    /// <summary>The grid whose plane and layout turn positions into hexes.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The camera the map is seen through (the main camera when none is set).</summary>
    public Camera? Camera { get; set; }

    /// <summary>The object that takes the taps, drags and scrolls on the bare map (none: they are dropped).</summary>
    public SceneObject? Surface { get; set; }

    /// <summary>The event system the raycaster joins (the scene's when none is set).</summary>
    public EventSystem? Events { get; set; }

    /// <summary>The number of taps being waited for.</summary>
    public int PendingWaits => _globalisteners.Count;

    /// <inheritdoc />
    public Camera? EventCamera => Camera;

    /// <inheritdoc />
    public int RenderOrderPriority => 0;

    /// <inheritdoc />
    public int SortOrderPriority => 0;

    /// <inheritdoc />
    public bool IsRaycasting => IsActiveAndEnabled;

    /// <summary>Registers a map object (it may stand twice).</summary>
    public void AddListener(IHexInputListener listener) => _listeners.Add(listener);

    /// <summary>Removes the first registration of a map object.</summary>
    public void RemoveListener(IHexInputListener listener) => _listeners.Remove(listener);

    /// <summary>The next tapped hex; cancelled when the token fires first.</summary>
    public async Task<Hex> WaitClickAsync(CancellationToken token)
    {
        var source = new TaskCompletionSource<Hex>();
        _globalisteners.Add(source);
        var registration = token.Register(() =>
        {
            _globalisteners.Remove(source);
            source.TrySetCanceled(token);
        });
        try
        {
            return await source.Task;
        }
        finally
        {
            await registration.DisposeAsync();
        }
    }

    /// <inheritdoc />
    public void Raycast(PointerEventData pointer, List<RaycastHit> hits)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        ArgumentNullException.ThrowIfNull(hits);
        if (Camera is not { } camera || HexGrid is not { } grid)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(pointer.Position);
        if (!grid.Raycast(ray, out var fractional, out var distance))
        {
            return;
        }

        var hex = fractional.RoundedHex;
        var point = ray.GetPoint(distance);
        var normal = Vector3.Transform(Vector3.UnitZ, grid.Transform.Rotation);
        if (_globalisteners.Count > 0)
        {
            hits.Add(Hit(Owner, distance, hits.Count, 0, 0, point, normal, pointer));
            return;
        }

        foreach (var listener in _listeners)
        {
            if (listener.InputHex != hex || listener is not Component { IsActiveAndEnabled: true } component)
            {
                continue;
            }

            var renderer = component.GetComponent<Renderer>();
            hits.Add(Hit(component.Owner, distance, hits.Count, renderer?.SortingLayer ?? 0, renderer?.SortingOrder ?? 0, point, normal, pointer));
        }

        if (Surface is { ActiveInHierarchy: true } surface)
        {
            hits.Add(Hit(surface, distance, hits.Count, SURFACE_SORTING_LAYER, 0, point, normal, pointer));
        }
    }

    /// <summary>A tap while waits are pending: every wait gets the tapped hex, in the order they were made.</summary>
    public void OnPointerClick(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var camera = data.PressEventCamera ?? Camera;
        if (camera is null || HexGrid is not { } grid || !grid.Raycast(camera.ScreenPointToRay(data.Position), out var fractional, out _))
        {
            return;
        }

        var hex = fractional.RoundedHex;
        var waits = _globalisteners.ToArray();
        _globalisteners.Clear();
        foreach (var wait in waits)
        {
            wait.TrySetResult(hex);
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Camera ??= Camera.FindMain(Owner.Scene.Manager);
    }

    /// <inheritdoc />
    protected override void OnEnable() => _registration = Events?.AddRaycaster(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _registration?.Dispose();
        _registration = null;
    }

    private RaycastHit Hit(SceneObject target, float distance, int index, int layer, int order, Vector3 point, Vector3 normal, PointerEventData pointer) =>
        new(target, this, distance, index, 0, layer, order, point, normal, pointer.Position);
}
