/*
 * Drives the event system with scripted pointers and checks which objects get which callbacks, and
 * in what order. The pointer tests build a Stage, load objects with logging handlers and add a
 * FixedRaycaster whose targets say what lies under the pointer: object, area, sorting layer, order
 * and distance. Presses, moves and releases set on stage.Pointers are followed by a Step, while
 * Tap and Drag play a whole gesture. Handlers write labelled entries to a list owned by the test,
 * which is cleared between phases so that each check sees only its own events.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tests.UI;
using HexCrowns.Platform.UI;

namespace HexCrowns.Platform.Tests.Input;

public class EventSystemTests
{
    /// <summary>
    /// Contains the positions at which the tests point, so whether a target is hit does not depend
    /// on its area.
    /// </summary>
    private static readonly Rect Everywhere = new(0, 0, 800, 600);

    [Fact]
    public void Hits_are_ordered_by_render_order_sorting_layer_order_distance_then_registration()
    {
        var stage = new Stage();
        SceneObject[] objects = [];
        stage.Load(scene => objects = [.. Enumerable.Range(0, 6).Select(i => scene.CreateObject($"o{i}"))]);
        var first = new FixedRaycaster();
        var second = new FixedRaycaster();
        var overlay = new FixedRaycaster { RenderOrderPriority = 1 };
        first.Targets.Add((objects[0], Everywhere, 0, 5, 1f));
        // Has the lowest order and the greatest distance among the world targets, yet comes first
        // of them, because the sorting layer is compared before both.
        first.Targets.Add((objects[1], Everywhere, 1, 0, 9f));
        second.Targets.Add((objects[2], Everywhere, 0, 5, 0.5f));
        second.Targets.Add((objects[3], Everywhere, 0, 5, 1f));
        // Added after the second raycaster's targets but still sorted ahead of o3: at equal
        // distance the order in which the raycasters were registered counts.
        first.Targets.Add((objects[4], Everywhere, 0, 5, 1f));
        // Has the lowest layer and order and the greatest distance of the six, so only its
        // raycaster's priority can put it first.
        overlay.Targets.Add((objects[5], Everywhere, -3, -3, 100f));
        stage.Events.AddRaycaster(first);
        stage.Events.AddRaycaster(second);
        stage.Events.AddRaycaster(overlay);

        var order = stage.Events.RaycastAll(new Vector2(10, 10)).Select(h => h.Object.Name);

        // The screen overlay beats every world hit; then layer 1 over 0; then the nearer of equal order;
        // equal distances keep registration order (o0 and o4 came from the first raycaster, o3 from the second).
        Assert.Equal(["o5", "o1", "o2", "o0", "o4", "o3"], order);
    }

    [Fact]
    public void A_tap_is_down_up_click_and_a_drag_of_the_same_object_still_ends_in_a_click()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject map = null!;
        stage.Load(scene => map = scene.CreateObject("map"));
        map.AddComponent(new EventLog { Entries = log, Label = "map" });
        var world = new FixedRaycaster();
        world.Targets.Add((map, Everywhere, 0, 0, 10f));
        stage.Events.AddRaycaster(world);

        stage.Tap(new Vector2(100, 100));
        // The exit after the click shows that a lifted pointer no longer hovers over the object.
        Assert.Equal(["map:enter", "map:down", "map:up", "map:click", "map:exit"], log);

        log.Clear();
        stage.Drag(new Vector2(100, 100), new Vector2(160, 100));
        // Drops entries equal to the one before, so the check does not depend on how many drag
        // callbacks the gesture gives.
        var collapsed = log.Where((e, i) => i == 0 || e != log[i - 1]);
        // The press and the drag belong to the same object, so the click survives; it comes after
        // the up and before the end of the drag.
        Assert.Equal(["map:enter", "map:down", "map:begin", "map:drag", "map:up", "map:click", "map:end", "map:exit"], collapsed);
    }

    [Fact]
    public void A_press_below_the_drag_threshold_is_no_drag()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject map = null!;
        stage.Load(scene => map = scene.CreateObject("map"));
        map.AddComponent(new EventLog { Entries = log, Label = "map" });
        var world = new FixedRaycaster();
        world.Targets.Add((map, Everywhere, 0, 0, 10f));
        stage.Events.AddRaycaster(world);

        // The pointer moves 9 units, which is under the threshold, so the press stays a plain tap.
        stage.Drag(new Vector2(100, 100), new Vector2(109, 100));

        Assert.DoesNotContain("map:begin", log);
        Assert.Contains("map:click", log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_ends_the_child_press_without_a_click()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject child = null!;
        stage.Load(scene =>
        {
            var parent = scene.CreateObject("list");
            parent.AddComponent(new DragOnly { Entries = log });
            child = parent.CreateChild("item");
        });
        // The item has no drag handlers, so a drag that begins on it goes to its parent, the list.
        child.AddComponent(new ClickOnly { Entries = log });
        var world = new FixedRaycaster();
        world.Targets.Add((child, Everywhere, 0, 0, 1f));
        stage.Events.AddRaycaster(world);

        stage.Drag(new Vector2(100, 100), new Vector2(100, 200));

        // The item gets its up as soon as the list has taken the drag, before the first drag
        // callback and long before the pointer is lifted; that is why no click follows.
        Assert.Equal(["item:down", "list:begin", "item:up", "list:drag", "list:end"], log.Distinct());
        Assert.DoesNotContain("item:click", log);
    }

    [Fact]
    public void The_ui_blocks_the_world_under_it_unless_its_group_lets_pointers_through()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject map = null!;
        CanvasGroup group = null!;
        stage.Load(scene =>
        {
            map = scene.CreateObject("map");
            var canvas = Canvas.Create(scene, "HUD");
            var panel = canvas.Owner.CreateUiChild("panel", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
            panel.Owner.AddComponent<Image>();
            group = panel.Owner.AddComponent<CanvasGroup>();
        });
        map.AddComponent(new EventLog { Entries = log, Label = "map" });
        var world = new FixedRaycaster();
        // The high layer and order do not help the map here: the panel still stops the first tap.
        world.Targets.Add((map, Everywhere, 100, 100, 0f));
        stage.Events.AddRaycaster(world);
        stage.Step();

        stage.Tap(new Vector2(150, 150));
        Assert.Empty(log);

        // This point lies outside the panel, so the map gets the tap; it shows that the empty log
        // above was the panel's doing.
        stage.Tap(new Vector2(500, 500));
        Assert.Contains("map:click", log);

        log.Clear();
        // Only the group's flag changes; the panel and its image stay where they are, and the same
        // tap now reaches the map.
        group.BlocksRaycasts = false;
        stage.Tap(new Vector2(150, 150));
        Assert.Contains("map:click", log);
    }

    [Fact]
    public void Global_hooks_run_after_each_handler_with_that_handler_and_the_same_event()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject button = null!;
        EventLog first = null!;
        stage.Load(scene => button = scene.CreateObject("button"));
        first = button.AddComponent(new EventLog { Entries = log, Label = "a" });
        button.AddComponent(new EventLog { Entries = log, Label = "b" });
        var world = new FixedRaycaster();
        world.Targets.Add((button, Everywhere, 0, 0, 1f));
        stage.Events.AddRaycaster(world);
        stage.Events.PointerDownDelivered += (handler, data) => log.Add($"hook down {((EventLog)handler).Label} {data.PointerId}");
        stage.Events.PointerClickDelivered += (handler, data) =>
        {
            log.Add($"hook click {((EventLog)handler).Label}");
            // The first handler's latest event is the click for both calls of the hook, so this
            // proves that both handlers and the hook share one event object.
            Assert.Same(first.Data[^1], data);
        };

        stage.Tap(new Vector2(10, 10), id: 3);

        // Each hook entry follows its own handler's entry directly, before the next handler runs.
        // The up events have no hook here, and enter and exit are filtered out.
        Assert.Equal(
            ["a:down", "hook down a 3", "b:down", "hook down b 3", "a:up", "b:up", "a:click", "hook click a", "b:click", "hook click b"],
            log.Where(e => !e.EndsWith(":enter", StringComparison.Ordinal) && !e.EndsWith(":exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void Input_switched_off_ends_what_is_under_way_and_stays_off_until_every_holder_lets_go()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject map = null!;
        stage.Load(scene => map = scene.CreateObject("map"));
        map.AddComponent(new EventLog { Entries = log, Label = "map" });
        var world = new FixedRaycaster();
        world.Targets.Add((map, Everywhere, 0, 0, 1f));
        stage.Events.AddRaycaster(world);

        stage.Pointers.Press(1, new Vector2(100, 100));
        stage.Step();
        // Pressing an id that is already down moves it; 50 units are enough to begin a drag, so
        // there is both a drag and a press to end.
        stage.Pointers.Press(1, new Vector2(150, 100));
        stage.Step();
        log.Clear();
        var first = stage.Events.DisableInput();
        var second = stage.Events.DisableInput();
        // The closing callbacks arrive during DisableInput itself, without a step, and without a
        // click.
        Assert.Equal(["map:end", "map:up", "map:exit"], log);

        log.Clear();
        stage.Pointers.Release(1);
        stage.Step();
        stage.Tap(new Vector2(100, 100), id: 2);
        // One holder remains, so the next tap is still ignored.
        first.Dispose();
        stage.Tap(new Vector2(100, 100), id: 2);
        Assert.Empty(log);
        Assert.False(stage.Events.IsInputEnabled);

        // A pointer held down while input comes back is no new press.
        stage.Pointers.Press(4, new Vector2(100, 100));
        stage.Step();
        second.Dispose();
        // Repeating Dispose on the same holder changes nothing here: the tap at the end still
        // arrives.
        second.Dispose();
        stage.Step();
        // The press was made while input was off, so its release gives neither an up nor a click.
        stage.Pointers.Release(4);
        stage.Step();
        Assert.Empty(log);

        stage.Tap(new Vector2(100, 100), id: 2);
        Assert.Contains("map:click", log);
    }

    [Fact]
    public void Two_pointers_drag_the_same_object_with_their_own_ids()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject map = null!;
        EventLog events = null!;
        stage.Load(scene => map = scene.CreateObject("map"));
        events = map.AddComponent(new EventLog { Entries = log, Label = "map" });
        var world = new FixedRaycaster();
        world.Targets.Add((map, Everywhere, 0, 0, 1f));
        stage.Events.AddRaycaster(world);

        stage.Pointers.Press(1, new Vector2(300, 300));
        stage.Pointers.Press(2, new Vector2(400, 300));
        stage.Step();
        stage.Pointers.Press(1, new Vector2(250, 300));
        stage.Pointers.Press(2, new Vector2(450, 300));
        stage.Step();

        // Pairs each recorded event with the log entry at the same index. This works only while
        // both lists grow together, so the log must not be cleared in this test.
        var drags = events.Data.Zip(log).Where(p => p.Second == "map:drag").Select(p => (p.First.PointerId, p.First.Position.X)).ToList();
        Assert.Equal([(1, 250f), (2, 450f)], drags);
    }

    [Fact]
    public void Scrolls_reach_the_object_under_the_pointer_and_the_mouse_hovers()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject map = null!;
        stage.Load(scene => map = scene.CreateObject("map"));
        map.AddComponent(new EventLog { Entries = log, Label = "map" });
        var world = new FixedRaycaster();
        // Covers only the left part, so the pointer at x = 600 is off the map.
        world.Targets.Add((map, new Rect(0, 0, 400, 600), 0, 0, 1f));
        stage.Events.AddRaycaster(world);

        stage.Pointers.Move(0, new Vector2(100, 100));
        stage.Step();
        stage.Pointers.Scroll(new Vector2(100, 100), new Vector2(0, 1));
        stage.Step();
        stage.Pointers.Move(0, new Vector2(600, 100));
        stage.Step();
        // Nothing lies under this point, so the scroll goes nowhere and the list ends with the
        // exit.
        stage.Pointers.Scroll(new Vector2(600, 100), new Vector2(0, -1));
        stage.Step();

        Assert.Equal(["map:enter", "map:scroll 1", "map:exit"], log);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_still_run()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject map = null!;
        stage.Load(scene => map = scene.CreateObject("map"));
        // Added before the logging handler, so its exception is thrown before the other one gets
        // the click.
        map.AddComponent<Throwing>();
        map.AddComponent(new EventLog { Entries = log, Label = "map" });
        var world = new FixedRaycaster();
        world.Targets.Add((map, Everywhere, 0, 0, 1f));
        stage.Events.AddRaycaster(world);

        using var capture = HexCrowns.Platform.Logging.LogCapture.Begin();
        stage.Tap(new Vector2(10, 10));

        Assert.Contains("map:click", log);
        // One failure gives exactly one entry, and its message names the handler interface that
        // was being called.
        var entry = Assert.Single(capture.Entries, e => e.Level == HexCrowns.Platform.Logging.LogLevel.Exception);
        Assert.Contains("IPointerClickHandler", entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void With_multi_touch_off_only_the_first_pointer_down_is_followed()
    {
        var stage = new Stage();
        var log = new List<string>();
        SceneObject map = null!;
        EventLog events = null!;
        stage.Load(scene => map = scene.CreateObject("map"));
        events = map.AddComponent(new EventLog { Entries = log, Label = "map" });
        var world = new FixedRaycaster();
        world.Targets.Add((map, Everywhere, 0, 0, 1f));
        stage.Events.AddRaycaster(world);
        stage.Events.MultiTouchEnabled = false;

        stage.Pointers.Press(1, new Vector2(100, 100));
        stage.Step();
        // Pointer 1 is still down, so this press is ignored and its later release has no effect
        // either.
        stage.Pointers.Press(2, new Vector2(300, 300));
        stage.Step();
        stage.Pointers.Release(2);
        stage.Pointers.Release(1);
        stage.Step();

        Assert.All(events.Data, d => Assert.Equal(1, d.PointerId));
        // Both pointers are released in the same step, but only the followed one gives a click.
        Assert.Single(log, "map:click");
    }

    [Fact]
    public void Escape_is_the_back_key_for_one_frame()
    {
        var stage = new Stage();
        stage.Pointers.PressKey(Key.Escape);
        stage.Step();
        Assert.True(stage.Presentation.Input.WasBackPressed);
        // No key is pressed before this step, so the flag falls back without a release having to
        // be sent.
        stage.Step();
        Assert.False(stage.Presentation.Input.WasBackPressed);
    }

    private sealed class Throwing : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData data) => throw new InvalidOperationException("broken handler");
    }

    private sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Entries { get; set; } = [];

        public void OnBeginDrag(PointerEventData data) => Entries.Add("list:begin");

        public void OnDrag(PointerEventData data) => Entries.Add("list:drag");

        public void OnEndDrag(PointerEventData data) => Entries.Add("list:end");
    }

    private sealed class ClickOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Entries { get; set; } = [];

        public void OnPointerDown(PointerEventData data) => Entries.Add("item:down");

        public void OnPointerUp(PointerEventData data) => Entries.Add("item:up");

        public void OnPointerClick(PointerEventData data) => Entries.Add("item:click");
    }
}
