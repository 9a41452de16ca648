using HexCrowns.Foundation;
using HexCrowns.MapView.Input;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Terrain;

/// <summary>A tap on the bare map that nobody else takes shows the terrain of the tapped hex and its six
/// neighbours for a few seconds.</summary>
public sealed class ShowHexTypesOnMapClick : Component
{
    /// <summary>The priority of the taps taken: the lowest of the map's.</summary>
    public const int PRIORITY = 0;

    private MapClickHandler? _subscribed;

    /// <summary>The terrain icons.</summary>
    public HexTypeDisplaySystem? HexTypeDisplaySystem { get; set; }

    /// <summary>The taps on the bare map.</summary>
    public MapClickHandler? MapClickHandler { get; set; }

    /// <summary>The grid whose plane and layout turn the tap into a hex.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The camera the map is seen through (the main camera when none is set).</summary>
    public Camera? Camera { get; set; }

    /// <summary>Seconds the icons stay after a tap.</summary>
    public float HideDelay { get; set; } = 3f;

    /// <summary>The number of tap displays running.</summary>
    public int Displays { get; private set; }

    /// <summary>Shows the terrain around the tapped hex.</summary>
    public void ShowTypes(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var camera = Camera ?? Camera.FindMain(Owner.Scene.Manager);
        if (camera is null || HexGrid is not { } grid || !grid.Raycast(camera.ScreenPointToRay(data.Position), out var fractional, out _))
        {
            return;
        }

        Show(fractional.RoundedHex);
    }

    /// <summary>Shows the terrain of the hex and its neighbours for <see cref="HideDelay"/> seconds.</summary>
    public void Show(Hex hex) => _ = StartFlow(token => DisplayAsync(hex, token));

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscribed = MapClickHandler;
        _subscribed?.Sub(ShowTypes, PRIORITY);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscribed?.Unsub(ShowTypes);
        _subscribed = null;
    }

    private async Task DisplayAsync(Hex hex, CancellationToken token)
    {
        if (HexTypeDisplaySystem is not { } display)
        {
            return;
        }

        using var handles = new DisposablesList();
        Displays++;
        try
        {
            foreach (var h in HexUtils.Disc(hex, 1))
            {
                handles.Add(display.GetIndicatorHandle(h, true));
            }

            await Tasks.DelayAsync(HideDelay, token);
        }
        finally
        {
            Displays--;
        }
    }
}
