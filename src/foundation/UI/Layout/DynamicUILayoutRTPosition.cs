using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Sets the x or the y of rectangles' anchored positions by the screen's aspect ratio.</summary>
public sealed class DynamicUILayoutRTPosition : DynamicUILayout
{
    /// <summary>The value at t = 1.</summary>
    public float MaxPosition { get; set; }

    /// <summary>The value at t = 0.</summary>
    public float MinPosition { get; set; }

    /// <summary>Which coordinate is set.</summary>
    public Axis Axis { get; set; }

    /// <summary>The rectangles moved, in order.</summary>
    public RectTransform?[] Rts { get; set; } = [];

    /// <inheritdoc />
    protected override void OnRefresh(float lerp, float multiplier)
    {
        var v = Value(MinPosition, MaxPosition, lerp, multiplier);
        foreach (var rect in Rts)
        {
            if (rect is not null)
            {
                var p = rect.AnchoredPosition;
                rect.AnchoredPosition = Axis == Axis.Horizontal ? p with { X = v } : p with { Y = v };
            }
        }
    }
}
