/*
 * Adds what the game draws over the map for territory: borders and cities, attack areas, end of
 * turn visuals, phase lockers and placed flags. It runs after the surface builder, whose mask
 * system and highlight controller it passes on, and each component gets the same controller and
 * grid where it needs them. Only the zones, the end of turn visuals and the flags are returned,
 * because the scene builder uses these later; the rest live on the root without a reference here.
 */
using HexCrowns.Foundation.Pools;
using HexCrowns.Game;
using HexCrowns.MapView.Attacks;
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.MapView.Lockers;
using HexCrowns.MapView.Markers;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Territory;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView;

/// <summary>The territory on the map: the borders and city markers, the attack areas, the end of turn's
/// pictures, the phase lockers and the placed flags.</summary>
internal sealed record MapTerritory(PlayerZonesBehaviour Zones, ETSVisuals EndOfTurn, DisplayExpansionSystem Flags);

/// <summary>Builds the territory on the map.</summary>
internal static class MapTerritoryBuilder
{
    /// <summary>The territory on the map view's root, drawn with the marker pictures and the border material.</summary>
    public static MapTerritory Build(SceneObject root, GameplaySceneObjects game, GameController controller, HexGridComponent grid, MaskSystem masks,
        HighlightController highlight, MarkerArt art, Material borderMaterial, TweenRunner? tweens, SettingsStore? settings)
    {
        // Shared parent: the territory borders and the attack areas both draw their outlines under
        // this object.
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
            // Borders sit on layer 2, below the dimming on 3, so the dimming is drawn over them,
            // while flags (4) and cities (5) stay above it.
            z.OutlineSortingLayer = MapLayers.BORDERS;
            z.CityIndicatorTemplate = CityIndicator.CreateTemplate(art, tweens, MapLayers.CITIES);
        });
        root.AddComponent<PlayerAttackAreaBehaviour>(a =>
        {
            // This material is made for the attack areas alone. The border material comes from the
            // caller, which also sees to its disposal, so it must not be released here.
            var material = AttackAreaShader.CreateMaterial();
            a.GameController = controller;
            a.HexGrid = grid;
            a.OutlineLayer = outlines;
            a.SortingLayer = MapLayers.BORDERS;
            a.Material = material;
            // Ties the shader and texture to the component through a handle. The lambda captures
            // the local material, so it releases these two even if the Material property is set to
            // another one later.
            a.OwnedResources = new Foundation.Handle(() =>
            {
                material.Shader?.Dispose();
                material.MainTexture?.Dispose();
            });
        });
        // Its disputes display is still unset at this point; the scene builder assigns it once the
        // overlays exist, which is why the component is returned.
        var endOfTurn = root.AddComponent<ETSVisuals>(e =>
        {
            e.GameController = controller;
            e.Highlight = highlight;
            e.MaskSystem = masks;
            e.Settings = settings;
        });
        PhaseLockerSet.AddTo(root, game);
        var flagsObject = root.CreateChild("Flags");
        // Pool and flag system share one object. The system reparents each marker it rents to its
        // own object, so flags on the map hang under "Flags". The template keeps its default of
        // six variants, for one to six flags on a hex.
        var pool = flagsObject.AddComponent<PoolBehaviour>(p => p.Template = PlacedFlagIndicator.CreateTemplate(art.Flag, MapLayers.FLAGS));
        var flags = flagsObject.AddComponent<DisplayExpansionSystem>(d =>
        {
            d.GameController = controller;
            d.HexGrid = grid;
            d.PlacedFlagIndicatorPool = pool;
        });

        return new MapTerritory(zones, endOfTurn, flags);
    }
}
