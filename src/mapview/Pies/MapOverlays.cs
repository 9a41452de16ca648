using HexCrowns.Foundation.Pools;
using HexCrowns.Game;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Terrain;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Pies;

/// <summary>Builds the dispute pies with their panel and the terrain icons with the tap that shows them
/// into the map view.</summary>
public static class MapOverlays
{
    /// <summary>The sorting layer of the terrain icons: the dimming's, drawn over it (see <see cref="TERRAIN_SORTING_ORDER"/>) and under every marker.</summary>
    public const int TERRAIN_SORTING_LAYER = MapLayers.DIM;

    /// <summary>The sorting order of the terrain icons in their layer, over the dimming.</summary>
    public const int TERRAIN_SORTING_ORDER = 10;

    /// <summary>The sorting layer of the dispute pies: above every marker, so a press reaches them first.</summary>
    public const int PIE_SORTING_LAYER = MapLayers.CITIES + 6;

    /// <summary>Adds the pies and the terrain icons under root.</summary>
    public static (DisputesDisplaySystem Disputes, HexTypeDisplaySystem Terrain) Build(Scene scene, SceneObject root, GameController controller,
        HexGridComponent grid, HexGridInput input, MapClickHandler clicks, Camera camera, ILocalizedTextSource? texts = null, TweenRunner? tweens = null, EventSystem? events = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var pies = root.CreateChild("Dispute pies");
        var disputes = pies.AddComponent<DisputesDisplaySystem>(d =>
        {
            d.DisputesLayer = pies;
            d.PowerDisputeIndicatorTemplate = PowerDisputeIndicator.CreateTemplate(input, PIE_SORTING_LAYER);
            d.GameController = controller;
            d.HexGrid = grid;
        });
        var panel = PowerDisputeInfoPanel.Create(scene, controller, grid, texts: texts, tweens: tweens);
        panel.Camera = camera;
        panel.Events = events;

        var art = new TerrainArt();
        var icons = root.CreateChild("Terrain icons");
        var pool = icons.AddComponent<PoolBehaviour>(p => p.Template = HexTypeIndicator.CreateTemplate(art, TERRAIN_SORTING_LAYER, TERRAIN_SORTING_ORDER));
        var terrain = icons.AddComponent<HexTypeDisplaySystem>(t =>
        {
            t.GameController = controller;
            t.HexGrid = grid;
            t.Layer = icons;
            t.IndicatorPool = pool;
        });
        icons.AddComponent<ShowHexTypesOnMapClick>(s =>
        {
            s.HexTypeDisplaySystem = terrain;
            s.MapClickHandler = clicks;
            s.HexGrid = grid;
            s.Camera = camera;
        });
        icons.AddComponent<DebugHexTypeBehaviour>(d => d.HexTypeTemplate = HexTypeIndicator.CreateTemplate(art, TERRAIN_SORTING_LAYER, TERRAIN_SORTING_ORDER));
        icons.AddComponent<TerrainArtOwner>(o => o.Art = art);
        return (disputes, terrain);
    }

    /// <summary>Unloads the terrain pictures with the scene.</summary>
    private sealed class TerrainArtOwner : Component
    {
        public TerrainArt? Art { get; set; }

        protected override void OnDestroy() => Art?.Dispose();
    }
}
