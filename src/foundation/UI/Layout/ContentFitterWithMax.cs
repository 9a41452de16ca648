using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>A content size fitter whose width and height stop at a maximum (0 or less: no cap).</summary>
public sealed class ContentFitterWithMax : ContentSizeFitter
{
    /// <summary>The widest the rectangle gets; 0 or less for no cap.</summary>
    public float MaxWidth { get; set; } = -1f;

    /// <summary>The highest the rectangle gets; 0 or less for no cap.</summary>
    public float MaxHeight { get; set; } = -1f;

    /// <inheritdoc />
    public override void SetLayoutHorizontal()
    {
        base.SetLayoutHorizontal();
        Cap(Axis.Horizontal, HorizontalFit, MaxWidth);
    }

    /// <inheritdoc />
    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        Cap(Axis.Vertical, VerticalFit, MaxHeight);
    }

    private void Cap(Axis axis, FitMode mode, float maximum)
    {
        if (maximum > 0f && FittedSize(axis, mode) is { } size)
        {
            RectTransform.SetSizeWithCurrentAnchors(axis, MathF.Min(size, maximum));
        }
    }
}
