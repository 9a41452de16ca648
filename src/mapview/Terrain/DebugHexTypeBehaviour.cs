using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Terrain;

/// <summary>A developer switch that shows the terrain of every hex of the map, above everything else.</summary>
public sealed class DebugHexTypeBehaviour : Component
{
    /// <summary>The sorting order of the icons: above every other marker of their layer.</summary>
    public const int SORTING_ORDER = 999;

    private DisposablesList? _disposable;

    /// <summary>The icon template.</summary>
    public Template? HexTypeTemplate { get; set; }

    /// <summary>Whether the icons are shown.</summary>
    public bool View { get; private set; }

    /// <summary>The number of icons made.</summary>
    public int IconCount { get; private set; }

    /// <summary>Shows every hex's terrain, or takes the icons away again.</summary>
    public void ToggleView()
    {
        View = !View;
        if (View && _disposable is null)
        {
            Build();
        }
        else if (!View)
        {
            _disposable?.Dispose();
            _disposable = null;
            IconCount = 0;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _disposable?.Dispose();
        _disposable = null;
    }

    private void Build()
    {
        var scenes = Owner.Scene.Manager;
        var grid = scenes.FindFirst<HexGridComponent>();
        var map = scenes.FindFirst<GameController>()?.SimulationEngine?.GameConfig.MapData ?? grid?.MapData;
        if (grid is null || map is null || HexTypeTemplate is not { } template)
        {
            return;
        }

        var list = new DisposablesList();
        foreach (var (hex, config) in map.Map)
        {
            var icon = grid.Owner.Instantiate(template);
            grid.PositionTransform(hex, icon.Transform);
            icon.GetComponent<HexTypeIndicator>()?.Initialize(config);
            if (icon.GetComponent<SpriteRenderer>() is { } renderer)
            {
                renderer.SortingOrder = SORTING_ORDER;
            }

            IconCount++;
            list.Add(new Handle(() =>
            {
                if (icon.IsAlive())
                {
                    icon.Destroy();
                }
            }));
        }

        _disposable = list;
    }
}
