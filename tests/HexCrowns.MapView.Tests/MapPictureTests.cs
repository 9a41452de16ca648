/*
 * Checks the two painted pictures of a map, rich and paper, by reading pixels at world positions,
 * and also the painting done ahead of need. MapPicturesAhead works in two steps: Begin starts a
 * painting for a map, geometry, resolution and margin, and Take hands it out once, or gives null
 * if any of the four differs. The caller disposes what Take returns. The painting tests use small
 * maps built here, while the colour checks run over the shipped traits and terrains, so added
 * content is tested as well.
 */
using System.Numerics;
using HexCrowns.MapView.Outlines;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests;

public sealed class MapPictureTests
{
    private static readonly MapGeometry Grid = MapGeometry.AtOrigin();
    private static readonly HexConfig Sea = new() { HexType = HexType.Sea, FlatColor = new Rgba(0.18f, 0.41f, 0.63f, 1f) };
    private static readonly HexConfig Forest = new() { HexType = HexType.Forest, FlatColor = new Rgba(0.2f, 0.45f, 0.25f, 1f) };

    /// <summary>A disc of sea of radius 3 with a forest island of radius 1 in the middle.</summary>
    private static MapData Island()
    {
        var map = new MapData();
        foreach (var hex in HexUtils.Disc(Hex.Zero, 3))
        {
            map.Map[hex] = Hex.Distance(hex, Hex.Zero) <= 1 ? Forest : Sea;
        }

        return map;
    }

    /// <summary>
    /// Turns a world position into a pixel. World Y grows upwards and rows grow downwards, so Y is
    /// flipped: in a picture 100 high, a quarter of the way up gives row 75. On the right or bottom
    /// edge the index would equal the size, such as 100, so it's clamped to 99.
    /// </summary>
    private static Rgba At(PixelTexture texture, Rect bounds, Vector3 world)
    {
        var x = (int)((world.X - bounds.X) / bounds.Width * texture.Width);
        var y = (int)((1f - ((world.Y - bounds.Y) / bounds.Height)) * texture.Height);
        return texture.GetPixel(Math.Clamp(x, 0, texture.Width - 1), Math.Clamp(y, 0, texture.Height - 1));
    }

    /// <summary>
    /// Straight-line distance in RGB with alpha left out; black to white is about 1.73.
    /// </summary>
    private static float Distance(Rgba a, Rgba b) => MathF.Sqrt(((a.R - b.R) * (a.R - b.R)) + ((a.G - b.G) * (a.G - b.G)) + ((a.B - b.B) * (a.B - b.B)));

    [Fact]
    public void The_rich_picture_shows_each_terrain_in_its_colour_and_the_paper_a_faded_chart_of_it()
    {
        using var pictures = MapPictures.Paint(Island(), Grid, 16f, 1f);

        Assert.Equal(pictures.Rich.Width, pictures.PaperPicture.Width);
        Assert.Equal(MapPictures.MapBounds(Island(), Grid, 1f), pictures.Bounds);
        foreach (var (hex, config) in new[] { (Hex.Zero, Forest), (new Hex(3, -3, 0), Sea), (new Hex(-2, 0, 2), Sea) })
        {
            var centre = Grid.Centre(hex);
            // Not an exact match: the pixel at a centre may differ from the flat colour by less
            // than 0.08.
            Assert.True(Distance(At(pictures.Rich, pictures.Bounds, centre), config.FlatColor) < 0.08f, $"rich {hex}");
            Assert.True(Distance(At(pictures.PaperPicture, pictures.Bounds, centre), MapPictures.PaperTone(config)) < 0.08f, $"paper {hex}");
        }

        // The coast is drawn: a beach on the island's side of its shore, in both pictures something else
        // than the open terrain.
        var shore = Grid.Centre(Hex.Direction(0)) + ((Grid.Centre(Hex.Direction(0) * 2) - Grid.Centre(Hex.Direction(0))) * 0.45f);
        Assert.True(Distance(At(pictures.Rich, pictures.Bounds, shore), Forest.FlatColor) > 0.1f);
        // Off the map there is only paper.
        var corner = new Vector3(pictures.Bounds.X + 0.1f, pictures.Bounds.Y + 0.1f, 0f);
        Assert.True(Distance(At(pictures.Rich, pictures.Bounds, corner), MapPictures.Paper) < 0.05f);
    }

