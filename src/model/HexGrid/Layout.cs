using System.Numerics;

namespace HexCrowns.Model.HexGrid;

/// <summary>Hexes in a plane: an orientation, the hex radius along x and y, and the point of hex
/// (0, 0, 0). It turns hexes into points and points into fractional hexes.</summary>
/// <param name="orientation">The hexagon orientation.</param>
/// <param name="size">The hex radius along x and along y.</param>
/// <param name="center">The point of hex (0, 0, 0).</param>
public readonly struct Layout(Orientation orientation, Vector2 size, Vector2 center)
{
    // 2π as a 32-bit float, the corner angles being sixths of it.
    private const float FULL_TURN = 6.2831855f;

    /// <summary>The hexagon orientation.</summary>
    public Orientation Orientation { get; } = orientation;

    /// <summary>The hex radius along x and along y.</summary>
    public Vector2 Size { get; } = size;

    /// <summary>The point of hex (0, 0, 0).</summary>
    public Vector2 Center { get; } = center;

    /// <summary>The centre of a hex.</summary>
    public Vector2 GetPosition(Hex hex)
    {
        var o = Orientation;
        var x = ((o.F0 * hex.Q) + (o.F1 * hex.R)) * Size.X;
        var y = ((o.F2 * hex.Q) + (o.F3 * hex.R)) * Size.Y;
        return new Vector2(x + Center.X, y + Center.Y);
    }

    /// <summary>The point in cube space under a point of the plane; its <see cref="FractionalHex.RoundedHex"/>
    /// is the hex under the point.</summary>
    public FractionalHex PixelToHex(Vector2 point)
    {
        var o = Orientation;
        var x = (point.X - Center.X) / Size.X;
        var y = (point.Y - Center.Y) / Size.Y;
        var q = (o.B0 * x) + (o.B1 * y);
        var r = (o.B2 * x) + (o.B3 * y);
        return new FractionalHex(q, r, -q - r);
    }

    /// <summary>The offset of corner i (0 to 5) from a hex centre: at the orientation's start angle plus
    /// i sixths of a turn, scaled by the size along each axis.</summary>
    public Vector2 GetCorner(int i)
    {
        var angle = FULL_TURN * (Orientation.StartAngle + i) / 6f;
        return new Vector2(Size.X * MathF.Cos(angle), Size.Y * MathF.Sin(angle));
    }
}
