/*
 * Each benchmark method advances one shared state object and then returns its evaluator's value as
 * a double, so a call does not simply repeat the previous evaluation. Setup prepares the
 * evaluators over that same object before anything is timed, which keeps parsing and binding out
 * of the figures. Our evaluators and DynamicExpresso's are held in one field per result type, and
 * the methods take the first that is not null: int, then bool, then floating point.
 */
using BenchmarkDotNet.Attributes;
using HexCrowns.Expression.Evaluation;

namespace HexCrowns.Bench.Expression;

/// <summary>One evaluation after the state changed, for each evaluator, over one prepared expression.</summary>
[MemoryDiagnoser]
public class ExpressionEvaluationBenchmarks
{
    private readonly BenchState _state = new();
    private IFuncNode<int>? _oursInt;
    private IFuncNode<bool>? _oursBool;
    private IFuncNode<float>? _oursFloat;
    private Func<int>? _deInt;
    private Func<bool>? _deBool;
    private Func<double>? _deFloat;
    private NCalc.Expression? _ncalc;
    private IFuncNode<int>? _treeInt;
    private IFuncNode<bool>? _treeBool;
    private IFuncNode<float>? _treeFloat;

    [Params(ExpressionCase.Arithmetic, ExpressionCase.Logic, ExpressionCase.Weighted, ExpressionCase.Calls, ExpressionCase.LongWeight)]
    public ExpressionCase Case { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var text = ExpressionSetup.Text(Case);
        var ours = ExpressionSetup.OurPrepare(text, ExpressionSetup.OurConverters(_state));
        var de = ExpressionSetup.DynamicExpressoPrepare(ExpressionSetup.DynamicExpressoInterpreter(_state), Case);
        _ncalc = ExpressionSetup.NCalcPrepare(text, _state);
        // Throws if the evaluators disagree, so no figures come from expressions that mean
        // different things. The check also evaluates each one and steps the state 16 times before
        // timing.
        ExpressionSetup.CheckAgreement(Case, _state, ours, de, _ncalc);
        _oursInt = ours as IFuncNode<int>;
        _oursBool = ours as IFuncNode<bool>;
        _oursFloat = ours as IFuncNode<float>;
        // Inner is called directly by OursInterpreted, going round the tiered root that Ours
        // measures.
        _treeInt = (ours as TieredNode<int>)?.Inner;
        _treeBool = (ours as TieredNode<bool>)?.Inner;
        _treeFloat = (ours as TieredNode<float>)?.Inner;
        _deInt = de as Func<int>;
        _deBool = de as Func<bool>;
        _deFloat = de as Func<double>;
    }

    [Benchmark(Baseline = true)]
    public double Ours()
    {
        // Each benchmark pays for this step, so it weighs equally on the compared figures.
        _state.Step();
        if (_oursInt is not null)
        {
            return _oursInt.GetValue();
        }

        if (_oursBool is not null)
        {
            return _oursBool.GetValue() ? 1 : 0;
        }

        return _oursFloat!.GetValue();
    }

    /// <summary>The tree of nodes that a root evaluates before it is hot and compiled.</summary>
    [Benchmark]
    public double OursInterpreted()
    {
        _state.Step();
        if (_treeInt is not null)
        {
            return _treeInt.GetValue();
        }

        if (_treeBool is not null)
        {
            return _treeBool.GetValue() ? 1 : 0;
        }

        return _treeFloat!.GetValue();
    }

    [Benchmark]
    public double DynamicExpresso()
    {
        _state.Step();
        if (_deInt is not null)
        {
            return _deInt();
        }

        if (_deBool is not null)
        {
            return _deBool() ? 1 : 0;
        }

        return _deFloat!();
    }

    [Benchmark]
    public double NCalc()
    {
        _state.Step();
        return ExpressionSetup.NCalcValue(_ncalc!);
    }
}
