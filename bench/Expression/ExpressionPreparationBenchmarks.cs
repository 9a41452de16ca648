using BenchmarkDotNet.Attributes;
using DynamicExpresso;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Evaluation;

namespace HexCrowns.Bench.Expression;

/// <summary>Text to ready evaluator: our tokenize, parse and bind; DynamicExpresso's parse and compile;
/// NCalc's parse (its parse cache is off, so every call parses).</summary>
[MemoryDiagnoser]
public class ExpressionPreparationBenchmarks
{
    private readonly BenchState _state = new();
    private IReadOnlyList<INodeConverter>? _converters;
    private Interpreter? _interpreter;
    private string _text = string.Empty;

    [Params(ExpressionCase.Arithmetic, ExpressionCase.Logic, ExpressionCase.Weighted, ExpressionCase.Calls, ExpressionCase.LongWeight)]
    public ExpressionCase Case { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _text = ExpressionSetup.Text(Case);
        _converters = ExpressionSetup.OurConverters(_state);
        _interpreter = ExpressionSetup.DynamicExpressoInterpreter(_state);
        var ncalc = ExpressionSetup.NCalcPrepare(_text, _state);
        ExpressionSetup.CheckAgreement(Case, _state, Ours(), DynamicExpresso(), ncalc);
    }

    [Benchmark(Baseline = true)]
    public object Ours() => ExpressionSetup.OurPrepare(_text, _converters!);

    /// <summary>Text to the compiled form that a root switches to once it is hot.</summary>
    [Benchmark]
    public object OursCompiled()
    {
        var root = ExpressionSetup.OurPrepare(_text, _converters!);
        switch (root)
        {
            case TieredNode<int> n:
                n.Compile();
                break;
            case TieredNode<bool> n:
                n.Compile();
                break;
            case TieredNode<float> n:
                n.Compile();
                break;
        }

        return root;
    }

    [Benchmark]
    public Delegate DynamicExpresso() => ExpressionSetup.DynamicExpressoPrepare(_interpreter!, Case);

    [Benchmark]
    public object NCalc()
    {
        // Parsing happens on first use; asking for the tree makes it happen here.
        var expression = ExpressionSetup.NCalcPrepare(_text, _state);
        return expression.GetLogicalExpression()!;
    }
}
