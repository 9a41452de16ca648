namespace HexCrowns.Platform.UI;

/// <summary>Lines its children up top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(Axis.Horizontal, true);

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(Axis.Vertical, true);

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(Axis.Horizontal, true);

    /// <inheritdoc />
    public override void SetLayoutVertical() => SetChildrenAlongAxis(Axis.Vertical, true);
}
