/*
 * Binds expression text through a TestHost and checks the nodes and values that result:
 * arithmetic, comparison, type conversion, literals, constexpr and the errors for text that does
 * not fit. Bind turns text into a node, or null for an unknown name, and throws when types do not
 * match; Eval also reads the value. The host starts with X at 3 and Y at 4, which the expected
 * numbers build on, and tests change these fields to see whether a bound node is live or frozen.
 */
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Tokens;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Expression.Tests;

public class BindingTests
{
    private readonly TestHost _host = new();

    /// <summary>
    /// Division cuts towards zero and a remainder takes the sign of the dividend, so -7 / 2 is -3
    /// and -7 % 3 is -1. A zero divisor gives quotient 0 and leaves the dividend as remainder.
    /// Overflow wraps: 2147483647 * 2 is 4294967294, which is -2 in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("7 / 2", 3)]
    [InlineData("-7 / 2", -3)]
    [InlineData("7 % -3", 1)]
    [InlineData("-7 % 3", -1)]
    [InlineData("5 / 0", 0)]
    [InlineData("5 % 0", 5)]
    [InlineData("5 % 2", 1)]
    [InlineData("2147483647 + 1", int.MinValue)]
    [InlineData("2147483647 * 2", -2)]
    [InlineData("-X * Y", -12)]
    [InlineData("X - Y - 1", -2)]
    [InlineData("1 + 2 * 3", 7)]
    public void Int_operators(string text, int expected) => Assert.Equal(expected, _host.Eval<int>(text));

    /// <summary>
    /// In all these rows dividend = quotient * divisor + remainder holds in wrapping arithmetic: -9
    /// is -2 * 4 - 1, and for a zero divisor int.MinValue is 0 * 0 + int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, -1, int.MinValue, 0)]
    [InlineData(int.MinValue, 0, 0, int.MinValue)]
    [InlineData(int.MaxValue, -1, -int.MaxValue, 0)]
    [InlineData(-9, 4, -2, -1)]
    public void Division_and_remainder_are_defined_where_csharp_throws(int dividend, int divisor, int quotient, int remainder)
    {
        _host.X = dividend;
        _host.Y = divisor;
        Assert.Equal(quotient, _host.Eval<int>("X / Y"));
        Assert.Equal(remainder, _host.Eval<int>("X % Y"));
        // Negating int.MinValue wraps to itself, so a double negation returns the dividend even
        // there.
        Assert.Equal(dividend, _host.Eval<int>("-(-X)"));
    }

    /// <summary>
    /// Float equality has a tolerance: a gap of 0.0000005 counts as equal, one of 0.00001 does not.
    /// With NaN both == and != are false, so one is not the negation of the other. In 1 / 0.0 the
    /// int is widened first, giving infinity and not the 0 of int division.
    /// </summary>
    [Theory]
    [InlineData("(0.1 + 0.2) == 0.3", true)]
    [InlineData("1.0 == 1.0000005", true)]
    [InlineData("1.0 == 1.00001", false)]
    [InlineData("1.0 != 1.00001", true)]
    [InlineData("1.0 != 1.0000005", false)]
    [InlineData("X > 2", true)]
    [InlineData("X >= 4", false)]
    [InlineData("X <= 3", true)]
    [InlineData("X < 3", false)]
    [InlineData("X == 3", true)]
    [InlineData("X != 3", false)]
    [InlineData("Z > X", false)]
    [InlineData("true == false", false)]
    [InlineData("true != false", true)]
    [InlineData("Flag && X == 3 || false", true)]
    [InlineData("1 / 0.0 > 1000000.0", true)]
    [InlineData("0.0 / 0.0 == 0.0 / 0.0", false)]
    [InlineData("0.0 / 0.0 != 1.0", false)]
    public void Comparisons_and_logic(string text, bool expected) => Assert.Equal(expected, _host.Eval<bool>(text));

    [Fact]
    public void A_constant_int_beside_a_float_is_folded_and_a_variable_is_converted_on_every_evaluation()
    {
        // Both operands are constants, so the sum is worked out while binding and only a value
        // node remains.
        var folded = Assert.IsType<ValueNode<float>>(_host.Bind("1 + 2.5"));
        Assert.Equal(3.5f, folded.Value);

        var live = Assert.IsAssignableFrom<IFuncNode<float>>(_host.Bind("X + 2.5"));
        Assert.Equal(5.5f, live.GetValue());
        _host.X = 10;
        Assert.Equal(12.5f, live.GetValue());

        // The converter sits under the operator on the int side only, so it reads X afresh each
        // time the sum is evaluated.
        var widened = Assert.IsAssignableFrom<BinaryNode<float, float>>(Root(_host.Bind("X + Z")));
        var converter = Assert.IsAssignableFrom<ConverterNode<int, float>>(widened.Left);
        Assert.Equal(typeof(float), converter.GetValueType());
    }

