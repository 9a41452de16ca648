/*
 * Checks what a script host receives when a civilisation's GameExtensions registers its functions,
 * variables and constants. VocabularyTable holds the expected function signatures, and
 * RegisteredOverloads reads the binder's real contents so that the two can be compared. The other
 * tests bind small expressions through InterpreterHelper or ScriptHost, then change the engine's
 * state and evaluate, which shows that a bound node reads current values. Binding order matters
 * throughout: among several candidates for a name, the first that fits the expected type answers.
 */
using System.Collections;
using System.Reflection;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.State;
using static HexCrowns.Model.Scripting.GameExtensions;
using static HexCrowns.Model.Tests.Scripting.ScriptGames;

namespace HexCrowns.Model.Tests.Scripting;

/// <summary>The 49 functions of the vocabulary as hosts must find them: script name, parameters and result,
/// in registration order.</summary>
internal static class VocabularyTable
{
    /// <summary>
    /// The order is part of the contract. Row numbers run from 1 without gaps, and
    /// FunctionTableTests picks a function as Functions[row - 1], so inserting an entry in the
    /// middle means renumbering those after it here and in that test's rows. Parameter names count
    /// too, because they are part of the compared text.
    /// </summary>
    public static readonly Function[] Functions =
    [
        new(1, "TutorialIndex", [], typeof(int)),
        new(2, "IsNotDomination", [], typeof(bool)),
        new(3, "Get_Tech_Level", [P<TechResources>("techResources"), P<TechTypes>("techType"), P<UpgradeType>("upgradeType")], typeof(int)),
        new(4, "Count_Tech_Levels", [P<TechTypes>("techType"), P<TechResources>("techRes")], typeof(int)),
        new(5, "Count_Max_Tech_Levels", [P<TechTypes>("techType"), P<TechResources>("techRes")], typeof(int)),
        new(6, "Get_Nearest_Distance", [P<TerritoryType>("territoryType"), P<Hex>("hex")], typeof(int)),
        new(7, "Get_Nearest_Distance_ToUnits", [P<List<UnitId>>("units"), P<Hex>("hex")], typeof(int)),
        new(8, "FriendlyMilitaryUnitsExcept", [P<UnitId>("toIgnore")], typeof(List<UnitId>)),
        new(9, "Count_Hexes_Of_Type", [P<TerritoryType>("territoryType"), P<HexFlag>("flag")], typeof(int)),
        new(10, "Count_Hexes_Of_Type", [P<List<Hex>>("hexes"), P<HexFlag>("flag")], typeof(int)),
        new(11, "Count_Military_Units", [P<UnitType>("kind")], typeof(int)),
        new(12, "Count_Military_Units", [], typeof(int)),
        new(13, "Count_Cities_Of_Type", [P<HexFlag>("flag")], typeof(int)),
        new(14, "Most_Terrain_Owned_By_Rival", [P<HexFlag>("flag")], typeof(int)),
        new(15, "Get_Yield", [P<YieldCalcMode>("yieldCalcMode"), P<TechResources>("kind")], typeof(int)),
        new(16, "Count_Threats", [P<TerritoryType>("type")], typeof(int)),
        new(17, "Count_Threats", [P<List<Hex>>("hexes"), P<ThreatType>("type")], typeof(int)),
        new(18, "Count_Threats", [P<TerritoryType>("type"), P<ThreatType>("t")], typeof(int)),
        new(19, "Get_Threatened_Population_In_Tiles", [P<List<Hex>>("hexes"), P<ThreatType>("t")], typeof(int)),
        new(20, "Count_Bordering_Civs", [], typeof(int)),
        new(21, "Get_Tile_Property", [P<TileProperty>("prop"), P<Hex>("hex")], typeof(float)),
        new(22, "Get_Power_In_Tile", [P<PowerType>("type"), P<Hex>("hex")], typeof(int)),
        new(23, "Get_Biggest_City_Of_Type", [P<HexFlag>("kind")], typeof(int)),
        new(24, "Count_Rivals", [], typeof(int)),
        new(25, "Count_Rival_Cities_Of_Type", [P<HexFlag>("kind")], typeof(int)),
        new(26, "Count_City_Population", [P<HexFlag>("cityType")], typeof(int)),
        new(27, "Get_Current_Resource", [P<TechResources>("resources")], typeof(int)),
        new(28, "Count_City_Sites", [P<TerritoryType>("territoryType"), P<HexFlag>("kind")], typeof(int)),
        new(29, "Percentage_Of_Best_Rival_Terrain", [P<HexFlag>("filter")], typeof(int)),
        new(30, "Count_Cities_And_City_Sites", [P<TerritoryType>("territoryType"), P<HexFlag>("kind")], typeof(int)),
        new(31, "Count_Unowned_Hexes_Of_Type", [P<List<Hex>>("hexes"), P<HexFlag>("filter")], typeof(int)),
        new(32, "Count_Rival_Hexes_Of_Type", [P<TerritoryType>("territoryType"), P<HexFlag>("flag")], typeof(int)),
        new(33, "GetTurn", [], typeof(int)),
        new(34, "Count_Total_City_Population", [], typeof(int)),
        new(35, "Get_Threatened_Population_In_Tiles", [P<TerritoryType>("territoryType"), P<ThreatType>("t")], typeof(int)),
        new(36, "CountLostFlags", [], typeof(int)),
        new(37, "CountLostDecay", [P<TechResource>("res")], typeof(int)),
        new(38, "CountLostTiles", [P<HexFlag>("flags")], typeof(int)),
        new(39, "Is_Tile_Under_Threat", [P<Hex>("hex")], typeof(float)),
        new(40, "TileSet_Contains_TileID", [P<TerritoryType>("territoryType"), P<Hex>("hex")], typeof(float)),
        new(41, "Get_Population_In_Tile", [P<Hex>("hex")], typeof(int)),
        new(42, "TileList", [P<Hex>("hex")], typeof(List<Hex>)),
        new(43, "Count_Unowned_Hexes_Of_Type", [P<TerritoryType>("territoryType"), P<HexFlag>("filter")], typeof(int)),
        new(44, "Count_Unowned_Hexes_Of_Type", [P<HexFlag>("filter")], typeof(int)),
        new(45, "Unflagged_Adjacent_Tile_Available", [P<HexFlag>("kind")], typeof(bool)),
        new(46, "GetWonderLevel", [P<string>("wonderName")], typeof(int)),
        new(47, "Get_Wonder_Threshold", [P<string>("wonderName")], typeof(int)),
        new(48, "Get_Crowns", [P<Mode>("mode")], typeof(int)),
        new(49, "GetTotalResourceSpent", [P<Resource>("resource")], typeof(int)),
    ];

