using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Lockers;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Opportunities.Pickers;

/// <summary>The three map pickers of a gameplay scene.</summary>
/// <param name="City">The free city and free growth picker.</param>
/// <param name="Flag">The free flag picker.</param>
/// <param name="Unit">The unit picker of the disband goals.</param>
public sealed record MapPickers(ChoseBonusCityBehaviour City, ChoseBonusFlagBehaviour Flag, PickUnitBehaviour Unit);

/// <summary>Builds the map pickers into a gameplay scene's map view: they rent the expansion mode's markers and
/// lock the player's actions while they wait.</summary>
public static class MapPickersScene
{
    /// <summary>The keys a pick locks: no purchase, no end of turn, no undo until the player has chosen.</summary>
    public static IReadOnlyList<InteractionKey> DisabledKeys => PhaseKeys.PlayerActions;

    /// <summary>Adds the pickers to the scene.</summary>
    public static MapPickers Build(Scene scene, GameplaySceneObjects game, MapViewObjects map)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(map);
        var root = scene.CreateObject("Map pickers");
        void Common(MapPickerBehaviour p)
        {
            p.GameController = game.Controller;
            p.MaskSystem = map.Masks;
            p.HexGrid = game.HexGrid;
            p.HighlightController = map.Highlight;
            p.DisabledInteractions = DisabledKeys;
            p.InteractionController = game.Interactions;
            p.StateMachine = map.Modes.Machine;
        }

        var expand = map.Modes.Expand;
        var city = root.CreateChild("City picker").AddComponent<ChoseBonusCityBehaviour>(p =>
        {
            Common(p);
            p.UpgradeCityPool = expand.UpgradeCityPool;
            p.BuildCityPool = expand.BuildCityPool;
            p.Zones = map.Zones;
        });
        var flag = root.CreateChild("Flag picker").AddComponent<ChoseBonusFlagBehaviour>(p =>
        {
            Common(p);
            p.FlagIndicatorPool = expand.PlaceFlagPool;
            p.HexTypeDisplaySystem = map.Terrain;
        });
        var unit = root.CreateChild("Unit picker").AddComponent<PickUnitBehaviour>(p =>
        {
            Common(p);
            p.UnitIndicator = map.Units?.Markers.UnitIndicator;
            p.DisplayUnitsSystem = map.Units?.Markers;
            p.Zones = map.Zones;
        });
        return new MapPickers(city, flag, unit);
    }
}
