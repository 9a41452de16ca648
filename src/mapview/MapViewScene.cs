using System.Numerics;
using HexCrowns.Foundation.Pools;
using HexCrowns.Game;
using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Markers;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Territory;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView;

/// <summary>The parts of the map view in a gameplay scene.</summary>
public sealed record MapViewObjects(
    Camera Camera,
    MapBackdrop Backdrop,
    MaskSystem Masks,
    MaskLayer RichMask,
    MaskLayer FadeMask,
    HighlightController Highlight,
    EndOfTurnDimming Dimming,
    PlayerZonesBehaviour Zones,
    DisplayExpansionSystem Flags,
    HexGridInput Input,
    MapClickHandler Clicks,
    ZoomBehaviour Zoom,
    ZoomOnStartBehaviour ZoomOnStart,
    UnfocusSystem Unfocus,
    MarkerArt Art);

/// <summary>Lights the map for the game control once the map view exists; until then nothing is lit.</summary>
public sealed class MapLightsRelay : IMapLights
{
    /// <summary>The lights that do the work, or null.</summary>
    public IMapLights? Target { get; set; }

    /// <inheritdoc />
    public IDisposable CreateTempMasks(IReadOnlyCollection<Hex> hexes) =>
        Target?.CreateTempMasks(hexes) ?? NoMapLights.Instance.CreateTempMasks(hexes);
}

/// <summary>Builds the map view into a gameplay scene: the main camera, the paper and rich pictures, the two
/// spotlight masks, the dimming, the territory borders, city and flag markers, the map input and the camera
/// controls. Pictures are painted once the level's map reaches the grid.</summary>
public static class MapViewScene
{
    /// <summary>The colour behind the map.</summary>
    public static readonly Rgba Background = Rgba.FromBytes(214, 200, 168);

    /// <summary>Adds the map view to a built gameplay scene.</summary>
    public static MapViewObjects Build(Scene scene, GameplaySceneObjects game, TweenRunner? tweens, Rgba? dimColour = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        var grid = game.HexGrid;
        var controller = game.Controller;
        var root = scene.CreateObject("Map view");

        var view = root.CreateChild("Camera");
        view.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = view.AddComponent<Camera>(c =>
        {
            c.IsMain = true;
            c.BackgroundColor = Background;
            c.OrthographicSize = 4f;
        });

        var richMask = root.CreateChild("Rich mask").AddComponent<MaskLayer>(m => m.PixelsPerUnit = 24f);
        var fadeMask = root.CreateChild("Fade mask").AddComponent<MaskLayer>(m => m.PixelsPerUnit = 24f);
        var masks = root.AddComponent<MaskSystem>(m =>
        {
            m.HexGrid = grid;
            m.GlobalRichMask = richMask;
            m.GlobalFadeMask = fadeMask;
        });

        var paper = root.CreateChild("Paper").AddComponent<QuadRenderer>(q => q.SortingLayer = MapLayers.PAPER);
        var rich = root.CreateChild("Rich").AddComponent<QuadRenderer>(q =>
        {
            q.SortingLayer = MapLayers.RICH;
            q.Mask = richMask;
            q.MaskInteraction = MaskInteraction.VisibleInsideMask;
        });
        var dim = root.CreateChild("Dimming").AddComponent<QuadRenderer>(q =>
        {
            q.SortingLayer = MapLayers.DIM;
            q.Mask = fadeMask;
            q.MaskInteraction = MaskInteraction.VisibleOutsideMask;
            q.Enabled = false;
        });
        var highlight = root.AddComponent<HighlightController>(h =>
        {
            h.Renderer = dim;
            h.Tweens = tweens;
            if (dimColour is { } colour)
            {
                h.EnabledColor = colour;
            }
        });
        var dimming = root.AddComponent<EndOfTurnDimming>(d =>
        {
            d.GameController = controller;
            d.Highlight = highlight;
        });

        var art = new MarkerArt();
        var borderMaterial = BorderShader.CreateMaterial();
        var outlines = root.CreateChild("Outlines");
        var cities = root.CreateChild("Cities");
        var zones = root.AddComponent<PlayerZonesBehaviour>(z =>
        {
            z.MaskSystem = masks;
            z.GameController = controller;
            z.HexGrid = grid;
            z.OutlineLayer = outlines;
            z.CitiesLayer = cities;
            z.OutlineMaterial = borderMaterial;
            z.OutlineSortingLayer = MapLayers.BORDERS;
            z.CityIndicatorTemplate = CityIndicator.CreateTemplate(art, tweens, MapLayers.CITIES);
        });
        var flagsObject = root.CreateChild("Flags");
        var pool = flagsObject.AddComponent<PoolBehaviour>(p => p.Template = PlacedFlagIndicator.CreateTemplate(art.Flag, MapLayers.FLAGS));
        var flags = flagsObject.AddComponent<DisplayExpansionSystem>(d =>
        {
            d.GameController = controller;
            d.HexGrid = grid;
            d.PlacedFlagIndicatorPool = pool;
        });

        var inputObject = root.CreateChild("Map input");
        var surface = inputObject.CreateChild("Map surface");
        var clicks = surface.AddComponent<MapClickHandler>();
        var zoom = surface.AddComponent<ZoomBehaviour>(z => z.Camera = camera);
        var input = inputObject.AddComponent<HexGridInput>(i =>
        {
            i.HexGrid = grid;
            i.Camera = camera;
            i.Surface = surface;
        });
        var zoomOnStart = root.AddComponent<ZoomOnStartBehaviour>(z =>
        {
            z.GameController = controller;
            z.ZoomBehaviour = zoom;
            z.HexGrid = grid;
            z.Tweens = tweens;
        });
        var unfocus = root.AddComponent<UnfocusSystem>(u =>
        {
            u.GameController = controller;
            u.ZoomBehaviour = zoom;
            u.Tweens = tweens;
        });
        var backdrop = root.AddComponent<MapBackdrop>(b =>
        {
            b.HexGrid = grid;
            b.PaperRenderer = paper;
            b.RichRenderer = rich;
            b.DimRenderer = dim;
            b.Masks = [richMask, fadeMask];
            b.Zoom = zoom;
            b.ZoomOnStart = zoomOnStart;
            b.Unfocus = unfocus;
        });
        root.AddComponent<ArtOwner>(a =>
        {
            a.Art = art;
            a.Shader = borderMaterial.Shader;
        });
        return new MapViewObjects(camera, backdrop, masks, richMask, fadeMask, highlight, dimming, zones, flags, input, clicks, zoom, zoomOnStart, unfocus, art);
    }

    /// <summary>Unloads the marker pictures and the border shader with the scene.</summary>
    private sealed class ArtOwner : Component
    {
        public MarkerArt? Art { get; set; }

        public Shader? Shader { get; set; }

        protected override void OnDestroy()
        {
            Art?.Dispose();
            Shader?.Dispose();
        }
    }
}