    /// <summary>
    /// Pairs the type with the script-visible parameter name, so a table row reads like a
    /// signature.
    /// </summary>
    private static (Type Type, string Name) P<T>(string name) => (typeof(T), name);

    /// <summary>One registered function: its number in registration order, script name, parameters and result.</summary>
    public sealed record Function(int Row, string Name, (Type Type, string Name)[] Parameters, Type Result)
    {
        /// <summary>
        /// Overloads are told apart by this sequence, since a name alone is ambiguous:
        /// Count_Threats has three rows with different parameter types.
        /// </summary>
        public Type[] ParameterTypes => [.. Parameters.Select(p => p.Type)];

        /// <summary>
        /// Tests compare this text because record equality would compare the Parameters arrays by
        /// reference, and two equal signatures would then differ. Row 23 reads "23
        /// Get_Biggest_City_Of_Type(HexFlag kind) : Int32". Type.Name leaves out generic arguments,
        /// so List&lt;Hex&gt; and List&lt;UnitId&gt; print alike; the lookup by ParameterTypes is
        /// what separates them.
        /// </summary>
        public override string ToString() =>
            $"{Row} {Name}({string.Join(", ", Parameters.Select(p => $"{p.Type.Name} {p.Name}"))}) : {Result.Name}";
    }
}

