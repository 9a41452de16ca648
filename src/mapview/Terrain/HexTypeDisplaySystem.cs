using HexCrowns.Foundation;
using HexCrowns.Foundation.Pools;
using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Terrain;

/// <summary>Owns the terrain icons of the map: whoever wants a hex's terrain shown takes a handle for it,
/// and the hex's one icon stays while any handle for it is held.</summary>
public sealed class HexTypeDisplaySystem : Component
{
    private readonly Dictionary<Hex, Shown> _refCounters = new(HexComparer.Instance);

    /// <summary>The game, whose level's map says what terrain each hex has.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The grid that places icons on hex centres (and holds the map when the game does not).</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The parent of the icons.</summary>
    public SceneObject? Layer { get; set; }

    /// <summary>The pool of icons.</summary>
    public PoolBehaviour? IndicatorPool { get; set; }

    /// <summary>Seconds of a fade in or out.</summary>
    public float FadeSpeed { get; set; } = 0.5f;

    /// <summary>The hexes whose icon is shown.</summary>
    public IEnumerable<Hex> ShownHexes => _refCounters.Keys;

    /// <summary>The number of icons on the map, fading ones included.</summary>
    public int IconCount { get; private set; }

    /// <summary>The icon shown on a hex, if any.</summary>
    public HexTypeIndicator? IndicatorAt(Hex hex) => _refCounters.TryGetValue(hex, out var shown) ? shown.Indicator : null;

    /// <summary>Shows the terrain of the hex while the handle is held; the first holder decides whether
    /// the icon fades in and out. A hex off the map shows nothing.</summary>
    public IDisposable GetIndicatorHandle(Hex hex, bool animate)
    {
        if (_refCounters.TryGetValue(hex, out var existing))
        {
            return existing.Counter.GetHandle();
        }

        if (MapData() is not { } map || !map.TryGetValue(hex, out var config) || IndicatorPool?.Rent<HexTypeIndicator>() is not { } indicator)
        {
            return new Handle(null);
        }

        indicator.Owner.SetParent(Layer ?? Owner);
        indicator.SetActive(true);
        indicator.Initialize(config);
        IconCount++;
        if (animate)
        {
            indicator.Fade(0f, 1f, FadeSpeed);
        }

        HexGrid?.PositionTransform(hex, indicator.Transform);
        var shown = new Shown(new RefCounter(), indicator, animate);
        _refCounters[hex] = shown;
        shown.Counter.CountChanged += counter => CountChanged(hex, shown, counter);
        return shown.Counter.GetHandle();
    }

    /// <summary>Shows the terrain of every hex (without fading) until the list is disposed.</summary>
    public DisposablesList GetIndicatorHandles(IEnumerable<Hex> hexes)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        var handles = new DisposablesList();
        foreach (var hex in hexes)
        {
            handles.Add(GetIndicatorHandle(hex, false));
        }

        return handles;
    }

    private MapData? MapData() => GameController?.SimulationEngine?.GameConfig.MapData ?? HexGrid?.MapData;

    private void CountChanged(Hex hex, Shown shown, IRefCounter counter)
    {
        if (counter.Count > 0)
        {
            return;
        }

        // A new request during the fade-out gets an icon of its own.
        if (_refCounters.TryGetValue(hex, out var current) && ReferenceEquals(current, shown))
        {
            _refCounters.Remove(hex);
        }

        // An icon destroyed with its scene has nothing left to fade or return.
        if (!shown.Indicator.IsAlive())
        {
            IconCount--;
            return;
        }

        if (!shown.Animate)
        {
            Return(shown.Indicator);
            return;
        }

        shown.Indicator.Fade(shown.Indicator.Alpha, 0f, FadeSpeed, () => Return(shown.Indicator));
    }

    private void Return(HexTypeIndicator indicator)
    {
        IconCount--;
        if (indicator.IsAlive())
        {
            IndicatorPool?.Return(indicator.Owner);
        }
    }

    private sealed record Shown(RefCounter Counter, HexTypeIndicator Indicator, bool Animate);
}