    /// <summary>What a map view asks for, beside the painting begun for the island at the origin.</summary>
    public static TheoryData<string> AskedFor => new() { "the same", "an equal map", "another grid size", "another resolution", "another margin" };

    [Theory]
    [MemberData(nameof(AskedFor))]
    public void Pictures_painted_ahead_are_taken_once_and_only_for_the_very_map_geometry_resolution_and_margin(string asked)
    {
        var island = Island();
        var ahead = new MapPicturesAhead();
        ahead.Begin(island, Grid, 16f, 1f);

        // The equal map is a new MapData with the same hexes: it's refused, so the map is matched
        // by identity and not by content.
        var (map, geometry, resolution, margin) = asked switch
        {
            "the same" => (island, Grid, 16f, 1f),
            "an equal map" => (Island(), Grid, 16f, 1f),
            "another grid size" => (island, MapGeometry.AtOrigin(2f), 16f, 1f),
            "another resolution" => (island, Grid, 12f, 1f),
            _ => (island, Grid, 16f, 2f),
        };
        using var taken = ahead.Take(map, geometry, resolution, margin);

        if (asked == "the same")
        {
            // Painted directly with the same arguments, so painting ahead must not change a single
            // pixel.
            using var painted = MapPictures.Paint(island, Grid, 16f, 1f);
            Assert.NotNull(taken);
            Assert.Equal(painted.Bounds, taken.Bounds);
            Assert.True(painted.Rich.Pixels.SequenceEqual(taken.Rich.Pixels));
            Assert.True(painted.PaperPicture.Pixels.SequenceEqual(taken.PaperPicture.Pixels));
        }
        else
        {
            Assert.Null(taken);
        }

        // Null in every case: a match was already handed out, and a request that didn't match used
        // the painting up too.
        Assert.Null(ahead.Take(island, Grid, 16f, 1f));
    }

    [Fact]
    public void A_painting_begun_again_for_the_same_pictures_goes_on_and_one_for_another_map_replaces_it()
    {
        var island = Island();
        var ahead = new MapPicturesAhead();
        ahead.Begin(island, Grid, 16f, 1f);
        var first = ahead.Take(island, Grid, 16f, 1f);
        // The first result was taken and now belongs to the caller, so this Begin must paint again
        // and not reuse it.
        ahead.Begin(island, Grid, 16f, 1f);
        using var second = ahead.Take(island, Grid, 16f, 1f);
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        first.Dispose();

        // A save picked and then loaded: the one painting goes on and is taken once.
        ahead.Begin(island, Grid, 16f, 1f);
        ahead.Begin(island, Grid, 16f, 1f);
        using var kept = ahead.Take(island, Grid, 16f, 1f);
        Assert.NotNull(kept);
        Assert.Null(ahead.Take(island, Grid, 16f, 1f));
        // The bytes its upload takes were made with it, off the main thread.
        Assert.True(kept.Rich.UploadPrepared && kept.PaperPicture.UploadPrepared);

        // Another pick: the painting of the first map gives way.
        var other = Island();
        ahead.Begin(island, Grid, 16f, 1f);
        // Same content but a different instance, which is enough to replace the painting.
        ahead.Begin(other, Grid, 16f, 1f);
        Assert.Null(ahead.Take(island, Grid, 16f, 1f));
    }

    [Fact]
    public void The_map_views_own_grid_and_backdrop_are_what_a_painting_begun_for_a_map_alone_assumes()
    {
        using var harness = new MapHarness();
        harness.WaitForStart();
        var map = harness.Game.HexGrid.MapData!;
        var ahead = new MapPicturesAhead();
        // Only the map is given, so the geometry, resolution and margin are defaults. The Take
        // below passes the view's real values and gets null if the two ever drift apart.
        ahead.Begin(map);

        using var taken = ahead.Take(map, MapGeometry.Of(harness.Game.HexGrid), harness.Map.Backdrop.PixelsPerUnit, harness.Map.Backdrop.Margin);

        Assert.NotNull(taken);
        Assert.Equal(harness.Map.Backdrop.Bounds, taken.Bounds);
    }

