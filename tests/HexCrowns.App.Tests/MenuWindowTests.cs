namespace HexCrowns.App.Tests;

[Trait("Category", "Window")]
public class MenuWindowTests
{
    /// <summary>Removes the data and settings of an earlier run: a resume save or a stored level choice
    /// left there would change where the menus lead.</summary>
    internal static void ForgetEarlierRuns(string name)
    {
        foreach (var folder in new[] { name + "-data", name + "-config" })
        {
            var path = Path.Combine(WindowRunner.ScreenshotFolder, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }

    [Fact]
    public void The_player_goes_from_the_intro_through_the_menu_and_the_carousel_into_a_new_game()
    {
        const string name = "menu-path";
        ForgetEarlierRuns(name);
        Directory.CreateDirectory(WindowRunner.ScreenshotFolder);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);
        var shots = new[] { "-1-skip.png", "-2-settings.png", "-3-back.png", "-4-play.png", "-5-next.png", "-6-play.png", "-after.png", "-7-banner.png", "-8-difficulty.png", "-9-harder.png", "-10-lead.png" }.Select(s => prefix + s).ToArray();
        foreach (var shot in shots)
        {
            File.Delete(shot);
        }

        var result = WindowRunner.Run(name, "--menu-path", "skip,settings,back,play,next,play,banner,difficulty,harder,lead", "--menu-screenshots", prefix);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.All(shots, shot => Assert.True(File.Exists(shot), shot + " is missing\n" + result.Output));
        // The carousel opens on the first level of the list and Next moves to the second: The Crownlands.
        Assert.Contains("Playing crownlands", result.Output, StringComparison.Ordinal);
        Assert.Contains("Game started in", result.Output, StringComparison.Ordinal);
        Assert.Contains("Menu path: choosing the banner of", result.Output, StringComparison.Ordinal);

        // The settings: a panel of sliders where the book was; the volume sliders are full.
        var settings = WindowRunner.Sample(shots[2], out _, out _, [(450, 160), (760, 175), (100, 360)]);
        Assert.Equal(3, settings.Distinct().Count());

        // The menu: the book's parchment in the middle with the Play button on it, leather around it.
        var menu = WindowRunner.Sample(shots[3], out _, out _, [(640, 290), (640, 560), (100, 360)]);
        Assert.NotEqual(menu[1], menu[0]);
        Assert.NotEqual(menu[2], menu[1]);

        // The carousel: the chosen tile's map picture (sea blue) above its title, the tile's parchment, the
        // neighbours half in view at the sides.
        var carousel = WindowRunner.Sample(shots[4], out _, out _, [(640, 500), (100, 500), (340, 500)]);
        Assert.Equal(carousel[0], carousel[1]);
        Assert.NotEqual(carousel[0], carousel[2]);
        Assert.True(Grid(shots[4], 500, 780, 160, 320).Distinct().Count() >= 3, "no map is drawn on the chosen tile");

        // The transition: the map paper over the dark background.
        var transition = WindowRunner.Sample(shots[6], out _, out _, [(5, 5), (640, 650)]);
        Assert.NotEqual(transition[0], transition[1]);
        Assert.True(Grid(shots[6], 400, 880, 110, 470).Distinct().Count() >= 3, "no map on the transition's paper");

        // The choice: once a banner was chosen, the popup's parchment covers a good part of the map (it opens
        // beside the banner, so where it stands depends on the level).
        var parchment = new Raylib_cs.Color(226, 212, 178, 255);
        int Parchment(string shot) => Grid(shot, 40, 1240, 80, 680).Count(c => WindowRunner.Distance(c, parchment) < 4);
        var (before, popup) = (Parchment(shots[7]), Parchment(shots[8]));
        Assert.True(popup >= 8 && popup > before + 6, $"the popup's parchment shows at {popup} points of the grid, {before} before");

        // The game: a map of several colours.
        var game = WindowRunner.Sample(result.ScreenshotPath, out _, out _, [(640, 360), (5, 700), (640, 120), (400, 500), (900, 200)]);
        Assert.True(game.Distinct().Count() >= 3, "the map is not drawn");
    }

    private static Raylib_cs.Color[] Grid(string path, int left, int right, int top, int bottom)
    {
        var points = new List<(int, int)>();
        for (var x = left; x <= right; x += (right - left) / 6)
        {
            for (var y = top; y <= bottom; y += (bottom - top) / 4)
            {
                points.Add((x, y));
            }
        }

        return WindowRunner.Sample(path, out _, out _, [.. points]);
    }
}
