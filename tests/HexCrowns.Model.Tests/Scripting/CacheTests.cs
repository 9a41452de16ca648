using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using static HexCrowns.Model.Scripting.GameExtensions;
using static HexCrowns.Model.Tests.Scripting.ScriptGames;

namespace HexCrowns.Model.Tests.Scripting;

/// <summary>The vocabulary's caches on the two-rivals level at its start: the River Folk (R) hold the seven
/// hexes around (-2,1), the Hill Clans (C) the seven around (2,-1). R's ring 1 has 14 entries: (0,1),
/// (-1,2) twice, (0,0) twice, (-2,3), (-3,3) twice, (-3,0) twice, (-2,-1), (-1,-1) twice, (0,-1).</summary>
public class CacheTests
{
    private static readonly Hex Between = H(0, 0);

    [Fact]
    public void Before_the_first_refresh_the_masks_hold_only_terrain_and_coast()
    {
        var engine = Start();
        var river = engine.Controllers[0].GameExtensions;

        Assert.Equal(0, river.Count_Unowned_Hexes_Of_Type(HexFlag.Any));
        Assert.Equal(0, river.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Away1));
        Assert.Equal(0, river.Count_Cities_Of_Type(HexFlag.City));
        Assert.Equal(1, river.Count_Cities_Of_Type(HexFlag.Hills | HexFlag.Coastal));

        engine.Tick();

