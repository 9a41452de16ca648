using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;

namespace HexCrowns.Expression.Tests;

public enum Terrain
{
    Grass,
    Water,
    Hills,
}

public enum Shade : byte
{
    Light = 1,
    Dark = 2,
    Gloomy = 2,
}

public enum Metal : short
{
    Copper = -3,
    Iron = 7,
}

/// <summary>A host object type, like a delayed card reward.</summary>
public class Reward
{
    public int Amount { get; init; }
}

public sealed class BigReward : Reward
{
}

/// <summary>A host value type, like a map cell.</summary>
public readonly record struct Cell(int Q, int R);

/// <summary>A host with live state and the usual converter list: constants, variables, methods,
/// constexpr and the shared enumeration binder, in the card system's order.</summary>
public sealed class TestHost
{
    public TestHost()
    {
        Variables.Add("X", () => X);
        Variables.Add("Y", () => Y);
        Variables.Add("Z", () => Z);
        Variables.Add("Flag", () => Flag);
        Converters = [Constants, Variables, Methods, new ConstExprBinder(), EnumBinder.Instance];
    }

    public int X { get; set; } = 3;

    public int Y { get; set; } = 4;

    public float Z { get; set; } = 1.5f;

    public bool Flag { get; set; } = true;

    public List<string> Calls { get; } = [];

    public ConstBinder Constants { get; } = new();

    public VariableBinder Variables { get; } = new();

    public MethodBinder Methods { get; } = new();

    public List<INodeConverter> Converters { get; }

    /// <summary>Binds with no expected type, as an operand is bound.</summary>
    public object? Bind(string text) => NodeConverter.Convert(InterpreterHelper.GetNode(text), Converters, text, null);

    /// <summary>Binds with an expected type.</summary>
    public object? Bind(string text, Type expected) => NodeConverter.Convert(InterpreterHelper.GetNode(text), Converters, text, expected);

    /// <summary>Binds as T and evaluates once.</summary>
    public T Eval<T>(string text)
    {
        var evaluator = InterpreterHelper.GetNodeEvaluator<T>(text, Converters);
        Assert.NotNull(evaluator);
        return evaluator.GetValue();
    }
}
