using System.Numerics;

namespace HexCrowns.Platform.Rendering;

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
