using HexCrowns.Foundation;
using HexCrowns.Foundation.Pools;
using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Territory;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Modes;

/// <summary>The mode in which the player spends Food on the map: it lights the territory and the flags
/// planted this turn, puts a purchase marker with its price on every hex where a flag, a new city or a
/// city's growth can be bought, and buys on a tap. After each purchase it rebuilds its markers, and it
/// leaves itself once none of them is affordable.</summary>
public sealed class ExpandViewMode : GameViewMode
{
    private readonly DisposablesList _disposables = new();
    private readonly List<PlaceFlagIndicator> _flagMarkers = [];
    private readonly List<BuildCityIndicator> _cityMarkers = [];
    private readonly List<UpgradeCityIndicator> _growthMarkers = [];
    private bool _purchasesLocked;

    /// <summary>The spotlight masks.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The grid that places markers on hex centres.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The pool of growth markers.</summary>
    public PoolBehaviour? UpgradeCityPool { get; set; }

    /// <summary>The pool of city-site markers.</summary>
    public PoolBehaviour? BuildCityPool { get; set; }

    /// <summary>The pool of flag markers.</summary>
    public PoolBehaviour? PlaceFlagPool { get; set; }

    /// <summary>The parent of every rented marker.</summary>
    public SceneObject? IndicatorLayer { get; set; }

    /// <summary>The territory display, whose city markers hide under growth markers.</summary>
    public PlayerZonesBehaviour? Zones { get; set; }

    /// <summary>The price popup shown while a marker is held.</summary>
    public PopupHexInfoAtBuy? Popup { get; set; }

    /// <summary>The terrain icons shown under the flag markers, or none.</summary>
    public Terrain.HexTypeDisplaySystem? HexTypes { get; set; }

    /// <summary>Raised when the player presses a flag marker he cannot afford; none raises nothing.</summary>
    public ScriptableEvent? NotEnoughFood { get; set; }

    /// <summary>While true (purchases are locked for the game's phase) every marker stays in view but answers
    /// no tap and no hold, and nothing is bought.</summary>
    public bool PurchasesLocked
    {
        get => _purchasesLocked;
        set
        {
            _purchasesLocked = value;
            foreach (var marker in _flagMarkers)
            {
                marker.Inert = value;
            }

            foreach (var marker in _cityMarkers)
            {
                marker.Inert = value;
            }

            foreach (var marker in _growthMarkers)
            {
                marker.Inert = value;
            }

            if (value && Popup is { IsShown: true } popup)
            {
                popup.Hide();
            }
        }
    }

    /// <summary>The flag markers shown.</summary>
    public IReadOnlyList<PlaceFlagIndicator> FlagMarkers => _flagMarkers;

    /// <summary>The city-site markers shown.</summary>
    public IReadOnlyList<BuildCityIndicator> CityMarkers => _cityMarkers;

    /// <summary>The growth markers shown.</summary>
    public IReadOnlyList<UpgradeCityIndicator> GrowthMarkers => _growthMarkers;

    /// <summary>The Food price of a flag on a hex: the total of its price lines, at least 1.</summary>
    public static int GetFlagCost(CivController civ, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(civ);
        return Math.Max(1, civ.HexSystem.GetFlagCost(hex).Calculate(0));
    }

    /// <inheritdoc />
    public override void Initialize(GameController gameController, CivController inspectedCiv)
    {
        base.Initialize(gameController, inspectedCiv);
        if (!InState)
        {
            return;
        }

        Clear();
        LightTerritory(inspectedCiv);
        if (gameController.IsInspectingLocalPlayer)
        {
            BuildMarkers(inspectedCiv);
        }
    }

    /// <summary>Rebuilds the whole display for the inspected civilisation and returns the number of markers
    /// whose price it can pay now.</summary>
    public int Refresh()
    {
        Clear();
        if (InspectedCiv is not { } civ)
        {
            return 0;
        }

        LightTerritory(civ);
        return BuildMarkers(civ);
    }

