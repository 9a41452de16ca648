using System.Numerics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Foundation.Rendering;

/// <summary>Orthographic views for rendering into textures.</summary>
public static class RenderingUtils
{
    /// <summary>The near plane of the orthographic projection.</summary>
    public const float NEAR_PLANE = 0.01f;

    /// <summary>The far plane of the orthographic projection.</summary>
    public const float FAR_PLANE = 1000f;

    /// <summary>The view matrix of a camera at a pose: the inverse of its placement (unit scale) with z
    /// negated, so the view looks along −z.</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        if (!Matrix4x4.Invert(pose, out var inverse))
        {
            throw new ArgumentException("The rotation cannot be inverted", nameof(rotation));
        }

        return inverse * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>The orthographic projection of a view <paramref name="width"/> by <paramref name="height"/>
    /// centred on the view axis, near 0.01 and far 1000.</summary>
    public static Matrix4x4 OrthographicProjection(float width, float height) =>
        Matrix4x4.CreateOrthographicOffCenter(-width / 2f, width / 2f, -height / 2f, height / 2f, NEAR_PLANE, FAR_PLANE);

    /// <summary>Records into <paramref name="commands"/> the view of a camera at <paramref name="position"/>
    /// turned by <paramref name="rotation"/> (<see cref="ViewMatrix"/>) and the orthographic projection of a
    /// <paramref name="width"/> by <paramref name="height"/> box around its axis
    /// (<see cref="OrthographicProjection"/>): the texture then shows what a camera so placed and turned would.</summary>
    public static RenderCommands SetupOrthographic(RenderCommands commands, Vector3 position, Quaternion rotation, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(commands);
        if (!(width > 0f) || !(height > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"The view needs a size above 0, not {width} × {height}");
        }

        return commands.SetViewProjection(ViewMatrix(position, rotation), OrthographicProjection(width, height));
    }
}
