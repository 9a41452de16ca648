namespace HexCrowns.Platform.Rendering;

/// <summary>Where a text or a child sits within a box: three rows by three columns.</summary>
public enum TextAnchor
{
    /// <summary>Top row, left.</summary>
    UpperLeft,

    /// <summary>Top row, centre.</summary>
    UpperCenter,

    /// <summary>Top row, right.</summary>
    UpperRight,

    /// <summary>Middle row, left.</summary>
    MiddleLeft,

    /// <summary>Middle row, centre.</summary>
    MiddleCenter,

    /// <summary>Middle row, right.</summary>
    MiddleRight,

    /// <summary>Bottom row, left.</summary>
    LowerLeft,

    /// <summary>Bottom row, centre.</summary>
    LowerCenter,

    /// <summary>Bottom row, right.</summary>
    LowerRight,
}
