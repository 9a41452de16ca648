/*
 * Tests locking parts of the interface by key. An InteractionController hands out disposable
 * handles, and a key stays locked until the last handle on it is disposed. Agents listen to one
 * key and switch something in response, such as a button, a canvas group or a sliding element,
 * while lockers take handles for as long as a panel state, a delay or their own enabled state
 * asks. Fixture puts a controller on a root object, lets the test add agents or lockers below or
 * beside it, and records each key change in Changes.
 */
using System.Numerics;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.UI;

public class InteractionTests
{
    private static readonly InteractionKey Map = new("Map");
    private static readonly InteractionKey Hud = new("Hud");
    private static readonly InteractionKey Cards = new("Cards");

    private sealed class Fixture
    {
        public Fixture(Action<Fixture, SceneObject>? build = null)
        {
            Ui.Load(scene =>
            {
                Root = scene.CreateObject("Gameplay");
                Controller = Root.AddComponent<InteractionController>(c => c.Id = InteractionController.GAMEPLAY_ID);
                // The recorder is attached before build runs, so locks taken while the scene is
                // being built appear in Changes as well.
                Controller.OnStateChanged += (_, key, locked) => Changes.Add($"{key} {(locked ? "locked" : "free")}");
                build?.Invoke(this, Root);
            });
            Ui.Step();
        }

        public UiHarness Ui { get; } = new();

        public SceneObject Root { get; private set; } = null!;

        public InteractionController Controller { get; private set; } = null!;

        public List<string> Changes { get; } = [];

        public List<string> Element { get; } = [];

        public InteractionAgentEvents AddEventsAgent(SceneObject parent, InteractionKey key, bool inverted = false)
        {
            var agent = parent.CreateChild("Agent").AddComponent<InteractionAgentEvents>(a => (a.Key, a.Inverted) = (key, inverted));
            // These handlers are attached after AddComponent has returned, yet tests expect the
            // starting state in Element. The agent must therefore apply that state later than its
            // creation.
            agent.EnabledEvent += () => Element.Add("on");
            agent.DisabledEvent += () => Element.Add("off");
            return agent;
        }
    }

    [Fact]
    public void Two_holders_of_a_key_lock_it_once_and_free_it_when_the_second_lets_go()
    {
        Button button = null!;
        var f = new Fixture((_, root) =>
        {
            var canvas = root.AddComponent<RectTransform>();
            button = UiHarness.Button(canvas, "End turn", Vector2.Zero, new Vector2(10, 10));
            button.Owner.AddComponent<InteractionAgentSelectable>(a => a.Key = Map);
        });
        // The agent has started with a free key, so the button being usable here is the baseline
        // for the lock below.
        Assert.True(button.Interactable);

        var first = f.Controller.GetDisableHandle(Map);
        var second = f.Controller.GetDisableHandle(Map);
        Assert.False(button.Interactable);
        Assert.True(f.Controller.IsSet(Map));
        first.Dispose();
        // A second Dispose of the same handle must not count again, or it would release the lock
        // that the other holder still needs.
        first.Dispose();
        Assert.False(button.Interactable);
        Assert.Equal([Map], f.Controller.ActiveKeys);

        second.Dispose();
        Assert.True(button.Interactable);
        Assert.False(f.Controller.IsSet(Map));
        // Two holders and three Dispose calls still give one locked and one free message, because
        // only the first lock and the last release change the key's state.
        Assert.Equal(["Map locked", "Map free"], f.Changes);
    }

    [Fact]
    public void Locking_several_keys_announces_only_the_newly_locked_ones_and_releases_them_in_order()
    {
        var f = new Fixture();
        var hud = f.Controller.GetDisableHandle(Hud);
        // Hud is already locked, so this handle adds a second hold on it and announces just Map
        // and Cards.
        var all = f.Controller.GetDisableHandle([Map, Hud, Cards]);
        Assert.Equal(["Hud locked", "Map locked", "Cards locked"], f.Changes);
        Assert.Equal([Hud, Map, Cards], f.Controller.ActiveKeys);

        f.Changes.Clear();
        all.Dispose();
        // Hud is missing here because the earlier handle still holds it; disposing that one
        // empties the list.
        Assert.Equal(["Map free", "Cards free"], f.Changes);
        hud.Dispose();
        Assert.Empty(f.Controller.ActiveKeys);

        f.Changes.Clear();
        // An empty key list still returns a handle that can be disposed, so callers need no
        // special case.
        f.Controller.GetDisableHandle(Array.Empty<InteractionKey>()).Dispose();
        Assert.Empty(f.Changes);
    }

