/*
 * Checks the two forms of an expression root, TieredNode: it walks its node tree at first and
 * switches to compiled code once it has been evaluated COMPILE_AFTER times or a host asks for it.
 * The tests look at when the switch happens, that evaluation allocates nothing, and that both
 * forms agree. For the last, Int, Float and Bool write random expressions, and Run evaluates one
 * in either form. Tick records host calls in _ticks, which expressions can also read as Ticks.
 */
using System.Globalization;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Foundation.Pcg;

namespace HexCrowns.Expression.Tests;

public class EvaluationTests
{
    private const int CALLS = 10_000;

    private readonly TestHost _host = new();
    private int _ticks;

    public EvaluationTests()
    {
        // No name is passed, so the method's own name is used, and expressions call it as Tick.
        // The lambdas below need theirs spelled out.
        _host.Methods.Add<int, int>(Tick);
        _host.Methods.Add<int, float>(v => v * 0.25f, "Quarter");
        _host.Methods.Add<float, int, float>((a, b) => a - b, "Less");
        _host.Variables.Add("Ticks", () => _ticks);
    }

    [Theory]
    [InlineData("X * 2 - Y * 3 + 7")]
    [InlineData("(X > 10) && (Y >= 5) || (X < 3)")]
    [InlineData("X * 0.5 + Y * 1.25 - Z * 0.75")]
    [InlineData("Quarter(X) * 0.5 + Less(Z, Y)")]
    [InlineData("-X % (Y - 9) / 2 + Tick(X)")]
    public void Evaluation_allocates_nothing_before_and_after_the_tree_is_compiled(string text)
    {
        var evaluator = _host.Bind(text);
        // AllocatedBy evaluates once before it measures, so this makes COMPILE_AFTER - 1
        // evaluations, one short of the switch.
        Assert.Equal(0, AllocatedBy(evaluator, TieredNode<int>.COMPILE_AFTER - 2));
        // Passes the threshold outside a measurement, because compiling does allocate.
        Evaluate(evaluator, 10);
        Assert.True(IsCompiled(evaluator));
        Assert.Equal(0, AllocatedBy(evaluator, CALLS));
    }

    [Fact]
    public void A_root_compiles_after_its_hot_count_and_keeps_reading_live_state()
    {
        var root = Assert.IsType<TieredNode<int>>(_host.Bind("X * 10 + Ticks"));
        // Stops one evaluation short, so the next GetValue is the one that compiles. It still
        // returns the right value: 2 * 10 + 0 = 20.
        for (var i = 0; i < TieredNode<int>.COMPILE_AFTER - 1; i++)
        {
            root.GetValue();
        }

        Assert.False(root.IsCompiled);
        _host.X = 2;
        Assert.Equal(20, root.GetValue());
        Assert.True(root.IsCompiled);
        _host.X = 5;
        _ticks = 3;
        // 5 * 10 + 3 = 53 shows that the compiled code reads X and Ticks anew and has not baked in
        // their values.
        Assert.Equal(53, root.GetValue());
        Assert.Equal(typeof(int), root.GetValueType());
    }

    [Fact]
    public void A_host_can_compile_a_root_before_its_first_evaluation()
    {
        var root = Assert.IsType<TieredNode<int>>(_host.Bind("X * 10 + Ticks"));
        _host.X = 4;
        _ticks = 1;

        Assert.True(InterpreterHelper.Compile(root));

        Assert.True(root.IsCompiled);
        Assert.Equal(41, root.GetValue());
        // Compiling a root twice is harmless and still reports true. False means there is nothing
        // to compile, as for a lone variable or null.
        Assert.True(InterpreterHelper.Compile(root));
        Assert.False(InterpreterHelper.Compile(_host.Bind("X")));
        Assert.False(InterpreterHelper.Compile(null));
    }

    [Fact]
    public void Constants_and_lone_variables_are_handed_out_as_they_are()
    {
        Assert.IsType<ValueNode<int>>(_host.Bind("2 * 3"));
        Assert.IsAssignableFrom<IFuncNode<int>>(_host.Bind("X"));
        Assert.IsNotType<TieredNode<int>>(_host.Bind("X"));
    }

