/*
 * Checks how the loop loads, replaces, keeps and unloads scenes, and when the components of a new
 * scene get their callbacks. Scenes are mostly set up through Register, whose probe writes into
 * the harness's Calls list, and are then loaded between frames or from inside one. A LoadScene
 * between frames is finished when it returns, one made during a frame waits for the end of that
 * frame, and a LoadSceneAsync needs steps to finish. The assertions read the call list, the loaded
 * scenes and the load operation.
 */
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The probe carries the scene's name as its label, so callbacks read as "Menu:Create". The
    /// extra action runs after it in the same build, and prepare is the asynchronous part that can
    /// delay a load.
    /// </summary>
    private static void Register(Harness h, string name, Action<Scene>? extra = null, Func<CancellationToken, Task>? prepare = null) =>
        h.Loop.Scenes.Register(
            name,
            scene =>
            {
                scene.CreateObject($"{name} root").AddComponent(new Probe { Calls = h.Calls, Label = name });
                extra?.Invoke(scene);
            },
            prepare);

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_but_keeps_objects_kept_across_loads()
    {
        var h = new Harness();
        SceneObject kept = null!;
        Register(h, "Menu", scene => kept = scene.CreateObject("overlay"));
        Register(h, "Game");
        var loaded = new List<(string, SceneLoadMode)>();
        var unloaded = new List<string>();
        h.Loop.Scenes.SceneLoaded += (scene, mode) => loaded.Add((scene.Name, mode));
        h.Loop.Scenes.SceneUnloaded += scene => unloaded.Add(scene.Name);

        var menu = h.Loop.Scenes.LoadScene("Menu").Scene!;
        kept.AddComponent(new Probe { Calls = h.Calls, Label = "kept" });
        // Moves the object into KeptScene. This has to happen before the next single load, which
        // destroys what is still in Menu.
        h.Loop.Scenes.KeepAcrossLoads(kept);
        h.Step();
        var game = h.Loop.Scenes.LoadScene("Game").Scene!;

        Assert.False(menu.IsLoaded);
        // A scene that has been replaced refuses new objects, so nothing can be left behind in it.
        Assert.Throws<InvalidOperationException>(() => menu.CreateObject("orphan"));
        Assert.True(game.IsLoaded);
        Assert.Same(game, h.Loop.Scenes.ActiveScene);
        Assert.Equal([game], h.Loop.Scenes.LoadedScenes);
        Assert.Equal([("Menu", SceneLoadMode.Single), ("Game", SceneLoadMode.Single)], loaded);
        Assert.Equal(["Menu"], unloaded);
        Assert.Contains("Menu:Destroy", h.Calls);
        Assert.DoesNotContain("kept:Destroy", h.Calls);
        Assert.False(kept.IsDestroyed);
        Assert.Same(h.Loop.Scenes.KeptScene, kept.Scene);
        // The search covers the kept scene as well, after the loaded ones, although LoadedScenes
        // does not list it.
        Assert.Equal(["Game", "kept"], h.Loop.Scenes.FindAll<Probe>().Select(p => p.Label));
        Assert.Equal(["Game root"], game.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void An_additive_load_sits_beside_the_loaded_scenes_and_can_be_unloaded_alone()
    {
        var h = new Harness();
        Register(h, "Menu");
        Register(h, "Transition");
        h.Loop.Scenes.LoadScene("Menu");
        var transition = h.Loop.Scenes.LoadScene("Transition", SceneLoadMode.Additive).Scene!;

        Assert.Equal(["Menu", "Transition"], h.Loop.Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load does not take over as the active scene.
        Assert.Equal("Menu", h.Loop.Scenes.ActiveScene!.Name);
        Assert.Same(transition, h.Loop.Scenes.GetSceneByName("Transition"));

        h.Loop.Scenes.UnloadScene(transition);
        Assert.Equal(["Menu"], h.Loop.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Null(h.Loop.Scenes.GetSceneByName("Transition"));
        Assert.Throws<InvalidOperationException>(() => h.Loop.Scenes.UnloadScene(h.Loop.Scenes.KeptScene));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_its_components_start_the_next_frame()
    {
        var h = new Harness();
        Register(h, "Menu");
        Register(h, "Game");
        h.Loop.Scenes.LoadScene("Menu");
        SceneLoadOperation? operation = null;
        // This probe keeps its own Calls list, so its callbacks do not show up in the sequence
        // checked below.
        h.Loop.Scenes.ActiveScene!.CreateObject("button").AddComponent(new Probe
        {
            OnStarted = _ => operation = h.Loop.Scenes.LoadScene("Game"),
        });

        h.Step();
        Assert.True(operation!.IsDone);
        // Menu finishes its whole frame, LateUpdate included, before it is torn down; Game is then
        // created and enabled within the same step.
        Assert.Equal(["Menu:Create", "Menu:Enable", "Menu:Start", "Menu:Update", "Menu:LateUpdate", "Menu:Disable", "Menu:Destroy", "Game:Create", "Game:Enable"], h.Calls);
        h.Step();
        // Skips the nine entries already checked above.
        Assert.Equal(["Game:Start", "Game:Update", "Game:LateUpdate"], h.Calls.Skip(9));
    }

    [Fact]
    public void A_background_load_with_held_activation_waits_at_ninety_percent_until_allowed()
    {
        var h = new Harness();
        var release = new TaskCompletionSource();
        Register(h, "Menu");
        // The preparation stays unfinished until the test completes release, which keeps progress
        // at 0 through the first step.
        Register(h, "Game", prepare: _ => release.Task);
        h.Loop.Scenes.LoadScene("Menu");

        var operation = h.Loop.Scenes.LoadSceneAsync("Game");
        operation.AllowActivation = false;
        Assert.Equal(0f, operation.Progress);
        h.Step();
        Assert.Equal(0f, operation.Progress);

        release.SetResult();
        h.StepUntil(() => operation.Progress >= 0.9f);

        Assert.Equal(0.9f, operation.Progress);
        // Preparation is over, yet further frames alone do not activate the scene while activation
        // is held.
        h.Step(3);
        Assert.False(operation.IsDone);
        Assert.Equal("Menu", h.Loop.Scenes.ActiveScene!.Name);

        operation.AllowActivation = true;
        h.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("Game", h.Loop.Scenes.ActiveScene!.Name);
        Assert.True(operation.Task.IsCompletedSuccessfully);
        Assert.Same(h.Loop.Scenes.ActiveScene, operation.Scene);
    }

    [Fact]
    public void A_held_background_load_holds_back_the_loads_asked_for_after_it()
    {
        var h = new Harness();
        Register(h, "Transition");
        Register(h, "Game");
        var held = h.Loop.Scenes.LoadSceneAsync("Transition", SceneLoadMode.Additive);
        held.AllowActivation = false;
        // This load has no hold of its own; it waits only because the one before it has not been
        // activated.
        var next = h.Loop.Scenes.LoadSceneAsync("Game", SceneLoadMode.Additive);
        h.Step(2);
        Assert.False(next.IsDone);

        held.AllowActivation = true;
        // One step is enough for both, and they are activated in the order they were asked for.
        h.Step();
        Assert.Equal(["Transition", "Game"], h.Loop.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Unknown_scenes_and_failing_builds_fail_their_load_and_leave_no_scene()
    {
        var h = new Harness();
        using var capture = LogCapture.Begin();
        h.Loop.Scenes.Register("Broken", scene =>
        {
            // The object exists when the build throws, but Calls stays empty: its probe never gets
            // even a Create callback.
            scene.CreateObject("half").AddComponent(new Probe { Calls = h.Calls, Label = "half" });
            throw new InvalidOperationException("no map");
        });
        h.Loop.Scenes.Register("Sour", _ => { }, _ => Task.FromException(new IOException("disk")));

        Assert.Throws<ArgumentException>(() => h.Loop.Scenes.LoadScene("Nowhere"));
        // For an unknown name LoadScene throws at once, while LoadSceneAsync hands the error back
        // in its task.
        Assert.True(h.Loop.Scenes.LoadSceneAsync("Nowhere").Task.IsFaulted);
        var broken = h.Loop.Scenes.LoadScene("Broken");
        var sour = h.Loop.Scenes.LoadScene("Sour");

        Assert.IsType<InvalidOperationException>(broken.Task.Exception!.InnerException);
        Assert.IsType<IOException>(sour.Task.Exception!.InnerException);
        Assert.Empty(h.Loop.Scenes.LoadedScenes);
        Assert.Empty(h.Calls);
        // One entry each for Broken and Sour; the two unknown names are reported to the caller and
        // not logged.
        Assert.Equal(2, capture.OfLevel(LogLevel.Exception).Count);
        // The name stays taken even though its build failed.
        Assert.Throws<ArgumentException>(() => h.Loop.Scenes.Register("Broken", _ => { }));
    }

    [Fact]
    public void Awaiting_a_load_resumes_the_flow_in_the_frame_after_the_new_scene_started()
    {
        var h = new Harness();
        Register(h, "Menu");
        Register(h, "Game");
        h.Loop.Scenes.LoadScene("Menu");
        var steps = new List<string>();
        // The waiting flow starts from KeptScene, so the single load of Game does not destroy its
        // owner.
        h.Loop.Scenes.KeptScene.CreateObject("loader").AddComponent(new Probe
        {
            OnStarted = p => p.Loop.Tasks.Run(async () =>
            {
                var scene = await h.Loop.Scenes.LoadSceneAsync("Game");
                steps.Add($"{scene.Name} loaded at {h.Loop.Clock.FrameCount}, started: {h.Calls.Contains("Game:Start")}");
            }),
        });

        h.Step(3);
        // The load is asked for in frame 1, and the flow goes on in frame 2, after Game's probe
        // has had its Start.
        Assert.Equal(["Game loaded at 2, started: True"], steps);
    }
}
