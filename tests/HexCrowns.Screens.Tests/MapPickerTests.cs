/*
 * Runs card rewards in a HudHarness with a map and a deck, and plays the player's part with
 * simulated pointers. The constructor waits for the opening zoom and records the interaction keys
 * held then. Reward collects a card so that its pick begins, Tap answers at a hex's place on the
 * screen, and AssertAllReleased checks that the pick left nothing behind. The expected hexes come
 * from RewardCandidates, narrowed by InClearView where one is to be tapped. The test framework
 * creates the class anew for each test, so the harness is not shared.
 */
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.MapView.Lockers;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Pickers;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Screens.Hud.Purchase;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The choices a card's reward asks for, made on the map of the whole gameplay view: the map pickers of a
/// free flag, city, growth and unit, and the free technology in the upgrade panel. Each waits for the player's tap
/// and grants exactly what was tapped.</summary>
public sealed class MapPickerTests : IDisposable
{
    private readonly HudHarness _hud = new(level: "two-shores", withMap: true, withDeck: true);
    private readonly InteractionKey[] _lockedAtStart;

    public MapPickerTests()
    {
        // Taps are aimed through the camera, so a hex's screen position is of use only once the
        // zoom has stopped moving it.
        _hud.RunUntil(() => !_hud.Map.ZoomOnStart.IsZooming);
        _hud.Step(2);
        _lockedAtStart = _hud.Game.Interactions.ActiveKeys;
    }

    public void Dispose() => _hud.Dispose();

    private OpportunitySystem Cards => Assert.IsType<OpportunitySystem>(_hud.Controller.OpportunitySystem);

    private MapPickers Pickers => _hud.Choices!.Pickers;

    /// <summary>
    /// The tests read only the keys: a hex counts as lit when it is present, whatever number is
    /// stored with it.
    /// </summary>
    private IReadOnlyDictionary<Hex, int> Lit => _hud.Map.Masks.Hexes(MaskSystem.MaskType.Fade);

    private Vector2 Screen(Hex hex)
    {
        var p = _hud.Map.Camera.WorldToScreenPoint(_hud.Game.HexGrid.GetPosition(hex));
        return new Vector2(p.X, p.Y);
    }

    // Well inside the map, clear of the HUD's corners and of the tabs.
    private bool InClearView(Hex hex) => Screen(hex) is { X: > 400 and < 1100, Y: > 240 and < 520 };

    /// <summary>
    /// Taps the given hexes at the same moment, each with its own pointer: two hexes use pointers
    /// 20 and 21. Press, release and removal are separated by steps, so that the game sees each
    /// pointer down in one frame and up in a later one before it disappears.
    /// </summary>
    private void Tap(params Hex[] hexes)
    {
        for (var i = 0; i < hexes.Length; i++)
        {
            _hud.Pointers.Press(20 + i, Screen(hexes[i]));
        }

        _hud.Step();
        for (var i = 0; i < hexes.Length; i++)
        {
            _hud.Pointers.Release(20 + i);
        }

        _hud.Step();
        for (var i = 0; i < hexes.Length; i++)
        {
            _hud.Pointers.Remove(20 + i);
        }

        // Gives the grant and the clearing of the markers time to run before the caller checks
        // them.
        _hud.Step(2);
    }

    // A card collected at once whose reward is the expression: the game plays its choice as for any card.
    private void Reward(string expression)
    {
        // The new Guid keeps the names of two choice cards from colliding.
        var card = new OpportunityConfig("choice-" + Guid.NewGuid().ToString("N"))
        {
            Name = LocalizableString.Fixed("A choice"),
            GoalText = LocalizableString.Fixed("Claim it."),
            FlavourText = LocalizableString.Fixed(string.Empty),
            RewardText = LocalizableString.Fixed("A choice"),
            ChoicePrompt = LocalizableString.Fixed("Choose."),
            Check = new WaitClaim(),
            RewardExpression = expression,
        };
        Cards.TryAdd(card);
        // Stops here if the deck refused the card; otherwise the test would fail later, on a pick
        // that never began.
        Assert.True(Cards.IsActive(card), "the card could not be added");
        Cards.ForceCollect(card);
        _hud.Step(2);
    }

