namespace HexCrowns.Platform.UI;

/// <summary>How an image is cut to show a part of it.</summary>
public enum FillMethod
{
    /// <summary>Shown whole.</summary>
    None,

    /// <summary>Cut left to right (origin 0) or right to left (origin 1).</summary>
    Horizontal,

    /// <summary>Cut bottom to top (origin 0) or top to bottom (origin 1).</summary>
    Vertical,

    /// <summary>Cut as a clock hand sweeping from the origin: 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}