    [Fact]
    public void A_host_error_reaches_the_caller_in_both_forms_and_the_next_evaluation_works()
    {
        var fail = true;
        _host.Methods.Add(() => fail ? throw new InvalidOperationException("host failed") : 4, "Risky");
        var root = Assert.IsType<TieredNode<int>>(_host.Bind("Risky() + X"));
        Assert.Equal("host failed", Assert.Throws<InvalidOperationException>(() => root.GetValue()).Message);
        // Compiles by hand after a failed evaluation. The host's exception must arrive with its
        // own type in this form too, not wrapped in another.
        root.Compile();
        Assert.Equal("host failed", Assert.Throws<InvalidOperationException>(() => root.GetValue()).Message);
        fail = false;
        Assert.Equal(7, root.GetValue());
    }

    [Fact]
    public void Random_expressions_give_the_same_values_and_host_calls_interpreted_and_compiled()
    {
        // The seed is fixed, so a failing expression turns up again on the next run.
        var random = new PcgRandom(20240611);
        for (var n = 0; n < 300; n++)
        {
            var type = random.Next(0, 3);
            var text = type switch
            {
                0 => Int(random, 4),
                1 => Float(random, 4),
                _ => Bool(random, 4),
            };
            var bound = _host.Bind(text);
            // The expression is bound once and compiled in the first of the eight rounds, so later
            // rounds show that the compiled code follows changed state.
            for (var s = 0; s < 8; s++)
            {
                _host.X = Pick(random);
                _host.Y = Pick(random);
                // Quarters from -10 to 9.75 are exact in a float.
                _host.Z = random.Next(-40, 40) / 4f;
                _host.Flag = random.Next(0, 2) == 1;

                var (interpreted, interpretedCalls) = Run(bound, compiled: false);
                var (compiled, compiledCalls) = Run(bound, compiled: true);
                Assert.True(interpreted == compiled, $"{text} with X={_host.X} Y={_host.Y} Z={_host.Z} Flag={_host.Flag}: {interpreted} interpreted, {compiled} compiled");
                Assert.Equal(interpretedCalls, compiledCalls);
            }
        }
    }

    /// <summary>
    /// Four cases in six are edge values, so wrapping, division by zero and int.MinValue / -1 come
    /// up often; the rest lie from -20 to 20.
    /// </summary>
    private static int Pick(PcgRandom random) => random.Next(0, 6) switch
    {
        0 => int.MinValue,
        1 => -1,
        2 => 0,
        3 => int.MaxValue,
        _ => random.Next(-20, 21),
    };

    /// <summary>
    /// At depth 0 only the first three choices, which have no operands, can be drawn, so the
    /// recursion ends. Results 5 to 7 all make an operator, and the brackets keep the reading
    /// independent of precedence.
    /// </summary>
    private static string Int(PcgRandom random, int depth) => (depth <= 0 ? random.Next(0, 3) : random.Next(0, 8)) switch
    {
        0 => random.Next(0, 30).ToString(CultureInfo.InvariantCulture),
        1 => "X",
        2 => "Y",
        3 => "-(" + Int(random, depth - 1) + ")",
        4 => "Tick(" + Int(random, depth - 1) + ")",
        _ => "(" + Int(random, depth - 1) + " " + "+-*/%"[random.Next(0, 5)] + " " + Int(random, depth - 1) + ")",
    };

    /// <summary>
    /// The format keeps a decimal point, so 3 is written 3.0 and read as a float. The operators
    /// leave out %, which float does not define.
    /// </summary>
    private static string Float(PcgRandom random, int depth) => (depth <= 0 ? random.Next(0, 2) : random.Next(0, 7)) switch
    {
        0 => (random.Next(0, 40) / 4f).ToString("0.0#", CultureInfo.InvariantCulture),
        1 => "Z",
        2 => "-(" + Float(random, depth - 1) + ")",
        3 => "Quarter(" + Int(random, depth - 1) + ")",
        4 => "Less(" + Float(random, depth - 1) + ", " + Int(random, depth - 1) + ")",
        5 => "(" + Float(random, depth - 1) + " " + "+-*/"[random.Next(0, 4)] + " " + Int(random, depth - 1) + ")",
        _ => "(" + Float(random, depth - 1) + " " + "+-*/"[random.Next(0, 4)] + " " + Float(random, depth - 1) + ")",
    };

