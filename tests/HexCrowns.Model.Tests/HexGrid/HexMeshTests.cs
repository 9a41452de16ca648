/*
 * Checks the corner positions, triangle order and texture coordinates of the hexagon mesh that
 * HexUtils.CreateMesh builds from a layout and a scale.
 */
using System.Numerics;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.Tests.HexGrid;

public class HexMeshTests
{
    private static readonly Layout Unit = new(Orientation.Flat, Vector2.One, Vector2.Zero);

    [Fact]
    public void A_hexagon_has_six_corners_and_four_triangles_fanned_from_corner_0()
    {
        using var mesh = HexUtils.CreateMesh(Unit, 1f);

        Assert.Equal(6, mesh.VertexCount);
        // Six corners need 6 − 2 = 4 triangles. Each runs clockwise with x to the right and y up,
        // so swapping two indices would turn a face over.
        Assert.Equal([0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 5, 4], mesh.Indices.ToArray());
        Assert.Equal(new Vector3(1, 0, 0), mesh.Positions[0]);
        Assert.Equal(new Vector2(1, 0.5f), mesh.Uvs[0]);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(new Vector3(Unit.GetCorner(i), 0), mesh.Positions[i]);
        }
    }

    /// <summary>
    /// Corner 0 at scale 0.4 gives (0.4 + 0.4) / 0.8 = 1, the same as at scale 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f)]
    [InlineData(2.5f)]
    public void Scaling_shrinks_the_corners_and_the_texture_keeps_spanning_minus_scale_to_scale(float scale)
    {
        using var mesh = HexUtils.CreateMesh(Unit, scale);
        for (var i = 0; i < 6; i++)
        {
            var corner = Unit.GetCorner(i) * scale;
            Assert.Equal(corner.X, mesh.Positions[i].X, 5);
            Assert.Equal(corner.Y, mesh.Positions[i].Y, 5);
            Assert.Equal((corner.X + scale) / (2 * scale), mesh.Uvs[i].X, 5);
            Assert.Equal((corner.Y + scale) / (2 * scale), mesh.Uvs[i].Y, 5);
        }
    }

    /// <summary>
    /// With size 2 corner 0 lies at x = 2, so (2 + 1) / 2 = 1.5 is cut to 1, and corner 3 gives
    /// −0.5, cut to 0. Scale 0 would divide 0 by 0 and yield NaN.
    /// </summary>
    [Fact]
    public void Texture_coordinates_are_clamped_and_a_scale_of_0_gives_0()
    {
        using var wide = HexUtils.CreateMesh(new Layout(Orientation.Flat, new Vector2(2, 2), Vector2.Zero), 1f);
        Assert.Equal(new Vector2(1, 0.5f), wide.Uvs[0]);
        Assert.Equal(0f, wide.Uvs[3].X);

        using var point = HexUtils.CreateMesh(Unit, 0f);
        Assert.All(point.Uvs.ToArray(), uv => Assert.Equal(Vector2.Zero, uv));
        Assert.All(point.Positions.ToArray(), p => Assert.Equal(0f, p.Length(), 6));
    }
}
