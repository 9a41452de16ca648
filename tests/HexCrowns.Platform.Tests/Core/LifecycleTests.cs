/*
 * Fixes the order in which components receive their callbacks and the frame in which each change
 * takes hold. Probes write their label and callback name into h.Calls, and the tests step the loop
 * and compare that list, sometimes after clearing what came before. Create and Enable run once the
 * load callback has finished, or at once for objects added or activated later; Start, Update and
 * LateUpdate need a Step, and destruction follows the late updates of one. Probes given only a
 * label, such as the switcher, leave Calls unset and so stay out of the lists.
 */
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_created_enabled_started_update_late_update_then_disabled_destroyed()
    {
        var h = new Harness();
        // Begun before loading so that failures of the creation callbacks are captured too.
        using var capture = LogCapture.Begin();
        Probe probe = null!;
        h.Load(scene => probe = scene.CreateObject("a").AddComponent(new Probe { Calls = h.Calls, Label = "a" }));

        Assert.Equal(["a:Create", "a:Enable"], h.Calls);
        h.Step(2);
        // Only a request: the third frame still runs Update and LateUpdate, and Disable and
        // Destroy follow those.
        probe.Owner.Destroy();
        h.Step();

        Assert.Equal(
            ["a:Create", "a:Enable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate",
             "a:Update", "a:LateUpdate", "a:Disable", "a:Destroy"],
            h.Calls);
        Assert.True(probe.IsDestroyed);
        Assert.True(probe.Owner.IsDestroyed);
        Assert.Empty(capture.Failures);
    }

    [Fact]
    public void Components_of_a_scene_wake_and_run_in_execution_order_whatever_order_they_were_added_in()
    {
        var h = new Harness();
        h.Load(scene =>
        {
            var root = scene.CreateObject("root");
            // Added first but expected last; the component types, not the order of these lines,
            // decide.
            root.AddComponent(new Probe { Calls = h.Calls, Label = "plain" });
            root.AddComponent(new EndGameProbe { Calls = h.Calls, Label = "end" });
            root.CreateChild("child").AddComponent(new NewLoaderProbe { Calls = h.Calls, Label = "new" });
            root.AddComponent(new TutorialLoaderProbe { Calls = h.Calls, Label = "tutorial" });
            root.AddComponent(new SavedLoaderProbe { Calls = h.Calls, Label = "saved" });
            root.AddComponent(new DerivedControllerProbe { Calls = h.Calls, Label = "controller" });
            scene.CreateObject("pools").AddComponent(new PoolProbe { Calls = h.Calls, Label = "pool" });
            scene.CreateObject("machine").AddComponent(new MachineProbe { Calls = h.Calls, Label = "machine" });
        });
        h.Step();

        string[] order = ["machine", "pool", "controller", "saved", "tutorial", "new", "end", "plain"];
        // Sixteen calls are eight components times two, each one created and enabled before the
        // next is created.
        Assert.Equal(order.SelectMany(l => new[] { $"{l}:Create", $"{l}:Enable" }), h.Calls.Take(16));
        Assert.Equal(order.Select(l => $"{l}:Start"), h.Calls.Where(c => c.EndsWith(":Start", StringComparison.Ordinal)));
        Assert.Equal(order.Select(l => $"{l}:Update"), h.Calls.Where(c => c.EndsWith(":Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void Creation_waits_until_the_whole_scene_exists_so_lookups_in_OnCreate_see_every_object()
    {
        var h = new Harness();
        var seen = new List<int>();
        h.Load(scene =>
        {
            // The looker comes first, so creating it on the spot would find 0 markers; 2 shows
            // that both later ones existed, the nested one included.
            scene.CreateObject("looker").AddComponent(new Probe
            {
                OnCreated = p => seen.Add(p.Owner.Scene.FindAll<Marker>().Count),
            });
            scene.CreateObject("a").AddComponent<Marker>();
            scene.CreateObject("b").CreateChild("c").AddComponent<Marker>();
        });

        Assert.Equal([2], seen);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_is_first_activated()
    {
        var h = new Harness();
        SceneObject hidden = null!;
        h.Load(scene =>
        {
            hidden = scene.CreateObject("hidden");
            // Switched off before the component is added, which is what holds back even the create
            // callback.
            hidden.SetActive(false);
            hidden.AddComponent(new Probe { Calls = h.Calls, Label = "h" });
        });
        h.Step();
        Assert.Empty(h.Calls);

        // Create and Enable happen inside this call; Start waits for the next frame.
        hidden.SetActive(true);
        Assert.Equal(["h:Create", "h:Enable"], h.Calls);
        h.Step();
        Assert.Equal(["h:Create", "h:Enable", "h:Start", "h:Update", "h:LateUpdate"], h.Calls);

        // Destroying a component that never woke gives it no callbacks at all.
        var sleeper = h.Loop.Scenes.ActiveScene!.CreateObject("sleeper");
        sleeper.SetActive(false);
        var never = sleeper.AddComponent(new Probe { Calls = h.Calls, Label = "never" });
        sleeper.Destroy();
        h.Step();
        Assert.Empty(h.Of("never"));
        Assert.True(never.IsDestroyed);
    }

    [Fact]
    public void A_disabled_component_is_created_but_neither_enabled_nor_started_until_it_is_enabled()
    {
        var h = new Harness();
        Probe probe = null!;
        // Enabled is the component's own switch: on an active object it holds back Enable and
        // Start, but not Create.
        h.Load(scene => probe = scene.CreateObject("a").AddComponent(new Probe { Calls = h.Calls, Label = "a", Enabled = false }));
        h.Step(2);
        Assert.Equal(["a:Create"], h.Calls);
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        h.Step();
        // Each flip calls back at once, so Disable and Enable both appear between the frames, and
        // no second Start follows.
        probe.Enabled = false;
        probe.Enabled = true;
        h.Step();

        Assert.Equal(
            ["a:Create", "a:Enable", "a:Start", "a:Update", "a:LateUpdate", "a:Disable", "a:Enable", "a:Update", "a:LateUpdate"],
            h.Calls);
    }

    [Fact]
    public void Deactivating_an_object_mid_frame_disables_its_subtree_at_once_and_skips_its_updates()
    {
        var h = new Harness();
        SceneObject parent = null!;
        // Off in the first frame so that p and c get their Start before the switching begins.
        var flip = false;
        h.Load(scene =>
        {
            scene.CreateObject("switcher").AddComponent(new ControllerProbe
            {
                Label = "switcher",
                OnUpdated = _ =>
                {
                    if (flip)
                    {
                        parent.SetActive(!parent.ActiveSelf);
                    }
                },
            });
            parent = scene.CreateObject("parent");
            parent.AddComponent(new Probe { Calls = h.Calls, Label = "p" });
            parent.CreateChild("child").AddComponent(new Probe { Calls = h.Calls, Label = "c" });
        });
        h.Step();
        h.Calls.Clear();
        flip = true;

        // Frame 2: the switcher (order -10) deactivates the parent before its components' updates.
        h.Step();
        Assert.Equal(["p:Disable", "c:Disable"], h.Calls);
        // The child loses its activity through the parent while its own flag stays true, which is
        // why reactivating the parent brings it back.
        Assert.False(parent.Children[0].ActiveInHierarchy);
        Assert.True(parent.Children[0].ActiveSelf);
        h.Calls.Clear();

        // Frame 3: reactivated before the updates: enabled again, not started again, updated this frame.
        h.Step();
        Assert.Equal(["p:Enable", "c:Enable", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate"], h.Calls);
    }

    [Fact]
    public void An_object_activated_during_the_update_pass_starts_and_updates_from_the_next_frame()
    {
        var h = new Harness();
        SceneObject late = null!;
        h.Load(scene =>
        {
            late = scene.CreateObject("late");
            late.SetActive(false);
            late.AddComponent(new Probe { Calls = h.Calls, Label = "late" });
            // The waker's update runs inside the pass that is already under way, so late is
            // created and enabled at once but joins only the next frame's start and update.
            scene.CreateObject("waker").AddComponent(new Probe { Label = "waker", OnUpdated = _ => late.SetActive(true) });
        });
        h.Step();
        Assert.Equal(["late:Create", "late:Enable"], h.Calls);
        h.Calls.Clear();

        h.Step();
        Assert.Equal(["late:Start", "late:Update", "late:LateUpdate"], h.Calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on_for_everyone_else()
    {
        var h = new Harness();
        using var capture = LogCapture.Begin();
        h.Load(scene =>
        {
            // Both callbacks throw, yet the component is still enabled and its update is tried
            // again in the next frame.
            scene.CreateObject("bad").AddComponent(new Probe
            {
                Calls = h.Calls,
                Label = "bad",
                OnCreated = _ => throw new InvalidOperationException("broken create"),
                OnUpdated = _ => throw new InvalidOperationException("broken update"),
            });
            scene.CreateObject("good").AddComponent(new Probe { Calls = h.Calls, Label = "good" });
        });
        h.Step(2);

        Assert.Equal(2, h.Of("good").Count(c => c == "good:Update"));
        Assert.Equal(2, h.Of("bad").Count(c => c == "bad:Update"));
        Assert.Contains("bad:Enable", h.Calls);
        var failures = capture.OfLevel(LogLevel.Exception);
        // One failed create plus one failed update in each of two frames; the create happened at
        // load, so it is first.
        Assert.Equal(3, failures.Count);
        Assert.Contains("Probe.OnCreate of 'bad' failed: broken create", failures[0].Message, StringComparison.Ordinal);
        Assert.Contains("broken update", failures[2].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Start_runs_once_and_components_woken_by_a_start_callback_start_in_the_same_frame()
    {
        var h = new Harness();
        // The child is added during maker's Start, wakes at once and gets its own Start before any
        // Update runs, so it is updated in this same frame.
        h.Load(scene => scene.CreateObject("maker").AddComponent(new Probe
        {
            Calls = h.Calls,
            Label = "maker",
            OnStarted = p => p.Owner.CreateChild("made").AddComponent(new Probe { Calls = h.Calls, Label = "made" }),
        }));
        h.Step(3);

        Assert.Single(h.Calls, "maker:Start");
        Assert.Single(h.Calls, "made:Start");
        Assert.Equal(["maker:Start", "made:Create", "made:Enable", "made:Start", "maker:Update", "made:Update"], h.Calls.Skip(2).Take(6));
    }

    [Fact]
    public void Destruction_happens_after_the_late_updates_and_takes_the_subtree_with_it()
    {
        var h = new Harness();
        SceneObject parent = null!;
        Probe child = null!;
        h.Load(scene =>
        {
            parent = scene.CreateObject("parent");
            parent.AddComponent(new Probe { Calls = h.Calls, Label = "p" });
            child = parent.CreateChild("child").AddComponent(new Probe { Calls = h.Calls, Label = "c" });
            // The killer is a controller and updates before p and c, yet both still get Update and
            // LateUpdate, because the destruction waits for the end of the late updates.
            scene.CreateObject("killer").AddComponent(new ControllerProbe { Label = "k", OnUpdated = _ => parent.Destroy() });
        });
        // Taken before the step, so that the test holds the tokens that the destruction must
        // cancel.
        var parentToken = parent.DestroyCancellationToken;
        var childToken = child.DestroyCancellationToken;
        h.Step();

        // The six skipped calls are Create and Enable of p and c and then their two Starts. The
        // whole subtree is disabled before any of it is destroyed, the parent first each time.
        Assert.Equal(
            ["p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "p:Disable", "c:Disable", "p:Destroy", "c:Destroy"],
            h.Calls.Skip(6));
        Assert.True(parentToken.IsCancellationRequested);
        Assert.True(childToken.IsCancellationRequested);
        Assert.True(child.Owner.IsDestroyed);
        Assert.DoesNotContain(h.Loop.Scenes.ActiveScene!.RootObjects, r => r.Name == "parent");
        // Inactive objects are included so that a merely switched-off leftover would be found as
        // well.
        Assert.DoesNotContain(h.Loop.Scenes.FindAll<Probe>(includeInactive: true), p => p.Label is "p" or "c");
        // The killer asks for the destruction again in this frame; the count stays at 6 + 8 = 14,
        // so the repeat has no effect.
        h.Step();
        Assert.Equal(14, h.Calls.Count);
    }

    [Fact]
    public void Destroying_one_component_leaves_its_object_and_the_other_components()
    {
        var h = new Harness();
        Probe first = null!;
        h.Load(scene =>
        {
            var item = scene.CreateObject("item");
            first = item.AddComponent(new Probe { Calls = h.Calls, Label = "first" });
            item.AddComponent(new Marker());
        });
        first.Destroy();
        // The second request changes nothing: Disable and Destroy each appear once. Although the
        // component had not started yet, the frame still gives it Start and both updates before it
        // goes.
        first.Destroy();
        h.Step();

        Assert.Equal(["first:Create", "first:Enable", "first:Start", "first:Update", "first:LateUpdate", "first:Disable", "first:Destroy"], h.Calls);
        Assert.False(first.Owner.IsDestroyed);
        Assert.Null(first.Owner.GetComponent<Probe>());
        Assert.NotNull(first.Owner.GetComponent<Marker>());
        Assert.True(first.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Adding_a_component_to_a_live_object_wakes_it_at_once_after_configure_sets_its_fields()
    {
        var h = new Harness();
        SceneObject item = null!;
        h.Load(scene => item = scene.CreateObject("item"));
        var labels = new List<string>();
        // The configure callback runs before the component wakes, so OnCreated, itself set here,
        // already reads the new label.
        item.AddComponent<Probe>(p =>
        {
            p.Label = "configured";
            p.OnCreated = self => labels.Add(self.Label);
        });
        Assert.Equal(["configured"], labels);
    }

    [Fact]
    public void Application_pause_and_resume_reach_active_components_in_execution_order()
    {
        var h = new Harness();
        h.Load(scene =>
        {
            scene.CreateObject("plain").AddComponent(new Probe { Calls = h.Calls, Label = "plain" });
            scene.CreateObject("controller").AddComponent(new ControllerProbe { Calls = h.Calls, Label = "controller" });
            var off = scene.CreateObject("off");
            off.AddComponent(new Probe { Calls = h.Calls, Label = "off" });
            // Switched off within the load, before anything wakes, so this probe gets no callback
            // at all, pause and resume included.
            off.SetActive(false);
        });
        h.Step();
        h.Calls.Clear();
        var raised = new List<bool>();
        h.Loop.ApplicationPauseChanged += raised.Add;

        h.Host.IsInBackground = true;
        h.Step();
        // A second frame in the background must not repeat the pause; only the change is reported.
        h.Step();
        h.Host.IsInBackground = false;
        h.Step();

        // Filtering by suffix keeps other callbacks out of the comparison, so the test does not
        // settle whether updates run in the background.
        Assert.Equal(["controller:Pause", "plain:Pause"], h.Calls.Where(c => c.EndsWith("Pause", StringComparison.Ordinal)));
        Assert.Equal(["controller:Resume", "plain:Resume"], h.Calls.Where(c => c.EndsWith("Resume", StringComparison.Ordinal)));
        Assert.Equal([true, false], raised);
        Assert.DoesNotContain(h.Calls, c => c.StartsWith("off:", StringComparison.Ordinal));
    }

    [Fact]
    public void Update_pass_skips_kinds_without_per_frame_callbacks()
    {
        // The kind is looked up from the type, so its order and callback flags are known without
        // an instance.
        Assert.False(ComponentKind.Of(typeof(Marker)).HasUpdate);
        Assert.True(ComponentKind.Of(typeof(Probe)).HasUpdate);
        Assert.True(ComponentKind.Of(typeof(MachineProbe)).HasLateUpdate);
        Assert.Equal(ExecutionOrders.GAME_CONTROLLER, ComponentKind.Of(typeof(DerivedControllerProbe)).Order);
    }
}
