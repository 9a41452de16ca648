using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Pickers;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Screens.Hud.Tabs;

namespace HexCrowns.Screens.Hud;

/// <summary>The choices the cards ask of the player in the gameplay scene: hexes, cities and units are tapped on the
/// map through its pickers, and a free technology is bought for nothing in the panel that holds its rows.</summary>
/// <param name="pickers">The map pickers.</param>
/// <param name="techMode">The mode of the panel with the tech rows.</param>
/// <param name="decayMode">The mode of the panel with the decay rows.</param>
public sealed class MapRewardChoices(MapPickers pickers, HudPanelViewMode techMode, HudPanelViewMode decayMode) : IRewardChoices
{
    private readonly MapPickers _pickers = pickers ?? throw new ArgumentNullException(nameof(pickers));
    private readonly HudPanelViewMode _techMode = techMode ?? throw new ArgumentNullException(nameof(techMode));
    private readonly HudPanelViewMode _decayMode = decayMode ?? throw new ArgumentNullException(nameof(decayMode));

    /// <summary>Builds the map pickers into the scene and the choices over them and the HUD's panels.</summary>
    public static MapRewardChoices Create(Platform.Scenes.Scene scene, Game.GameplaySceneObjects game, MapView.MapViewObjects map, HudTabsObjects tabs)
    {
        ArgumentNullException.ThrowIfNull(tabs);
        return new MapRewardChoices(MapPickersScene.Build(scene, game, map), tabs.UpgradeMode, tabs.DecayMode);
    }

    /// <summary>The map pickers.</summary>
    public MapPickers Pickers => _pickers;

    /// <inheritdoc />
    public Task<Hex?> PickFreeFlagAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) =>
        _pickers.Flag.PickFreeFlagAsync(civ, candidates, token);

    /// <inheritdoc />
    public Task<Hex?> PickNewCityAsync(CivController civ, IReadOnlyList<Hex> candidates, CancellationToken token) =>
        _pickers.City.PickNewCityAsync(civ, candidates, token);

    /// <inheritdoc />
    public Task<City?> PickCityUpgradeAsync(CivController civ, IReadOnlyList<City> candidates, CancellationToken token) =>
        _pickers.City.PickCityUpgradeAsync(civ, candidates, token);

    /// <inheritdoc />
    public Task<UnitId?> PickUnitAsync(CivController civ, IReadOnlyList<UnitId> candidates, CancellationToken token) =>
        _pickers.Unit.PickUnitAsync(civ, candidates, token);

    /// <inheritdoc />
    /// <remarks>Decay lines only: their rows are offered; otherwise the tech rows of the lines. The panel acts for the
    /// civilisation it shows, which is the player's while the player is inspected.</remarks>
    public Task<bool> RaiseFreeTechAsync(CivController civ, IReadOnlyList<TechId> candidates, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        return candidates.All(t => t.TechType == TechType.Decay)
            ? _decayMode.WaitFreeDecayUpgrade([.. candidates], token)
            : _techMode.WaitFreeResourceUpgradeAsync([.. candidates], token);
    }
}
