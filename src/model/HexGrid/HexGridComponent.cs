using System.Numerics;
using HexCrowns.Foundation.Rendering;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Model.HexGrid;

/// <summary>The hex grid of the gameplay scene: its object's placement carries the map. It turns hexes
/// into world positions, finds the hex under a ray, and hands out the shared hexagon mesh and sprite.</summary>
/// <remarks>The grid lies in its own local x-y plane with the flat orientation, hex radius
/// <see cref="Size"/> on both axes and hex (0, 0, 0) at its local origin. The mesh and the sprite are made
/// on first request and shared until the grid is destroyed or its size changes. Main thread only.</remarks>
public sealed class HexGridComponent : Component
{
    private float _size = 1f;
    private Mesh? _mesh;
    private Sprite? _sprite;

    /// <summary>The hex radius in the grid's local units; changing it drops the shared mesh and sprite.</summary>
    public float Size
    {
        get => _size;
        set
        {
            if (value == _size)
            {
                return;
            }

            _size = value;
            DropShapes();
        }
    }

    /// <summary>The map shown, handed over by the scene's preparation.</summary>
    public MapData? MapData { get; set; }

    /// <summary>The grid's layout: flat, size (<see cref="Size"/>, <see cref="Size"/>), centre at the origin.</summary>
    public Layout GetLayout() => new(Orientation.Flat, new Vector2(_size, _size), Vector2.Zero);

    /// <summary>The world position of a hex's centre.</summary>
    public Vector3 GetPosition(Hex hex) => ToWorld(GetLayout(), hex);

    /// <summary>The world positions of hexes in order, computed as the caller steps; the layout is taken
    /// once, when the stepping starts.</summary>
    public IEnumerable<Vector3> GetPositions(IEnumerable<Hex> hexes)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        return Walk(hexes);
    }

    /// <summary>Puts a transform on a hex's centre with the grid's world rotation.</summary>
    public void PositionTransform(Hex hex, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.Position = GetPosition(hex);
        transform.Rotation = Transform.Rotation;
    }

    /// <summary>The plane of the grid: through its world position, normal to its forward direction (a zero
    /// normal when that direction has no length).</summary>
    public Plane GetPlane()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        var normal = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        var position = Transform.Position;
        return new Plane(normal, -Vector3.Dot(normal, position));
    }

    /// <summary>The point in cube space where a ray meets the grid; round it with
    /// <see cref="FractionalHex.RoundedHex"/>. False, with (0, 0, 0), when the ray runs parallel to the grid
    /// (distance 0) or the grid lies behind it.</summary>
    public bool Raycast(Ray ray, out FractionalHex hex, out float distance)
    {
        hex = new FractionalHex(0f, 0f, 0f);
        var plane = GetPlane();
        var along = Vector3.Dot(ray.Direction, plane.Normal);
        if (MathF.Abs(along) < 8f * float.Epsilon)
        {
            distance = 0f;
            return false;
        }

        distance = (-Vector3.Dot(ray.Origin, plane.Normal) - plane.D) / along;
        if (!(distance > 0f))
        {
            return false;
        }

        var local = Transform.InverseTransformPoint(ray.Origin + (ray.Direction * distance));
        hex = GetLayout().PixelToHex(new Vector2(local.X, local.Y));
        return true;
    }

    /// <summary>The shared hexagon mesh of the layout at scale 1.</summary>
    public Mesh GetMesh() => _mesh ??= HexUtils.CreateMesh(GetLayout(), 1f);

    /// <summary>The shared sprite made from <see cref="GetMesh"/>.</summary>
    public Sprite GetSprite() => _sprite ??= SpriteUtils.GetSprite(GetMesh());

    /// <inheritdoc />
    protected override void OnDestroy() => DropShapes();

    private IEnumerable<Vector3> Walk(IEnumerable<Hex> hexes)
    {
        var layout = GetLayout();
        foreach (var hex in hexes)
        {
            yield return ToWorld(layout, hex);
        }
    }

    private Vector3 ToWorld(Layout layout, Hex hex) => Transform.TransformPoint(new Vector3(layout.GetPosition(hex), 0f));

    private void DropShapes()
    {
        _sprite?.Geometry?.Dispose();
        _sprite = null;
        _mesh?.Dispose();
        _mesh = null;
    }
}

/// <summary>Corner positions on a grid component.</summary>
public static class HexCornerGridExtensions
{
    /// <summary>The corner's world position on the grid: its hex's world centre plus the layout's corner
    /// offset in world axes (not turned or scaled with the grid's placement).</summary>
    public static Vector3 GetPosition(this HexCorner corner, HexGridComponent grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return corner.GetPosition(grid.GetPosition(corner.Hex), grid.GetLayout());
    }
}