    [Fact]
    public void A_huge_map_is_painted_at_no_more_than_4096_pixels_a_side_and_an_empty_one_still_gets_a_picture()
    {
        // Two hexes 300 units apart on one row: a long, low picture.
        var big = new MapData();
        big.Map[new Hex(-100, 50, 50)] = Sea;
        big.Map[new Hex(100, -50, -50)] = Sea;

        // At 64 pixels a unit, 300 units would need 19200 pixels, so the scale is lowered until
        // the width is 4096; the height shrinks with it and stays under 100.
        using var huge = MapPictures.Paint(big, Grid, 64f, 0f);
        using var empty = MapPictures.Paint(new MapData(), Grid, 16f, 1f);

        Assert.Equal(4096, huge.Rich.Width);
        Assert.True(huge.Rich.Height < 100);
        Assert.True(empty.Rich.Width > 0 && empty.Rich.Height > 0);
    }

    /// <summary>The least a civilisation's colour must stand apart from the paper map it borders (CIE Lab
    /// distance); a white civilisation, which barely showed, stood 11 apart.</summary>
    private const double MIN_PAPER_CONTRAST = 30;

    private static IEnumerable<(string Name, Rgba Colour)> ShippedTraits() =>
        MapHarness.ShippedContent.GetAll(TraitContentKind.NAME).Select(a => (a.Name, ((TraitConfig)a.Asset).Color));

    private static IEnumerable<HexConfig> ShippedTerrains() =>
        MapHarness.ShippedContent.GetAll(HexTypeContentKind.NAME).Select(a => (HexConfig)a.Asset);

    [Fact]
    public void Every_civilisations_colour_stands_clear_of_the_paper_and_of_every_terrain_drawn_on_it()
    {
        var traits = ShippedTraits().ToList();
        Assert.NotEmpty(traits);
        // The bare paper is added to the terrain tones, so there's always at least one ground to
        // compare with.
        var tones = ShippedTerrains().Select(t => (Name: t.HexType.ToString(), Tone: MapPictures.PaperTone(t))).Append((Name: "bare paper", Tone: MapPictures.Paper)).ToList();
        // Collects all failing pairs with their contrast, so one run names each colour to change.
        // A contrast of exactly 30 passes.
        var faint = traits
            .SelectMany(t => tones.Select(tone => (Trait: t.Name, Ground: tone.Name, Contrast: ColourContrast.Distance(t.Colour, tone.Tone))))
            .Where(p => p.Contrast < MIN_PAPER_CONTRAST)
            .Select(p => $"{p.Trait} on {p.Ground}: {p.Contrast:0}")
            .ToList();
        Assert.Empty(faint);
    }

    [Fact]
    public void Unowned_sea_on_the_paper_map_is_washed_blue_and_land_keeps_its_sepia()
    {
        using var pictures = MapPictures.Paint(Island(), Grid, 16f, 1f);
        var sea = At(pictures.PaperPicture, pictures.Bounds, Grid.Centre(new Hex(3, -3, 0)));
        // Blue must lead red by more than 0.08, so a tone that is nearly grey doesn't pass as
        // blue.
        Assert.True(sea.B > sea.R + 0.08f, $"the sea is {sea}");
        foreach (var terrain in ShippedTerrains())
        {
            var tone = MapPictures.PaperTone(terrain);
            if (terrain.HexType == HexType.Sea)
            {
                Assert.True(tone.B > tone.R + 0.08f && tone.B > tone.G, $"the sea's tone is {tone}");
            }
            else
            {
                // Equal red and blue still pass: a neutral grey is allowed on land, a bluish tone
                // isn't.
                Assert.True(tone.R >= tone.B, $"the tone of {terrain.HexType} is {tone}");
            }
        }
    }
}
