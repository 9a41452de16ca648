using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Sets rectangles' sizes along one axis, keeping their anchors, by the screen's aspect ratio.</summary>
public sealed class DynamicUILayoutRTSize : DynamicUILayout
{
    /// <summary>The value at t = 1.</summary>
    public float MaxScale { get; set; }

    /// <summary>The value at t = 0.</summary>
    public float MinScale { get; set; }

    /// <summary>Which size is set.</summary>
    public Axis Axis { get; set; }

    /// <summary>The rectangles sized, in order.</summary>
    public RectTransform?[] Rts { get; set; } = [];

    /// <inheritdoc />
    protected override void OnRefresh(float lerp, float multiplier)
    {
        var v = Value(MinScale, MaxScale, lerp, multiplier);
        foreach (var rect in Rts)
        {
            rect?.SetSizeWithCurrentAnchors(Axis, v);
        }
    }
}
