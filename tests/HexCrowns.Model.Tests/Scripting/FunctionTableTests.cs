using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using static HexCrowns.Model.Tests.Scripting.ScriptGames;

namespace HexCrowns.Model.Tests.Scripting;

/// <summary>
/// The two-rivals level a few turns in, seen by the River Folk (R); the Hill Clans are C. The map is the
/// radius-3 disc of every-hex-type.json:
/// <code>
/// q=-3: (-3,0) S  (-3,1) S  (-3,2) S  (-3,3) S
/// q=-2: (-2,-1) S (-2,0) G  (-2,1) H  (-2,2) D  (-2,3) S
/// q=-1: (-1,-2) S (-1,-1) F (-1,0) P  (-1,1) R  (-1,2) I  (-1,3) S
/// q= 0: (0,-3) S  (0,-2) r  (0,-1) G  (0,0) H   (0,1) D   (0,2) F  (0,3) S
/// q= 1: (1,-3) S  (1,-2) P  (1,-1) R  (1,0) I   (1,1) r   (1,2) S
/// q= 2: (2,-3) S  (2,-2) G  (2,-1) H  (2,0) D   (2,1) S
/// q= 3: (3,-3) S  (3,-2) S  (3,-1) S  (3,0) S
/// </code>
/// (S sea, G grassland, H hills, D desert, F forest, P plains, R river, I islands, r the shallow river: a
/// River hex that is no land.) Coastal: islands, and every hex but sea that touches sea or islands; here
/// every hex but the seas, (-1,0) P and (0,-1) G.
/// <para>R owns its first seven hexes around the level-1 city at (-2,1) and (0,0), (0,1), (-1,2): ten
/// hexes; a level-2 city stands at (0,0), threatened by C. C owns its seven around the level-2 city at
/// (2,-1) and has a level-0 city at (1,0), threatened by R. R flagged (-1,-1) F, C flagged (0,-1) G. R has
/// an army at (0,0), a fleet at (-3,1) and an unplaced army; C an army at (1,0).</para>
/// <para>R's ring 1, each hex with the number of owned hexes that reach it: (-2,3) S 2, (-3,3) S 2, (-3,0) S 2,
/// (-2,-1) S 1, (-1,3) S 1, (-1,-1) F 2, (0,-1) G 2, (1,0) I 2 (C), (1,-1) R 1 (C), (1,1) r 1, (0,2) F 2:
/// 18 entries, 11 hexes.</para>
/// </summary>
internal sealed class TwoRivalsScene
{
    public static readonly Hex City = H(0, 0);
    public static readonly Hex HillCity = H(-2, 1);
    public static readonly Hex RivalCity = H(1, 0);
    public static readonly Hex Plains = H(-1, 0);
    public static readonly Hex OffMap = H(5, -1);

    public TwoRivalsScene()
    {
        var winConfig = new WinRuleConfig(3, [new WinRuleData(Rule("spaces-on-the-map"), 1), new WinRuleData(Rule("city-population"), 0)]);
        Engine = Start(winConfig: winConfig);
        Engine.Turn = 4;
        var (r, c) = (River, Clans);

        foreach (var hex in new[] { H(0, 0), H(0, 1), H(-1, 2) })
        {
            r.HexState.OwnedHexes.Add(hex);
        }

        r.CityState.Cities.Add(new City { Position = City, Level = 2 });
        c.CityState.Cities.Add(new City { Position = RivalCity, Level = 0 });
        r.UnitState.Threatened.Add(City);
        c.UnitState.Attacked.Add(City);
        c.UnitState.Threatened.Add(RivalCity);
        r.UnitState.Attacked.Add(RivalCity);
        Assert.True(r.HexSystem.PlaceFlag(H(-1, -1), pay: false));
        Assert.True(c.HexSystem.PlaceFlag(H(0, -1), pay: false));

        Army = Unit(r, UnitType.Army, City);
        Fleet = Unit(r, UnitType.Fleet, H(-3, 1));
        Unplaced = r.UnitSystem.AddUnplaced(UnitType.Army);
        Unit(c, UnitType.Army, RivalCity);
        r.UnitState.UnitPower = 2;

        r.HexState.RecentlyFailedFlags.Add(H(-1, 3));
        r.HexState.RecentlyLostHexes.Add(H(0, 2));
        r.HexState.RecentlyLostHexes.Add(H(1, -1));
        r.ResourcesState.RecentDecay[Resource.Food] = 4;
        r.ResourcesState.RecentDecay[TechResource.Power] = 1;
        r.ResourcesState.Spend(Resource.Food, 5);
        r.TechState[new TechId(Resource.Food, HexType.Grassland)] = 3;
        r.TechState[new TechId(TechResource.Power, HexType.Hills)] = 2;

        Engine.Tick();
        Host = new ScriptHost(r)
            .With("CITY", City)
            .With("HILL_CITY", HillCity)
            .With("RIVAL_CITY", RivalCity)
            .With("PLAINS", Plains)
            .With("OFF_MAP", OffMap)
            .With("NEIGHBOURS_OF_CITY", [.. City.Adjacent()])
            .With("FLEET_ID", Fleet);
    }

