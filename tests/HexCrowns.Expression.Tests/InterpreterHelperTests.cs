/*
 * Exercises InterpreterHelper from text to evaluator against the converters of a TestHost. The
 * tests separate two outcomes of a failed bind: a null evaluator when the text binds to another
 * type, and an ExpressionException when the root binds to nothing. Others cover name listing, the
 * errors of each stage, the reuse of pooled token lists, and parallel use.
 */
using HexCrowns.Expression.Syntax;
using HexCrowns.Expression.Tokens;

namespace HexCrowns.Expression.Tests;

public class InterpreterHelperTests
{
    private readonly TestHost _host = new();

    [Theory]
    [InlineData("1")]
    [InlineData("Y - 1")]
    [InlineData("Z * 2")]
    public void A_text_of_another_type_gives_an_empty_result(string text) =>
        Assert.Null(InterpreterHelper.GetNodeEvaluator<bool>(text, _host.Converters));

    /// <summary>
    /// Unlike the operators and literals above, a variable is looked up with the expected type, so
    /// the int X is not found for bool and the call throws instead of returning null.
    /// </summary>
    [Fact]
    public void A_variable_of_another_type_is_not_found_at_the_root() =>
        Assert.Equal("Failed to convert expression X", Assert.Throws<ExpressionException>(() => InterpreterHelper.GetNodeEvaluator<bool>("X", _host.Converters)).Message);

    /// <summary>
    /// The empty text has no names and raises no error here, although GetNode refuses it. Splitting
    /// an empty string would give one empty entry, hence the separate case for no names.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("2.0 * (1 - 3)", "")]
    [InlineData("Mode_Weight * (Gain(TILE_ID, UNIT_ID) + Gain(TILE_ID, UNIT_ID))", "Mode_Weight,Gain,TILE_ID,UNIT_ID")]
    [InlineData("Mode_Value(\"Attack\") + GetVariable(Food) // Hidden(1)", "Mode_Value,GetVariable,Food")]
    public void The_names_of_a_text_are_its_identifiers_once_each_in_order_without_strings_or_comments(string text, string names) =>
        Assert.Equal(names.Length == 0 ? [] : names.Split(','), InterpreterHelper.Names(text));

    [Fact]
    public void A_float_text_expected_as_int_gives_an_empty_result() =>
        Assert.Null(InterpreterHelper.GetNodeEvaluator<int>("2.0", _host.Converters));

    [Theory]
    [InlineData("Nobody")]
    [InlineData("Nobody(1, 2)")]
    [InlineData("Grass")]
    public void A_text_that_binds_to_nothing_names_itself(string text) =>
        Assert.Equal("Failed to convert expression " + text, Assert.Throws<ExpressionException>(() => InterpreterHelper.GetNodeEvaluator<int>(text, _host.Converters)).Message);

    /// <summary>
    /// The float Level is registered first, so -5 for int shows that the minus hands the expected
    /// type down to its operand instead of taking the first constant.
    /// </summary>
    [Fact]
    public void The_expected_type_reaches_through_a_prefix_minus()
    {
        _host.Constants.Add("Level", 2f);
        _host.Constants.Add("Level", 5);
        Assert.Equal(-5, _host.Eval<int>("-Level"));
        Assert.Equal(-2f, _host.Eval<float>("-Level"));
        Assert.Throws<NotImplementedException>(() => _host.Eval<int>("-Grass"));
    }

    [Fact]
    public void Errors_of_every_stage_reach_the_host()
    {
        Assert.Equal("Invalid token !", Assert.Throws<TokenizationException>(() => InterpreterHelper.GetNode("!")).Message);
        Assert.Throws<ExpressionParseException>(() => InterpreterHelper.GetNodeEvaluator<int>("X +", _host.Converters));
        Assert.Throws<ExpressionException>(() => InterpreterHelper.GetNodeEvaluator<int>("X + true", _host.Converters));
        // Null is tokenized like an empty text, so it ends as a parse error and not as an
        // ArgumentNullException.
        Assert.Throws<ExpressionParseException>(() => InterpreterHelper.GetNode(null));
    }

    [Fact]
    public void Every_call_gives_its_own_tree_and_evaluator_sharing_only_the_binders_leaves()
    {
        var first = InterpreterHelper.GetNodeEvaluator<int>("X + 1", _host.Converters);
        var second = InterpreterHelper.GetNodeEvaluator<int>("X + 1", _host.Converters);
        Assert.NotSame(first, second);
        // A lone variable yields the same evaluator object at each bind, while X + 1 gets a new
        // operator node around it.
        Assert.Same(_host.Bind("X"), _host.Bind("X"));
    }

    [Fact]
    public void The_token_list_goes_back_to_the_pool_cleared_whatever_happens()
    {
        var pool = new TokenListPool();
        var list = pool.Rent();
        list.Add(new TokenData(Token.Plus, 0, 1));
        pool.Return(list);
        Assert.Equal(1, pool.Count);
        Assert.Same(list, pool.Rent());
        Assert.Empty(list);

        // A list whose capacity exceeds the limit is dropped on return, so one huge text does not
        // hold its memory in the pool.
        var huge = new List<TokenData>(TokenListPool.MAX_KEPT_CAPACITY + 1);
        pool.Return(huge);
        Assert.Equal(0, pool.Count);

        // Covers a parse error on an empty text, a tokenizer error, a parse error after tokens
        // were read, and a success; the next rented list must be empty after each.
        foreach (var text in new[] { "", "!", "a b", "X + 1" })
        {
            Record.Exception(() => InterpreterHelper.GetNode(text));
            var reused = InterpreterHelper.TokenLists.Rent();
            Assert.Empty(reused);
            InterpreterHelper.TokenLists.Return(reused);
        }

        Assert.NotNull(InterpreterHelper.GetNode("X + 1"));
    }

    [Fact]
    public void Texts_bind_on_many_threads_at_once()
    {
        var failures = 0;
        Parallel.For(0, 200, i =>
        {
            var host = new TestHost { X = i };
            var sum = InterpreterHelper.GetNodeEvaluator<int>("X * 2 + (Y - 1) * 3", host.Converters);
            var text = InterpreterHelper.GetNode("f(a, b) + " + i).Print("f(a, b) + " + i);
            // With Y at 4 the sum is 2i + 9, so i = 5 gives 19 and prints (f(a, b)+5). A null
            // evaluator compares unequal and counts as a failure too.
            if (sum?.GetValue() != (i * 2) + 9 || text != "(f(a, b)+" + i + ")")
            {
                Interlocked.Increment(ref failures);
            }
        });

        Assert.Equal(0, failures);
    }
}
