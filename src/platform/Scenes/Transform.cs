using System.Numerics;

namespace HexCrowns.Platform.Scenes;

/// <summary>The placement of a scene object relative to its parent: position, rotation and scale, and the
/// world matrix made of them and the parents' (row vectors, as System.Numerics: scale, then rotation,
/// then translation, then the parent's matrix).</summary>
public sealed class Transform
{
    private readonly SceneObject _owner;
    private Vector3 _localScale = Vector3.One;
    private Quaternion _localRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) => _owner = owner;

    /// <summary>The position in the parent's space.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>The rotation in the parent's space.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    /// <summary>The scale in the parent's space; (1, 1, 1) at creation.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>The matrix from this object's space to its parent's.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>The matrix from this object's space to world space.</summary>
    public Matrix4x4 WorldMatrix => _owner.Parent is { } parent ? LocalMatrix * parent.Transform.WorldMatrix : LocalMatrix;

    /// <summary>The position in world space; setting it moves the object, keeping its parent.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _owner.Parent is { } parent ? Vector3.Transform(value, Inverse(parent.Transform.WorldMatrix)) : value;
    }

    /// <summary>The rotation in world space.</summary>
    public Quaternion Rotation
    {
        get => _owner.Parent is { } parent ? Quaternion.Concatenate(_localRotation, parent.Transform.Rotation) : _localRotation;
        set => LocalRotation = _owner.Parent is { } parent
            ? Quaternion.Concatenate(value, Quaternion.Inverse(parent.Transform.Rotation))
            : value;
    }

    /// <summary>A point of this object's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, WorldMatrix);

    /// <summary>A world point in this object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, Inverse(WorldMatrix));

    /// <summary>Places the object so that its world matrix becomes the given one, under its current parent.
    /// A matrix that cannot be split into scale, rotation and translation keeps only its translation.</summary>
    internal void SetWorldMatrix(Matrix4x4 world)
    {
        var local = _owner.Parent is { } parent ? world * Inverse(parent.Transform.WorldMatrix) : world;
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localScale = scale;
            _localRotation = Quaternion.Normalize(rotation);
            LocalPosition = translation;
        }
        else
        {
            LocalPosition = local.Translation;
        }
    }

    private static Matrix4x4 Inverse(Matrix4x4 matrix) =>
        Matrix4x4.Invert(matrix, out var inverse) ? inverse : Matrix4x4.Identity;
}