    [Fact]
    public void A_null_key_logs_and_locks_nothing()
    {
        using var log = LogCapture.Begin();
        var f = new Fixture();
        var handle = f.Controller.GetDisableHandle((InteractionKey?)null);
        // A null key still gives a usable handle, so a using block around it does not break.
        handle.Dispose();
        Assert.False(f.Controller.IsSet(null));

        Assert.Equal(["Key is null", "Key is null"], log.Failures.Select(e => e.Message));
        Assert.Empty(f.Changes);
        Assert.Empty(f.Controller.ActiveKeys);
    }

    [Fact]
    public void An_inverted_agent_shows_its_element_only_while_the_key_is_locked()
    {
        SceneObject banner = null!;
        var f = new Fixture((_, root) =>
        {
            banner = root.CreateChild("Waiting banner");
            // The null entry checks that an unset target is skipped without stopping the switch of
            // the others.
            root.CreateChild("Agent").AddComponent<InteractionAgentGoEnabler>(a => (a.Key, a.Inverted, a.Targets) = (Map, true, [banner, null]));
        });
        Assert.False(banner.ActiveSelf);

        var handle = f.Controller.GetDisableHandle(Map);
        Assert.True(banner.ActiveSelf);
        handle.Dispose();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void An_agent_starts_in_the_state_of_its_key_and_follows_it()
    {
        IDisposable early = null!;
        InteractionAgentEvents agent = null!;
        var f = new Fixture((fixture, root) =>
        {
            // The lock is taken before the agent exists, so the agent has to read the key's
            // current state and cannot rely on a change message. A single "off" shows that it does
            // not pass through "on" first.
            early = fixture.Controller.GetDisableHandle(Map);
            agent = fixture.AddEventsAgent(root, Map);
        });
        Assert.Equal(["off"], f.Element);
        Assert.True(agent.Started);
        Assert.Equal(1u, agent.Count);

        early.Dispose();
        Assert.Equal(["off", "on"], f.Element);
    }

    [Fact]
    public void A_code_hold_keeps_the_element_off_through_a_key_lock_and_its_release()
    {
        InteractionAgentEvents agent = null!;
        var f = new Fixture((fixture, root) => agent = fixture.AddEventsAgent(root, Map));
        Assert.Equal(["on"], f.Element);

        var own = agent.GetHandle();
        var key = f.Controller.GetDisableHandle(Map);
        // The agent counts its own handle and the key's lock together, and its element comes back
        // only when the count reaches zero.
        Assert.Equal(2u, agent.Count);
        key.Dispose();
        // Releasing the key leaves one hold, so there is no "on" yet. The second "off" repeats a
        // state the element already has, so handlers must cope with repeats.
        Assert.Equal(["on", "off", "off"], f.Element);
        own.Dispose();
        Assert.Equal(["on", "off", "off", "on"], f.Element);
    }

    [Fact]
    public void A_canvas_group_agent_applies_its_start_state_at_once_and_fades_afterwards()
    {
        CanvasGroup group = null!;
        IDisposable handle = null!;
        var f = new Fixture((fixture, root) =>
        {
            handle = fixture.Controller.GetDisableHandle(Hud);
            group = root.AddComponent<CanvasGroup>();
            // The tweens come from the harness, so stepping it also moves the fade forward.
            root.AddComponent<InteractionAgentCanvasGroup>(a => (a.Key, a.Target, a.Tweens) = (Hud, group, fixture.Ui.Tweens));
        });
        // The starting state is applied without a fade, otherwise a group locked from the start
        // would flash into view.
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);

        handle.Dispose();
        // Raycasts switch at once while the alpha is still fading. The alpha is part way after two
        // steps and exactly 1 after four.
        Assert.True(group.BlocksRaycasts);
        f.Ui.Step(2);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        f.Ui.Step(2);
        Assert.Equal(1f, group.Alpha);

        f.Controller.GetDisableHandle(Hud);
        f.Ui.Step();
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
    }

