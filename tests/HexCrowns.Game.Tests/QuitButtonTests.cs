/*
 * Checks that GameQuitButton leaves by a different route before and after the game has started.
 * Both tests call Quit before the game gets going, to register the two target scenes and wire the
 * button to one shared SceneLoadHelper. In play the menu becomes the active scene and the gameplay
 * scene goes; during the set-up the transition scene is loaded beside it, and ArgsProbe records
 * the arguments passed along.
 */
using HexCrowns.Foundation.Scenes;
using HexCrowns.Game.Controls;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class QuitButtonTests
{
    private sealed class ArgsProbe : Component
    {
        public SceneLoadHelper? Loader { get; set; }

        public IReadOnlyList<object>? Args { get; private set; }

        protected override void OnCreate()
        {
            // Read during creation, so Loader must already be set; the callback given to
            // AddComponent does that.
            Loader!.TryGetArgs(Owner.Scene, out var args);
            Args = args;
        }
    }

    private static (GameQuitButton Button, SceneTag Menu, SceneTag Mid, SceneLoadHelper Loader) Quit(GameHarness game)
    {
        // The overlay fades with tweens.
        var tweens = new Platform.Tweens.TweenRunner();
        // The runner belongs to this helper, so the loop has to be told to advance it; otherwise
        // the fade would stand still and the load behind it would not finish.
        game.Loop.AddSystem(Platform.Frames.FrameStage.Tweens, clock => tweens.Update(clock.DeltaTime, clock.UnscaledDeltaTime));
        var loader = new SceneLoadHelper(game.Loop, tweens, SceneLoadHelper.CreateOverlayTemplate(Rgba.Black));
        var menu = new SceneTag("Menu");
        var mid = new SceneTag("Transition");
        game.Loop.Scenes.Register(menu.SceneName, scene => scene.CreateObject("Menu root"));
        game.Loop.Scenes.Register(mid.SceneName, scene => scene.CreateObject("Transition root").AddComponent<ArgsProbe>(p => p.Loader = loader));
        var button = game.Controller.Owner.CreateChild("Quit").AddComponent<GameQuitButton>(q =>
        {
            q.GameController = game.Controller;
            q.SceneLoadHelper = loader;
            q.MainMenu = menu;
            q.MidScene = mid;
        });
        return (button, menu, mid, loader);
    }

    [Fact]
    public void Quitting_during_play_loads_the_main_menu_behind_the_overlay()
    {
        using var game = new GameHarness();
        var (button, menu, _, _) = Quit(game);
        game.WaitForStart();

        button.Click();
        game.RunUntil(() => game.Loop.Scenes.ActiveScene?.Name == menu.SceneName, maxFrames: 300);

        Assert.Null(game.Loop.Scenes.GetSceneByName(GameplayScene.NAME));
    }

    [Fact]
    public void Quitting_during_the_set_up_goes_through_the_transition_scene_backwards()
    {
        using var game = new GameHarness(choices: new Loaders.FixedNewGameChoices("ghost-realm", Model.Config.UserDifficulty.Novice, null));
        var (button, menu, mid, _) = Quit(game);
        game.Step(3);
        // Guards the premise: with this choice the game is still in its set-up after three frames,
        // so the click takes the other route.
        Assert.False(game.Controller.Started);

        button.Click();
        game.RunUntil(() => !game.Controller.Owner.ActiveInHierarchy, maxFrames: 60);

        var transition = game.Loop.Scenes.GetSceneByName(mid.SceneName);
        Assert.NotNull(transition);
        var probe = transition!.FindFirst<ArgsProbe>()!;
        // The order counts: first the scene to go on to, then the type that asked for it.
        Assert.Equal([menu, typeof(GameQuitButton)], probe.Args!);
        Assert.NotNull(game.Loop.Scenes.GetSceneByName(GameplayScene.NAME));
    }
}
