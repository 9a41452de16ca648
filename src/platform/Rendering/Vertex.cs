using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

/// <summary>One vertex of drawn geometry: a position, a texture coordinate (v grows upwards) and a colour.</summary>
public struct Vertex(Vector3 position, Vector2 uv, Rgba color)
{
    /// <summary>The position.</summary>
    public Vector3 Position = position;

    /// <summary>The texture coordinate; (0, 0) is the texture's lower-left corner.</summary>
    public Vector2 Uv = uv;

    /// <summary>The colour, multiplied with the texture and the material.</summary>
    public Rgba Color = color;
}