    [Fact]
    public void An_agent_without_a_controller_logs_and_ignores_keys_and_a_destroyed_agent_hears_nothing()
    {
        using var log = LogCapture.Begin();
        var ui = new UiHarness();
        InteractionAgentEvents lonely = null!;
        var element = new List<string>();
        ui.Load(scene =>
        {
            lonely = scene.CreateObject("Lonely").AddComponent<InteractionAgentEvents>(a => a.Key = Map);
            lonely.EnabledEvent += () => element.Add("on");
        });
        ui.Step();
        Assert.Contains("found no interaction controller", Assert.Single(log.Failures).Message);
        // Without a controller the agent cannot know its key's state, so it does not announce "on"
        // either.
        Assert.Empty(element);

        // A controller elsewhere in the scene, found by its id, serves agents without a nearer one.
        InteractionController controller = null!;
        InteractionAgentEvents served = null!;
        ui.Load(scene =>
        {
            controller = scene.CreateObject("Far away").AddComponent<InteractionController>(c => c.Id = InteractionController.GAMEPLAY_ID);
            served = scene.CreateObject("Served").AddComponent<InteractionAgentEvents>(a => a.Key = Map);
            // Only the disabled event is recorded for this agent, so its enabled start leaves the
            // list empty and an entry could come only from the lock below.
            served.DisabledEvent += () => element.Add("off");
        });
        ui.Step();
        Assert.Same(controller, served.Controller);
        Assert.Same(controller, InteractionController.Find(ui.Loop.Scenes, "Gameplay"));
        // The id is matched with case, so "gameplay" finds nothing.
        Assert.Null(InteractionController.Find(ui.Loop.Scenes, "gameplay"));

        served.Owner.Destroy();
        // The step lets the destruction take effect before the key is locked; an agent still
        // subscribed would then add "off".
        ui.Step();
        controller.GetDisableHandle(Map);
        Assert.Empty(element);
    }

    [Fact]
    public void A_timed_lock_goes_after_its_delay_or_at_once_when_disabled_and_never_comes_back()
    {
        TimedInteractionDisable timed = null!;
        var f = new Fixture((_, root) => timed = root.CreateChild("Intro").AddComponent<TimedInteractionDisable>(t =>
            (t.StartupDisableKeys, t.InteractDelay) = ([Map, Hud], 1f)));
        Assert.True(f.Controller.IsSet(Map));
        // Eleven steps are enough to outlast the delay of 1, and both keys must go together.
        f.Ui.Step(11);
        Assert.False(f.Controller.IsSet(Map));
        Assert.False(f.Controller.IsSet(Hud));

        TimedInteractionDisable early = null!;
        var g = new Fixture((_, root) => early = root.CreateChild("Intro").AddComponent<TimedInteractionDisable>(t =>
            (t.StartupDisableKeys, t.InteractDelay) = ([Map], 2f)));
        // Disabling the component releases the lock well before its delay of 2 has passed.
        early.Enabled = false;
        Assert.False(g.Controller.IsSet(Map));
        early.Enabled = true;
        // Thirty steps run past the whole delay after the component is enabled again. The single
        // locked and free pair in Changes shows that the lock is taken once for the component's
        // life.
        g.Ui.Step(30);
        Assert.False(g.Controller.IsSet(Map));
        Assert.Equal(["Map locked", "Map free"], g.Changes);
    }

