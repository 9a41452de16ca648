/*
 * Opens the main menu with known levels and checks the level carousel: order, wrapping, stored
 * choice, win badges, the play button, the screenshot key and which tiles load pictures. Tiles lie
 * on a strip that moves left as the choice goes up, with one copy of a level beyond each end so
 * that wrapping looks like a single step. A step changes the choice and makes any jump at once,
 * while the slide takes the following frames, so positions are read both right after a call and a
 * second later.
 */
using HexCrowns.Game.DevTools;
using HexCrowns.Model.Config;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

public class LevelCarouselTests
{
    /// <summary>
    /// Distance between neighbouring tiles. Tile i sits at i × W, and the strip stands at -i × W
    /// when that tile is in view.
    /// </summary>
    private const float W = 600f;

    [Fact]
    public void Levels_are_shown_by_their_place_in_the_list_without_tutorials()
    {
        var levels = ThreeLevels(out _);

        Assert.Equal(["one", "two", "three"], CyclerForLevelSelection.PlayableLevels(levels).Select(l => l.UniqueId));

        using var world = new MenuWorld(levels);
        world.Load("MainMenu");
        Assert.Equal(["one", "two", "three"], world.Carousel.Elements.Select(e => e.Game!.UniqueId));
        Assert.Equal("three", world.Carousel.TileLast!.Game!.UniqueId);
        Assert.Equal("one", world.Carousel.TileFirst!.Game!.UniqueId);
        // The copy of the last level takes the place before index 0, at -W, and the copy of the
        // first the place after index 2, at 3 × W.
        Assert.Equal(-W, world.Carousel.TileLast.Owner.Rect().AnchoredPosition.X);
        Assert.Equal(3 * W, world.Carousel.TileFirst.Owner.Rect().AnchoredPosition.X);
    }

    [Fact]
    public void Stepping_past_either_end_jumps_onto_the_wrap_copy_and_slides_one_tile()
    {
        using var world = new MenuWorld(ThreeLevels(out _));
        world.OpenCarousel();
        var strip = world.Carousel.BgParent!;
        Assert.Equal(0f, strip.AnchoredPosition.X);

        // Previous from the first level: the copy of the first level, right of the last, comes into view first.
        world.Carousel.Previous();
        // Read before any frame has run: the jump to the copy at -3 × W happens inside Previous,
        // and only the slide on to -2 × W needs time.
        Assert.Equal(-3 * W, strip.AnchoredPosition.X);
        world.Harness.Seconds(1f);
        Assert.Equal(-2 * W, strip.AnchoredPosition.X, 2);
        Assert.Equal("three", world.Setup.CurrentGame.Value!.UniqueId);

        // Next from the last: the copy of the last level, left of the first.
        world.Carousel.Next();
        // The same in the other direction: from -2 × W the strip jumps to W, where the last
        // level's copy is in view, and slides to 0.
        Assert.Equal(W, strip.AnchoredPosition.X);
        world.Harness.Seconds(1f);
        Assert.Equal(0f, strip.AnchoredPosition.X, 2);

        // One step: a slide without a jump.
        world.Carousel.Next();
        Assert.Equal(0f, strip.AnchoredPosition.X);
        world.Harness.Seconds(1f);
        Assert.Equal(-W, strip.AnchoredPosition.X, 2);
        Assert.Equal("two", world.Setup.CurrentGame.Value!.UniqueId);
    }

    [Fact]
    public void The_choice_is_stored_and_restored_on_the_next_visit()
    {
        using var world = new MenuWorld();
        world.OpenCarousel();
        world.Carousel.Next();
        world.Carousel.Next();
        world.Harness.Seconds(1f);
        var chosen = world.Setup.CurrentGame.Value!;
        Assert.Equal(2, world.Harness.Settings.GetInt("CyclerForLevelSelection"));

        // Clearing the published level leaves the stored index as the only thing from which the
        // second visit can restore the choice.
        world.Setup.CurrentGame.Value = null;
        world.Load("MainMenu");

        Assert.Equal(2, world.Carousel.Current);
        Assert.Same(chosen, world.Setup.CurrentGame.Value);
        // No frame was stepped since the load, so the strip is placed at the stored tile directly
        // and does not slide there.
        Assert.Equal(-2 * W, world.Carousel.BgParent!.AnchoredPosition.X);
    }

    [Fact]
    public void A_stored_choice_beyond_the_levels_is_wrapped_into_them()
    {
        using var world = new MenuWorld(ThreeLevels(out _));
        // With three levels 4 wraps to 4 mod 3 = 1, the second level.
        world.Harness.Settings.SetInt("CyclerForLevelSelection", 4);

        world.Load("MainMenu");

        Assert.Equal(1, world.Carousel.Current);
    }

