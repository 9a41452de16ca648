using System.Linq.Expressions;
using DynamicExpresso;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using NCalc;

namespace HexCrowns.Bench.Expression;

/// <summary>The expressions measured, each written so that all three evaluators read it the same way.</summary>
/// <remarks>In our language "+" and "-" bind more loosely than comparisons and the logical operators, so
/// comparisons are parenthesised. Float literals are single precision in ours and double precision in the
/// other two; the setup allows for that when it compares results.</remarks>
public enum ExpressionCase
{
    Arithmetic,
    Logic,
    Weighted,
    Calls,
    LongWeight,
}

/// <summary>The state that every evaluator reads live, as the game's vocabulary reads a civilisation.</summary>
public sealed class BenchState
{
    public int F { get; set; } = 12;

    public int W { get; set; } = 7;

    public int K { get; set; } = 4;

    public int Turn { get; set; } = 2;

    /// <summary>A host function of two arguments.</summary>
    public float Score(int value, int factor) => value * factor * 0.75f;

    /// <summary>A host function of one argument.</summary>
    public float Bonus(int turn) => turn * 0.5f + 1f;

    /// <summary>Moves the state on, so each evaluation sees new values.</summary>
    public void Step()
    {
        F = (F + 3) & 31;
        W = (W + 1) & 15;
        K = (K + 5) & 7;
        Turn = (Turn + 1) & 7;
    }
}

/// <summary>The texts and the three ways of turning them into evaluators.</summary>
public static class ExpressionSetup
{
    public static string Text(ExpressionCase c) => c switch
    {
        ExpressionCase.Arithmetic => "F * 2 - W * 3 + 7",
        ExpressionCase.Logic => "(F > 10) && (W >= 5) || (Turn < 3)",
        ExpressionCase.Weighted => "F * 0.5 + W * 1.25 - K * 0.75",
        ExpressionCase.Calls => "Score(F, 2) * 0.5 + Bonus(Turn)",

        // 37 tokens, in the shape of a computer player's command weight.
        ExpressionCase.LongWeight => "(F * 2 + W * 3 - K) * 0.5 + Score(F, W) * 0.25 - Bonus(Turn) * 1.5 + (Turn - 3) * 0.1",
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    /// <summary>Our converter list over the state: variables and host functions, as a game host registers them.</summary>
    public static IReadOnlyList<INodeConverter> OurConverters(BenchState state)
    {
        var variables = new VariableBinder();
        variables.Add("F", () => state.F);
        variables.Add("W", () => state.W);
        variables.Add("K", () => state.K);
        variables.Add("Turn", () => state.Turn);
        var methods = new MethodBinder();
        methods.Add<int, int, float>(state.Score);
        methods.Add<int, float>(state.Bonus);
        return [new ConstBinder(), variables, methods, new ConstExprBinder(), EnumBinder.Instance];
    }

    /// <summary>Our evaluator: text to a bound tree.</summary>
    public static object OurPrepare(string text, IReadOnlyList<INodeConverter> converters)
    {
        var node = InterpreterHelper.GetNode(text);
        return NodeConverter.Convert(node, converters, text, null) ?? throw new InvalidOperationException(text);
    }

    /// <summary>An interpreter whose names read the same live state object.</summary>
    public static Interpreter DynamicExpressoInterpreter(BenchState state)
    {
        var interpreter = new Interpreter();
        var target = System.Linq.Expressions.Expression.Constant(state);
        foreach (var name in new[] { "F", "W", "K", "Turn" })
        {
            interpreter.SetExpression(name, System.Linq.Expressions.Expression.Property(target, name));
        }

        interpreter.SetFunction("Score", new Func<int, int, float>(state.Score));
        interpreter.SetFunction("Bonus", new Func<int, float>(state.Bonus));
        return interpreter;
    }

    /// <summary>DynamicExpresso's parse and compile to a typed delegate.</summary>
    public static Delegate DynamicExpressoPrepare(Interpreter interpreter, ExpressionCase c)
    {
        var text = Text(c);
        return c switch
        {
            ExpressionCase.Arithmetic => interpreter.ParseAsDelegate<Func<int>>(text),
            ExpressionCase.Logic => interpreter.ParseAsDelegate<Func<bool>>(text),
            _ => interpreter.ParseAsDelegate<Func<double>>(text),
        };
    }

    /// <summary>An NCalc expression whose parameters and functions read the same live state object.</summary>
    public static NCalc.Expression NCalcPrepare(string text, BenchState state)
    {
        var expression = new NCalc.Expression(text) { Options = ExpressionOptions.NoCache };
        expression.DynamicParameters["F"] = _ => state.F;
        expression.DynamicParameters["W"] = _ => state.W;
        expression.DynamicParameters["K"] = _ => state.K;
        expression.DynamicParameters["Turn"] = _ => state.Turn;
        expression.Functions["Score"] = args => state.Score(Convert.ToInt32(args.Evaluate(0)), Convert.ToInt32(args.Evaluate(1)));
        expression.Functions["Bonus"] = args => state.Bonus(Convert.ToInt32(args.Evaluate(0)));
        return expression;
    }

    /// <summary>The value of our evaluator as a double, for the agreement check.</summary>
    public static double OurValue(object evaluator) => evaluator switch
    {
        IFuncNode<int> i => i.GetValue(),
        IFuncNode<bool> b => b.GetValue() ? 1 : 0,
        IFuncNode<float> f => f.GetValue(),
        _ => throw new InvalidOperationException("Unexpected evaluator " + evaluator.GetType().Name),
    };

    /// <summary>The value of a DynamicExpresso delegate as a double.</summary>
    public static double DynamicExpressoValue(Delegate compiled) => compiled switch
    {
        Func<int> i => i(),
        Func<bool> b => b() ? 1 : 0,
        Func<double> d => d(),
        _ => throw new InvalidOperationException(),
    };

    /// <summary>The value of an NCalc expression as a double.</summary>
    public static double NCalcValue(NCalc.Expression expression) => expression.Evaluate() switch
    {
        bool b => b ? 1 : 0,
        var v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Checks over several states that the three agree, within single precision for floats.</summary>
    public static void CheckAgreement(ExpressionCase c, BenchState state, object ours, Delegate dynamicExpresso, NCalc.Expression ncalc)
    {
        for (var i = 0; i < 16; i++)
        {
            var a = OurValue(ours);
            var b = DynamicExpressoValue(dynamicExpresso);
            var n = NCalcValue(ncalc);
            var tolerance = 1e-4 * Math.Max(1, Math.Abs(b));
            if (Math.Abs(a - b) > tolerance || Math.Abs(a - n) > tolerance)
            {
                throw new InvalidOperationException($"{c}: ours {a}, DynamicExpresso {b}, NCalc {n} at F={state.F} W={state.W} K={state.K} Turn={state.Turn}");
            }

            state.Step();
        }
    }
}
