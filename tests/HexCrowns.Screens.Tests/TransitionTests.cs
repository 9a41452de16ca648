/*
 * Drives the Transition scene both ways between the menu and a game, and through two failed loads,
 * by stepping the loop of a MenuWorld. The transition gets its goal from the argument array of the
 * load. Each test then runs frames until a condition holds and reads the loaded scenes, the loop's
 * unscaled clock or the log. On the way to a game the next scene waits for the delay and the
 * animation, on the way back for the animation alone. When there is nothing to load, the main menu
 * is where it ends up.
 */
using HexCrowns.Foundation.Scenes;
using HexCrowns.Game.Controls;
using HexCrowns.Platform.Localization;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

public class TransitionTests
{
    [Fact]
    public void On_the_way_to_a_game_the_game_opens_only_after_the_delay_and_the_whole_animation()
    {
        using var world = new MenuWorld();
        world.OpenCarousel();
        var level = world.Setup.CurrentGame.Value!;
        world.Carousel.PlayButton!.Click();
        // After two steps the sheet is up and the menu has not been unloaded yet, so the next
        // checks must come before the loop runs on.
        world.Harness.Step(2);
        Assert.True(world.IsLoaded("Transition"));
        Assert.True(world.IsLoaded("MainMenu"));
        Assert.Equal(level.MapData.NameText(world.Setup.Texts ?? KeyTextSource.Instance), world.Transition.NameLabel!.Text);
        Assert.NotNull(world.Transition.Map[0].Sprite);

        // The game's scene is ready long before; it is held back until the sheet is in place.
        var start = world.Harness.Loop.Clock.UnscaledTime;
        world.Harness.RunUntil(() => world.IsLoaded("Gameplay"));
        var waited = world.Harness.Loop.Clock.UnscaledTime - start;

        // The clock is read two frames after the click, so the wait measured is slightly shorter
        // than delay plus animation; the 0.05 s makes room for that.
        Assert.True(waited >= TransitionScene.DEFAULT_PLAY_DELAY + TransitionScene.DEFAULT_ANIMATION_LENGTH - 0.05, $"opened after {waited} s");
        Assert.False(world.IsLoaded("Transition"));
        Assert.False(world.IsLoaded("MainMenu"));
        Assert.Same(level, world.Setup.CurrentGame.Value);
    }

    [Fact]
    public void On_the_way_back_the_sheet_runs_backwards_at_once_and_the_menu_opens_on_the_level_selection()
    {
        using var world = new MenuWorld();
        world.Load("Gameplay");
        // These two arguments, the menu's tag and the quit button's type, are what make the
        // transition run in reverse.
        _ = world.Harness.SceneLoader.LoadSceneSync(world.Tags.Transition, [world.Tags.MainMenu, typeof(GameQuitButton)]);
        world.Harness.Step(2);
        Assert.True(world.Transition.Reverse);
        // It starts from its end pose and begins to run backwards at once, without the forward delay.
        Assert.InRange(world.Transition.Progress, 0.5f, 0.999f);

        var start = world.Harness.Loop.Clock.UnscaledTime;
        world.Harness.RunUntil(() => world.Transition.ActivationAllowed);
        // A backward run that kept the play delay would take about the full forward time and miss
        // this bound, which lies 0.1 s below it.
        Assert.True(world.Harness.Loop.Clock.UnscaledTime - start < TransitionScene.DEFAULT_PLAY_DELAY + TransitionScene.DEFAULT_ANIMATION_LENGTH - 0.1);
        Assert.Equal(0f, world.Transition.Progress);

        world.Harness.RunUntil(() => world.IsLoaded("MainMenu"));
        Assert.True(world.Carousel.Active);
        // The arguments can be read when the menu has just loaded and are gone two steps later, so
        // they serve a single opening.
        Assert.True(world.Harness.SceneLoader.TryGetArgs(world.Menu.Owner.Scene, out _));
        world.Harness.Step(2);
        Assert.False(world.Harness.SceneLoader.TryGetArgs(world.Menu.Owner.Scene, out _));
    }

    [Fact]
    public void A_transition_without_a_scene_to_load_goes_to_the_main_menu()
    {
        using var world = new MenuWorld();
        world.Harness.ErrorsExpected = true;
        world.Load("Gameplay");
        // The array holds a string and no SceneTag, so the transition finds no goal in it.
        _ = world.Harness.SceneLoader.LoadSceneSync(world.Tags.Transition, ["no scene here"]);

        world.Harness.RunUntil(() => world.IsLoaded("MainMenu"));

        Assert.Contains(world.Harness.Log.Failures, e => e.Message.Contains("without a scene to load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_transition_towards_a_scene_that_cannot_load_goes_to_the_main_menu()
    {
        using var world = new MenuWorld();
        world.Harness.ErrorsExpected = true;
        world.Load("Gameplay");
        // Here a tag is given, so it is the load itself that fails, and the log names the scene.
        _ = world.Harness.SceneLoader.LoadSceneSync(world.Tags.Transition, [new SceneTag("Nowhere")]);

        world.Harness.RunUntil(() => world.IsLoaded("MainMenu"));

        Assert.Contains(world.Harness.Log.Failures, e => e.Message.Contains("Nowhere", StringComparison.Ordinal));
    }
}
