using Raylib_cs;

namespace HexCrowns.App.Tests;

[Trait("Category", "Window")]
public class RenderDemoTests
{
    [Fact]
    public void The_render_demo_draws_its_mesh_mask_line_icons_turned_views_and_panel_and_its_synthetic_click_changes_the_panel()
    {
        var result = WindowRunner.Run("render-demo", "--demo", "render", "--frames", "60");
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("[Error]", result.Output);

        // World positions map to pixels at 72 per unit around the window's middle (camera size 5, 720 px high).
        (int X, int Y) At(float x, float y) => ((int)MathF.Round(640 + (x * 72)), (int)MathF.Round(360 - (y * 72)));
        var points = new[]
        {
            At(3, 1.2f),          // 0 the mesh's centre vertex: yellow
            At(-5, 0),            // 1 inside a lit hex: the rich picture, green
            At(-1.2f, -2.4f),     // 2 on the paper outside the mask: beige, dimmed
            At(1.75f, 3.5f),      // 3 on the thick line: orange
            (935, 720 - 152),     // 4 the button, beside its label
            (1160, 720 - 168),    // 5 the lamp, turned green by the click
            (916 + 230, 720 - 114), // 6 the slider fill at 70%: orange after the drag to 80%
            (1230, 720 - 114),    // 7 the slider track beyond the fill
            (1200, 720 - 30),     // 8 the panel's background below its rows
            (20, 20),             // 9 the camera's background
            At(-2, 1.732f),       // 10 the fourth lit hex, up and right: green
            At(-2, -1.732f),      // 11 its mirror image below, not lit: a flipped mask would light it
            At(6.3f, 1.5f),       // 12 the arrow rendered into a texture, near its tip: cyan
            At(5.7f, 1.8f),       // 13 beside the tip, outside the arrow: a flipped texture would fill it
            At(7.3f, -0.8f),      // 14 the custom shader's disc: its tint uniform, magenta
            At(7.66f, -0.44f),    // 15 the disc's quad corner, cut away by its cutoff uniform
        };
        var c = WindowRunner.Sample(result.ScreenshotPath, out var width, out var height, points);
        Assert.Equal((1280, 720), (width, height));

        Assert.True(c[0].R > 200 && c[0].G > 150 && c[0].B < 100, $"mesh centre {c[0]}");
        Assert.True(c[1].G > c[1].R + 60 && c[1].G > c[1].B + 60, $"masked picture {c[1]}");
        Assert.True(c[2].R is > 100 and < 160 && c[2].B < c[2].R, $"dimmed paper {c[2]}");
        Assert.True(c[3].R > 220 && c[3].G is > 100 and < 180 && c[3].B < 70, $"line {c[3]}");
        Assert.True(c[4].B > 180 && c[4].R < 100, $"button {c[4]}");
        Assert.True(c[5].G > 170 && c[5].R < 100, $"lamp {c[5]} is still off: the click did not arrive");
        Assert.True(c[6].R > 220 && c[6].G > 150 && c[6].B < 90, $"slider fill {c[6]}: the drag did not arrive");
        Assert.True(c[7].R < 110 && Math.Abs(c[7].R - c[7].B) < 20, $"slider track {c[7]}");
        Assert.True(c[8].R < 40 && c[8].B < 50, $"panel {c[8]}");
        Assert.True(c[9].R < 40 && c[9].B > c[9].R, $"background {c[9]}");
        Assert.True(c[10].G > 140 && c[10].G > c[10].R + 60, $"fourth hex {c[10]}");
        Assert.True(c[11].R is > 100 and < 160, $"below the fourth hex {c[11]}");
        Assert.True(c[12].B > 200 && c[12].G > 180 && c[12].R < 100, $"arrow {c[12]}");
        Assert.Equal(c[9], c[13]);
        Assert.True(c[14].R > 200 && c[14].B > 170 && c[14].G < 90, $"disc {c[14]}");
        Assert.Equal(c[9], c[15]);

        // The world text: gold icon pixels and white digit pixels in its box.
        var box = new List<(int, int)>();
        for (var x = 700; x < 1160; x += 2)
        {
            for (var y = 390; y < 445; y += 2)
            {
                box.Add((x, y));
            }
        }

        var text = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [.. box]);
        Assert.True(text.Count(IsGold) > 40, "the icon glyphs are missing from the world text");
        Assert.True(text.Count(p => p.R > 235 && p.G > 235 && p.B > 235) > 40, "the digits are missing from the world text");

        // The turned views: a 4 x 4 box seen from (100, 0) turned 30 degrees, holding a yellow square at
        // (101.2, 0). Turned with the view, the square sits at (1.2 cos 30, -1.2 sin 30) in the view, so at
        // (0.76, 0.35) of each picture; unturned it would be at (0.8, 0.5), turned the wrong way at (0.76, 0.65).
        // The pictures are 1.5 wide, one of render commands at (1.3, -3.3), one of a turned camera at (2.9, -3.3).
        (int X, int Y) InPicture(float centreX, float u, float v) => At(centreX + ((u - 0.5f) * 1.5f), -3.3f + ((v - 0.5f) * 1.5f));
        var angle = MathF.PI / 6f;
        var (su, sv) = (0.5f + (1.2f * MathF.Cos(angle) / 4f), 0.5f - (1.2f * MathF.Sin(angle) / 4f));
        foreach (var (centre, picture) in new[] { (1.3f, "render commands"), (2.9f, "turned camera") })
        {
            var views = WindowRunner.Sample(result.ScreenshotPath, out _, out _,
                InPicture(centre, su, sv), InPicture(centre, 0.8f, 0.5f), InPicture(centre, su, 1f - sv), InPicture(centre, 0.5f, 0.5f));
            Assert.True(IsYellow(views[0]), $"the square seen through the {picture} is not where the turned view puts it: {views[0]}");
            Assert.True(WindowRunner.Distance(views[1], c[9]) < 10, $"the {picture} shows the square unturned: {views[1]}");
            Assert.True(WindowRunner.Distance(views[2], c[9]) < 10, $"the {picture} shows the square turned the wrong way: {views[2]}");
            Assert.True(WindowRunner.Distance(views[3], c[9]) < 10, $"the {picture} is not clear around the square: {views[3]}");
        }

        // Both pictures alike, point for point, over a grid across them.
        var grid = new List<(float U, float V)>();
        for (var u = 0.05f; u < 1f; u += 0.1f)
        {
            for (var v = 0.05f; v < 1f; v += 0.1f)
            {
                grid.Add((u, v));
            }
        }

        var byCommands = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [.. grid.Select(p => InPicture(1.3f, p.U, p.V))]);
        var byCamera = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [.. grid.Select(p => InPicture(2.9f, p.U, p.V))]);
        for (var i = 0; i < grid.Count; i++)
        {
            Assert.True(WindowRunner.Distance(byCommands[i], byCamera[i]) < 60,
                $"at {grid[i]} the render commands show {byCommands[i]} and the turned camera {byCamera[i]}");
        }
    }

    private static bool IsYellow(Color p) => p.R > 200 && p.G > 170 && p.B < 80;

    private static bool IsGold(Color p) => p.R > 200 && p.G > 150 && p.B < 90;
}