    public SimulationEngine Engine { get; }

    public CivController River => Engine.Controllers[0];

    public CivController Clans => Engine.Controllers[1];

    public UnitId Army { get; }

    public UnitId Fleet { get; }

    public UnitId Unplaced { get; }

    public ScriptHost Host { get; }
}

public class FunctionTableTests
{
    /// <summary>(registration number, expression, value) for every function, computed by hand on the scene
    /// above. A row's expression is one call of that very overload.</summary>
    public static TheoryData<int, string, string> Rows => new()
    {
        // two-rivals is no tutorial level.
        { 1, "TutorialIndex()", "999" },
        { 2, "IsNotDomination()", "True" },

        // Food on grassland starts at 2 (two free levels) and R is at 3.
        { 3, "Get_Tech_Level(Food, Grassland, Improved)", "1" },

        // 7 land types × Wealth, Food, Knowledge: only Food on grassland has gained (1). The price-less
        // Knowledge-on-forest line starts at level 0, not -1, so it adds nothing.
        { 4, "Count_Tech_Levels(Land, Yield)", "1" },

        // Max minus start of every configured line: Food-Grassland 4-2, Wealth-Hills 3-2, Knowledge-Forest
        // 0-0, Knowledge-City 2, Wealth-City 2-1, Food-Decay 3, Wealth-Decay 1, Power-Decay 0, Power-Hills
        // 999, Power-City 999, Flag-Forest 2 = 2010; the 39 lines the level lacks add 0.
        { 5, "Count_Max_Tech_Levels(Any, Any)", "2010" },

        // From (-1,0) the nearest C hexes are (1,0) and (1,-1), both 2 away.
        { 6, "Get_Nearest_Distance(EnemyTerritory, PLAINS)", "2" },

        // Without the fleet: the army at (0,0), 1 from (-1,0), and the unplaced army, far away.
        { 7, "Get_Nearest_Distance_ToUnits(FriendlyMilitaryUnitsExcept(FLEET_ID), PLAINS)", "1" },
        { 8, "FriendlyMilitaryUnitsExcept(FLEET_ID)", "[Army:1 Army:3]" },

        // Ring 1 seas: (-2,3) 2 + (-3,3) 2 + (-3,0) 2 + (-2,-1) 1 + (-1,3) 1.
        { 9, "Count_Hexes_Of_Type(Away_1, Sea)", "8" },

        // Around (0,0): (1,0) I, (0,1) D, (-1,1) R and (1,-1) R are coastal; (-1,0) P and (0,-1) G are not.
        { 10, "Count_Hexes_Of_Type(NEIGHBOURS_OF_CITY, Coastal)", "4" },

        // Two armies (one unplaced) and a fleet.
        { 11, "Count_Military_Units(Army)", "2" },
        { 12, "Count_Military_Units()", "3" },

        // Of the cities at (-2,1) and (0,0) only (0,0) is threatened.
        { 13, "Count_Cities_Of_Type(Threatened)", "1" },

        // C's seas are (3,-1) and (3,-2).
        { 14, "Most_Terrain_Owned_By_Rival(Sea)", "2" },

        // Wealth: the cities yield 1 per population (2 + 3), the trait adds half (+2 after the game's
        // rounding of 2.499) and then 30.
        { 15, "Get_Yield(Net, Gold)", "37" },

        // R's threatened (0,0), then ring 1's threatened (1,0) twice.
        { 16, "Count_Threats(Threats)", "3" },

        // Around (0,0) the hexes not R's: (1,0), (0,-1), (1,-1).
        { 17, "Count_Threats(NEIGHBOURS_OF_CITY, Attacking)", "3" },

        // Of (0,0), (1,0), (1,0) only C's city at (1,0) is a city next to the territory: twice.
        { 18, "Count_Threats(Threats, AttackingCities)", "2" },

        // C's threatened level-0 city at (1,0).
        { 19, "Get_Threatened_Population_In_Tiles(NEIGHBOURS_OF_CITY, AttackingCities)", "1" },
        { 20, "Count_Bordering_Civs()", "1" },

        // C's support at (1,0): its city there (1) and (2,-1) one step away (3 - 1).
        { 21, "Get_Tile_Property(CitySupportPower, RIVAL_CITY)", "3" },

        // R's support at (-1,0): (-2,1) one step away (2 - 1); the threatened (0,0) supports only itself.
        { 22, "Get_Power_In_Tile(CitySupport, PLAINS)", "1" },
        { 23, "Get_Biggest_City_Of_Type(Hills)", "3" },
        { 24, "Count_Rivals()", "1" },

        // C's cities at (2,-1) and (1,0) are both coastal.
        { 25, "Count_Rival_Cities_Of_Type(Coastal)", "2" },
        { 26, "Count_City_Population(Threatened)", "3" },

        // Unit power 2, plus 1.
        { 27, "Get_Current_Resource(Power)", "3" },

        // Only (-1,2): every other hex of R holds a city, touches one or touches C. The city hex (-2,1),
        // whose neighbours are all R's and hold no city, is no site.
        { 28, "Count_City_Sites(CivTerritory, Any)", "1" },

        // 10 hexes against C's 7: 1000 / 7, the fraction dropped.
        { 29, "Percentage_Of_Best_Rival_Terrain(Any)", "142" },

        // One site and two cities.
        { 30, "Count_Cities_And_City_Sites(CivTerritory, Any)", "3" },

        // Around (0,0) only (0,-1) is nobody's.
        { 31, "Count_Unowned_Hexes_Of_Type(NEIGHBOURS_OF_CITY, Any)", "1" },

        // (1,0) twice and (1,-1) once.
        { 32, "Count_Rival_Hexes_Of_Type(Away_1, Any)", "3" },
        { 33, "GetTurn()", "4" },
        { 34, "Count_Total_City_Population()", "5" },

        // R's city at (0,0) (3) and C's at (1,0) (1), which ring 1 holds twice.
        { 35, "Get_Threatened_Population_In_Tiles(Threats, All)", "5" },
        { 36, "CountLostFlags()", "1" },
        { 37, "CountLostDecay(Food)", "4" },

        // Of the lost (0,2) and (1,-1), only (0,2) is nobody's now.
        { 38, "CountLostTiles(Unowned)", "1" },
        { 39, "Is_Tile_Under_Threat(CITY)", "1" },

        // (1,0) is C's, so not among ring 1's unowned hexes.
        { 40, "TileSet_Contains_TileID(Unowned_1_Away, RIVAL_CITY)", "0" },
        { 41, "Get_Population_In_Tile(RIVAL_CITY)", "1" },
        { 42, "TileList(CITY)", "[(0,0,0)]" },

        // Unowned coastal entries of ring 1: (-1,-1) 2, (1,1) 1, (0,2) 2 (seas are never coastal).
        { 43, "Count_Unowned_Hexes_Of_Type(Away_1, Coastal)", "5" },

        // The forests (-1,-1) and (0,2) are nobody's.
        { 44, "Count_Unowned_Hexes_Of_Type(Forest)", "2" },

        // (0,2) is a forest next to R, neither owned nor flagged.
        { 45, "Unflagged_Adjacent_Tile_Available(Forest)", "True" },

        // Spaces on the map is chosen at index 1 of 10, 20, 40.
        { 46, "GetWonderLevel(\"SpacesOnTheMap\")", "2" },
        { 47, "Get_Wonder_Threshold(\"SpacesOnTheMap\")", "20" },

        // Population 5 meets city population's 4 (1 crown); 10 hexes miss 20.
        { 48, "Get_Crowns(Obtained)", "1" },
        { 49, "GetTotalResourceSpent(Food)", "5" },
    };

