namespace HexCrowns.Tools.MapGen;

/// <summary>A hex in axial coordinates (the game's Q and R; S = -Q - R), laid out flat-top as the game draws it.</summary>
internal readonly record struct Axial(int Q, int R)
{
    // The game's neighbour order, so a ring listed here starts where the game's does.
    public static readonly Axial[] Directions = [new(1, 0), new(0, 1), new(-1, 1), new(-1, 0), new(0, -1), new(1, -1)];

    private static readonly double Sqrt3 = Math.Sqrt(3);

    public int S => -Q - R;

    /// <summary>The flat-top centre with a hex radius of 1: x to the right, y up.</summary>
    public (double X, double Y) World => (1.5 * Q, Sqrt3 * (R + (Q / 2.0)));

    public static Axial operator +(Axial a, Axial b) => new(a.Q + b.Q, a.R + b.R);

    public static Axial operator -(Axial a, Axial b) => new(a.Q - b.Q, a.R - b.R);

    public static int Distance(Axial a, Axial b)
    {
        var d = a - b;
        return Math.Max(Math.Abs(d.Q), Math.Max(Math.Abs(d.R), Math.Abs(d.S)));
    }

    /// <summary>The hex nearest to a flat-top point.</summary>
    public static Axial FromWorld(double x, double y)
    {
        var q = x / 1.5;
        var r = (y / Sqrt3) - (q / 2.0);
        var s = -q - r;
        var (rq, rr, rs) = (Math.Round(q), Math.Round(r), Math.Round(s));
        var (dq, dr, ds) = (Math.Abs(rq - q), Math.Abs(rr - r), Math.Abs(rs - s));
        if (dq > dr && dq > ds)
        {
            rq = -rr - rs;
        }
        else if (dr > ds)
        {
            rr = -rq - rs;
        }

        return new Axial((int)rq, (int)rr);
    }

    public IEnumerable<Axial> Neighbours()
    {
        foreach (var d in Directions)
        {
            yield return this + d;
        }
    }

    /// <summary>The hexes at exactly the given distance, starting in direction 4 as the game's rings do.</summary>
    public IEnumerable<Axial> Ring(int radius)
    {
        if (radius == 0)
        {
            yield return this;
            yield break;
        }

        var hex = new Axial(Q + (Directions[4].Q * radius), R + (Directions[4].R * radius));
        for (var side = 0; side < 6; side++)
        {
            for (var step = 0; step < radius; step++)
            {
                yield return hex;
                hex += Directions[side];
            }
        }
    }

    public IEnumerable<Axial> Disc(int radius)
    {
        for (var d = 0; d <= radius; d++)
        {
            foreach (var hex in Ring(d))
            {
                yield return hex;
            }
        }
    }

    public override string ToString() => $"{Q}:{R}";
}

/// <summary>The exact symmetries of the flat-top grid about hex 0:0 that the maps use.</summary>
internal static class Symmetry
{
    public static Axial Identity(Axial h) => h;

    public static Axial Rotate180(Axial h) => new(-h.Q, -h.R);

    /// <summary>x to -x: the mirror in the vertical line through 0:0.</summary>
    public static Axial MirrorX(Axial h) => new(-h.Q, h.R + h.Q);

    /// <summary>y to -y: the mirror in the horizontal line through 0:0.</summary>
    public static Axial MirrorY(Axial h) => new(h.Q, -h.R - h.Q);

    public static readonly Func<Axial, Axial>[] None = [Identity];

    public static readonly Func<Axial, Axial>[] HalfTurn = [Identity, Rotate180];

    /// <summary>Both mirrors and the half turn: four copies of one quarter.</summary>
    public static readonly Func<Axial, Axial>[] FourFold = [Identity, Rotate180, MirrorX, MirrorY];
}