    [Fact]
    public void Civilisations_show_the_badge_of_their_best_win_and_a_damaged_file_shows_no_win()
    {
        using var world = new MenuWorld();
        // The second entry has a difficulty but a date of 0. Its badge must stay away, so a
        // difficulty alone does not count as a win.
        world.WriteWins("crownlands", """[{"Key":"harvest-kin","Value":{"Difficulty":4,"BinaryDate":5249539714937110000}},{"Key":"gilded-league","Value":{"Difficulty":2,"BinaryDate":0}}]""");
        world.WriteWins("two-shores", "{ not json");

        world.Harness.ErrorsExpected = true;
        world.Load("MainMenu");

        var crownlands = world.Carousel.Elements.Single(e => e.Game!.UniqueId == "crownlands");
        // The tile's badges are in the order of the level's civilisations, so an index found in
        // this list of ids picks the matching badge.
        var civs = crownlands.Game!.Civilisations.Select(s => s.Info.UniqueId).ToList();
        var keepers = crownlands.Civilisations[civs.IndexOf("harvest-kin")];
        Assert.Equal(UserDifficulty.Tutor, keepers.Shown);
        Assert.True(keepers.DifficultyIcon!.ActiveSelf);
        // An entry without a date was never won.
        Assert.Null(crownlands.Civilisations[civs.IndexOf("gilded-league")].Shown);
        Assert.Equal(crownlands.Game.Civilisations.Length, crownlands.Civilisations.Count);

        var shores = world.Carousel.Elements.Single(e => e.Game!.UniqueId == "two-shores");
        Assert.All(shores.Civilisations, c => Assert.Null(c.Shown));
        // Assert.All passes on an empty collection, so this makes sure that there were badges to
        // look at: a damaged file takes away the wins, not the civilisations.
        Assert.NotEmpty(shores.Civilisations);
        Assert.Contains(world.Harness.Log.Failures, e => e.Message.Contains("two-shores", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_is_accepted_once_and_opens_the_transition_towards_the_game()
    {
        using var world = new MenuWorld();
        world.OpenCarousel();
        var play = world.Carousel.PlayButton!;

        play.Click();
        // Two clicks fall in the same frame and a third comes two frames later, so both an
        // immediate repeat and one during the opening are covered.
        play.Click();
        world.Harness.Step(2);
        play.Click();
        world.Harness.Step(2);

        Assert.Single(world.Opened, "Transition");
        Assert.True(play.Accepted);
        Assert.False(play.Button!.Interactable);
        Assert.Same(world.Tags.Gameplay, world.Transition.NextScene);
    }

    [Fact]
    public void The_play_button_works_only_while_a_level_is_published()
    {
        // Tutorials are filtered out of the carousel, so this database leaves it with no level at
        // all, and the button has nothing to start.
        using var world = new MenuWorld(new GameConfigsDatabase { GameConfigs = [new TutorialGameConfig("only-a-tutorial")] });
        world.Load("MainMenu");

        Assert.Null(world.Carousel.ActiveGame);
        Assert.False(world.Carousel.PlayButton!.Button!.Interactable);
        world.Carousel.PlayButton.Click();
        world.Harness.Step(2);
        Assert.DoesNotContain("Transition", world.Opened);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_screenshot_key_works_only_with_the_developer_switch(bool developer, int shots)
    {
        var keys = new MenuWorld.PressedKeys();
        var taken = new List<string>();
        using var world = new MenuWorld(adjust: s => s with
        {
            Shortcuts = keys,
            DeveloperTools = developer,
            CaptureScreenshot = file =>
            {
                // Keeps the file name in place of taking a picture. Returning true reports
                // success, which the logged message below depends on.
                taken.Add(file);
                return true;
            },
        });
        world.Load("MainMenu");

        keys.Keys.Add(ShortcutKey.S);
        world.Harness.Step();
        // The key is down for one frame only, so that one press gives one shot.
        keys.Keys.Clear();

        Assert.Equal(shots, taken.Count);
        if (developer)
        {
            Assert.Equal(world.Setup.CurrentGame.Value!.UniqueId + ".png", taken[0]);
            Assert.Contains(world.Harness.Log.Entries, e => e.Message == "Screenshot saved to " + taken[0]);
        }
    }

    [Fact]
    public void The_selected_tile_and_its_neighbours_draw_their_map_pictures_and_the_others_wait()
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");
        var tiles = world.Carousel.Elements;

        // Index 0 is selected. Its neighbours are 1 and, round the end, 4, while 2 and 3 wait.
        Assert.Equal([true, true, false, false, true], tiles.Select(t => t.PictureLoaded));
        Assert.True(world.Carousel.TileLast!.PictureLoaded);
        world.Carousel.Next();
        // With index 1 selected the neighbours are 0 and 2, so 2 loads within the call to Next and
        // 3 still waits.
        Assert.True(tiles[2].PictureLoaded);
        Assert.False(tiles[3].PictureLoaded);
    }

    /// <summary>
    /// The levels are listed out of order and the tutorial has the lowest place, so a result of
    /// one, two, three needs both the sorting and the filtering. The out array keeps this raw
    /// order, tutorial included.
    /// </summary>
    private static GameConfigsDatabase ThreeLevels(out GameConfig[] levels)
    {
        levels =
        [
            new GameConfig("three") { OrderInList = 3 },
            new TutorialGameConfig("tutorial") { OrderInList = 0 },
            new GameConfig("one") { OrderInList = 1 },
            new GameConfig("two") { OrderInList = 2 },
        ];
        return new GameConfigsDatabase { GameConfigs = levels };
    }
}
