namespace HexCrowns.Platform.UI;

/// <summary>Lines its children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <inheritdoc />
    public override void CalculateLayoutInputHorizontal() => CalcAlongAxis(Axis.Horizontal, false);

    /// <inheritdoc />
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(Axis.Vertical, false);

    /// <inheritdoc />
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(Axis.Horizontal, false);

    /// <inheritdoc />
    public override void SetLayoutVertical() => SetChildrenAlongAxis(Axis.Vertical, false);
}