public class RegistrationTests
{
    /// <summary>
    /// Grouping moves later overloads up to the first row of their name:
    /// Count_Unowned_Hexes_Of_Type has rows 31, 43 and 44, and all three are expected together at
    /// the place of 31.
    /// </summary>
    [Fact]
    public void A_fresh_method_binder_holds_the_42_names_with_their_49_functions_in_registration_order()
    {
        var engine = Start();
        var vocabulary = engine.Controllers[0].GameExtensions;
        var binder = new MethodBinder();
        vocabulary.RegisterMethods(binder);

        var registered = RegisteredOverloads(binder);

        // The binder keeps names in the order of their first registration and each name's overloads in
        // their own order, so the expected table is compared in that grouping.
        var expected = VocabularyTable.Functions
            .GroupBy(f => f.Name)
            .SelectMany(group => group)
            .Select(f => f.ToString())
            .ToList();
        // Each registered delegate is turned back into a table entry. Name and parameter types
        // find its row number, while parameter names and result type come from the delegate
        // itself, so a difference in those surfaces in the comparison. An overload that has no row
        // makes First throw before any assertion runs.
        var actual = registered
            .Select(entry => new VocabularyTable.Function(
                VocabularyTable.Functions.First(f => f.Name == entry.Name && f.ParameterTypes.SequenceEqual(entry.Callable.Method.GetParameters().Select(p => p.ParameterType))).Row,
                entry.Name,
                [.. entry.Callable.Method.GetParameters().Select(p => (p.ParameterType, p.Name!))],
                entry.Callable.Method.ReturnType).ToString())
            .ToList();
        Assert.Equal(expected, actual);
        Assert.Equal(42, binder.Names.Count());
        Assert.Equal(49, registered.Count);

        // Each overload's parameter types as the binder chooses by them, and the script name as the method's own.
        Assert.All(registered, entry => Assert.Equal(entry.Name, entry.Callable.Method.Name));
        // The binder chooses by its stored types but calls the delegate, so the two lists must
        // agree or a call could be bound with arguments the method does not take.
        Assert.All(registered, entry => Assert.Equal(entry.ParameterTypes, entry.Callable.Method.GetParameters().Select(p => p.ParameterType)));

        // Every function reads the civilisation it was registered for; only TileList stands alone.
        Assert.Equal(["TileList"], registered.Where(e => e.Callable.Target is null).Select(e => e.Name));
        // The target must be the vocabulary object itself, so the functions have to be registered
        // as its own methods; a lambda capturing other variables would have a closure as its
        // target.
        Assert.All(registered.Where(e => e.Callable.Target is not null), e => Assert.Same(vocabulary, e.Callable.Target));

        // These five names account for the difference between the two totals: they have 1, 1, 2, 1
        // and 2 extra overloads, 7 in all, and 49 - 7 = 42. They are listed in the order of their
        // first registration.
        Assert.Equal(
            [("Count_Hexes_Of_Type", 2), ("Count_Military_Units", 2), ("Count_Threats", 3), ("Get_Threatened_Population_In_Tiles", 2), ("Count_Unowned_Hexes_Of_Type", 3)],
            registered.GroupBy(e => e.Name).Where(g => g.Count() > 1).Select(g => (g.Key, g.Count())));
    }

