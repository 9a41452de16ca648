using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Sets one layout dimension of layout elements by the screen's aspect ratio.</summary>
public sealed class DynamicUILayoutElementSize : DynamicUILayout
{
    /// <summary>The layout element's property that is set.</summary>
    public enum Dimension
    {
        /// <summary>The minimum width.</summary>
        MinWidth = 0,

        /// <summary>The minimum height.</summary>
        MinHeight = 1,

        /// <summary>The preferred width.</summary>
        PreferredWidth = 2,

        /// <summary>The preferred height.</summary>
        PreferredHeight = 3,

        /// <summary>The flexible width.</summary>
        FlexibleWidth = 4,

        /// <summary>The flexible height.</summary>
        FlexibleHeight = 5,
    }

    /// <summary>The value at t = 1.</summary>
    public float MaxSize { get; set; }

    /// <summary>The value at t = 0.</summary>
    public float MinSize { get; set; }

    /// <summary>Which property is set.</summary>
    public Dimension LayoutDimension { get; set; }

    /// <summary>The elements set, in order.</summary>
    public LayoutElement?[] Layouts { get; set; } = [];

    /// <inheritdoc />
    protected override void OnRefresh(float lerp, float multiplier)
    {
        var v = Value(MinSize, MaxSize, lerp, multiplier);
        foreach (var element in Layouts)
        {
            if (element is null)
            {
                continue;
            }

            switch (LayoutDimension)
            {
                case Dimension.MinWidth:
                    element.MinWidth = v;
                    break;
                case Dimension.MinHeight:
                    element.MinHeight = v;
                    break;
                case Dimension.PreferredWidth:
                    element.PreferredWidth = v;
                    break;
                case Dimension.PreferredHeight:
                    element.PreferredHeight = v;
                    break;
                case Dimension.FlexibleWidth:
                    element.FlexibleWidth = v;
                    break;
                case Dimension.FlexibleHeight:
                    element.FlexibleHeight = v;
                    break;
            }
        }
    }
}
