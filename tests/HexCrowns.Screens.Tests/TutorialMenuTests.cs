/*
 * Opens the main menu's tutorials screen over won-game files written by the test, and checks which
 * tutorials are open, won and marked. The files have to be written before the menu is loaded, as
 * the buttons take their state from them then. A tutorial's own file decides whether it counts as
 * won, and the file of the one before decides whether it is open. The remaining tests reach the
 * screen by the book's button, by a tag from another scene or directly, and play a tutorial from
 * it.
 */
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Model.Config;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Tests.Support;
using HexCrowns.Screens.Tutorial;

namespace HexCrowns.Screens.Tests;

/// <summary>The tutorials screen of the main menu: the buttons in the tutorials' order, each locked until the one
/// before was won, the tutorial to play next marked, the screen opened on a tutorial by another scene, and play.</summary>
public class TutorialMenuTests
{
    /// <summary>
    /// One entry with a date, which is what makes a tutorial count as won; the same entry with a
    /// BinaryDate of 0 does not.
    /// </summary>
    private const string WON = """[{"Key":"crown-keepers","Value":{"Difficulty":0,"BinaryDate":5249539714937110000}}]""";

    /// <summary>
    /// Worked out anew at each use, but over the same shipped configs, so Assert.Same can be used
    /// on its elements.
    /// </summary>
    private static IReadOnlyList<TutorialGameConfig> Chain => TutorialChain.Of(MenuWorld.Shipped);

    // The won-game files written (by tutorial number, 1 the first), then which tutorials are open.
    [Theory]
    [InlineData(new int[0], new[] { true, false, false })]
    [InlineData(new[] { 1 }, new[] { true, true, false })]
    [InlineData(new[] { 1, 2 }, new[] { true, true, true })]
    [InlineData(new[] { 2 }, new[] { true, false, true })]
    public void Each_tutorial_opens_once_the_one_before_it_was_won(int[] won, bool[] open)
    {
        using var world = new MenuWorld();
        foreach (var number in won)
        {
            // Numbers start at 1 and the chain at 0. With { 2 } only Chain[1] gets a file, so the
            // third tutorial opens while the second, with nothing written for the first, stays
            // locked.
            world.WriteWins(Chain[number - 1].UniqueId, WON);
        }

        world.Load("MainMenu");
        var buttons = world.Menu.Tutorials!.Entries.Select(e => e.Button!).ToList();

        Assert.Equal(Chain.Select(t => t.UniqueId), buttons.Select(b => b.Config!.UniqueId));
        for (var i = 0; i < open.Length; i++)
        {
            Assert.Equal(open[i], buttons[i].Unlocked);
            Assert.Equal(open[i], buttons[i].Button!.ActiveSelf);
            Assert.Equal(!open[i], buttons[i].Locked!.ActiveSelf);
            // A locked tutorial's graphics are dimmed to half their opacity.
            Assert.All(buttons[i].Next, g => Assert.Equal(open[i] ? 1f : 0.5f, g.Tint.A));
            // Won is independent of being open: with { 2 } the second button is won and locked at
            // once.
            Assert.Equal(won.Contains(i + 1), buttons[i].Won);
        }
    }

    [Fact]
    public void A_damaged_won_game_file_leaves_only_its_own_next_button_locked_and_is_logged()
    {
        using var world = new MenuWorld();
        // The first file cannot be parsed, so the second tutorial stays locked; the third depends
        // on the second's file alone and opens.
        world.WriteWins(Chain[0].UniqueId, "{ not json");
        world.WriteWins(Chain[1].UniqueId, WON);
        // An entry without a date was never won.
        world.WriteWins(Chain[2].UniqueId, """[{"Key":"crown-keepers","Value":{"Difficulty":0,"BinaryDate":0}}]""");
        world.Harness.ErrorsExpected = true;

        world.Load("MainMenu");
        var buttons = world.Menu.Tutorials!.Entries.Select(e => e.Button!).ToList();

        Assert.False(buttons[1].Unlocked);
        Assert.True(buttons[2].Unlocked);
        Assert.False(buttons[2].Won);
        Assert.Contains(world.Harness.Log.Failures, e => e.Message.Contains(Chain[0].UniqueId, StringComparison.Ordinal));
    }

    [Fact]
    public void The_books_tutorials_button_opens_the_screen_on_the_first_open_tutorial_not_won_yet()
    {
        using var world = new MenuWorld();
        // With the first won, the second is the earliest that is open and not won, so it is the
        // one to be marked.
        world.WriteWins(Chain[0].UniqueId, WON);
        world.Load("MainMenu");

        world.Harness.Click(world.Menu.TutorialsButton!);
        // Gives the change of screen time to finish before the result is read.
        world.Harness.Seconds(0.5f);

        Assert.Equal(MenuScreen.Tutorials, world.Menu.Screen);
        Assert.Same(Chain[1], world.Menu.Tutorials!.Marked);
        // Compares the whole row of marks, so a second mark would be found as well.
        Assert.Equal([false, true, false], world.Menu.Tutorials.Entries.Select(e => e.Mark!.ActiveSelf));

        world.Menu.Back();
        world.Harness.Seconds(0.5f);
        Assert.Equal(MenuScreen.Menu, world.Menu.Screen);
    }

    [Fact]
    public void Opened_by_another_scene_with_a_tutorials_tag_the_menu_shows_that_tutorial_on_the_tutorials_screen()
    {
        using var world = new MenuWorld();
        world.WriteWins(Chain[0].UniqueId, WON);

        // The tag is the only hint the menu gets: no button is pressed before the screen is
        // checked.
        world.LoadMenuWith(Chain[1].UITag);
        world.Harness.Seconds(0.5f);

        Assert.Equal(MenuScreen.Tutorials, world.Menu.Screen);
        Assert.Same(Chain[1], world.Menu.Tutorials!.Marked);
        Assert.True(world.Menu.Tutorials.Entries[1].Button!.Unlocked);
        // The component that receives the tag keeps it, so the way it came in can be checked as
        // well.
        Assert.Same(Chain[1].UITag, world.Harness.Loop.Scenes.FindFirst<LoadResumeUI>()!.Opened);
    }

    [Fact]
    public void An_open_tutorials_play_button_plays_it_once_through_the_transition()
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");
        world.Menu.Show(MenuScreen.Tutorials);
        world.Harness.Seconds(0.5f);
        var first = world.Menu.Tutorials!.Entries[0];
        // The entry's button holds an object, and the platform's Button that takes the press is a
        // component on it.
        var play = first.Button!.Button!.GetComponent<Platform.UI.Button>()!;

        world.Harness.Click(play);
        // The second press must be ignored: the list of opened scenes below may hold the
        // transition only once.
        world.Harness.Click(play);
        world.Harness.RunUntil(() => world.IsLoaded("Transition"));

        Assert.Same(Chain[0], world.Setup.CurrentGame.Value);
        Assert.Equal(1, world.Opened.Count(s => s == "Transition"));
        Assert.Equal(world.Tags.Gameplay, world.Transition.NextScene);
    }
}