    [Fact]
    public void Registering_twice_into_one_binder_adds_overloads_and_the_first_still_wins()
    {
        var engine = Start();
        var binder = new MethodBinder();
        engine.Controllers[0].GameExtensions.RegisterMethods(binder);
        engine.Controllers[1].GameExtensions.RegisterMethods(binder);

        Assert.Equal(42, binder.Names.Count());
        // A repeated signature is neither refused nor replaced: 2 × 49 = 98 overloads stand under
        // the same 42 names. A second civilisation's functions are therefore never reached by an
        // identical call, so give each civilisation its own binder.
        Assert.Equal(98, RegisteredOverloads(binder).Count);

        // The River Folk registered first, so their city (population 2) answers, not the Hill Clans' (3).
        var node = InterpreterHelper.GetNodeEvaluator<int>("Count_Total_City_Population()", [binder]);
        Assert.Equal(2, node!.GetValue());
    }

    [Fact]
    public void The_variables_read_the_live_stocks_and_turn_at_every_evaluation()
    {
        var engine = Start();
        var river = engine.Controllers[0];
        var host = new ScriptHost(river);
        // The weights pack three stocks into one number, so a swapped or stale variable shows in
        // its own digits as long as each stock stays below 100. Stocks of 30 each give 303030; 12,
        // 7 and 1 give 120000 + 700 + 1 = 120701.
        var stocks = InterpreterHelper.GetNodeEvaluator<int>("(F * 10000) + (K * 100) + W", host.Converters)!;
        var turn = InterpreterHelper.GetNodeEvaluator<bool>("Turn == GetTurn()", host.Converters)!;

        Assert.Equal(303030, stocks.GetValue());
        river.ResourcesState[Resource.Food] = 12;
        river.ResourcesState[Resource.Knowledge] = 7;
        river.ResourcesState[Resource.Wealth] = 1;
        engine.Turn = 9;

        // The same node is evaluated again after the writes, with no Tick and no new binding in
        // between, so the variables must fetch their values at evaluation.
        Assert.Equal(120701, stocks.GetValue());
        Assert.True(turn.GetValue());
        // The comparison above would also hold if both sides were equally out of date, so the turn
        // is checked against its number as well.
        Assert.Equal(9, host.Evaluate("Turn"));
        Assert.Equal(["F", "K", "W", "Turn"], host.Variables.Variables.Select(v => v.Name));
        Assert.All(host.Variables.Variables, v => Assert.Equal(typeof(int), v.Type));
    }

    [Fact]
    public void The_constants_are_the_hex_flags_then_the_resources_then_the_tech_resources()
    {
        var binder = new ConstBinder();
        Start().Controllers[0].GameExtensions.RegisterConstants(binder);

        // The keys appear in the order of their first registration. Of the tech resources only
        // Power adds a key at the end, because a name already present, such as Food, gets a
        // further value under its existing key.
        Assert.Equal(
            ["Any", "Sea", "Grassland", "Islands", "River", "Hills", "Desert", "Forest", "Plains", "Coastal", "City", "EnemyTerritory", "Flags", "Unowned", "Threatened", "Knowledge", "Food", "Wealth", "Power"],
            binder.Variables.Keys);
        // The order under one name decides which value wins when more than one could fit, so
        // Resource must stay ahead of TechResource.
        Assert.Equal(
            [typeof(Resource), typeof(TechResource)],
            binder.Variables["Food"].Select(v => v.GetValueType()));
        // The cast checks the type of the stored node and the number pins the flag's bit, so
        // renumbering HexFlag fails here.
        Assert.Equal(1024, (int)((IFuncNode<HexFlag>)binder.Variables["Unowned"][0]).GetValue());
        Assert.Equal(TechResource.Power, ((IFuncNode<TechResource>)binder.Variables["Power"][0]).GetValue());
        Assert.False(binder.Variables.ContainsKey("Away1"));
    }

