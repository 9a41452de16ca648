using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.UI;

/// <summary>Sizes its own rectangle to its layout values (its layout group's or label's), per axis.</summary>
public class ContentSizeFitter : Component, ILayoutSelfController
{
    /// <summary>How the width is set.</summary>
    public FitMode HorizontalFit { get; set; }

    /// <summary>How the height is set.</summary>
    public FitMode VerticalFit { get; set; }

    /// <summary>The object's rectangle.</summary>
    protected RectTransform RectTransform => Owner.Rect();

    /// <inheritdoc />
    public virtual void SetLayoutHorizontal() => Fit(Axis.Horizontal, HorizontalFit);

    /// <inheritdoc />
    public virtual void SetLayoutVertical() => Fit(Axis.Vertical, VerticalFit);

    /// <summary>The size the fit mode asks for along the axis (null: unconstrained).</summary>
    protected float? FittedSize(Axis axis, FitMode mode) => mode switch
    {
        FitMode.MinSize => LayoutUtility.GetMinSize(RectTransform, axis),
        FitMode.PreferredSize => LayoutUtility.GetPreferredSize(RectTransform, axis),
        _ => null,
    };

    private void Fit(Axis axis, FitMode mode)
    {
        if (FittedSize(axis, mode) is { } size)
        {
            RectTransform.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}