        // 37 map hexes, 14 owned.
        Assert.Equal(23, river.Count_Unowned_Hexes_Of_Type(HexFlag.Any));
        Assert.Equal(14, river.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Away1));
        Assert.Equal(1, river.Count_Cities_Of_Type(HexFlag.City));
    }

    [Fact]
    public void A_rival_city_on_a_threatened_coastal_grassland_next_to_the_territory_has_every_bit_but_flags_and_unowned()
    {
        // Amber holds (-3,1) too, so Cobalt's (-2,1) by the sea lies next to it.
        var (engine, amber, cobalt, jade) = Realms();
        Give(engine, amber, (-3, 1));
        cobalt.CityState.Cities.Add(new City { Position = H(-2, 1), Level = 0 });
        cobalt.UnitState.Threatened.Add(H(-2, 1));
        engine.Tick();

        // Any 1, Grassland 4, Coastal 512, City 2048, EnemyTerritory 4096, Threatened 16384, Away1 32768.
        Assert.Equal(55813, Mask(amber, H(-2, 1)));

        // The same hex from its owner's side: its own city, not enemy land, not next to its own territory.
        Assert.Equal(1 + 4 + 512 + 2048 + 16384, Mask(cobalt, H(-2, 1)));

        // Sea is never coastal; an unowned sea hex next to nobody.
        Assert.Equal(1 + 2 + 1024, Mask(jade, H(-6, 3)));
    }

    [Fact]
    public void A_rivals_move_reaches_the_masks_and_counts_at_the_next_tick_though_nothing_of_the_civilisation_changed()
    {
        var engine = Start();
        var (river, clans) = (engine.Controllers[0], engine.Controllers[1]);
        var vocabulary = river.GameExtensions;
        engine.Tick();
        Drain(river);
        Assert.Equal(0, vocabulary.Count_Rival_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Any));
        Assert.Equal(0, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.City));
        Assert.Equal(0, vocabulary.Count_Threats(TerritoryType.AttackingThreats));
        Assert.Equal(0, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Flags));
        Assert.Equal(1, vocabulary.Count_Unowned_Hexes_Of_Type(TileList(Between), HexFlag.Any));

        // C takes (0,0), which R's ring holds twice, builds a city there, has it threatened, and flags (0,1).
        clans.HexState.OwnedHexes.Add(Between);
        clans.CityState.Cities.Add(new City { Position = Between, Level = 0 });
        clans.UnitState.Threatened.Add(Between);
        Assert.True(clans.HexSystem.PlaceFlag(H(0, 1), pay: false));

        // Until the refresh the counts and masks answer as before.
        Assert.Equal(0, vocabulary.Count_Rival_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Any));
        Assert.Equal(1, vocabulary.Count_Unowned_Hexes_Of_Type(TileList(Between), HexFlag.Any));

        engine.Tick();

        Assert.Empty(Dirty(river));
        Assert.Equal(2, vocabulary.Count_Rival_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Any));
        Assert.Equal(2, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.City));
        Assert.Equal(2, vocabulary.Count_Threats(TerritoryType.AttackingThreats));
        Assert.Equal(1, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Flags));
        Assert.Equal(0, vocabulary.Count_Unowned_Hexes_Of_Type(TileList(Between), HexFlag.Any));
        Assert.Equal(1f, vocabulary.Get_Tile_Property(TileProperty.IsCityUnderThreat, Between));
    }

    [Fact]
    public void A_computer_player_refreshing_its_vocabulary_sees_the_moves_made_before_it_in_the_same_frame()
    {
        var engine = Start();
        var (river, clans) = (engine.Controllers[0], engine.Controllers[1]);
        engine.Tick();
        Assert.Equal(0, river.GameExtensions.Count_Rival_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Any));
        var version = engine.WorldVersion;

        // C plays first, then R refreshes before choosing its action: no frame in between.
        clans.HexState.OwnedHexes.Add(Between);
        river.GameExtensions.InvalidateCache();

        Assert.Equal(2, river.GameExtensions.Count_Rival_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Any));
        Assert.Equal(version + 1, engine.WorldVersion);

        // The next frame finds nothing new and leaves the version alone.
        engine.Tick();
        Assert.Equal(version + 1, engine.WorldVersion);
    }

    [Fact]
    public void A_refresh_after_an_own_change_looks_at_the_own_records_only_and_a_full_refresh_catches_up()
    {
        var engine = Start();
        var (river, clans) = (engine.Controllers[0], engine.Controllers[1]);
        engine.Tick();
        var version = engine.WorldVersion;

        // Its own flag is seen at once; a rival's change (which a player's turn never makes) waits for the
        // next full refresh, which then finds only that.
        Assert.True(river.HexSystem.PlaceFlag(Between, pay: false));
        river.GameExtensions.InvalidateOwnCache();
        Assert.Equal(version + 1, engine.WorldVersion);
        Assert.NotEqual(0, river.GameExtensions.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Flags));

        clans.HexState.OwnedHexes.Add(Between);
        river.GameExtensions.InvalidateOwnCache();
        Assert.Equal(version + 1, engine.WorldVersion);
        river.GameExtensions.InvalidateCache();
        Assert.Equal(version + 2, engine.WorldVersion);
        engine.Tick();
        Assert.Equal(version + 2, engine.WorldVersion);
    }

    [Fact]
    public void The_owners_by_number_follow_every_territory()
    {
        var engine = Start();
        var (river, clans) = (engine.Controllers[0], engine.Controllers[1]);
        var index = engine.GameConfig.MapData.Index.Get();
        Assert.True(index.TryGetNumber(Between, out var between));
        Assert.Null(engine.GetOwnersByNumber()[between]);
        foreach (var hex in river.HexState.OwnedHexes)
        {
            Assert.True(index.TryGetNumber(hex, out var number));
            Assert.Same(river, engine.GetOwnersByNumber()[number]);
        }

        clans.HexState.OwnedHexes.Add(Between);
        Assert.Same(clans, engine.GetOwnersByNumber()[between]);
        clans.HexState.OwnedHexes.Remove(Between);
        river.HexState.OwnedHexes.Add(Between);
        Assert.Same(river, engine.GetOwnersByNumber()[between]);
        Assert.Equal(river.HexState.OwnedHexes.Count + clans.HexState.OwnedHexes.Count, CountOwned(engine));
    }

    [Fact]
    public void A_terrain_question_on_stale_masks_answers_as_a_rewrite_would_and_leaves_the_rewrite_to_the_next_owner_question()
    {
        var engine = Start();
        var (river, clans) = (engine.Controllers[0], engine.Controllers[1]);
        var vocabulary = river.GameExtensions;
        engine.Tick();
        const HexFlag owners = HexFlag.Unowned | HexFlag.City | HexFlag.EnemyTerritory | HexFlag.Flags | HexFlag.Threatened | HexFlag.Away1;
        var terrain = (HexFlag)Mask(river, Between) & ~owners;
        Assert.Equal(1, vocabulary.Count_Rival_Cities_Of_Type(HexFlag.Any));
        var sameTerrain = vocabulary.Count_Rival_Cities_Of_Type(terrain);
        Assert.Equal(0, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.City));

        // C founds a city on (0,0), next to R: the refresh leaves every mask stale.
        clans.HexState.OwnedHexes.Add(Between);
        clans.CityState.Cities.Add(new City { Position = Between, Level = 0 });
        vocabulary.InvalidateCache();

        // Terrain and coast alone read the bits no rewrite changes; the owner bits are then rewritten at
        // their first question all the same.
        Assert.Equal(2, vocabulary.Count_Rival_Cities_Of_Type(HexFlag.Any));
        Assert.Equal(sameTerrain + 1, vocabulary.Count_Rival_Cities_Of_Type(terrain));
        Assert.Equal(2, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.City));
        Assert.Equal(2, vocabulary.Count_Rival_Cities_Of_Type(HexFlag.City | HexFlag.EnemyTerritory));
    }

    private static int CountOwned(SimulationEngine engine)
    {
        var count = 0;
        foreach (var owner in engine.GetOwnersByNumber())
        {
            count += owner is null ? 0 : 1;
        }

        return count;
    }

    [Fact]
    public void A_territory_count_is_computed_once_until_the_civilisation_places_a_flag_and_the_caches_refresh()
    {
        var engine = Start();
        var river = engine.Controllers[0];
        var vocabulary = river.GameExtensions;
        engine.Tick();
        Assert.Equal(0, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Flags));

        Assert.True(river.HexSystem.PlaceFlag(Between, pay: false));
        Assert.Equal(0, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Flags));

        vocabulary.InvalidateCache();
        Assert.Equal(2, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Flags));
    }

    [Fact]
    public void Counts_stay_while_nothing_changes_and_any_record_of_the_civilisation_drops_them()
    {
        var engine = Start(ownCopy: true);
        var river = engine.Controllers[0];
        var vocabulary = river.GameExtensions;
        engine.Tick();

        // The disc's 18 edge hexes. Taking (0,0) off the map is no record change: only a recount would see
        // its six neighbours become edge hexes.
        Assert.Equal(18, vocabulary.Count_Hexes_Of_Type(TerritoryType.EdgeTiles, HexFlag.Any));
        Assert.True(engine.GameConfig.MapData.Remove(Between));
        Assert.Equal(24, engine.GameConfig.MapData.EdgeHexes.Get().Count);

        engine.Tick();
        vocabulary.InvalidateCache();
        Assert.Equal(18, vocabulary.Count_Hexes_Of_Type(TerritoryType.EdgeTiles, HexFlag.Any));

        // A change of the stocks touches no map record, yet it empties the counts.
        river.ResourcesState[Resource.Knowledge] += 1;
        engine.Tick();
        Assert.Equal(24, vocabulary.Count_Hexes_Of_Type(TerritoryType.EdgeTiles, HexFlag.Any));
    }

    [Fact]
    public void A_count_and_its_unowned_and_rival_forms_are_cached_under_their_own_keys()
    {
        var scene = new TwoRivalsScene();
        var vocabulary = scene.River.GameExtensions;
        scene.Clans.HexState.OwnedHexes.Add(H(-2, -1));
        scene.Engine.Tick();

        // Ring 1 holds eight sea entries; C now owns (-2,-1), held once.
        Assert.Equal(8, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Sea));
        Assert.Equal(7, vocabulary.Count_Unowned_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Sea));
        Assert.Equal(1, vocabulary.Count_Rival_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Sea));
        Assert.Equal(7, vocabulary.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Sea | HexFlag.Unowned));
    }

    [Fact]
    public void A_yield_is_computed_once_until_a_record_of_the_civilisation_changes_and_a_rival_never_drops_it()
    {
        var engine = Start();
        var (river, clans) = (engine.Controllers[0], engine.Controllers[1]);
        var vocabulary = river.GameExtensions;
        engine.Tick();

        // The city yields 2 Wealth, the trait adds half (1), then 30.
        Assert.Equal(33, vocabulary.Get_Yield(YieldCalcMode.Net, TechResources.Gold));

        // A new income line is no record change: only a recomputation would see its 10.
        river.YieldSystem.TotalBonusModifiers.Add(new YieldSystem.TotalBonusModifier { Resource = Resource.Wealth, Linear = true, Value = 10 });
        Assert.Equal(33, vocabulary.Get_Yield(YieldCalcMode.Net, TechResources.Gold));

        clans.HexState.OwnedHexes.Add(Between);
        engine.Tick();
        Assert.Equal(33, vocabulary.Get_Yield(YieldCalcMode.Net, TechResources.Gold));

        river.ResourcesState.Spend(Resource.Food, 3);
        Assert.Equal(33, vocabulary.Get_Yield(YieldCalcMode.Net, TechResources.Gold));
        engine.Tick();
        Assert.Equal(43, vocabulary.Get_Yield(YieldCalcMode.Net, TechResources.Gold));
    }

    [Fact]
    public void The_ring_lists_follow_the_territory_at_once_in_the_same_list_objects()
    {
        var engine = Start();
        var river = engine.Controllers[0];
        var vocabulary = river.GameExtensions;
        var ring = Assert.IsType<List<Hex>>(vocabulary.GetTerritoryHexes(TerritoryType.Away_1));
        Assert.Equal(14, ring.Count);

        // (0,0) joins: its own four free neighbours replace the two entries it had. No refresh is needed.
        river.HexState.OwnedHexes.Add(Between);
        Assert.Same(ring, vocabulary.GetTerritoryHexes(TerritoryType.Away_1));
        Assert.Equal(16, ring.Count);
        Assert.DoesNotContain(Between, ring);
        Assert.Equal(16, vocabulary.GetTerritoryHexes(TerritoryType.Away_1).Count);
    }

    [Theory]
    [InlineData(TerritoryType.Away_1, 0, 1)]
    [InlineData(TerritoryType.Away_2, 1, 1)]
    [InlineData(TerritoryType.Away_3, 2, 1)]
    [InlineData(TerritoryType.Away_4, 3, 1)]
    [InlineData(TerritoryType.Within_2_Away, 0, 2)]
    public void A_ring_is_the_band_around_the_territory_on_the_map_in_its_order(TerritoryType ring, int minDistance, int size)
    {
        // Amber with a second, separate patch of land, so the bands of the two patches meet and overlap.
        var (engine, amber, _, _) = Realms();
        Give(engine, amber, (0, -3), (1, -3), (0, -2));
        engine.Tick();
        var expected = new List<Hex>();
        HexUtils.GetNeighboursOfSet(amber.HexState.OwnedHexes, minDistance, size, expected, engine.GameConfig.MapData.ValidHexes.Get());

        Assert.NotEmpty(expected);
        Assert.Equal(expected, amber.GameExtensions.GetTerritoryHexes(ring));
    }

    [Fact]
    public void The_rings_of_one_hex_in_open_land_hold_every_repetition()
    {
        var single = OpenLand(6, Hex.Zero).Controllers[0].GameExtensions;

        Assert.Equal(6, single.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Any));
        Assert.Equal(18, single.Count_Hexes_Of_Type(TerritoryType.Away_2, HexFlag.Any));
        Assert.Equal(30, single.Count_Hexes_Of_Type(TerritoryType.Away_3, HexFlag.Any));
        Assert.Equal(42, single.Count_Hexes_Of_Type(TerritoryType.Away_4, HexFlag.Any));
        Assert.Equal(18, single.Count_Hexes_Of_Type(TerritoryType.Within_2_Away, HexFlag.Any));
        Assert.Equal(12, single.GetTerritoryHexes(TerritoryType.Away_2).Distinct().Count());
        Assert.Equal(24, single.GetTerritoryHexes(TerritoryType.Away_4).Distinct().Count());

        var pair = OpenLand(6, Hex.Zero, H(1, 0)).Controllers[0].GameExtensions;
        Assert.Equal(10, pair.Count_Hexes_Of_Type(TerritoryType.Away_1, HexFlag.Any));
        Assert.Equal(8, pair.GetTerritoryHexes(TerritoryType.Away_1).Distinct().Count());

        // The rings stop at the map's edge: a radius-1 map leaves ring 1 only the six neighbours.
        var small = OpenLand(1, Hex.Zero).Controllers[0].GameExtensions;
        Assert.Equal(0, small.Count_Hexes_Of_Type(TerritoryType.Away_2, HexFlag.Any));
    }

    private static int Mask(CivController civ, Hex hex)
    {
        var mask = 0;
        for (var bit = 1; bit <= 32768; bit <<= 1)
        {
            if (civ.GameExtensions.Count_Hexes_Of_Type(TileList(hex), (HexFlag)bit) == 1)
            {
                mask |= bit;
            }
        }

        return mask;
    }

    private static void Drain(CivController civ) => _ = Dirty(civ);

    private static List<IState> Dirty(CivController civ)
    {
        var dirty = new List<IState>();
        foreach (var state in civ.CheckDirtyStates())
        {
            dirty.Add(state);
        }

        return dirty;
    }
}
