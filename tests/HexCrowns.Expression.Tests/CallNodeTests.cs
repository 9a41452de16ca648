/*
 * Builds call nodes directly from delegates and argument nodes, with no text parsed, and checks
 * how they validate and evaluate their arguments. Probe makes an argument that writes its name to
 * _log when it is read, and the host delegates add "call", so the list shows the order of
 * evaluation.
 */
using HexCrowns.Expression.Calls;
using HexCrowns.Expression.Evaluation;

namespace HexCrowns.Expression.Tests;

public class CallNodeTests
{
    private readonly List<string> _log = [];

    [Fact]
    public void A_node_built_with_the_wrong_argument_count_or_type_fails()
    {
        Func<int, int, int> add = (a, b) => a + b;
        // Count and types are checked in the constructor, so a mismatch shows before any
        // evaluation. A float is not converted to int here, and a null argument counts as a wrong
        // type.
        Assert.Equal("Wrong number of arguments", Assert.Throws<ExpressionException>(() => new GenericFuncCaller<int, int, int>(add, [new ValueNode<int>(1)])).Message);
        Assert.Equal("Wrong argument type", Assert.Throws<ExpressionException>(() => new GenericFuncCaller<int, int, int>(add, [new ValueNode<int>(1), new ValueNode<float>(2f)])).Message);
        Assert.Equal("Wrong argument type", Assert.Throws<ExpressionException>(() => new GenericActionCaller<int>(_ => { }, [null])).Message);
        Assert.Equal("Wrong number of arguments", Assert.Throws<ExpressionException>(() => new GenericActionCaller<int, int>((_, _) => { }, [])).Message);
    }

    [Fact]
    public void Arguments_are_evaluated_left_to_right_before_the_host_runs_each_time()
    {
        var state = 0;
        var node = new GenericFuncCaller<int, int, int>(
            (a, b) =>
            {
                _log.Add("call");
                return (a * 10) + b + state;
            },
            [Probe("a", 1), Probe("b", 2)]);
        Assert.Equal(typeof(int), node.GetValueType());
        // Building the node reads no argument.
        Assert.Empty(_log);
        // 1 * 10 + 2 + 0 is 12. With state at 5 the same node gives 17, so neither the arguments
        // nor the result are kept between evaluations.
        Assert.Equal(12, node.GetValue());
        state = 5;
        Assert.Equal(17, node.GetValue());
        Assert.Equal(["a", "b", "call", "a", "b", "call"], _log);
    }

    [Fact]
    public void A_failing_argument_stops_the_call_and_the_next_evaluation_starts_afresh()
    {
        var fail = true;
        var node = new GenericFuncCaller<int, int, int>(
            (a, b) =>
            {
                _log.Add("call");
                return a + b;
            },
            [new VariableFunc<int>(() => fail ? throw new InvalidOperationException("boom") : 1), Probe("b", 2)]);
        Assert.Equal("boom", Assert.Throws<InvalidOperationException>(() => node.GetValue()).Message);
        // The first argument threw, so neither b nor the host delegate was reached.
        Assert.Empty(_log);
        fail = false;
        Assert.Equal(3, node.GetValue());
        // Only the second evaluation left entries, and nothing was carried over from the failed
        // one.
        Assert.Equal(["b", "call"], _log);
    }

    [Fact]
    public void A_function_of_no_argument_evaluates_nothing_else()
    {
        var calls = 0;
        var node = new GenericFuncCaller<int>(() => ++calls);
        Assert.Equal(1, node.GetValue());
        Assert.Equal(2, node.GetValue());
        Assert.Empty(node.Arguments);
    }

    [Fact]
    public void An_evaluator_written_by_a_host_works_as_an_argument()
    {
        // HostEvaluator implements just the interface, so this fails if the call node starts to
        // demand one of the library's own node classes.
        var node = new GenericFuncCaller<string, int>(s => s.Length, [new HostEvaluator("four")]);
        Assert.Equal(4, node.GetValue());
    }

    private IFuncNode Probe(string name, int value) => new VariableFunc<int>(() =>
    {
        _log.Add(name);
        return value;
    });

    /// <summary>
    /// Runs its delegate on each read, which lets a test change a value or throw between
    /// evaluations.
    /// </summary>
    private sealed class VariableFunc<T>(Func<T> func) : IFuncNode<T>
    {
        public T GetValue() => func();

        public Type GetValueType() => typeof(T);
    }

    private sealed class HostEvaluator(string value) : IFuncNode<string>
    {
        public string GetValue() => value;

        public Type GetValueType() => typeof(string);
    }
}