    /// <summary>More values on the same scene: other members, other overload forms, and expressions that
    /// combine calls (arithmetic in parentheses: "+" and "-" bind looser than comparisons).</summary>
    public static TheoryData<string, string> MoreValues => new()
    {
        { "Get_Tech_Level(Food, Grassland, Max)", "4" },
        { "Get_Tech_Level(Food, Grassland, Starting)", "2" },
        { "Count_Max_Tech_Levels(City, Yield)", "3" },
        { "Get_Nearest_Distance(FriendlyCities, PLAINS)", "1" },
        { "Get_Nearest_Distance(DefendingThreats, HILL_CITY)", "2" },
        { "Count_Hexes_Of_Type(Away_1, Any)", "18" },

        // The Flags bit follows every civilisation's flags: R's (-1,-1) and C's (0,-1), twice each.
        { "Count_Hexes_Of_Type(Away_1, Flags)", "4" },
        { "Count_Hexes_Of_Type(CivFlags, Flags)", "1" },
        { "Count_Unowned_Hexes_Of_Type(Away_1, Sea)", "8" },
        { "Count_Hexes_Of_Type(TileList(RIVAL_CITY), Threatened)", "1" },
        { "Count_Cities_Of_Type(Hills)", "2" },
        { "Get_Yield(Net, Food)", "-2" },
        { "Get_Yield(Net, Science)", "0" },
        { "Count_Threats(DefendingThreats, Defending)", "1" },
        { "Get_Threatened_Population_In_Tiles(Threats, Defending)", "0" },
        { "Get_Threatened_Population_In_Tiles(DefendingThreats, DefendingCities)", "3" },
        { "Get_Tile_Property(IsUnderThreat, CITY)", "1" },
        { "Get_Tile_Property(IsCityUnderThreat, RIVAL_CITY)", "1" },
        { "Get_Tile_Property(IsCoastal, PLAINS)", "0" },
        { "Get_Tile_Property(Population, CITY)", "3" },
        { "Get_Tile_Property(TerrainTechPower, CITY)", "2" },
        { "Get_Power_In_Tile(TerrainTech, CITY)", "2" },
        { "Get_Biggest_City_Of_Type(Plains)", "0" },
        { "Count_Rival_Cities_Of_Type(Islands)", "1" },
        { "Count_City_Population(Coastal)", "5" },
        { "Get_Current_Resource(Food)", "25" },
        { "Get_Current_Resource(Science)", "30" },
        { "Percentage_Of_Best_Rival_Terrain(Forest)", "0" },
        { "CountLostDecay(Power)", "1" },
        { "CountLostTiles(Any)", "2" },
        { "TileSet_Contains_TileID(Unowned_1_Away, H_0_M1)", "1" },
        { "TileSet_Contains_TileID(CivTerritory, CITY)", "1" },
        { "Unflagged_Adjacent_Tile_Available(Grassland)", "False" },
        { "GetWonderLevel(\"CityPopulation\")", "1" },
        { "Get_Wonder_Threshold(\"CityPopulation\")", "4" },
        { "GetWonderLevel(\"spacesonthemap\")", "0" },
        { "Get_Crowns(Target)", "3" },
        { "(Count_Cities_Of_Type(Hills) + Count_City_Sites(CivTerritory, Any)) == Count_Cities_And_City_Sites(CivTerritory, Any)", "True" },
        { "(F + K + W) > 80", "True" },
        { "(Get_Yield(Net, Gold) - Get_Current_Resource(Gold)) * 2", "14" },
        { "Get_Tech_Level(Food, Grassland, Improved) > 0 && IsNotDomination()", "True" },
        { "Count_Hexes_Of_Type(Away_1, Sea) > (Count_Hexes_Of_Type(Away_1, Any) - 10)", "False" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_function_binds_and_evaluates_on_the_scene(int row, string expression, string expected)
    {
        var scene = new TwoRivalsScene();
        var function = VocabularyTable.Functions[row - 1];

        // The call binds to the very overload of its row: the caller's type arguments are its parameter
        // types and its result type.
        Assert.True(scene.Host.Methods.TryConvert(InterpreterHelper.GetNode(expression), scene.Host.Converters, expression, null, out var caller));
        Assert.Equal([.. function.ParameterTypes, function.Result], caller.GetType().GetGenericArguments());
        Assert.StartsWith(function.Name + "(", expression, StringComparison.Ordinal);

        Assert.Equal(expected, ScriptHost.Format(scene.Host.Evaluate(expression)));
    }

    [Theory]
    [MemberData(nameof(MoreValues))]
    public void Other_members_and_combined_expressions_evaluate_on_the_scene(string expression, string expected)
    {
        var scene = new TwoRivalsScene();
        scene.Host.With("H_0_M1", H(0, -1));
        Assert.Equal(expected, ScriptHost.Format(scene.Host.Evaluate(expression)));
    }

    [Fact]
    public void The_table_has_one_row_for_every_registered_function()
    {
        Assert.Equal(Enumerable.Range(1, 49), Rows.Select(row => (int)row[0]));
        Assert.Equal(49, VocabularyTable.Functions.Length);
        Assert.Equal(Enumerable.Range(1, 49), VocabularyTable.Functions.Select(f => f.Row));
    }

    [Fact]
    public void A_second_evaluation_of_a_bound_expression_reads_the_state_of_that_moment()
    {
        var scene = new TwoRivalsScene();
        var node = scene.Host.Bind("Count_Military_Units(Fleet)");
        Assert.Equal(1, ScriptHost.Value(node));

        Unit(scene.River, UnitType.Fleet, H(-3, 2));
        Assert.Equal(2, ScriptHost.Value(node));
    }

    [Fact]
    public void Calls_with_an_argument_of_another_type_bind_to_nothing()
    {
        var scene = new TwoRivalsScene();

        // An integer never fits an enumeration or float parameter; a HexFlag is no TechTypes.
        Assert.Null(NodeConverter.Convert(InterpreterHelper.GetNode("Count_Cities_Of_Type(2)"), scene.Host.Converters, "Count_Cities_Of_Type(2)", null));
        Assert.Null(NodeConverter.Convert(InterpreterHelper.GetNode("Get_Biggest_City_Of_Type(Science)"), scene.Host.Converters, "Get_Biggest_City_Of_Type(Science)", null));
    }
}
