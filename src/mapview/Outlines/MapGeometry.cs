using System.Numerics;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView.Outlines;

/// <summary>Where hexes and their corners lie in the world: the grid's layout and placement, taken once so
/// the overlay builders can ask for thousands of positions without touching the scene.</summary>
public readonly struct MapGeometry
{
    /// <summary>A grid of the layout placed by the matrix.</summary>
    public MapGeometry(Layout layout, Matrix4x4 placement)
    {
        Layout = layout;
        Placement = placement;
    }

    /// <summary>The grid's layout.</summary>
    public Layout Layout { get; }

    /// <summary>The grid object's world matrix.</summary>
    public Matrix4x4 Placement { get; }

    /// <summary>A grid at the world origin with flat hexes of the given radius.</summary>
    public static MapGeometry AtOrigin(float size = 1f) =>
        new(new Layout(Orientation.Flat, new Vector2(size, size), Vector2.Zero), Matrix4x4.Identity);

    /// <summary>The geometry of a grid component as it is placed now.</summary>
    public static MapGeometry Of(HexGridComponent grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        return new MapGeometry(grid.GetLayout(), grid.Transform.WorldMatrix);
    }

    /// <summary>The world position of a hex's centre.</summary>
    public Vector3 Centre(Hex hex) => Vector3.Transform(new Vector3(Layout.GetPosition(hex), 0f), Placement);

    /// <summary>The world position of a corner: its hex's centre plus the layout's corner offset.</summary>
    public Vector3 Corner(HexCorner corner) => corner.GetPosition(Centre(corner.Hex), Layout);
}
