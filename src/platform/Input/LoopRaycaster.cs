using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Input;

/// <summary>A raycaster component that takes part in the loop's event system while it is enabled (nothing when
/// the loop has none).</summary>
public abstract class LoopRaycaster : Component, IRaycaster
{
    private IDisposable? _registration;

    /// <inheritdoc />
    public abstract Camera? EventCamera { get; }

    /// <inheritdoc />
    public abstract int RenderOrderPriority { get; }

    /// <inheritdoc />
    public abstract int SortOrderPriority { get; }

    /// <inheritdoc />
    public abstract bool IsRaycasting { get; }

    /// <inheritdoc />
    public abstract void Raycast(PointerEventData pointer, List<RaycastHit> hits);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Loop.Services.TryGet<EventSystem>(out var events))
        {
            _registration = events.AddRaycaster(this);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _registration?.Dispose();
        _registration = null;
    }
}
