using System.Numerics;
using HexCrowns.App.Drivers;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Graphics;
using Raylib_cs;

namespace HexCrowns.App.Tests;

[Trait("Category", "Window")]
public class FoundationDemoTests
{
    private const int HEIGHT = 720;
    private const float PIXELS_PER_UNIT = HEIGHT / 2f / FoundationDemo.CAMERA_SIZE;

    // The grid's layout, built here from the hex maths alone: the window must show hexes where it says.
    private static readonly Layout Grid = new(Orientation.Flat, new Vector2(FoundationDemo.GRID_SIZE), Vector2.Zero);

    /// <summary>A world point as a screenshot pixel (rows from the top) for the demo's camera at the origin.</summary>
    private static (int X, int Y) Pixel(Vector2 world) =>
        ((int)MathF.Round(640 + (world.X * PIXELS_PER_UNIT)), (int)MathF.Round((HEIGHT / 2f) - (world.Y * PIXELS_PER_UNIT)));

    private static Vector2 Centre(Hex hex) => Grid.GetPosition(hex) + new Vector2(FoundationDemo.GridPosition.X, FoundationDemo.GridPosition.Y);

    private static Rgba Dimmed(Rgba colour)
    {
        var keep = 1f - FoundationDemo.PopupOverlay.A;
        return new Rgba(colour.R * keep, colour.G * keep, colour.B * keep);
    }

    private static void Near(Rgba expected, Color actual, string what)
    {
        var (r, g, b, _) = expected.ToBytes();
        var close = Math.Abs(r - actual.R) <= 8 && Math.Abs(g - actual.G) <= 8 && Math.Abs(b - actual.B) <= 8;
        Assert.True(close, $"{what}: expected ({r}, {g}, {b}), found ({actual.R}, {actual.G}, {actual.B})");
    }

    [Fact]
    public void The_foundation_demo_loads_behind_its_overlay_and_shows_the_grid_the_stepper_and_the_popup()
    {
        var result = WindowRunner.Run("foundation-demo", "--demo", "foundation", "--frames", "240");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("[Error]", result.Output);
        Assert.DoesNotContain("[Exception]", result.Output);
        Assert.Contains(FoundationDemo.DONE, result.Output);
        Assert.Contains("Waited for delayers in", result.Output);

        var map = HexUtils.Disc(Hex.Zero, FoundationDemo.MAP_RADIUS);
        // The hex under the tapped screen point, found from the camera and the layout.
        var tapped = new Vector2((FoundationDemo.PickPoint.X - 640) / PIXELS_PER_UNIT, (FoundationDemo.PickPoint.Y - (HEIGHT / 2f)) / PIXELS_PER_UNIT);
        var picked = Grid.PixelToHex(tapped - new Vector2(FoundationDemo.GridPosition.X, FoundationDemo.GridPosition.Y)).RoundedHex;
        Assert.Contains(picked, map);

        var checks = new List<(string What, (int X, int Y) At, Rgba Expected)>();
        foreach (var hex in map)
        {
            var tile = hex == picked ? FoundationDemo.Picked : FoundationDemo.TerrainOf(hex);
            checks.Add(($"centre of {hex}", Pixel(Centre(hex)), Dimmed(tile)));
            checks.Add(($"near corner 1 of {hex}", Pixel(Centre(hex) + (Grid.GetCorner(1) * 0.75f)), Dimmed(tile)));
            // Half way along the edge to the neighbour in direction 0 lies the paper between the tiles.
            checks.Add(($"edge of {hex}", Pixel(Centre(hex) + ((Grid.GetCorner(0) + Grid.GetCorner(1)) / 2f)), Dimmed(FoundationDemo.Paper)));
        }

        checks.Add(("off the map", Pixel(Centre(new Hex(3, 0, -3))), Dimmed(FoundationDemo.Paper)));
        checks.Add(("stepper panel", (880, HEIGHT - 230), Dimmed(FoundationDemo.PanelColor)));
        for (var i = 0; i < 5; i++)
        {
            // Two clicks on "next" from the first value: the first three pips are lit.
            checks.Add(($"pip {i + 1}", (906 + (72 * i), HEIGHT - 286), Dimmed(i <= 2 ? FoundationDemo.PipOn : FoundationDemo.PipOff)));
        }

        checks.Add(("popup panel, left", (440, 30), FoundationDemo.PopupColor));
        checks.Add(("popup panel, right", (840, 95), FoundationDemo.PopupColor));

        var colours = WindowRunner.Sample(result.ScreenshotPath, out var width, out var height, [.. checks.Select(c => c.At)]);
        Assert.Equal((1280, HEIGHT), (width, height));
        for (var i = 0; i < checks.Count; i++)
        {
            Near(checks[i].Expected, colours[i], checks[i].What);
        }

        // While the delayer held the overlay up, it covered the whole window (the map was already laid out).
        var loading = Path.Combine(Path.GetDirectoryName(result.ScreenshotPath)!, "foundation-demo-loading.png");
        var covered = WindowRunner.Sample(loading, out _, out _, [Pixel(Centre(Hex.Zero)), Pixel(Centre(picked)), (880, HEIGHT - 230), (640, 30), (20, 20)]);
        Assert.All(covered, c => Near(LoadingOverlay.Cover, c, "the loading overlay"));
    }
}
