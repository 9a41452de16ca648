namespace HexCrowns.Expression.Evaluation;

/// <summary>How an operator node reads one operand; the struct kinds let the runtime compile a node whose
/// constant or variable operand is read in place, without a call to a child node.</summary>
internal interface IOperand<T>
{
    T GetValue();
}
