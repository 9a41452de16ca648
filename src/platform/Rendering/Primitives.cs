using System.Numerics;
using HexCrowns.Platform.Graphics;

namespace HexCrowns.Platform.Rendering;

/// <summary>An axis-aligned rectangle of floats: its lower-left corner and its size (y grows upwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>A rectangle between two corners (in any order).</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) =>
        new(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));

    /// <summary>The lower-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The upper-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>The width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    /// <summary>True when the point lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.Y >= Y && point.X <= X + Width && point.Y <= Y + Height;

    /// <summary>The overlap of two rectangles (an empty rectangle at this one's corner when they miss).</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Min(Max, other.Max);
        return max.X <= min.X || max.Y <= min.Y ? new Rect(min.X, min.Y, 0, 0) : FromMinMax(min, max);
    }

    /// <summary>The point at fractions (0..1) of the width and height.</summary>
    public Vector2 PointAt(Vector2 fraction) => new(X + (Width * fraction.X), Y + (Height * fraction.Y));
}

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

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);

    /// <summary>Where the ray meets a plane: false when it runs parallel to it (within float tolerance) or the
    /// plane lies behind the origin (distance not above 0).</summary>
    public bool TryIntersect(Plane plane, out float distance)
    {
        var along = Vector3.Dot(plane.Normal, Direction);
        if (MathF.Abs(along) < 1e-6f)
        {
            distance = 0;
            return false;
        }

        distance = -(Vector3.Dot(plane.Normal, Origin) + plane.D) / along;
        return distance > 0;
    }
}

/// <summary>How a renderer treats the mask layer it names.</summary>
public enum MaskInteraction
{
    /// <summary>The mask is ignored.</summary>
    None,

    /// <summary>Only the parts inside the mask's shape are drawn.</summary>
    VisibleInsideMask,

    /// <summary>Only the parts outside the mask's shape are drawn.</summary>
    VisibleOutsideMask,
}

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

/// <summary>Fractions of an anchor: x 0 (left) to 1 (right), y 0 (bottom) to 1 (top).</summary>
public static class TextAnchorExtensions
{
    /// <summary>The horizontal fraction: 0, 0.5 or 1.</summary>
    public static float Horizontal(this TextAnchor anchor) => (int)anchor % 3 * 0.5f;

    /// <summary>The vertical fraction, from the bottom: 1 (upper), 0.5 or 0 (lower).</summary>
    public static float Vertical(this TextAnchor anchor) => 1f - ((int)anchor / 3 * 0.5f);
}