    /// <summary>Plants the flag of a marker, paying its price; rebuilds after a purchase.</summary>
    public bool BuyFlag(PlaceFlagIndicator marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (Buyer() is not { } civ || !civ.HexSystem.PlaceFlag(marker.InputHex, true))
        {
            return false;
        }

        AfterPurchase();
        return true;
    }

    /// <summary>Grows the city of a marker when the civilisation can pay for it; rebuilds after a purchase.</summary>
    public bool GrowCity(UpgradeCityIndicator marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (Buyer() is not { } civ || marker.City is not { } city || !civ.CityState.Cities.Contains(city) || !civ.CitySystem.CanUpgrade(city))
        {
            return false;
        }

        var price = civ.CitySystem.GetUpgradeCost(city).Calculate(0);
        if (civ.ResourcesState[Resource.Food] < price || !civ.CitySystem.TryUpgrade(city))
        {
            return false;
        }

        civ.ResourcesState.Spend(Resource.Food, price);
        AfterPurchase();
        return true;
    }

    /// <summary>Founds a city of level 1 on a marker's hex when the civilisation can pay for it; rebuilds
    /// after a purchase.</summary>
    public bool FoundCity(BuildCityIndicator marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (Buyer() is not { } civ)
        {
            return false;
        }

        var hex = marker.InputHex;
        // The marker was placed when the display was built; the site must still be the player's own and
        // clear of foreign land now.
        var owners = civ.SimulationEngine.GetOwnedHexes();
        if (!civ.HexState.OwnedHexes.Contains(hex) || CitySystem.EnemyBordered(civ, owners, hex))
        {
            return false;
        }

        var price = civ.CitySystem.GetBuildCost(hex).Calculate(0);
        if (civ.ResourcesState[Resource.Food] < price || !civ.CitySystem.TryBuild(hex, 1, out _))
        {
            return false;
        }

        civ.ResourcesState.Spend(Resource.Food, price);
        AfterPurchase();
        return true;
    }

    /// <inheritdoc />
    protected override void OnEnter()
    {
        base.OnEnter();
        Refresh();
    }

