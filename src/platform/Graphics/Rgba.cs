namespace HexCrowns.Platform.Graphics;

/// <summary>A colour with red, green, blue and alpha channels as floats, nominally 0 to 1.</summary>
/// <remarks>Channels are not clamped, so an overshooting ease may carry them past 0 or 1 for a moment;
/// <see cref="ToBytes"/> clamps when the colour is drawn.</remarks>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Rgba White = new(1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static readonly Rgba Black = new(0f, 0f, 0f);

    /// <summary>Fully transparent black.</summary>
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    /// <summary>Opaque red.</summary>
    public static readonly Rgba Red = new(1f, 0f, 0f);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The straight-line blend from a to b; t outside 0..1 extrapolates.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>True when all four channels lie in 0 to 1 (not a number fails).</summary>
    public bool IsInUnitRange => InUnit(R) && InUnit(G) && InUnit(B) && InUnit(A);

    /// <summary>The same colour with another alpha.</summary>
    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The channels as bytes, each clamped to 0..255 and rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static bool InUnit(float value) => value is >= 0f and <= 1f;

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
