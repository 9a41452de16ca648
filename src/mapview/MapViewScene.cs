using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Pies;
using HexCrowns.MapView.Territory;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView;

/// <summary>Builds the map view into a gameplay scene: the main camera, the paper and rich pictures, the two
/// spotlight masks, the dimming, the territory borders, city and flag markers, the map input and the camera
/// controls. Pictures are painted once the level's map reaches the grid.</summary>
public static class MapViewScene
{
    /// <summary>The sorting layer of the map's labels (yields, powers): over the city and unit markers.</summary>
    public const int LABEL_SORTING_LAYER = MapLayers.CITIES + 2;

    /// <summary>The colour behind the map.</summary>
    public static readonly Rgba Background = Rgba.FromBytes(214, 200, 168);

    /// <summary>Paints the map view's marker, unit and terrain pictures now, on any thread, if they are not
    /// painted yet: they are painted once in a run, and the first map view then finds them painted.</summary>
    public static void PaintArtAhead()
    {
        MarkerArt.PaintAhead();
        Units.UnitArt.PaintAhead();
        Terrain.TerrainArt.PaintAhead();
    }

    /// <summary>Adds the map view to a built gameplay scene; with a keyboard, its keys open and leave the view modes. The
    /// map's input and panels raycast through <paramref name="events"/> (none: the map takes no pointer), its sounds play
    /// on <paramref name="audio"/> and the end of turn's speed is read from <paramref name="settings"/>; the map's pictures are
    /// taken from <paramref name="picturesAhead"/> when they were painted there for this map.</summary>
    public static MapViewObjects Build(Scene scene, GameplaySceneObjects game, TweenRunner? tweens, Rgba? dimColour = null, IShortcutInput? shortcuts = null,
        ILocalizedTextSource? texts = null, EventSystem? events = null, AudioSystem? audio = null, SettingsStore? settings = null, MapPicturesAhead? picturesAhead = null)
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

        var (richMask, fadeMask, masks, paper, rich, dim, highlight, dimming) = MapSurfaceBuilder.Build(root, grid, controller, tweens, dimColour);

        var art = new MarkerArt();
        var borderMaterial = BorderShader.CreateMaterial();
        var (zones, endOfTurn, flags) = MapTerritoryBuilder.Build(root, game, controller, grid, masks, highlight, art, borderMaterial, tweens, settings);

        var (surface, clicks, zoom, input, zoomOnStart, unfocus) = MapInputBuilder.Build(root, controller, grid, camera, tweens, events);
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
            b.PicturesAhead = picturesAhead;
        });
        root.AddComponent<ArtOwner>(a =>
        {
            a.Art = art;
            a.Shader = borderMaterial.Shader;
        });
        var modes = MapViewModesBuilder.Build(scene, root, controller, grid, masks, zones, input, surface, art, shortcuts, backdrop, texts);
        var units = Units.UnitsScene.Build(scene, root, controller, grid, masks, input, modes.Machine, tweens, shortcuts, texts);
        var (disputes, terrain) = MapOverlays.Build(scene, root, controller, grid, input, clicks, camera, texts, tweens, events);
        endOfTurn.DisputesDisplaySystem = disputes;
        modes.Expand.HexTypes = terrain;
        modes.Power.DisputesDisplaySystem = disputes;
        modes.CombinedPower.DisputesDisplaySystem = disputes;
        var sounds = Sounds.MapSoundsScene.Build(root, controller, grid, camera, units.Mode, audio);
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
