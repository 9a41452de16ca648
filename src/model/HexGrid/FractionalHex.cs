namespace HexCrowns.Model.HexGrid;

/// <summary>A point in cube space, such as a picked position before it is rounded to a hex.</summary>
public readonly struct FractionalHex
{
    /// <summary>Stores the three values; their sum is not tested.</summary>
    public FractionalHex(float q, float r, float s)
    {
        Q = q;
        R = r;
        S = s;
    }

    /// <summary>The first cube coordinate.</summary>
    public float Q { get; }

    /// <summary>The second cube coordinate.</summary>
    public float R { get; }

    /// <summary>The third cube coordinate.</summary>
    public float S { get; }

    /// <summary>The nearest hex: each component rounded half to even, then the one with the largest
    /// error is rebuilt from the other two (on equal errors the later component is rebuilt).</summary>
    public Hex RoundedHex
    {
        get
        {
            var q = (int)Math.Round((double)Q, MidpointRounding.ToEven);
            var r = (int)Math.Round((double)R, MidpointRounding.ToEven);
            var s = (int)Math.Round((double)S, MidpointRounding.ToEven);
            var dq = MathF.Abs(q - Q);
            var dr = MathF.Abs(r - R);
            var ds = MathF.Abs(s - S);
            if (dq > dr && dq > ds)
            {
                q = -r - s;
            }
            else if (dr > ds)
            {
                r = -q - s;
            }
            else
            {
                s = -q - r;
            }

            return new Hex((short)q, (short)r, (short)s);
        }
    }
}