    [Fact]
    public void Operator_nodes_report_their_result_type()
    {
        Assert.Equal(typeof(bool), Assert.IsAssignableFrom<IFuncNode>(_host.Bind("X > Y")).GetValueType());
        // The first type argument is that of the operands, the second that of the result.
        Assert.IsAssignableFrom<BinaryNode<int, bool>>(Root(_host.Bind("X > Y")));
        Assert.Equal(typeof(float), Assert.IsAssignableFrom<IFuncNode>(_host.Bind("-Z")).GetValueType());
    }

    /// <summary>
    /// Comparisons bind tighter than + here, unlike in C#. X + Y &gt; X is read as X + (Y &gt; X),
    /// which adds an int to a bool; hence the brackets in (0.1 + 0.2) == 0.3 above. Division still
    /// comes before a comparison.
    /// </summary>
    [Theory]
    [InlineData("true + 1", "Cannot find common type for bool and int")]
    [InlineData("X + Y > X", "Cannot find common type for int and bool")]
    [InlineData("\"a\" + 1", "Cannot find common type for string and int")]
    [InlineData("0.1 + 0.2 == 0.3", "Cannot find common type for float and bool")]
    public void Operands_without_a_common_type_fail(string text, string message) =>
        Assert.Equal(message, Assert.Throws<ExpressionException>(() => _host.Bind(text)).Message);

    /// <summary>
    /// An operand that binds to nothing, as in -Unknown, ends in the same exception as a type
    /// without negation.
    /// </summary>
    [Theory]
    [InlineData("-true")]
    [InlineData("-\"a\"")]
    [InlineData("-Unknown")]
    [InlineData("\"a\" == \"a\"")]
    public void Types_without_the_operation_fail_as_not_implemented(string text) =>
        Assert.Throws<NotImplementedException>(() => _host.Bind(text));

