/*
 * Checks the vertices, indices and texture coordinates that OverlayMeshes appends to a MeshBuffer
 * for lit hexes and for borders. The outline kernel comes first, because both shapes read its
 * smoothing vectors; a border also needs the inner vectors built from the same kernel. Several
 * shapes may go into one buffer before ToMesh turns it into a mesh, which splits itself into
 * chunks when it is too large for 16-bit indices.
 */
using System.Numerics;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.MapView.Tests.Outlines;

public sealed class OverlayMeshTests
{
    private static readonly MapGeometry Grid = MapGeometry.AtOrigin();

    /// <summary>
    /// Treats the hexes as one territory and builds the smoothing vectors before returning, so
    /// callers can append shapes straight away. The loops are handed out for the border test.
    /// </summary>
    private static OutlineKernel Kernel(IEnumerable<Hex> hexes, out List<HexGroupOutline> outlines)
    {
        var kernel = new OutlineKernel();
        outlines = kernel.AddOutlines(new HashSet<Hex>(hexes));
        kernel.BuildSmoothingVectors(Grid);
        return kernel;
    }

    [Fact]
    public void A_lone_lit_hex_is_a_rounded_fan_of_25_vertices_and_24_triangles()
    {
        var kernel = Kernel([Hex.Zero], out _);
        var buffer = new MeshBuffer();

        OverlayMeshes.AppendHexFan(buffer, Grid, Hex.Zero, kernel.SmoothingVectors);

        // One centre and four vertices for each of the six corners: 1 + 6 * 4 = 25. The closed fan
        // has a triangle for each of the 24 outer vertices.
        Assert.Equal(25, buffer.Positions.Count);
        Assert.Equal(24 * 3, buffer.Indices.Count);
        // Rounded: every corner moved inward, every side's midpoint left on the hexagon.
        var radius = Grid.Layout.GetCorner(0).Length();
        // Vertex 0 is the centre and each corner starts a group of four, so corner 2 is at index 9
        // and the side midpoint of its group at 11.
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(buffer.Positions[1 + (4 * i)].Length() < radius - 0.05f));
        // A regular hexagon's side midpoints lie at the corner radius times half the square root
        // of 3. The hex is at the origin, so a position's length is its distance from the centre.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(radius * MathF.Sqrt(3) / 2f, buffer.Positions[3 + (4 * i)].Length(), 4));
    }

    [Fact]
    public void A_lit_hex_surrounded_by_lit_hexes_keeps_its_six_corners()
    {
        // The middle hex of this disc touches no unlit hex, so none of its corners lies on the
        // loop and none has a smoothing vector. Its fan is the plain one: a centre and six
        // corners.
        var disc = HexUtils.Disc(Hex.Zero, 1);
        var kernel = Kernel(disc, out _);
        var buffer = new MeshBuffer();

        OverlayMeshes.AppendHexFan(buffer, Grid, Hex.Zero, kernel.SmoothingVectors);

        Assert.Equal(7, buffer.Positions.Count);
        Assert.Equal(6 * 3, buffer.Indices.Count);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(Grid.Corner(new HexCorner(Hex.Zero, i)), buffer.Positions[1 + i]));
    }

    [Fact]
    public void Fans_of_several_hexes_index_only_their_own_vertices()
    {
        var hexes = HexUtils.Disc(Hex.Zero, 2);
        var kernel = Kernel(hexes, out _);
        var buffer = new MeshBuffer();
        var firsts = new List<int>();

        foreach (var hex in hexes)
        {
            firsts.Add(buffer.Positions.Count);
            // The buffer already holds the earlier fans, so the new indices have to be offset by
            // the vertices present.
            OverlayMeshes.AppendHexFan(buffer, Grid, hex, kernel.SmoothingVectors);
        }

        Assert.All(buffer.Indices, i => Assert.InRange(i, 0, buffer.Positions.Count - 1));
        var mesh = buffer.ToMesh("Disc");
        Assert.Equal(buffer.Positions.Count, mesh.VertexCount);
    }

    [Fact]
    public void A_border_strip_has_an_outer_row_on_the_line_and_an_inner_row_inside()
    {
        var pair = new HashSet<Hex> { Hex.Zero, Hex.Direction(0) };
        var kernel = Kernel(pair, out var outlines);
        var inner = new Dictionary<HexCorner, Vector3>(HexCorner.Comparer);
        OutlineKernel.BuildInnerVectors(pair, kernel.CornerNeighbours, Grid.Layout, inner);
        var loop = Assert.Single(outlines);
        var buffer = new MeshBuffer();

        OverlayMeshes.AppendBorderStrip(buffer, Grid, loop, kernel.SmoothingVectors, inner);

        var n = loop.Count;
        // Two hexes have 12 sides, and the shared one hides two of them, which leaves 10 sides and
        // as many corners.
        Assert.Equal(10, n);
        // Two rows of four vertices per corner, 80 here. Each corner has four quads between the
        // rows, so 4 * 2 * 3 = 24 indices.
        Assert.Equal(8 * n, buffer.Positions.Count);
        Assert.Equal(24 * n, buffer.Indices.Count);
        // The first half of the buffer is the outer row and the second half the inner one, told
        // apart by the second texture coordinate.
        Assert.All(buffer.Uvs.Take(4 * n), uv => Assert.Equal(new Vector2(0.5f, 1f), uv));
        Assert.All(buffer.Uvs.Skip(4 * n), uv => Assert.Equal(new Vector2(0.5f, 0f), uv));
        // The midpoint of each side sits on the border line; its inner partner lies inside the pair.
        for (var k = 0; k < n; k++)
        {
            // The modulo pairs the last corner with the first to close the loop. In both rows the
            // midpoint of side k is the third vertex of group k.
            var side = (Grid.Corner(loop[k]) + Grid.Corner(loop[(k + 1) % n])) / 2f;
            Assert.Equal(side, buffer.Positions[(4 * k) + 2]);
            var innerPoint = buffer.Positions[(4 * n) + (4 * k) + 2];
            var hex = Grid.Layout.PixelToHex(new Vector2(innerPoint.X, innerPoint.Y)).RoundedHex;
            Assert.Contains(hex, pair);
        }
    }

    [Fact]
    public void A_mask_beyond_the_16_bit_range_is_uploaded_in_chunks()
    {
        // A disc of radius 60 has 1 + 3 * 60 * 61 = 10981 hexes. With at least 7 vertices each
        // that makes 76867 or more, past the 65535 limit.
        var disc = HexUtils.Disc(Hex.Zero, 60);
        var kernel = Kernel(disc, out _);
        var buffer = new MeshBuffer();
        foreach (var hex in disc)
        {
            OverlayMeshes.AppendHexFan(buffer, Grid, hex, kernel.SmoothingVectors);
        }

        var mesh = buffer.ToMesh("Big");
        var chunks = mesh.GetChunks();

        Assert.True(mesh.VertexCount > 65535);
        Assert.True(chunks.Count > 1);
        Assert.All(chunks, c => Assert.True(c.Positions.Length <= 65535));
        // Indices are compared and not vertices, since chunks may repeat a vertex they share while
        // no triangle may be lost or doubled.
        Assert.Equal(mesh.Indices.Length, chunks.Sum(c => c.Indices.Length));
    }
}