    /// <summary>
    /// The state that a pick must return to, whether it ended by a tap, for want of candidates or
    /// by cancellation. Only active children count as markers, so a picker may keep inactive ones
    /// for later use.
    /// </summary>
    private void AssertAllReleased()
    {
        Assert.False(_hud.Controller.IsRewardingPlayer);
        Assert.Equal(0u, _hud.Map.Highlight.Count);
        Assert.Empty(Lit);
        // A grant can make the turn undoable: no lock is held that was not held before the pick.
        Assert.Empty(_hud.Game.Interactions.ActiveKeys.Except(_lockedAtStart));
        Assert.Empty(_hud.Map.Terrain!.ShownHexes);
        Assert.All(new MapPickerBehaviour[] { Pickers.City, Pickers.Flag, Pickers.Unit }, p => Assert.False(p.IsPicking));
        Assert.DoesNotContain(Pickers.Flag.Owner.Children, c => c.ActiveSelf);
        Assert.DoesNotContain(Pickers.City.Owner.Children, c => c.ActiveSelf);
    }

    [Fact]
    public void A_free_flag_waits_for_a_tap_on_one_marker_and_plants_exactly_that_flag_for_nothing()
    {
        var local = _hud.Local;
        var candidates = RewardCandidates.FlagHexes(local, HexType.Plains);
        Assert.Contains(candidates, InClearView);
        var chosen = candidates.Last(InClearView);
        var food = local.ResourcesState[Resource.Food];
        // The map is put into expand mode first, so that the null state checked below shows that
        // the pick leaves a mode the player was in.
        _hud.Map.Modes.Machine.GoToState(_hud.Map.Modes.Expand);
        _hud.Step();

        Reward("CHOOSE_Bonus_Free_Flag(Plains)");

        Assert.True(Pickers.Flag.IsPicking);
        Assert.True(_hud.Controller.IsRewardingPlayer);
        Assert.Null(_hud.Map.Modes.Machine.GameState);
        var markers = Pickers.Flag.Owner.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<PlaceFlagIndicator>()!).ToList();
        // The sequences are compared in order, so the picker must create or reuse its markers in
        // the order of the candidates, with none missing and none extra.
        Assert.Equal(candidates, markers.Select(m => m.InputHex));
        Assert.All(markers, m => Assert.Equal(PurchaseMarkerLook.FoodPrice(0), m.Text!.Text));
        Assert.All(candidates, h => Assert.True(Lit.ContainsKey(h) && _hud.Map.Terrain!.ShownHexes.Contains(h), $"{h} has no light or no terrain icon"));
        Assert.All(local.HexState.OwnedHexes, h => Assert.True(Lit.ContainsKey(h)));
        Assert.Equal(1u, _hud.Map.Highlight.Count);
        // A set key means a locked action. The player must not be able to act elsewhere, or end
        // the phase, while the reward waits for its tap.
        Assert.All(PhaseKeys.PlayerActions, k => Assert.True(_hud.Game.Interactions.IsSet(k), $"{k} is open during the pick"));
        Assert.Empty(local.HexState.PlacedFlags);

        Tap(chosen);

