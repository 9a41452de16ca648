/*
 * Pins how the script functions of a civilisation's GameExtensions answer at their limits: refused
 * arguments, hexes off the map, empty lists, defeated rivals and levels without wonders. Many
 * tests go through ScriptHost, which binds expression text and evaluates it, so names and
 * arguments are resolved as a script would have them; others call the vocabulary directly to check
 * object identity or to pass values that no text can write. Each test builds its own scene or
 * engine and changes that state freely. The levels Start loads without ownCopy are shared between
 * tests, so their configuration may only be read. Some tests tick the engine after changing cities
 * or land, before they ask.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.State;
using static HexCrowns.Model.Scripting.GameExtensions;
using static HexCrowns.Model.Tests.Scripting.ScriptGames;

namespace HexCrowns.Model.Tests.Scripting;

/// <summary>The functions' edges and failures, mostly on the scene of <see cref="TwoRivalsScene"/>.</summary>
public class VocabularyBehaviourTests
{
    /// <summary>
    /// Get_Tech_Level asks about one line, so a member that covers several resources or terrains is
    /// refused by name. Coastal is refused even by a function that sums. A null message marks the
    /// row that must succeed. The two selectors swap places between the functions: Get_Tech_Level
    /// takes the resource first, the counting functions take the terrain first.
    /// </summary>
    [Theory]
    [InlineData("Get_Tech_Level(Any, Grassland, Improved)", "Unknown yield type Any")]
    [InlineData("Get_Tech_Level(Food, NonCity, Max)", "Unknown tech type NonCity")]
    [InlineData("Count_Tech_Levels(Coastal, Yield)", "Unknown tech type Coastal")]
    [InlineData("Count_Max_Tech_Levels(Land, Any)", null)]
    public void Tech_selectors_naming_no_line_fail_with_their_member(string expression, string? message)
    {
        var host = new TwoRivalsScene().Host;
        if (message is null)
        {
            // Groups are fine where the function sums over lines.
            Assert.IsType<int>(host.Evaluate(expression));
            return;
        }

        // Assert.Throws accepts only the exact type, so an ArgumentOutOfRangeException would fail
        // here although it derives from ArgumentException. The whole message is compared, which
        // also rules out a parameter name, since ArgumentException appends that to its text.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => host.Evaluate(expression)).Message);
    }

    /// <summary>
    /// These names are valid in a script but have no meaning for the function called. All is
    /// refused by Count_Threats, although Get_Threatened_Population_In_Tiles takes it. The last two
    /// rows ask the same of a territory and of a list of hexes.
    /// </summary>
    [Theory]
    [InlineData("Get_Yield(Net, Power)", "kind")]
    [InlineData("Get_Yield(Net, Expansion)", "kind")]
    [InlineData("Get_Yield(Net, AnyYield)", "kind")]
    [InlineData("Get_Current_Resource(Expansion)", "resources")]
    [InlineData("Get_Current_Resource(Yield)", "resources")]
    [InlineData("Count_Threats(Threats, All)", "type")]
    [InlineData("Count_Threats(TileList(CITY), All)", "type")]
    public void Arguments_a_function_does_not_take_fail_naming_the_argument(string expression, string parameter)
    {
        var host = new TwoRivalsScene().Host;
        // ParamName is compared instead of the message, so the wording can change without touching
        // the rows.
        Assert.Equal(parameter, Assert.Throws<ArgumentOutOfRangeException>(() => host.Evaluate(expression)).ParamName);
    }

    /// <summary>
    /// The casts make enum values without a name, which expression text cannot produce, so the
    /// vocabulary is called directly.
    /// </summary>
    [Fact]
    public void Values_no_expression_can_write_fail_naming_the_argument()
    {
        var vocabulary = new TwoRivalsScene().River.GameExtensions;
        var hex = TwoRivalsScene.City;

        Assert.Equal("prop", Assert.Throws<ArgumentOutOfRangeException>(() => vocabulary.Get_Tile_Property((TileProperty)6, hex)).ParamName);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => vocabulary.Get_Power_In_Tile((PowerType)2, hex)).ParamName);
        // The mode is refused only where the game has crowns to look up: in a game to the death
        // the same value gives 0.
        Assert.Equal("mode", Assert.Throws<ArgumentOutOfRangeException>(() => vocabulary.Get_Crowns((Mode)2)).ParamName);
        Assert.Equal("upgradeType", Assert.Throws<ArgumentOutOfRangeException>(() => vocabulary.Get_Tech_Level(TechResources.Food, TechTypes.Sea, (UpgradeType)3)).ParamName);
        Assert.Equal("territoryType", Assert.Throws<ArgumentOutOfRangeException>(() => vocabulary.GetTerritoryHexes((TerritoryType)16)).ParamName);
        Assert.Equal("territoryType", Assert.Throws<ArgumentOutOfRangeException>(() => vocabulary.Count_Hexes_Of_Type((TerritoryType)(-1), HexFlag.Any)).ParamName);
        // An unknown yield mode differs from the cases above: it gives a plain ArgumentException
        // whose message carries the raw number.
        Assert.Equal("Unknown yield mode 1", Assert.Throws<ArgumentException>(() => vocabulary.Get_Yield((YieldCalcMode)1, TechResources.Food)).Message);
    }

    /// <summary>
    /// The order matters: fail, succeed, fail again. If the first failure left an answer behind for
    /// Power, the last call would return it instead of throwing. The Gold call between them shows
    /// that the vocabulary still answers after a failure.
    /// </summary>
    [Fact]
    public void A_failed_yield_stores_nothing()
    {
        var scene = new TwoRivalsScene();
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Host.Evaluate("Get_Yield(Net, Power)"));
        Assert.Equal(37, scene.Host.Evaluate("Get_Yield(Net, Gold)"));
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.Host.Evaluate("Get_Yield(Net, Power)"));
    }

    /// <summary>
    /// Threats is refused here although DefendingThreats, one part of it, is accepted. The enum
    /// member's name is written straight into the expression, so a row works only while scripts use
    /// the same names as the enum.
    /// </summary>
    [Theory]
    [InlineData(TerritoryType.CivTerritory)]
    [InlineData(TerritoryType.Away_1)]
    [InlineData(TerritoryType.Threats)]
    [InlineData(TerritoryType.EdgeTiles)]
    public void The_nearest_distance_is_measured_only_to_cities_rival_land_and_own_threats(TerritoryType territory)
    {
        var host = new TwoRivalsScene().Host;
        Assert.Throws<NotImplementedException>(() => host.Evaluate($"Get_Nearest_Distance({territory}, CITY)"));
    }

    /// <summary>
    /// The answer 0 has two meanings that a caller cannot tell apart: the hex is itself one of the
    /// targets, or there is no target. The first two lines show the former; CITY is 0 from the
    /// defending threats because R's own city is the threatened hex.
    /// </summary>
    [Fact]
    public void The_nearest_distance_is_0_on_the_hex_itself_and_without_anything_to_reach()
    {
        var scene = new TwoRivalsScene();
        Assert.Equal(0, scene.Host.Evaluate("Get_Nearest_Distance(FriendlyCities, HILL_CITY)"));
        Assert.Equal(0, scene.Host.Evaluate("Get_Nearest_Distance(DefendingThreats, CITY)"));

        // The three sources are emptied one by one: the defeat takes C's land, the two clears take
        // R's cities and threats. The zeros that follow can then only mean that nothing is left to
        // reach.
        scene.Clans.ForceDefeated();
        scene.River.CityState.Cities.Clear();
        scene.River.UnitState.Threatened.Clear();
        Assert.Equal(0, scene.Host.Evaluate("Get_Nearest_Distance(FriendlyCities, PLAINS)"));
        Assert.Equal(0, scene.Host.Evaluate("Get_Nearest_Distance(EnemyTerritory, PLAINS)"));
        Assert.Equal(0, scene.Host.Evaluate("Get_Nearest_Distance(DefendingThreats, PLAINS)"));
    }

    /// <summary>
    /// Answers may be kept when a city is added at the end, because a new city can only shorten a
    /// distance. Losing a city can lengthen it, so an answer from before the loss cannot be reused.
    /// </summary>
    [Fact]
    public void The_nearest_own_city_follows_cities_founded_lost_and_all_taken()
    {
        // R's cities stand at (-2,1) and (0,0). Every map hex is asked at each step in checking mode, so the
        // answers kept across a city added at the end are compared with the list walked.
        var scene = new TwoRivalsScene();
        var vocabulary = scene.River.GameExtensions;
        var check = new RuleCheck();
        vocabulary.Check = check;
        var cities = scene.River.CityState.Cities;
        var hexes = scene.River.HexSystem.MapData.Map.Keys.ToList();
        int Nearest(Hex hex) => vocabulary.Get_Nearest_Distance(TerritoryType.FriendlyCities, hex);
        // Asking about the whole map fills the kept answers before the next change to the list. A
        // hex that was not asked would have no old answer to go stale, and the mistake would stay
        // hidden.
        void AskAll() => hexes.ForEach(hex => Nearest(hex));

        AskAll();
        // (2,-2) is 2 from (0,0) and 4 from (-2,1); (0,1) is 1 from (0,0) and 2 from (-2,1).
        Assert.Equal((2, 1), (Nearest(H(2, -2)), Nearest(H(0, 1))));

        cities.Add(new City { Position = H(2, -2), Level = 0 });
        AskAll();
        Assert.Equal((0, 1, 1), (Nearest(H(2, -2)), Nearest(H(0, 1)), Nearest(H(1, -2))));

        // Index 1 is the city at (0,0). For (0,1) the nearest is now (-2,1) at 2 steps, ahead of
        // (2,-2) at 3, so the earlier answer of 1 has to be dropped.
        cities.RemoveAt(1);
        AskAll();
        Assert.Equal((0, 2), (Nearest(H(2, -2)), Nearest(H(0, 1))));

        cities.Clear();
        AskAll();
        Assert.Equal(0, Nearest(H(0, 1)));
        // The 0 given for an empty list is not a real distance. If it were kept and compared with
        // the new city's, the smaller value would win and (0,1) would stay at 0 instead of 3.
        cities.Add(new City { Position = H(2, -2), Level = 0 });
        AskAll();
        Assert.Equal((0, 3), (Nearest(H(2, -2)), Nearest(H(0, 1))));
        // AskAll ran five times, which sets the lower bound. Without this line the test could pass
        // with the checking mode comparing nothing.
        Assert.True(check.Compared >= 5 * hexes.Count, $"{check.Compared} answers compared");
    }

    [Theory]
    [InlineData("Is_Tile_Under_Threat(OFF_MAP)")]
    [InlineData("Get_Tile_Property(IsUnderThreat, OFF_MAP)")]
    [InlineData("Get_Tile_Property(IsCityUnderThreat, OFF_MAP)")]
    [InlineData("Get_Tile_Property(IsCoastal, OFF_MAP)")]
    [InlineData("Get_Tile_Property(Population, OFF_MAP)")]
    [InlineData("Get_Tile_Property(CitySupportPower, OFF_MAP)")]
    [InlineData("Get_Tile_Property(TerrainTechPower, OFF_MAP)")]
    [InlineData("Get_Power_In_Tile(CitySupport, OFF_MAP)")]
    [InlineData("Get_Power_In_Tile(TerrainTech, OFF_MAP)")]
    [InlineData("Get_Population_In_Tile(OFF_MAP)")]
    public void A_question_about_a_hex_off_the_map_gives_0(string expression)
    {
        // (-4,2) lies beyond the sea, two steps from the city at (-2,1), which at level 3 would lend a hex
        // that close 2 of its population 4.
        var scene = new TwoRivalsScene();
        scene.River.CityState.Cities[0].Level = 3;
        scene.Engine.Tick();
        scene.Host.With("BEYOND", H(-4, 2)).With("SEA_TWO_AWAY", H(-2, 3));
        // This is the control: the hex is on the map and as far from the city as BEYOND, and gets
        // 4 - 2 = 2. The 0 below is therefore due to the map's limit and not to a city out of
        // reach.
        Assert.Equal(2, scene.Host.Evaluate("Get_Power_In_Tile(CitySupport, SEA_TWO_AWAY)"));

        // Comparing text lets one expected value serve int and float results, since 0 and 0f are
        // both written as 0. A bool would be written as False and fail.
        Assert.Equal("0", ScriptHost.Format(scene.Host.Evaluate(expression.Replace("OFF_MAP", "BEYOND", StringComparison.Ordinal))));
    }

    [Fact]
    public void City_support_as_a_tile_property_is_the_owners_and_as_a_power_the_civilisations_own()
    {
        var scene = new TwoRivalsScene();
        // No tick follows, yet the support below already comes from level 3. At the scene's
        // population of 2 the city would lend 2 - 2 = 0 at this distance, and the two questions
        // could not be told apart.
        scene.River.CityState.Cities[0].Level = 3;
        scene.Host.With("FOREST", H(-1, -1));

        // (-1,-1) is nobody's: no owner lends it support, while R's city at (-2,1), two steps away, would
        // lend it 4 - 2.
        Assert.Equal(0f, scene.Host.Evaluate("Get_Tile_Property(CitySupportPower, FOREST)"));
        Assert.Equal(2, scene.Host.Evaluate("Get_Power_In_Tile(CitySupport, FOREST)"));
    }

    [Fact]
    public void The_population_property_and_function_agree_on_every_map_hex()
    {
        var scene = new TwoRivalsScene();
        var vocabulary = scene.River.GameExtensions;
        var populations = scene.Engine.GameConfig.MapData.Map.Keys
            .Select(hex => (hex, Property: vocabulary.Get_Tile_Property(TileProperty.Population, hex), Function: vocabulary.Get_Population_In_Tile(hex)))
            .ToList();

        Assert.All(populations, p => Assert.Equal(p.Function, (int)p.Property));
        // Agreement alone would also hold if both gave 0 everywhere, so the populated hexes are
        // listed too. Sorting by Q and then R makes the result independent of the order of the
        // map's keys.
        Assert.Equal(
            [(TwoRivalsScene.HillCity, 2), (TwoRivalsScene.City, 3), (TwoRivalsScene.RivalCity, 1), (H(2, -1), 3)],
            populations.Where(p => p.Function > 0).Select(p => (p.hex, p.Function)).OrderBy(p => p.hex.Q).ThenBy(p => p.hex.R));
    }

    [Fact]
    public void The_unit_list_leaves_out_one_id_and_an_empty_list_is_0_away()
    {
        var scene = new TwoRivalsScene();
        var vocabulary = scene.River.GameExtensions;

        // No unit of the scene has this id, so nothing is left out and the full list shows its
        // order, with the unplaced army included.
        Assert.Equal([scene.Army, scene.Fleet, scene.Unplaced], vocabulary.FriendlyMilitaryUnitsExcept(new UnitId(99, UnitType.Army)));
        Assert.Equal([scene.Fleet, scene.Unplaced], vocabulary.FriendlyMilitaryUnitsExcept(scene.Army));

        // The unplaced army alone decides when no listed unit is placed: far beyond any map hex.
        Assert.True(vocabulary.Get_Nearest_Distance_ToUnits([scene.Unplaced], TwoRivalsScene.City) > 30000);
        // An empty list reads as the closest possible answer and a list of unplaced units as an
        // extremely distant one. A caller for whom the two should mean the same has to check the
        // list first.
        Assert.Equal(0, vocabulary.Get_Nearest_Distance_ToUnits([], TwoRivalsScene.City));

        // The Clans have a single unit, so leaving it out gives the empty list by the route a
        // script would take, and the distance is again 0.
        var clans = scene.Clans.GameExtensions;
        var only = Assert.Single(clans.FriendlyMilitaryUnitsExcept(new UnitId(99, UnitType.Fleet)));
        Assert.Empty(clans.FriendlyMilitaryUnitsExcept(only));
        Assert.Equal(0, clans.Get_Nearest_Distance_ToUnits(clans.FriendlyMilitaryUnitsExcept(only), TwoRivalsScene.City));
    }

    [Fact]
    public void The_threat_counts_agree_with_the_territory_they_are_asked_of()
    {
        var host = new TwoRivalsScene().Host;

        // Ring 1's threatened hexes are C's (1,0), twice, next to R's territory.
        Assert.Equal(2, host.Evaluate("Count_Threats(AttackingThreats)"));
        Assert.Equal(2, host.Evaluate("Count_Threats(AttackingThreats, Attacking)"));
        Assert.Equal(1, host.Evaluate("Count_Threats(DefendingThreats, Defending)"));
        Assert.Equal(1, host.Evaluate("Count_Threats(DefendingThreats, DefendingCities)"));
        Assert.Equal(0, host.Evaluate("Count_Threats(DefendingThreats, Attacking)"));
        // R's one defended threat is its city at (0,0), with a population of 3.
        Assert.Equal(3, host.Evaluate("Get_Threatened_Population_In_Tiles(DefendingThreats, All)"));
        // C's city has a population of 1 but stands in the list twice, and repeats are added
        // again: 1 + 1 = 2.
        Assert.Equal(2, host.Evaluate("Get_Threatened_Population_In_Tiles(Threats, AttackingCities)"));
        // Attacking does not select the same entries in both functions: C's city hex counts 2 for
        // Count_Threats above but adds no population here, where only AttackingCities reaches it.
        Assert.Equal(0, host.Evaluate("Get_Threatened_Population_In_Tiles(Threats, Attacking)"));
    }

    [Fact]
    public void A_hex_off_the_map_is_counted_as_own_land_only_by_the_defending_list_count()
    {
        var scene = new TwoRivalsScene();
        scene.River.HexState.OwnedHexes.Add(H(-4, 2));
        scene.Host.With("BEYOND_LIST", [H(-4, 2), H(-4, 2)]);

        // Ownership is enough for the defending count, and both entries of the repeated hex count.
        // The hex is R's own, so it is no attack, and the count by type takes only hexes on the
        // map.
        Assert.Equal(2, scene.Host.Evaluate("Count_Threats(BEYOND_LIST, Defending)"));
        Assert.Equal(0, scene.Host.Evaluate("Count_Threats(BEYOND_LIST, Attacking)"));
        Assert.Equal(0, scene.Host.Evaluate("Count_Hexes_Of_Type(BEYOND_LIST, Any)"));
    }

    [Fact]
    public void City_sites_need_two_steps_from_every_city_and_no_foreign_neighbour()
    {
        // A radius-3 disc of territory around the level-1 city at (0,0) on open land: the twelve hexes two
        // steps away and the eighteen three steps away are sites; the city and its neighbours are not.
        var territory = HexUtils.Disc(Hex.Zero, 3);
        var engine = OpenLand(6, territory);
        var vocabulary = engine.Controllers[0].GameExtensions;
        // 12 + 18 = 30, so the outermost ring counts although it borders unowned land. For a hex
        // inside the territory, only a neighbour owned by somebody else is foreign.
        Assert.Equal(30, vocabulary.Count_City_Sites(TerritoryType.CivTerritory, HexFlag.Any));
        Assert.Equal(31, vocabulary.Count_Cities_And_City_Sites(TerritoryType.CivTerritory, HexFlag.Any));

        // Next to the territory every hex borders it.
        Assert.Equal(0, vocabulary.Count_City_Sites(TerritoryType.Away_1, HexFlag.Any));
        Assert.Equal(0, new TwoRivalsScene().Host.Evaluate("Count_City_Sites(Away_1, Any)"));
    }

    [Fact]
    public void A_lone_city_hex_is_no_site_for_another_city()
    {
        // The city at (0,0) owns only its own hex: no neighbour holds a city and none is foreign.
        var engine = OpenLand(6, Hex.Zero);
        // A check of the neighbours alone would let this hex through, so the city on the hex
        // itself has to rule it out. The combined count below then holds it once, as a city and
        // not also as a site.
        Assert.Equal(0, engine.Controllers[0].GameExtensions.Count_City_Sites(TerritoryType.CivTerritory, HexFlag.Any));
        Assert.Equal(1, engine.Controllers[0].GameExtensions.Count_Cities_And_City_Sites(TerritoryType.CivTerritory, HexFlag.Any));
    }

    [Fact]
    public void A_rival_hex_next_to_an_owned_hex_puts_it_on_the_border()
    {
        var scene = new TwoRivalsScene();
        var owners = scene.Engine.GetOwnedHexes();

        // (0,1) touches C's city at (1,0).
        Assert.True(OnBorder(owners, H(0, 1)));
        Assert.False(OnBorder(owners, H(-1, 2)));

        // An unowned hex is on the border when any neighbour is owned, its own side's included.
        Assert.True(OnBorder(owners, H(-1, -1)));
        Assert.False(OnBorder(owners, H(0, -3)));
    }

    [Fact]
    public void The_edge_neighbours_count_only_their_map_hexes_with_repeats()
    {
        var scene = new TwoRivalsScene();
        var map = scene.Engine.GameConfig.MapData;
        var list = map.EdgeNeighbourHexes.Get();
        var onMap = list.Count(map.HasKey);

        // These two checks guard the fixture: some entries lie off the map, and some map hexes
        // appear more than once. If either were untrue, the expected count could not show that the
        // function skips the former and keeps the latter.
        Assert.True(onMap < list.Count);
        Assert.True(onMap > list.Distinct().Count(map.HasKey));
        Assert.Equal(onMap, scene.Host.Evaluate("Count_Hexes_Of_Type(EdgeTileNeighbours, Any)"));
        Assert.Equal(18, scene.Host.Evaluate("Count_Hexes_Of_Type(EdgeTiles, Any)"));
    }

    [Fact]
    public void Territories_are_live_sets_shared_lists_or_new_lists_in_their_own_order()
    {
        var scene = new TwoRivalsScene();
        var vocabulary = scene.River.GameExtensions;
        var river = scene.River;

        // AssertSame means that the caller receives the civilisation's own set and not a copy.
        // Changing the result changes who owns the land, and changing the land while looping over
        // the result breaks the loop.
        Assert.Same(river.HexState.OwnedHexes, vocabulary.GetTerritoryHexes(TerritoryType.CivTerritory));
        Assert.Same(river.HexState.PlacedFlags, vocabulary.GetTerritoryHexes(TerritoryType.CivFlags));
        Assert.Same(river.UnitState.Threatened, vocabulary.GetTerritoryHexes(TerritoryType.DefendingThreats));
        // This list belongs to the map, and so to a level that several games may share. It must
        // not be changed through the result.
        Assert.Same(scene.Engine.GameConfig.MapData.EdgeHexes.Get(), vocabulary.GetTerritoryHexes(TerritoryType.EdgeTiles));
        Assert.Same(vocabulary.GetTerritoryHexes(TerritoryType.Within_2_Away), vocabulary.GetTerritoryHexes(TerritoryType.Within_2_Away));
        Assert.NotSame(vocabulary.GetTerritoryHexes(TerritoryType.RivalTerritory), vocabulary.GetTerritoryHexes(TerritoryType.RivalTerritory));

        Assert.Equal(scene.Clans.HexState.OwnedHexes.ToList(), vocabulary.GetTerritoryHexes(TerritoryType.RivalTerritory).ToList());
        Assert.Equal(vocabulary.GetTerritoryHexes(TerritoryType.RivalTerritory).ToList(), vocabulary.GetTerritoryHexes(TerritoryType.EnemyTerritory).ToList());
        Assert.Equal([TwoRivalsScene.HillCity, TwoRivalsScene.City], vocabulary.GetTerritoryHexes(TerritoryType.FriendlyCities));
        // The defending entries come first and the attacking ones after them, with repeats kept.
        Assert.Equal([TwoRivalsScene.City, TwoRivalsScene.RivalCity, TwoRivalsScene.RivalCity], vocabulary.GetTerritoryHexes(TerritoryType.Threats));
        Assert.Equal([TwoRivalsScene.RivalCity, TwoRivalsScene.RivalCity], vocabulary.GetTerritoryHexes(TerritoryType.AttackingThreats));

        // Ring 1 without C's three entries, from its last entry to its first.
        var ring = (List<Hex>)vocabulary.GetTerritoryHexes(TerritoryType.Away_1);
        var unowned = vocabulary.GetTerritoryHexes(TerritoryType.Unowned_1_Away);
        Assert.Equal(15, unowned.Count);
        // Where comes before Reverse for a reason: called on the List itself, Reverse would turn
        // the vocabulary's own list around in place.
        Assert.Equal(ring.Where(h => !scene.Clans.HexState.OwnedHexes.Contains(h)).Reverse(), unowned);
    }

    [Fact]
    public void Bordering_civilisations_are_counted_once_each()
    {
        var (engine, amber, cobalt, _) = Realms();
        engine.Tick();

        // Cobalt's (-2,0) touches Amber's (-3,0) and its (0,0) touches Jade's (1,0); Amber touches only Cobalt.
        Assert.Equal(2, cobalt.GameExtensions.Count_Bordering_Civs());
        Assert.Equal(1, amber.GameExtensions.Count_Bordering_Civs());
    }

    /// <summary>
    /// The share is own * 100 / best rival, rounded down: 1 against 3 gives 33. The measure is the
    /// strongest single rival; the sum of both would give 20 in that row. Without any rival terrain
    /// to divide by, the answer is 100 if the civilisation owns some and 0 if it owns none.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0, 150)]
    [InlineData(1, 3, 2, 33)]
    [InlineData(5, 0, 0, 100)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 1, 0, 0)]
    public void The_share_of_the_best_rivals_terrain_is_a_whole_percentage(int own, int cobalt, int jade, int expected)
    {
        // Sea hexes of the three-realms map's south rows, handed out as if won earlier.
        var (engine, amberCiv, cobaltCiv, jadeCiv) = Realms();
        // One queue serves the three civilisations, so no hex is handed out twice. Its ten hexes
        // cover the largest row, which needs 1 + 3 + 2 = 6.
        var seas = new Queue<(int, int)>([(-6, 2), (-5, 2), (-4, 2), (-3, 2), (-2, 2), (-1, 2), (0, 2), (1, 2), (2, 2), (3, 2)]);
        Give(engine, amberCiv, [.. Take(seas, own)]);
        Give(engine, cobaltCiv, [.. Take(seas, cobalt)]);
        Give(engine, jadeCiv, [.. Take(seas, jade)]);
        engine.Tick();

        Assert.Equal(expected, amberCiv.GameExtensions.Percentage_Of_Best_Rival_Terrain(HexFlag.Sea));
        Assert.Equal(Math.Max(cobalt, jade), amberCiv.GameExtensions.Most_Terrain_Owned_By_Rival(HexFlag.Sea));
    }

    [Fact]
    public void No_free_hex_is_left_to_flag_once_every_neighbour_is_owned_or_flagged_by_anyone()
    {
        var scene = new TwoRivalsScene();
        var host = scene.Host;
        Assert.Equal(true, host.Evaluate("Unflagged_Adjacent_Tile_Available(Any)"));

        // R flags every free hex next to it but (0,-1), which C has flagged.
        var free = scene.River.HexSystem.PlaceableFlagLocations(scene.Engine.GetOwnedHexes()).ToList();
        // A hex flagged by C is still a place where R may put a flag, but it does not count as
        // unflagged for the question asked below.
        Assert.Contains(H(0, -1), free);
        foreach (var hex in free.Where(h => h != H(0, -1)))
        {
            // Placing without payment keeps R's stock from limiting how many hexes it can flag.
            Assert.True(scene.River.HexSystem.PlaceFlag(hex, pay: false));
        }

        Assert.Equal(false, host.Evaluate("Unflagged_Adjacent_Tile_Available(Any)"));
        // Removing C's flag frees (0,-1) at once, without a tick.
        scene.Clans.HexState.PlacedFlags.Clear();
        Assert.Equal(true, host.Evaluate("Unflagged_Adjacent_Tile_Available(Any)"));
    }

    [Fact]
    public void Technology_levels_count_the_levels_gained_and_a_line_the_level_lacks_has_no_maximum()
    {
        var engine = Start();
        var river = engine.Controllers[0];
        var host = new ScriptHost(river);
        var grassFood = new TechId(Resource.Food, HexType.Grassland);

        // Improved is measured from the line's starting level, so it reads 0 before the first
        // upgrade and rises by 1 with each one.
        Assert.Equal(0, host.Evaluate("Get_Tech_Level(Food, Grassland, Improved)"));
        Assert.True(river.UpgradeSystem.TryUpgradeTech(grassFood, pay: false));
        Assert.Equal(1, host.Evaluate("Get_Tech_Level(Food, Grassland, Improved)"));
        Assert.True(river.UpgradeSystem.TryUpgradeTech(grassFood, pay: false));
        Assert.Equal(2, host.Evaluate("Get_Tech_Level(Food, Grassland, Improved)"));

        // Knowledge on sea is no line of this level: no maximum, no start, nothing to gain.
        Assert.Equal(0, host.Evaluate("Get_Tech_Level(Science, Sea, Max)"));
        Assert.Equal(0, host.Evaluate("Get_Tech_Level(Science, Sea, Starting)"));
        Assert.Equal(0, host.Evaluate("Count_Max_Tech_Levels(Sea, Any)"));

        // The price-less Knowledge-on-forest line starts at 0, like a line without a starting level.
        Assert.Equal(0, host.Evaluate("Get_Tech_Level(Science, Forest, Starting)"));
        Assert.Equal(0, host.Evaluate("Get_Tech_Level(Science, Forest, Improved)"));
    }

    [Fact]
    public void Counting_the_land_yield_levels_sums_twenty_one_lines()
    {
        var engine = Start();
        var river = engine.Controllers[0];
        var config = engine.GameConfig.TechConfig;
        foreach (var type in ToTypes(TechTypes.Land))
        {
            foreach (var resource in ToResources(TechResources.Yield))
            {
                var id = new TechId(resource, type);
                // A line without a starting level may report a negative one, which counts as 0.
                // Setting each line one above its start makes it add exactly 1 to the sum, so the
                // totals below are numbers of lines: 7 land types times 3 yields is 21.
                river.TechState[id] = Math.Max(0, config.InitialLevel(id)) + 1;
            }
        }

        Assert.Equal(21, river.GameExtensions.Count_Tech_Levels(TechTypes.Land, TechResources.Yield));
        Assert.Equal(7, river.GameExtensions.Count_Tech_Levels(TechTypes.Land, TechResources.Food));
        // The sea lines were not raised, so 0 shows that the Land group does not reach into them.
        Assert.Equal(0, river.GameExtensions.Count_Tech_Levels(TechTypes.Sea, TechResources.Yield));
    }

    /// <summary>
    /// The extra 1 is added when the stock is read and is not part of UnitPower: a record of 6
    /// reads as 7, and an untouched one as 1.
    /// </summary>
    [Fact]
    public void The_power_stock_is_one_more_than_the_unit_power_record()
    {
        var engine = Start();
        var river = engine.Controllers[0];
        Assert.Equal(1, river.GameExtensions.Get_Current_Resource(TechResources.Power));
        river.UnitState.UnitPower = 6;
        Assert.Equal(7, river.GameExtensions.Get_Current_Resource(TechResources.Power));
    }

    [Fact]
    public void A_tutorial_level_gives_its_number_and_a_plain_level_999()
    {
        var tutorial = Assert.IsType<TutorialGameConfig>(Level("first-steps-tutorial"));
        // The tutorial level carries its own win rules, which have to be passed to Start by hand.
        var engine = Start("first-steps-tutorial", tutorial.GetWinRuleConfig());
        Assert.Equal(1, engine.Controllers[0].GameExtensions.TutorialIndex());
        Assert.Equal(999, Start().Controllers[0].GameExtensions.TutorialIndex());
    }

    [Fact]
    public void A_game_to_the_death_has_no_crowns_and_no_wonders()
    {
        // Without a win configuration the game has no wonder rules. The questions about crowns and
        // wonders then give 0 instead of failing, even for a mode that does not exist.
        var vocabulary = Start().Controllers[0].GameExtensions;

        Assert.False(vocabulary.IsNotDomination());
        Assert.Equal(0, vocabulary.Get_Crowns(Mode.Target));
        Assert.Equal(0, vocabulary.Get_Crowns(Mode.Obtained));
        Assert.Equal(0, vocabulary.Get_Crowns((Mode)2));
        Assert.Equal(0, vocabulary.GetWonderLevel("SpacesOnTheMap"));
        Assert.Equal(0, vocabulary.Get_Wonder_Threshold("SpacesOnTheMap"));
    }

    [Fact]
    public void Wonders_are_named_by_their_exact_mode_and_the_first_chosen_rule_answers()
    {
        var spaces = Rule("spaces-on-the-map");
        // Both entries use the same rule and differ only in their second argument, so the answers
        // below show which entry was used.
        var engine = Start(winConfig: new WinRuleConfig(2, [new WinRuleData(spaces, 1), new WinRuleData(spaces, 2)]));
        var vocabulary = engine.Controllers[0].GameExtensions;

        Assert.Equal(2, vocabulary.GetWonderLevel("SpacesOnTheMap"));
        Assert.Equal(20, vocabulary.Get_Wonder_Threshold("SpacesOnTheMap"));
        // Wrong case, the rule's content name and a wonder that was not chosen are three different
        // misses with one answer, 0. A misspelled name in a script therefore goes unnoticed.
        Assert.Equal(0, vocabulary.GetWonderLevel("SPACESONTHEMAP"));
        Assert.Equal(0, vocabulary.Get_Wonder_Threshold("spaces-on-the-map"));
        Assert.Equal(0, vocabulary.GetWonderLevel("Wealth"));
    }

    [Fact]
    public void Rivals_are_counted_and_measured_after_their_defeat()
    {
        var scene = new TwoRivalsScene();
        scene.Clans.ForceDefeated();
        scene.Engine.Tick();

        // A defeated rival still counts as a rival but has no land left. The share is then 100 by
        // the same rule as against rivals without the terrain, since R still owns hexes.
        Assert.Equal(1, scene.Host.Evaluate("Count_Rivals()"));
        Assert.Equal(0, scene.Host.Evaluate("Most_Terrain_Owned_By_Rival(Any)"));
        Assert.Equal(0, scene.Host.Evaluate("Count_Rival_Cities_Of_Type(Any)"));
        Assert.Equal(100, scene.Host.Evaluate("Percentage_Of_Best_Rival_Terrain(Any)"));
        Assert.Equal(0, scene.Host.Evaluate("Count_Bordering_Civs()"));
    }

    /// <summary>
    /// The hexes leave the queue only while the result is being read, so callers spread it into an
    /// array at once. Asking for more than the queue holds makes Dequeue throw.
    /// </summary>
    private static IEnumerable<(int, int)> Take(Queue<(int, int)> from, int count)
    {
        for (var i = 0; i < count; i++)
        {
            yield return from.Dequeue();
        }
    }
}
