namespace HexCrowns.Model.HexGrid;

/// <summary>A hexagon orientation: the matrices between cube coordinates and 2D points, in units of the
/// hex size, and the angle of corner 0.</summary>
public readonly struct Orientation
{
    /// <summary>The square root of 3 as a 32-bit float.</summary>
#pragma warning disable IDE1006 // kept as the rest of the code knows it
    public const float Sqrt3 = 1.7320508f;
#pragma warning restore IDE1006

    /// <summary>Forward matrix, x from q: x = F0·q + F1·r.</summary>
    public readonly float F0;

    /// <summary>Forward matrix, x from r.</summary>
    public readonly float F1;

    /// <summary>Forward matrix, y from q: y = F2·q + F3·r.</summary>
    public readonly float F2;

    /// <summary>Forward matrix, y from r.</summary>
    public readonly float F3;

    /// <summary>Backward matrix, q from x: q = B0·x + B1·y.</summary>
    public readonly float B0;

    /// <summary>Backward matrix, q from y.</summary>
    public readonly float B1;

    /// <summary>Backward matrix, r from x: r = B2·x + B3·y.</summary>
    public readonly float B2;

    /// <summary>Backward matrix, r from y.</summary>
    public readonly float B3;

    /// <summary>The angle of corner 0, in sixths of a full turn.</summary>
    public readonly float StartAngle;

    /// <summary>An orientation from its nine values in field order.</summary>
    public Orientation(float f0, float f1, float f2, float f3, float b0, float b1, float b2, float b3, float startAngle)
    {
        F0 = f0;
        F1 = f1;
        F2 = f2;
        F3 = f3;
        B0 = b0;
        B1 = b1;
        B2 = b2;
        B3 = b3;
        StartAngle = startAngle;
    }

    /// <summary>Hexes with a corner at the top: rows of hexes along x.</summary>
    public static Orientation Pointy { get; } =
        new(Sqrt3, Sqrt3 / 2f, 0f, 1.5f, Sqrt3 / 3f, -1f / 3f, 0f, 2f / 3f, 0.5f);

    /// <summary>Hexes with an edge at the top: columns of hexes along y. The game map uses it.</summary>
    public static Orientation Flat { get; } =
        new(1.5f, 0f, Sqrt3 / 2f, Sqrt3, 2f / 3f, 0f, -1f / 3f, Sqrt3 / 3f, 0f);
}
