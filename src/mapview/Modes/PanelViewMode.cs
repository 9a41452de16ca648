using HexCrowns.MapView.Input;
using HexCrowns.Platform.Input;

namespace HexCrowns.MapView.Modes;

/// <summary>A view mode that belongs to a side panel: while it is current it takes taps on the bare map,
/// and such a tap leaves it when <see cref="CanExit"/> allows.</summary>
public abstract class PanelViewMode : GameViewMode
{
    /// <summary>The default priority of a panel mode's map taps: above the terrain icons, below the end screen.</summary>
    public const int DEFAULT_MAP_INPUT_PRIORITY = 10;

    private Action<PointerEventData>? _onMapClick;

    /// <summary>Whether a tap on the bare map leaves the mode.</summary>
    public bool CanExit { get; set; } = true;

    /// <summary>The dispatcher of taps on the bare map.</summary>
    public MapClickHandler? MapClickHandler { get; set; }

    /// <summary>The priority at which the mode takes map taps.</summary>
    public int MapInputPriority { get; set; } = DEFAULT_MAP_INPUT_PRIORITY;

    /// <inheritdoc />
    protected override void OnEnter()
    {
        base.OnEnter();
        _onMapClick ??= OnMapClick;
        MapClickHandler?.Sub(_onMapClick, MapInputPriority);
    }

    /// <inheritdoc />
    protected override void OnExit()
    {
        base.OnExit();
        if (_onMapClick is not null)
        {
            MapClickHandler?.Unsub(_onMapClick);
        }
    }

    private void OnMapClick(PointerEventData data)
    {
        if (CanExit)
        {
            StateMachine?.LeaveState();
        }
    }
}
