/*
 * Checks that two sets of map art hold equal pixels in separate textures, each owned by the art
 * object that made it. PaintArtAhead runs first on a worker; then both sets of markers, units and
 * terrain are made and compared, and the first is disposed to see that the second lives on.
 */
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Terrain;
using HexCrowns.MapView.Units;
using HexCrowns.Model.State;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests;

public sealed class MapArtTests
{
    /// <summary>
    /// IsType wants exactly PixelTexture and fails on null, so the pixels can be read without
    /// further checks.
    /// </summary>
    private static PixelTexture Pixels(Texture? texture) => Assert.IsType<PixelTexture>(texture);

    [Fact]
    public async Task The_pictures_painted_once_give_every_scene_a_texture_of_its_own_with_the_same_pixels()
    {
        // Painted ahead on a worker, as the program does once the intro shows.
        await Task.Run(MapViewScene.PaintArtAhead);
        // The first three have no using because the test disposes them itself further down.
        var markers = new MarkerArt();
        var units = new UnitArt();
        var terrain = new TerrainArt();
        using var markersAgain = new MarkerArt();
        using var unitsAgain = new UnitArt();
        using var terrainAgain = new TerrainArt();

        foreach (var (first, second) in new[] { (markers.Atlas, markersAgain.Atlas), (units.Army.Texture, unitsAgain.Army.Texture), (terrain.Atlas, terrainAgain.Atlas) })
        {
            Assert.NotSame(first, second);
            Assert.True(Pixels(first).Pixels.SequenceEqual(Pixels(second).Pixels));
            // Something is painted: not one colour everywhere.
            Assert.True(Pixels(first).Pixels.ToArray().Distinct().Count() > 2);
        }

        Assert.Equal(markers.Flag.Rect, markersAgain.Flag.Rect);
        Assert.Equal(terrain.Get(HexType.Forest).Rect, terrainAgain.Get(HexType.Forest).Rect);

        // A scene that ends disposes its own texture only: a later scene's is still drawn.
        markers.Dispose();
        units.Dispose();
        terrain.Dispose();
        Assert.True(markers.Atlas.IsDisposed && units.Army.Texture!.IsDisposed && terrain.Atlas.IsDisposed);
        Assert.False(markersAgain.Atlas.IsDisposed || unitsAgain.Army.Texture!.IsDisposed || terrainAgain.Atlas.IsDisposed);
        // Made after a disposal, so the pixels it's built from must outlive the textures.
        using var later = new MarkerArt();
        Assert.True(Pixels(later.Atlas).Pixels.SequenceEqual(Pixels(markersAgain.Atlas).Pixels));
    }
}