    /// <summary>
    /// The amounts differ so that each result tells which value was bound: 4 was spent, 6 decayed
    /// and 30 - 4 = 26 is left in stock. If Food resolved to the wrong enumeration, the call would
    /// not bind or would return another number.
    /// </summary>
    [Fact]
    public void A_name_binds_to_the_first_value_of_the_expected_type_or_to_the_enumeration_member()
    {
        var engine = Start();
        var river = engine.Controllers[0];
        var host = new ScriptHost(river);
        river.ResourcesState.Spend(Resource.Food, 4);
        river.ResourcesState.RecentDecay[Resource.Food] = 6;
        river.ResourcesState.RecentDecay[TechResource.Power] = 2;
        engine.Tick();

        // Food: the Resource constant, the TechResource constant, then the TechResources member.
        Assert.Equal(4, host.Evaluate("GetTotalResourceSpent(Food)"));
        // CountLostDecay takes a TechResource, so the Resource constant registered first under
        // Food is passed over and the second one is used.
        Assert.Equal(6, host.Evaluate("CountLostDecay(Food)"));
        Assert.Equal(26, host.Evaluate("Get_Current_Resource(Food)"));
        Assert.Equal(2, host.Evaluate("CountLostDecay(Power)"));

        // Away1 is no constant, yet it binds as a member wherever a HexFlag is expected.
        Assert.Equal(14, host.Evaluate("Count_Hexes_Of_Type(Away_1, Away1)"));

        // Hills is a HexFlag constant; where a TechTypes is expected the member binds instead.
        Assert.Equal(0, host.Evaluate("Get_Tech_Level(Gold, Hills, Improved)"));
    }

    [Fact]
    public async Task Registering_on_a_worker_thread_binds_there_and_evaluates_on_the_main_thread()
    {
        var engine = Start();
        var river = engine.Controllers[0];
        engine.Tick();

        // The host is created inside the task too, so registration and binding both run on the
        // worker, and only the finished node comes back for evaluation after the await.
        var bound = await Task.Run(() =>
        {
            var host = new ScriptHost(river);
            return InterpreterHelper.GetNodeEvaluator<bool>("(Count_Cities_Of_Type(Hills) + F) > 30", host.Converters);
        });

        // One city stands on hills, so the sum is 1 + 30 = 31 and passes. With Food at 29 it is
        // exactly 30, which is not greater than 30, so the same node must turn false.
        Assert.True(bound!.GetValue());
        river.ResourcesState[Resource.Food] = 29;
        Assert.False(bound.GetValue());
    }

    /// <summary>The binder's overloads in its own order; it lists only names, so its table is read directly.</summary>
    internal static List<(string Name, Delegate Callable, Type[] ParameterTypes)> RegisteredOverloads(MethodBinder binder)
    {
        // The field is private and found by its name, so renaming it in MethodBinder compiles but
        // leaves this null; the assertion turns that into a readable message.
        var field = typeof(MethodBinder).GetField("_methods", BindingFlags.NonPublic | BindingFlags.Instance);
        Assert.True(field is not null, "the method binder keeps its overloads elsewhere now: update this reader");
        var result = new List<(string, Delegate, Type[])>();
        // Going through the non-generic IDictionary yields DictionaryEntry items, which the loop
        // variable's type requires; enumerating a generic dictionary as a plain IEnumerable would
        // yield key-value pairs and fail the cast.
        foreach (DictionaryEntry entry in (IDictionary)field.GetValue(binder)!)
        {
            foreach (var overload in (IEnumerable)entry.Value!)
            {
                // The overload's own type is not named here, so its members are looked up by name
                // at run time. Callable and ParameterTypes must remain public properties, because
                // GetProperty without binding flags finds no others.
                var type = overload.GetType();
                var callable = (Delegate)type.GetProperty("Callable")!.GetValue(overload)!;
                var parameters = (Type[])type.GetProperty("ParameterTypes")!.GetValue(overload)!;
                result.Add(((string)entry.Key, callable, parameters));
            }
        }

        // One entry per overload, not per name, with the overloads of a name next to each other;
        // the tests rely on this when they count and group.
        return result;
    }
}
