using System.Numerics;
using HexCrowns.Foundation.Pools;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Attacks;
using HexCrowns.MapView.Cameras;
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Lockers;
using HexCrowns.MapView.Markers;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Pies;
using HexCrowns.MapView.Territory;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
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
    MarkerArt Art,
    ViewModeObjects Modes)
{
    /// <summary>The unit mode and the unit markers.</summary>
    public Units.UnitObjects? Units { get; init; }

    /// <summary>The map's sounds.</summary>
    public Sounds.MapSoundObjects? Sounds { get; init; }

    /// <summary>The terrain icons.</summary>
    public Terrain.HexTypeDisplaySystem? Terrain { get; init; }

    /// <summary>The dispute pies.</summary>
    public DisputesDisplaySystem? Disputes { get; init; }
}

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
    /// <summary>The sorting layer of the map's labels (yields, powers): over the city and unit markers.</summary>
    public const int LABEL_SORTING_LAYER = MapLayers.CITIES + 2;

    /// <summary>The colour behind the map.</summary>
    public static readonly Rgba Background = Rgba.FromBytes(214, 200, 168);

    /// <summary>Adds the map view to a built gameplay scene; with a keyboard, its keys open and leave the view modes.</summary>
    public static MapViewObjects Build(Scene scene, GameplaySceneObjects game, TweenRunner? tweens, Rgba? dimColour = null, IShortcutInput? shortcuts = null,
        ILocalizedTextSource? texts = null)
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
        root.AddComponent<PlayerAttackAreaBehaviour>(a =>
        {
            var material = AttackAreaShader.CreateMaterial();
            a.GameController = controller;
            a.HexGrid = grid;
            a.OutlineLayer = outlines;
            a.SortingLayer = MapLayers.BORDERS;
            a.Material = material;
            a.OwnedResources = new Foundation.Handle(() =>
            {
                material.Shader?.Dispose();
                material.MainTexture?.Dispose();
            });
        });
        var endOfTurn = root.AddComponent<ETSVisuals>(e =>
        {
            e.GameController = controller;
            e.Highlight = highlight;
            e.MaskSystem = masks;
        });
        PhaseLockerSet.AddTo(root, game);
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
        var modes = BuildViewModes(scene, root, controller, grid, masks, zones, input, surface, art, shortcuts, backdrop, texts);
        var units = Units.UnitsScene.Build(scene, root, controller, grid, masks, input, modes.Machine, tweens, shortcuts, texts);
        var (disputes, terrain) = MapOverlays.Build(scene, root, controller, grid, input, clicks, camera, texts);
        endOfTurn.DisputesDisplaySystem = disputes;
        modes.Expand.HexTypes = terrain;
        modes.Power.DisputesDisplaySystem = disputes;
        modes.CombinedPower.DisputesDisplaySystem = disputes;
        var sounds = Sounds.MapSoundsScene.Build(root, controller, grid, camera, units.Mode);
        // The game's own links into the map view: the end popups leave the map mode open under them, and a
        // new game shows the bare map before the choice, without territory.
        game.EndGame.ViewModes = modes.Machine;
        game.NewGameLoader.PlayerZones = zones;
        return new MapViewObjects(camera, backdrop, masks, richMask, fadeMask, highlight, dimming, zones, flags, input, clicks, zoom, zoomOnStart, unfocus, art, modes)
        {
            Units = units,
            Sounds = sounds,
            Terrain = terrain,
            Disputes = disputes,
        };
    }

    /// <summary>The view modes with their purchase markers, the price popup, the map's dimming while the
    /// expansion mode is open and the keyboard entry; the yield view and the two power views.</summary>
    private static ViewModeObjects BuildViewModes(Scene scene, SceneObject root, GameController controller, HexGridComponent grid, MaskSystem masks,
        PlayerZonesBehaviour zones, HexGridInput input, SceneObject surface, MarkerArt art, IShortcutInput? shortcuts, MapBackdrop backdrop, ILocalizedTextSource? texts)
    {
        var markers = root.CreateChild("Purchase markers");
        PoolBehaviour Pool(string name, Template template) => markers.CreateChild(name).AddComponent<PoolBehaviour>(p => p.Template = template);
        var flagPool = Pool("Flag markers", PlaceFlagIndicator.CreateTemplate(art, input, surface));
        var cityPool = Pool("City site markers", BuildCityIndicator.CreateTemplate(art, input, surface));
        var growthPool = Pool("Growth markers", UpgradeCityIndicator.CreateTemplate(art, input, surface));
        var machineObject = root.CreateChild("View modes");
        var machine = machineObject.AddComponent<ViewModeStateMachine>(m => m.GameController = controller);
        var popup = PopupHexInfoAtBuy.Create(scene, controller, machine, texts: texts);
        var expand = machineObject.CreateChild("Expansion mode").AddComponent<ExpandViewMode>(e =>
        {
            e.MaskSystem = masks;
            e.HexGrid = grid;
            e.PlaceFlagPool = flagPool;
            e.BuildCityPool = cityPool;
            e.UpgradeCityPool = growthPool;
            e.IndicatorLayer = markers;
            e.Zones = zones;
            e.Popup = popup;
        });
        machineObject.AddComponent<PurchaseMarkersAgent>(a =>
        {
            a.Key = PhaseKeys.Purchases;
            a.Targets = [expand];
        });
        var highlight = root.AddComponent<StateHighlight>(h => h.State = expand);

        var labels = root.CreateChild("Map labels");
        var labelPool = labels.AddComponent<PoolBehaviour>(p => p.Template = TextIndicator.CreateTemplate(art, LABEL_SORTING_LAYER));
        var yield = machineObject.CreateChild("Yield view").AddComponent<YieldViewMode>(y =>
        {
            y.MaskSystem = masks;
            y.HexGrid = grid;
            y.TextLayer = labels;
            y.IndicatorPool = labelPool;
            y.Resource = Model.State.Resource.Food;
        });
        // The yield view lights the hexes it labels and dims the rest.
        root.AddComponent<StateHighlight>(h => h.State = yield);
        var powerLayer = root.CreateChild("Power layer");
        var power = machineObject.CreateChild("Power view").AddComponent<PowerViewMode>(p =>
        {
            p.HexGrid = grid;
            p.PowerLayer = powerLayer;
            p.MapRenderer = backdrop;
        });
        var combined = machineObject.CreateChild("Combined power view").AddComponent<CombinedPowerMode>(p =>
        {
            p.HexGrid = grid;
            p.PowerLayer = powerLayer;
            p.MapRenderer = backdrop;
            p.TextLayer = labels;
            p.TextIndicatorPool = labelPool;
        });
        ViewModeShortcuts? keys = null;
        if (shortcuts is not null)
        {
            keys = machineObject.AddComponent<ViewModeShortcuts>(k =>
            {
                k.GameController = controller;
                k.Machine = machine;
                k.Expand = expand;
                k.Input = shortcuts;
            });
        }

        return new ViewModeObjects(machine, expand, highlight, popup, keys) { Yield = yield, Power = power, CombinedPower = combined };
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