        Assert.Equal([chosen], local.HexState.PlacedFlags);
        Assert.Equal(food, local.ResourcesState[Resource.Food]);
        AssertAllReleased();
    }

    [Fact]
    public void Two_taps_on_two_flag_markers_in_the_same_moment_plant_one_flag()
    {
        var candidates = RewardCandidates.FlagHexes(_hud.Local, null).Where(InClearView).ToList();
        Assert.True(candidates.Count >= 2);
        Reward("CHOOSE_Bonus_Free_Flag(" + _hud.Controller.GameConfig.MapData[candidates[0]]!.HexType + ")");
        // The reward is limited to the terrain of the first hex, so the second is looked up again
        // among hexes of that terrain. One taken from the wider list might have no marker to tap.
        var second = RewardCandidates.FlagHexes(_hud.Local, _hud.Controller.GameConfig.MapData[candidates[0]]!.HexType).Where(InClearView).Last();

        Tap(candidates[0], second);

        Assert.Single(_hud.Local.HexState.PlacedFlags);
        AssertAllReleased();
    }

    [Fact]
    public void A_free_flag_on_a_terrain_with_no_free_hex_ends_at_once_with_nothing_placed()
    {
        _hud.ErrorsExpected = true;
        // Finds a terrain with no candidate on this map instead of naming one; First throws if
        // every terrain has some.
        var none = Enum.GetValues<HexType>().First(t => RewardCandidates.FlagHexes(_hud.Local, t).Count == 0);

        Reward($"CHOOSE_Bonus_Free_Flag({none})");

        Assert.Contains(_hud.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "No hex was picked!");
        Assert.Empty(_hud.Local.HexState.PlacedFlags);
        // No tap was made, so the pick has to end by itself and give back its locks, or the player
        // would be stuck in it.
        AssertAllReleased();
    }

    [Fact]
    public void A_free_growth_stands_in_the_city_markers_place_and_grows_the_tapped_city_for_nothing()
    {
        var local = _hud.Local;
        var city = local.CityState.Cities[0];
        // The level is copied now because the city object itself is changed by the reward; reading
        // it only afterwards would leave nothing to compare with.
        var level = city.Level;
        var food = local.ResourcesState[Resource.Food];
        Assert.True(_hud.Map.Zones.TryGetCityIndicator(city.Position, local, out var cityMarker));

        Reward("CHOOSE_Bonus_Population(Any)");

        Assert.True(Pickers.City.IsPicking);
        var marker = Assert.Single(Pickers.City.Owner.Children, c => c.ActiveSelf).GetComponent<UpgradeCityIndicator>()!;
        Assert.Same(city, marker.City);
        Assert.Equal(PurchaseMarkerLook.FoodPrice(0), marker.Text!.Text);
        // Both markers stand on the same hex, so the ordinary one has to give way during the pick
        // and return after it.
        Assert.False(cityMarker.Owner.ActiveSelf, "the city marker shows under the growth marker");

        Tap(city.Position);

        Assert.Equal(level + 1, city.Level);
        Assert.Equal(food, local.ResourcesState[Resource.Food]);
        Assert.True(cityMarker.Owner.ActiveSelf);
        AssertAllReleased();
    }

    [Fact]
    public void A_free_city_is_founded_at_level_0_on_the_tapped_site()
    {
        var local = _hud.Local;
        var map = _hud.Controller.GameConfig.MapData;
        var owners = _hud.Controller.SimulationEngine!.GetOwnedHexes();
        // Land two steps from the city, clear of it, joined to the territory.
        var site = local.HexSystem.Adjacent(owners).First(h => map[h]!.HexType != HexType.Sea && InClearView(h)
            && h.Adjacent().All(n => !local.CityState.TryGetState(n, out _)));
        // The hex is written straight into the territory instead of being won in play. The two
        // steps let the map view catch up before the site is offered and tapped.
        local.HexState.OwnedHexes.Add(site);
        _hud.Step(2);
        var type = map[site]!.HexType;
        var food = local.ResourcesState[Resource.Food];
        Assert.Contains(site, RewardCandidates.NewCityHexes(local, type));

        Reward($"CHOOSE_Bonus_City({type}, 1)");
        Assert.Equal(RewardCandidates.NewCityHexes(local, type), Pickers.City.Owner.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<BuildCityIndicator>()!.InputHex));
        Tap(site);

        Assert.True(local.CityState.TryGetState(site, out var built));
        Assert.Equal(0, built.Level);
        Assert.Equal(food, local.ResourcesState[Resource.Food]);
        AssertAllReleased();
    }

    [Fact]
    public async Task A_disband_goal_hides_the_ordinary_unit_markers_and_removes_the_tapped_unit()
    {
        var local = _hud.Local;
        var spots = local.HexState.OwnedHexes.Where(h => InClearView(h) && !local.CityState.TryGetState(h, out _)).Take(2).ToList();
        Assert.Equal(2, spots.Count);
        // The units are also written straight into the state, with units[i] standing on spots[i].
        // ToList matters here: without it, each later reading of the sequence would create two
        // more armies.
        var units = spots.Select(h =>
        {
            var id = local.UnitState.CreateUnitId(UnitType.Army);
            local.UnitState.Units[id] = h;
            return id;
        }).ToList();
        _hud.Step(2);
        var markers = _hud.Map.Units!.Markers;
        Assert.Equal(2, markers.MarkerCount);
        var card = new OpportunityConfig("disband-test")
        {
            Name = LocalizableString.Fixed("Disband"),
            GoalText = LocalizableString.Fixed("Disband an army."),
            FlavourText = LocalizableString.Fixed(string.Empty),
            RewardText = LocalizableString.Fixed("Food"),
            Check = new WaitDisband { UnitType = UnitType.Army },
            RewardExpression = "Bonus_Resource(Food, 5)",
        };
        Cards.TryAdd(card);

        // Collecting cannot finish before a unit is tapped, and frames advance only when this test
        // steps them. The task is therefore started and kept; awaiting it here would wait for
        // ever.
        var collect = _hud.Begin(() => Cards.TryCollectAsync(card));
        _hud.Step(2);

        Assert.True(Pickers.Unit.IsPicking);
        Assert.True(markers.IsHidden);
        Assert.Equal(units, Pickers.Unit.Markers.Select(m => m.Unit));
        Assert.All(PhaseKeys.PlayerActions, k => Assert.True(_hud.Game.Interactions.IsSet(k)));

        // Tapping the second spot must remove units[1], which leaves units[0] as the only key.
        Tap(spots[1]);
        _hud.RunUntil(() => collect.IsCompleted);

        Assert.True(await collect);
        Assert.Equal([units[0]], local.UnitState.Units.Keys);
        Assert.False(markers.IsHidden);
        Assert.Empty(Pickers.Unit.Markers);
        _hud.Step(2);
        Assert.Equal(1, markers.MarkerCount);
        AssertAllReleased();
    }

    [Fact]
    public void A_cancelled_pick_gives_its_markers_back_and_leaves_the_map_as_it_was()
    {
        var candidates = RewardCandidates.FlagHexes(_hud.Local, null);
        using var cancel = new CancellationTokenSource();
        // The picker is called directly, without a card, because the test needs its own token to
        // cancel the wait.
        var pick = _hud.Begin(() => Pickers.Flag.PickFreeFlagAsync(_hud.Local, candidates, cancel.Token));
        _hud.Step();
        Assert.Equal(candidates.Count, Pickers.Flag.CandidateCount);

        cancel.Cancel();
        _hud.Step(2);

        Assert.True(pick.IsCanceled);
        AssertAllReleased();
        Assert.Empty(_hud.Local.HexState.PlacedFlags);
    }

    [Fact]
    public void A_free_technology_of_a_card_opens_the_upgrade_panel_and_raises_the_tapped_line_once()
    {
        var local = _hud.Local;
        var tabs = _hud.Hud.Tabs!;
        var offered = new[] { new TechId(Resource.Food, HexType.Grassland), new TechId(Resource.Knowledge, TechType.City) };
        // ToList takes the values now. A lazy sequence would be read only after the grant and
        // would then be compared with itself. The same holds for the levels below.
        var stocks = new[] { Resource.Food, Resource.Wealth, Resource.Knowledge }.Select(r => local.ResourcesState[r]).ToList();
        var levels = offered.Select(local.UpgradeSystem.GetLevel).ToList();

        // The list names each of the two lines twice, yet each gets one row and the tap raises one
        // level. "Science" in the expression is the line whose resource is Knowledge in code.
        Reward("CHOOSE_Bonus_Tech_From_List(Food, Grassland, Science, City, Food, Grassland, Science, City)");
        _hud.Seconds(0.9f);

        Assert.True(tabs.UpgradeMode.InState);
        Assert.True(tabs.Upgrades.IsOut);
        Assert.All(tabs.UpgradeRows.TechRows, r => Assert.Equal(offered.Contains(r.TechId) ? DisplayViewMode.ForceFree : DisplayViewMode.ForceDisable, r.Mode));
        var row = tabs.UpgradeRows.Row(offered[1])!;
        // The first cell that is open but not yet filled is the next level of the line, so the
        // click buys exactly one step.
        _hud.Click(row.Cells.First(c => c.Interactable && !c.Filled).Owner.GetComponent<Platform.UI.RectTransform>()!);
        _hud.Step(2);

        // Only the tapped line may rise. The other offered line keeps its level, and the stocks
        // checked next show that nothing was paid.
        Assert.Equal([levels[0], levels[1] + 1], offered.Select(local.UpgradeSystem.GetLevel));
        Assert.Equal(stocks, new[] { Resource.Food, Resource.Wealth, Resource.Knowledge }.Select(r => local.ResourcesState[r]));
        Assert.False(_hud.Controller.IsRewardingPlayer);
        Assert.All(tabs.UpgradeRows.TechRows, r => Assert.Equal(DisplayViewMode.Normal, r.Mode));
        Assert.True(tabs.UpgradeMode.CanExit);
    }
}