    [Fact]
    public void A_panel_locker_follows_the_panel_states_it_names_and_releases_when_destroyed()
    {
        UIPanel panel = null!;
        UIPanelDisableInteraction locker = null!;
        var f = new Fixture((_, root) =>
        {
            root.AddComponent<RectTransform>();
            var popup = root.CreateUiChild("Popup");
            panel = popup.Owner.AddComponent<UIPanel>();
            // No panel is assigned: the locker sits on a child of the popup and follows the panel
            // found there.
            locker = popup.Owner.CreateChild("Locker").AddComponent<UIPanelDisableInteraction>(l =>
            {
                l.Keys = [Map];
                // Each entry says whether reaching that panel state takes the lock or releases it.
                // Showing and Visible both ask for it, yet one hide must free the key, so the
                // locker may not stack holds.
                l.StateActions =
                [
                    new() { State = VisibilityState.Showing, Disable = true },
                    new() { State = VisibilityState.Visible, Disable = true },
                    new() { State = VisibilityState.Invisible, Disable = false },
                ];
            });
        });
        Assert.False(locker.IsHolding);

        panel.ShowSync();
        Assert.True(f.Controller.IsSet(Map));
        panel.HideSync();
        Assert.False(f.Controller.IsSet(Map));

        panel.ShowSync();
        // The panel is visible and the key locked at this point, so destroying the locker has to
        // give up a live hold. The later ShowSync checks that it has also stopped listening to the
        // panel.
        locker.Owner.Destroy();
        f.Ui.Step();
        Assert.False(f.Controller.IsSet(Map));
        panel.ShowSync();
        Assert.False(f.Controller.IsSet(Map));
    }

    [Fact]
    public void Lockers_hold_their_keys_while_enabled()
    {
        InteractionAgentSetter setter = null!;
        BehaviourDisableInteraction behaviour = null!;
        var f = new Fixture((_, root) =>
        {
            setter = root.CreateChild("Setter").AddComponent<InteractionAgentSetter>(s => s.Keys = [Map, Hud]);
            behaviour = root.CreateChild("Behaviour").AddComponent<BehaviourDisableInteraction>(b => b.Key = Cards);
        });
        Assert.Equal([Map, Hud, Cards], f.Controller.ActiveKeys);

        // The two lockers are stopped in different ways, one by its own switch and one through its
        // object, and both must release.
        setter.Enabled = false;
        behaviour.Owner.SetActive(false);
        Assert.Empty(f.Controller.ActiveKeys);

        // Set takes the keys even though the setter is still disabled, and destroying it must
        // release that hold too.
        setter.Set(true);
        Assert.Equal([Map, Hud], f.Controller.ActiveKeys);
        setter.Owner.Destroy();
        f.Ui.Step();
        Assert.Empty(f.Controller.ActiveKeys);
    }

    [Fact]
    public void A_sliding_agent_announces_a_show_at_once_and_a_hide_only_when_it_completes()
    {
        InteractionAgentAnimate agent = null!;
        var seen = new List<string>();
        var f = new Fixture((fixture, root) =>
        {
            root.AddComponent<RectTransform>();
            agent = root.CreateUiChild("Drawer").Owner.AddComponent<InteractionAgentAnimate>(a =>
            {
                a.Key = Hud;
                a.Tweens = fixture.Ui.Tweens;
                a.ShowPosition = new Vector2(0, 0);
                a.HidePosition = new Vector2(0, -300);
                a.Duration = 0.5f;
                a.Shown += () => seen.Add("shown");
                a.Hidden += () => seen.Add("hidden");
            });
        });
        Assert.Equal(["shown"], seen);

        var hide = f.Controller.GetDisableHandle(Hud);
        f.Ui.Step(2);
        // The hide is interrupted after two steps. "shown" is announced again at once, and the ten
        // steps that follow prove that the abandoned slide never reports "hidden".
        hide.Dispose();
        f.Ui.Step(10);
        Assert.Equal(["shown", "shown"], seen);

        f.Controller.GetDisableHandle(Hud);
        // Ten steps cover the duration of 0.5, so the hide completes, is announced once and leaves
        // the element exactly at its hide position.
        f.Ui.Step(10);
        Assert.Equal(["shown", "shown", "hidden"], seen);
        Assert.Equal(new Vector2(0, -300), agent.Owner.Rect().AnchoredPosition);
    }

    [Fact]
    public void An_enabler_agent_switches_a_component()
    {
        Component target = null!;
        var f = new Fixture((_, root) =>
        {
            target = root.AddComponent<CanvasGroup>();
            root.AddComponent<InteractionAgentEnabler>(a => (a.Key, a.Behaviour) = (Cards, target));
        });
        // Leaving the block disposes the handle, so the check after it sees the key free again.
        using (f.Controller.GetDisableHandle(Cards))
        {
            Assert.False(target.Enabled);
        }

        Assert.True(target.Enabled);
    }
}
