namespace HexCrowns.Platform.UI;

/// <summary>Something that tells the layout how big it wants to be: minimum, preferred and flexible sizes
/// per axis (below 0: no opinion). Among several on one object the highest priority with an opinion wins.</summary>
public interface ILayoutElement
{
    /// <summary>The smallest width.</summary>
    float MinWidth { get; }

    /// <summary>The width wanted.</summary>
    float PreferredWidth { get; }

    /// <summary>The share of extra width taken.</summary>
    float FlexibleWidth { get; }

    /// <summary>The smallest height.</summary>
    float MinHeight { get; }

    /// <summary>The height wanted.</summary>
    float PreferredHeight { get; }

    /// <summary>The share of extra height taken.</summary>
    float FlexibleHeight { get; }

    /// <summary>Higher priorities override lower ones on the same object.</summary>
    int LayoutPriority { get; }

    /// <summary>Computes the horizontal values (children are done first).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical values (after every width has been set).</summary>
    void CalculateLayoutInputVertical();
}