    private static string Bool(PcgRandom random, int depth)
    {
        // The order matters: two bools are compared with one of the first two entries, since bool
        // has no ordering.
        string[] comparisons = ["==", "!=", ">=", "<=", ">", "<"];
        return (depth <= 0 ? random.Next(0, 3) : random.Next(0, 8)) switch
        {
            0 => "true",
            1 => "false",
            2 => "Flag",
            3 => "(" + Int(random, depth - 1) + " " + comparisons[random.Next(0, 6)] + " " + Int(random, depth - 1) + ")",
            4 => "(" + Float(random, depth - 1) + " " + comparisons[random.Next(0, 6)] + " " + Int(random, depth - 1) + ")",
            5 => "(" + Bool(random, depth - 1) + " " + comparisons[random.Next(0, 2)] + " " + Bool(random, depth - 1) + ")",
            _ => "(" + Bool(random, depth - 1) + " " + (random.Next(0, 2) == 0 ? "&&" : "||") + " " + Bool(random, depth - 1) + ")",
        };
    }

    private static void Evaluate(object? evaluator, int times)
    {
        for (var i = 0; i < times; i++)
        {
            // The arms meet in float, so no value is boxed. Boxing would count as an allocation in
            // AllocatedBy.
            _ = evaluator switch
            {
                IFuncNode<int> n => n.GetValue(),
                IFuncNode<float> n => n.GetValue(),
                IFuncNode<bool> n => n.GetValue() ? 1f : 0f,
                _ => throw new InvalidOperationException(),
            };
        }
    }

    private static long AllocatedBy(object? evaluator, int times)
    {
        // One evaluation beforehand keeps first-use costs out of the figure.
        Evaluate(evaluator, 1);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Evaluate(evaluator, times);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static bool IsCompiled(object? evaluator) => evaluator switch
    {
        TieredNode<int> n => n.IsCompiled,
        TieredNode<float> n => n.IsCompiled,
        TieredNode<bool> n => n.IsCompiled,
        _ => false,
    };

    private int Tick(int value)
    {
        // Mixes in the order and arguments of the calls as well as their number: Tick(1) then
        // Tick(2) gives 1 * 31 + 2 = 33, the reverse 2 * 31 + 1 = 63.
        _ticks = unchecked((_ticks * 31) + value);
        return value ^ 5;
    }

    // The value as text (floats by their bits, so NaN equals NaN) and the host calls made on the way.
    private (string Value, int Calls) Run(object? bound, bool compiled)
    {
        // Both forms must start from the same value, or their call records could not be compared.
        _ticks = 0;
        var value = bound switch
        {
            TieredNode<int> n => (compiled ? Compiled(n) : n.Inner.GetValue()).ToString(CultureInfo.InvariantCulture),
            TieredNode<float> n => BitConverter.SingleToInt32Bits(compiled ? Compiled(n) : n.Inner.GetValue()).ToString(CultureInfo.InvariantCulture),
            TieredNode<bool> n => (compiled ? Compiled(n) : n.Inner.GetValue()).ToString(),
            IFuncNode<int> n => n.GetValue().ToString(CultureInfo.InvariantCulture),
            IFuncNode<float> n => BitConverter.SingleToInt32Bits(n.GetValue()).ToString(CultureInfo.InvariantCulture),
            IFuncNode<bool> n => n.GetValue().ToString(),
            _ => throw new InvalidOperationException(bound?.GetType().Name),
        };
        return (value, _ticks);
    }

    /// <summary>
    /// Compiles on first use only, and asserts that it worked so that the comparison cannot quietly
    /// run interpreted code twice.
    /// </summary>
    private static T Compiled<T>(TieredNode<T> node)
    {
        if (!node.IsCompiled)
        {
            node.Compile();
        }

        Assert.True(node.IsCompiled);
        return node.GetValue();
    }
}
