/*
 * Builds the view modes as children of one "View modes" object that carries the state machine,
 * together with the marker pools and layers they draw with. The purchase pools, the machine and
 * the popup are created before the expansion mode because it or the popup takes them as
 * references. The label pool and power layer are likewise made before the yield and power views
 * that share them. Some links are left open here: the scene builder later gives the expansion mode
 * its terrain and the two power views their disputes display.
 */
using HexCrowns.Platform.Localization;
using HexCrowns.Foundation.Pools;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Lockers;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Territory;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView;

/// <summary>Builds the map's view modes.</summary>
internal static class MapViewModesBuilder
{
    /// <summary>The view modes with their purchase markers, the price popup, the map's dimming while the
    /// expansion mode is open and the keyboard entry; the yield view and the two power views.</summary>
    public static ViewModeObjects Build(Scene scene, SceneObject root, GameController controller, HexGridComponent grid, MaskSystem masks,
        PlayerZonesBehaviour zones, HexGridInput input, SceneObject surface, MarkerArt art, IShortcutInput? shortcuts, MapBackdrop backdrop, ILocalizedTextSource? texts)
    {
        var markers = root.CreateChild("Purchase markers");
        // Gives each marker kind a pool on its own child of the markers object, which is also the
        // expansion mode's indicator layer. The templates below capture the input and its surface,
        // so the map input has to be built before the modes.
        PoolBehaviour Pool(string name, Template template) => markers.CreateChild(name).AddComponent<PoolBehaviour>(p => p.Template = template);
        var flagPool = Pool("Flag markers", PlaceFlagIndicator.CreateTemplate(art, input, surface));
        var cityPool = Pool("City site markers", BuildCityIndicator.CreateTemplate(art, input, surface));
        var growthPool = Pool("Growth markers", UpgradeCityIndicator.CreateTemplate(art, input, surface));
        var machineObject = root.CreateChild("View modes");
        var machine = machineObject.AddComponent<ViewModeStateMachine>(m => m.GameController = controller);
        // The popup needs the machine and the expansion mode needs the popup, so these three
        // statements must keep their order.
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
        // Links the purchases phase key to the expansion mode: when the agent's state is updated
        // to disabled it sets PurchasesLocked to true on its targets, and to false when enabled.
        machineObject.AddComponent<PurchaseMarkersAgent>(a =>
        {
            a.Key = PhaseKeys.Purchases;
            a.Targets = [expand];
        });
        // This highlight follows the expansion mode and is the one returned; the yield view gets a
        // separate one below that is not part of the result.
        var highlight = root.AddComponent<StateHighlight>(h => h.State = expand);

        var labels = root.CreateChild("Map labels");
        // The label layer is CITIES + 2, that is 5 + 2 = 7, so the numbers are drawn above the
        // city markers. The yield view and the combined power view rent from this one pool and use
        // the same text layer.
        var labelPool = labels.AddComponent<PoolBehaviour>(p => p.Template = TextIndicator.CreateTemplate(art, MapViewScene.LABEL_SORTING_LAYER));
        var yield = machineObject.CreateChild("Yield view").AddComponent<YieldViewMode>(y =>
        {
            y.MaskSystem = masks;
            y.HexGrid = grid;
            y.TextLayer = labels;
            y.IndicatorPool = labelPool;
            // Food is the resource the view starts with.
            y.Resource = Model.State.Resource.Food;
        });
        // The yield view lights the hexes it labels and dims the rest.
        root.AddComponent<StateHighlight>(h => h.State = yield);
        // Both power views draw into this one layer and hold the same backdrop as their map
        // renderer.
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
        // Stays null without a keyboard, and no shortcut component is added then. The shortcuts
        // are given the expansion mode alone, not the yield or power views.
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
}