    /// <inheritdoc />
    protected override void OnExit()
    {
        base.OnExit();
        Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Clear();

    // Only the local player buys, and never while the turn is ending.
    private CivController? Buyer() =>
        InState && !_purchasesLocked && GameController is { Started: true, AdvancingRound: false, IsInspectingLocalPlayer: true } controller && InspectedCiv is { } civ
        && ReferenceEquals(civ, controller.LocalPlayer)
            ? civ
            : null;

    private void AfterPurchase()
    {
        if (Refresh() == 0)
        {
            StateMachine?.GoToState(null);
        }
    }

    private void Clear()
    {
        _flagMarkers.Clear();
        _cityMarkers.Clear();
        _growthMarkers.Clear();
        _disposables.Dispose();
    }

    private void LightTerritory(CivController civ)
    {
        if (MaskSystem is not { } masks)
        {
            return;
        }

        _disposables.Add(masks.CreateTempMasks(civ.HexState.OwnedHexes, MaskSystem.MaskType.Fade));
        _disposables.Add(masks.CreateTempMasks(civ.HexState.PlacedFlags, MaskSystem.MaskType.Fade));
    }

    private int BuildMarkers(CivController civ) => BuildGrowthMarkers(civ) + BuildCityMarkers(civ) + BuildFlagMarkers(civ);

    private int BuildGrowthMarkers(CivController civ)
    {
        var affordable = 0;
        foreach (var city in civ.CityState.Cities.ToArray())
        {
            if (!civ.CitySystem.CanUpgrade(city))
            {
                continue;
            }

            var price = civ.CitySystem.GetUpgradeCost(city).Calculate(0);
            if (Rent<UpgradeCityIndicator>(UpgradeCityPool, city.Position) is not { } marker)
            {
                continue;
            }

            marker.Initialize(civ, city, price);
            Arm(marker, _growthMarkers, UpgradeCityPool!, OnGrowthClicked, ShowPopup);
            if (Zones is { } zones && zones.TryGetCityIndicator(city.Position, civ, out var cityMarker))
            {
                _disposables.Add(cityMarker.GetHideHandle());
            }

            affordable += civ.ResourcesState[Resource.Food] >= price ? 1 : 0;
        }

        return affordable;
    }

    private int BuildCityMarkers(CivController civ)
    {
        var affordable = 0;
        var owners = civ.SimulationEngine.GetOwnedHexes();
        foreach (var hex in civ.HexState.OwnedHexes.ToArray())
        {
            if (!civ.CitySystem.CanBuild(hex) || CitySystem.EnemyBordered(civ, owners, hex))
            {
                continue;
            }

            var price = civ.CitySystem.GetBuildCost(hex).Calculate(0);
            if (Rent<BuildCityIndicator>(BuildCityPool, hex) is not { } marker)
            {
                continue;
            }

            marker.Initialize(civ, hex, price);
            Arm(marker, _cityMarkers, BuildCityPool!, OnCityClicked, ShowPopup);
            affordable += civ.ResourcesState[Resource.Food] >= price ? 1 : 0;
        }

        return affordable;
    }

    private int BuildFlagMarkers(CivController civ)
    {
        var affordable = 0;
        var owners = civ.SimulationEngine.GetOwnedHexes();
        foreach (var hex in civ.HexSystem.PlaceableFlagLocations(owners).ToArray())
        {
            var price = GetFlagCost(civ, hex);
            if (Rent<PlaceFlagIndicator>(PlaceFlagPool, hex) is not { } marker)
            {
                continue;
            }

            marker.Initialize(civ, hex, price);
            marker.NotEnoughFood = NotEnoughFood;
            Arm(marker, _flagMarkers, PlaceFlagPool!, OnFlagClicked, ShowPopup);
            if (HexTypes is { } terrain)
            {
                // Without fading: every purchase rebuilds the markers, and the icons must not flicker.
                _disposables.Add(terrain.GetIndicatorHandle(hex, false));
            }

            if (MaskSystem is { } masks)
            {
                _disposables.Add(masks.CreateTempMask(hex, MaskSystem.MaskType.Fade));
            }

            affordable += civ.ResourcesState[Resource.Food] >= price ? 1 : 0;
        }

        return affordable;
    }

    private T? Rent<T>(PoolBehaviour? pool, Hex hex) where T : Component
    {
        if (pool is null)
        {
            return null;
        }

        var marker = pool.Rent<T>();
        if (marker is null)
        {
            Log.Error($"The pool on '{pool.Owner.Name}' hands out no {typeof(T).Name}");
            return null;
        }

        if (IndicatorLayer is { } layer)
        {
            marker.Owner.SetParent(layer);
        }

        HexGrid?.PositionTransform(hex, marker.Transform);
        return marker;
    }

    // A rented marker buys on a tap, shows its price popup while pressed, takes no taps while purchases are
    // locked, and goes back to its pool, its events forgotten, when the markers are cleared.
    private void Arm<T>(T marker, List<T> markers, PoolBehaviour pool, Action<T> clicked, Action<T> pressed)
        where T : ExpandIndicator<T>
    {
        marker.Inert = _purchasesLocked;
        marker.Clicked += clicked;
        marker.PointerDown += pressed;
        marker.PointerUp += HidePopup;
        markers.Add(marker);
        _disposables.Add(new Handle(() =>
        {
            pool.Return(marker.Owner);
            marker.ClearEvents();
        }));
    }

    private void OnFlagClicked(PlaceFlagIndicator marker)
    {
        BuyFlag(marker);
        Popup?.Hide();
    }

    private void OnGrowthClicked(UpgradeCityIndicator marker) => GrowCity(marker);

    private void OnCityClicked(BuildCityIndicator marker) => FoundCity(marker);

    private void ShowPopup(PlaceFlagIndicator marker) => Popup?.Show(marker);

    private void ShowPopup(BuildCityIndicator marker) => Popup?.Show(marker);

    private void ShowPopup(UpgradeCityIndicator marker) => Popup?.Show(marker);

    private void HidePopup<T>(T marker) => Popup?.Hide();
}