    /// <summary>
    /// These types do have some operators, only not the one asked for: bool knows == but not &gt;,
    /// float knows / but not %.
    /// </summary>
    [Theory]
    [InlineData("5.0 % 2.0")]
    [InlineData("X && Y")]
    [InlineData("true + false")]
    [InlineData("true > false")]
    [InlineData("Z || Z")]
    public void Operators_the_type_does_not_define_fail_as_out_of_range(string text) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Bind(text));

    [Fact]
    public void An_operand_that_binds_to_nothing_names_its_side()
    {
        // The message prints the operand from its parsed form, so the sum gains brackets and loses
        // its spaces.
        Assert.Equal("Left is null \nf((a+1), \"s\")", Assert.Throws<ExpressionException>(() => _host.Bind("f(a + 1, \"s\") > X")).Message);
        // The inner sum fails first, so the message names a and not the whole left side.
        Assert.Equal("Left is null \na", Assert.Throws<ExpressionException>(() => _host.Bind("(a + 1) > X")).Message);
        Assert.Equal("Right is null \nf(1)", Assert.Throws<ExpressionException>(() => _host.Bind("X + f(1)")).Message);
        // Both sides are unknown, and the left one is reported.
        Assert.Equal("Left is null \nmissing", Assert.Throws<ExpressionException>(() => _host.Bind("missing + alsoMissing")).Message);
    }

    [Fact]
    public void An_action_as_an_operand_fails_like_a_missing_one()
    {
        _host.Methods.Add<int>(v => _host.Calls.Add("act"), "Act");
        Assert.StartsWith("Left is null \n", Assert.Throws<ExpressionException>(() => _host.Bind("Act(1) + 1")).Message);
        Assert.StartsWith("Right is null \n", Assert.Throws<ExpressionException>(() => _host.Bind("1 + Act(1)")).Message);
        // Binding alone must not run the host's action.
        Assert.Empty(_host.Calls);
    }

    [Fact]
    public void The_right_side_of_a_decided_logical_operator_is_not_evaluated()
    {
        var calls = 0;
        // Probe returns true and counts its calls, so a count of 0 proves that it was skipped and
        // 1 that binding did not call it as well.
        _host.Methods.Add(() => ++calls > 0, "Probe");
        Assert.False(_host.Eval<bool>("false && Probe()"));
        Assert.True(_host.Eval<bool>("true || Probe()"));
        Assert.Equal(0, calls);
        Assert.True(_host.Eval<bool>("true && Probe()"));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void True_and_false_are_bool_constants_and_only_in_lower_case()
    {
        // A host constant named true cannot replace the keyword, while True is an ordinary name
        // the host may use.
        _host.Constants.Add("true", 5);
        _host.Constants.Add("True", 7);
        Assert.True(_host.Eval<bool>("true"));
        Assert.Equal(7, _host.Eval<int>("True"));
    }

    [Fact]
    public void Literals_keep_their_own_type_whatever_is_expected()
    {
        // A literal is not converted to the expected type: 1 stays an int node, and asking for a
        // float evaluator then gives null. The text has to say 1.0.
        Assert.IsType<ValueNode<int>>(_host.Bind("1", typeof(float)));
        Assert.Null(InterpreterHelper.GetNodeEvaluator<float>("1", _host.Converters));
        Assert.Equal(1f, _host.Eval<float>("1.0"));
        Assert.Equal("a b", _host.Eval<string>("\"a b\""));
        Assert.Equal(2147483647, _host.Eval<int>("2147483647"));
    }

    /// <summary>
    /// The first number is one above int.MaxValue. The last is a digit outside ASCII, which is
    /// taken for a number and then refused when parsed.
    /// </summary>
    [Theory]
    [InlineData("2147483648", typeof(OverflowException))]
    [InlineData(".", typeof(FormatException))]
    [InlineData("1.2.3", typeof(FormatException))]
    [InlineData("٣", typeof(FormatException))]
    public void A_number_that_cannot_be_read_is_logged_and_fails(string text, Type error)
    {
        using var log = LogCapture.Begin();
        Assert.Throws(error, () => _host.Bind(text));
        Assert.Equal([new LogEntry(LogLevel.Error, "Input string: " + text)], log.Entries);
    }

    [Fact]
    public void Constexpr_freezes_its_argument_at_bind_time()
    {
        // X is 3 while binding, so the node holds 6 and ignores the later 100.
        var frozen = Assert.IsAssignableFrom<IFuncNode<int>>(_host.Bind("constexpr(X * 2)"));
        _host.X = 100;
        Assert.Equal(6, frozen.GetValue());
        Assert.IsType<ValueNode<int>>(frozen);

        _host.Methods.Add(() => new BigReward { Amount = 3 }, "MakeReward");
        var reward = Assert.IsType<ValueNode<BigReward>>(_host.Bind("constexpr(MakeReward())"));
        Assert.Equal(typeof(BigReward), reward.GetValueType());
    }

    /// <summary>
    /// The argument must give a value while binding. An action gives none, an unknown name has no
    /// node, and a function that returns null leaves nothing to store.
    /// </summary>
    [Theory]
    [InlineData("constexpr()", "constexpr must have one argument")]
    [InlineData("constexpr(1, 2)", "constexpr must have one argument")]
    [InlineData("constexpr(Act(1))", "constexpr argument must be a constant expression")]
    [InlineData("constexpr(unknown)", "constexpr argument must be a constant expression")]
    [InlineData("constexpr(Nothing())", "constexpr argument evaluated to null: Nothing()")]
    public void Constexpr_misuse_fails(string text, string message)
    {
        _host.Methods.Add<int>(_ => { }, "Act");
        _host.Methods.Add<Reward?>(() => null, "Nothing");
        Assert.Equal(message, Assert.Throws<ExpressionException>(() => _host.Bind(text)).Message);
    }

    [Fact]
    public void Unknown_names_bind_to_nothing()
    {
        // At the root an unknown name gives null and does not throw, so callers must check for it.
        // As an operand it throws.
        Assert.Null(_host.Bind("Nobody"));
        Assert.Null(_host.Bind("Nobody(1)"));
    }

    [Fact]
    public void The_operator_builder_can_be_used_directly()
    {
        // The int 3 is widened to the common type float, giving 3 * 0.5 = 1.5.
        var sum = Assert.IsAssignableFrom<IFuncNode<float>>(BinaryHelper.Build(Token.Multiply, new ValueNode<int>(3), new ValueNode<float>(0.5f)));
        Assert.Equal(1.5f, sum.GetValue());
        Assert.Equal(typeof(float), BinaryHelper.GetCommonType(typeof(float), typeof(int)));
        // A comma is a token but no operator, so the builder rejects it.
        Assert.Throws<ArgumentOutOfRangeException>(() => BinaryHelper.Build(Token.Comma, new ValueNode<int>(1), new ValueNode<int>(2)));
        Assert.Equal(typeof(Cell), ValueNodeHelper.BuildFrom(new Cell(1, 2)).GetValueType());
    }

    /// <summary>
    /// Takes the operator node out of its tiered wrapper so that tests can look at its class. Only
    /// float and bool roots are unwrapped; anything else, an int root included, comes back as it
    /// is.
    /// </summary>
    private static object? Root(object? bound) => bound is TieredNode<float> f ? f.Inner : bound is TieredNode<bool> b ? b.Inner : bound;
}
