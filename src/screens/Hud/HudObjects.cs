using HexCrowns.Foundation.Shared;
using HexCrowns.Model.State;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Visibility;

namespace HexCrowns.Screens.Hud;

/// <summary>The parts of the gameplay HUD.</summary>
public sealed record HudObjects(
    Canvas Canvas,
    IReadOnlyDictionary<Resource, DisplayResourceValue> Stocks,
    IReadOnlyDictionary<Resource, DisplayWealthNextTurnForResource> Forecasts,
    IReadOnlyDictionary<Resource, DisplayWealthYield> Yields,
    DisplayTotalPower Power,
    DisplayWealthNextTurnForPower PowerForecast,
    DisplayWealthYield PowerBonus,
    IReadOnlyDictionary<HexType, DisplayOwnedHexes> OwnedHexes,
    DisplayOwnedPopulation Population,
    IReadOnlyDictionary<Resource, DisplayOwnedYield> OwnedYields,
    DisplayTurnNumber TurnNumber,
    ScreenGameplayBanners Banners,
    PopupGameplayBannerInfo BannerInfo,
    GameplayWonders Wonders,
    PopupWonders WondersPopup,
    Toggle WondersToggle,
    CrownShaker Shaker,
    CrownStoneController Gem)
{
    /// <summary>The resource tabs with their side panels; none without a map view.</summary>
    public Tabs.HudTabsObjects? Tabs { get; init; }

    /// <summary>The end-turn, undo, skip and quit buttons.</summary>
    public required TurnControlsObjects TurnControls { get; init; }

    /// <summary>Raised to close the HUD's panels and popups.</summary>
    public required ScriptableEvent ClosePanels { get; init; }

    /// <summary>The switch that shows the HUD's parts once a game runs.</summary>
    public required ShowByLocalPlayerAvailable GameParts { get; init; }

    /// <summary>The parts a tutorial level's feature switches can hide.</summary>
    public required IReadOnlyList<HideOnFlag> FeatureSwitches { get; init; }

    /// <summary>The developer buttons; none unless the developer tools are on.</summary>
    public DeveloperToolsObjects? DeveloperTools { get; init; }
}
