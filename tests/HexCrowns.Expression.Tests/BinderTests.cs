/*
 * Checks which source a bare name is bound to: a host constant, a host variable or an enumeration
 * member, depending on the type the caller expects. xUnit creates the class anew for each test, so
 * names added to _host stay within one test. Enumeration tables are different: they hang on
 * EnumBinder.Instance and are shared by all hosts, which the tests on shared members rely on.
 */
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;

namespace HexCrowns.Expression.Tests;

public class BinderTests
{
    private readonly TestHost _host = new();

    [Fact]
    public void A_constant_of_several_types_is_chosen_by_the_expected_type()
    {
        _host.Constants.Add("Both", 1);
        _host.Constants.Add("Both", 2.5f);
        Assert.Equal(2.5f, Assert.IsType<ValueNode<float>>(_host.Bind("Both", typeof(float))).Value);
        Assert.Equal(1, Assert.IsType<ValueNode<int>>(_host.Bind("Both", typeof(int))).Value);
        // With no expected type the constant added first is taken, here the int.
        Assert.Equal(1, Assert.IsType<ValueNode<int>>(_host.Bind("Both")).Value);
        Assert.Null(_host.Bind("Both", typeof(bool)));
        Assert.Equal(2, _host.Constants.Variables["Both"].Count);
    }

    [Fact]
    public void A_constant_of_a_derived_class_stands_for_its_base_but_a_variable_does_not()
    {
        var big = new BigReward { Amount = 9 };
        _host.Constants.Add("Prize", big);
        _host.Variables.Add("LivePrize", () => big);
        // The constant gives back the very object that was added, seen through its base type. The
        // variable is matched on its declared type, BigReward, and so yields null for Reward.
        Assert.Same(big, Assert.IsAssignableFrom<IFuncNode<Reward>>(_host.Bind("Prize", typeof(Reward))).GetValue());
        Assert.Null(_host.Bind("LivePrize", typeof(Reward)));
        Assert.NotNull(_host.Bind("LivePrize", typeof(BigReward)));
        Assert.Same(big, InterpreterHelper.GetNodeEvaluator<Reward>("Prize", _host.Converters)!.GetValue());
    }

    [Fact]
    public void A_variable_binds_only_where_its_type_is_expected_or_nothing_is()
    {
        // X is an int variable. A name is not widened to fit, so asking for a float gives null
        // instead of a converted node.
        Assert.Null(_host.Bind("X", typeof(float)));
        Assert.NotNull(_host.Bind("X", typeof(int)));
        Assert.Equal(7, _host.Eval<int>("X + Y"));
    }

    [Fact]
    public void The_first_of_two_variables_of_one_name_and_type_wins_and_is_one_shared_object()
    {
        _host.Variables.Add("Dup", () => 1);
        _host.Variables.Add("Dup", () => 2);
        _host.Variables.Add("Dup", () => 3f);
        // The expected type picks among the three: 1 is the first int, 3f the only float, and the
        // second int is out of reach.
        Assert.Equal(1, _host.Eval<int>("Dup"));
        Assert.Equal(3f, _host.Eval<float>("Dup"));
        Assert.Same(_host.Bind("Dup", typeof(int)), _host.Bind("Dup", typeof(int)));
    }

    [Fact]
    public void A_variable_is_read_live_on_every_evaluation()
    {
        // Both texts are bound once, while X is 3, so 3 > 5 is false and 3 * 2 is 6. Setting X to
        // 8 must show without binding again.
        var both = Assert.IsAssignableFrom<IFuncNode<bool>>(_host.Bind("X > 5"));
        var sum = InterpreterHelper.GetNodeEvaluator<int>("X * 2", _host.Converters)!;
        Assert.False(both.GetValue());
        Assert.Equal(6, sum.GetValue());
        _host.X = 8;
        Assert.True(both.GetValue());
        Assert.Equal(16, sum.GetValue());
    }

    [Fact]
    public void A_constant_that_fits_wins_over_a_variable_and_both_win_over_an_enumeration_member()
    {
        // The values differ from the names on purpose: Grass giving Hills can only have come from
        // the constant. Hills has neither a constant nor a variable and falls through to the
        // enumeration.
        _host.Constants.Add("Grass", Terrain.Hills);
        _host.Variables.Add("Water", () => Terrain.Grass);
        Assert.Equal(Terrain.Hills, _host.Eval<Terrain>("Grass"));
        Assert.Equal(Terrain.Grass, _host.Eval<Terrain>("Water"));
        Assert.Equal(Terrain.Hills, _host.Eval<Terrain>("Hills"));
    }

    [Theory]
    [InlineData("Grass", typeof(Terrain), true)]
    [InlineData("grass", typeof(Terrain), false)]
    [InlineData("Grass", typeof(int), false)]
    [InlineData("Grass", typeof(Shade), false)]
    [InlineData("Dark", typeof(Shade), true)]
    [InlineData("Gloomy", typeof(Shade), true)]
    [InlineData("Copper", typeof(Metal), true)]
    public void Enumeration_members_bind_by_exact_name_where_their_enumeration_is_expected(string name, Type expected, bool binds)
    {
        Assert.Equal(binds, _host.Bind(name, expected) is not null);
    }

    [Fact]
    public void Enumeration_members_are_shared_constants_of_their_own_type()
    {
        var member = Assert.IsType<ValueNode<Metal>>(_host.Bind("Copper", typeof(Metal)));
        Assert.Equal(Metal.Copper, member.Value);
        Assert.Same(member, _host.Bind("Copper", typeof(Metal)));
        Assert.Same(EnumBinder.Instance.Enums[typeof(Metal)], EnumBinder.Instance.Enums[typeof(Metal)]);
        // Without an expected type there is no enumeration to search, so the name stays unbound.
        Assert.Null(_host.Bind("Copper"));
    }

    [Fact]
    public void An_enumeration_table_lists_every_name_ascending_by_value()
    {
        var entries = EnumBinder.BuildEntries(typeof(Shade));
        Assert.Equal(["Light", "Dark", "Gloomy"], entries.Select(e => e.Name));
        // The third entry is Gloomy, which shares its value with Dark. An alias gets an entry of
        // its own, so both names bind.
        Assert.Equal(Shade.Dark, ((ValueNode<Shade>)entries[2].Evaluator).Value);

        // The runtime lists members by their unsigned bits, so a negative member comes last.
        Assert.Equal(["Iron", "Copper"], EnumBinder.BuildEntries(typeof(Metal)).Select(e => e.Name));
        Assert.Throws<ArgumentException>(() => EnumBinder.BuildEntries(typeof(int)));
    }

    [Fact]
    public void Enumeration_tables_filled_from_many_threads_at_once_are_one_table()
    {
        // A fresh enumeration type per run is not possible, so race on a table that only this test uses.
        var results = new object?[64];
        // Each pass has its own host, so equal objects can only come from the shared enumeration
        // table. Had two threads each kept a table of their own, some passes would hold a
        // different node for the same name.
        Parallel.For(0, results.Length, i =>
        {
            var host = new TestHost();
            results[i] = host.Bind(i % 2 == 0 ? "Tin" : "Lead", typeof(RaceMetal));
        });

        var tin = results[0];
        Assert.All(results.Where((_, i) => i % 2 == 0), r => Assert.Same(tin, r));
        Assert.All(results.Where((_, i) => i % 2 == 1), r => Assert.Same(results[1], r));
    }

    private enum RaceMetal
    {
        Tin,
        Lead,
    }
}
