/*
 * Checks small components that turn scene, pointer and tag information into events or lookups:
 * lifecycle relays, an animator state keeper, pointer and drag relays, and tag searches through
 * the object tree. The relay tests collect event names in a list and compare the whole list, so
 * order and repetition both count. Handlers are attached in the AddComponent callback, early
 * enough to catch events raised during creation. The tag tests share TagTree and call static
 * searches, which need no stepping.
 */
using System.Numerics;
using HexCrowns.Foundation.UI.Relays;
using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.UI;

public class RelayTests
{
    [Fact]
    public void Lifecycle_events_relay_start_enable_disable_and_destroy_in_order()
    {
        var ui = new UiHarness();
        var seen = new List<string>();
        LifecycleEvents relay = null!;
        ui.Load(scene => relay = scene.CreateObject("Intro").AddComponent<LifecycleEvents>(l =>
        {
            l.OnStarted += () => seen.Add("start");
            l.OnDestroyed += () => seen.Add("destroy");
            l.OnEnabled += () => seen.Add("enable");
            l.OnDisabled += () => seen.Add("disable");
            l.OnEnabledChanged += on => seen.Add($"enabled {on}");
        }));
        ui.Step();
        relay.Enabled = false;
        relay.Enabled = true;
        relay.Owner.Destroy();
        ui.Step();

        // Creation gives the first enable pair and the first step gives start. Each toggle adds
        // its own pair, and enabling again does not repeat start. Destroying an enabled component
        // disables it first, so destroy comes last.
        Assert.Equal(["enable", "enabled True", "start", "disable", "enabled False", "enable", "enabled True", "disable", "enabled False", "destroy"], seen);
    }

    // A book that opens over half a second; deactivated half open, it either stands closed again (its first
    // state sets the pose to 0) or goes on from where it stood to fully open.
    [Theory]
    [InlineData(false, "Hidden", false, 0f, 0f)]
    [InlineData(true, "Opening", true, 0.5f, 1f)]
    public void An_animator_goes_back_to_its_default_state_when_its_object_is_deactivated_unless_it_keeps_its_state(
        bool keep, string stateAfter, bool showAfter, float poseAfter, float poseLater)
    {
        var harness = new SceneHarness();
        var pose = 0f;
        // The two clips write to the same variable: Hidden sets it to 0, and Open maps its time
        // from 0 to 0.5 s onto 0 to 1. The pose thus shows which clip was applied last and how far
        // it had got.
        var hidden = new AnimationClip("Hidden", 0f).AddTrack(_ => pose = 0f);
        var open = new AnimationClip("Open", 0.5f).AddTrack(t => pose = t / 0.5f);
        var controller = new AnimatorController().AddBool("Show").AddState("Hidden", hidden).AddState("Opening", open);
        // This is the only transition, and it leads away from Hidden. Finding the animator in
        // Hidden later can only mean a reset, not a transition taken back.
        controller.AddTransition("Hidden", "Opening").WhenBool("Show", true);
        var animator = new Animator(controller);
        SceneObject book = null!;
        harness.Load(scene =>
        {
            book = scene.CreateObject("Book");
            book.AddComponent<AnimatorBehaviour>(a => a.Animator = animator);
            if (keep)
            {
                book.AddComponent<KeepAnimatorState>();
            }
        });
        animator.SetBool("Show", true);
        harness.Step(16);
        Assert.Equal("Opening", animator.CurrentState);
        // Rounding to one decimal accepts poses of about 0.45 to 0.55, so the test does not hang
        // on the exact step length.
        Assert.Equal(0.5f, MathF.Round(pose, 1));

        // No step lies between the two calls, so the reset, or the keeping of the state, has to
        // happen within them.
        book.SetActive(false);
        book.SetActive(true);

        Assert.Equal((stateAfter, showAfter, poseAfter), (animator.CurrentState, animator.GetBool("Show"), MathF.Round(pose, 1)));
        harness.Step(20);
        // Without the keeper Show was reset to false, so nothing reopens the book and the pose
        // stays 0. With it, Opening runs on from the middle to 1.
        Assert.Equal(poseLater, pose);
    }

    [Fact]
    public void Keeping_the_state_without_an_animator_on_the_object_warns_and_does_nothing_else()
    {
        var harness = new SceneHarness();
        // The warning is written while the component is created, so capture must start before the
        // scene loads.
        using var log = LogCapture.Begin();
        harness.Load(scene => scene.CreateObject("Plain").AddComponent<KeepAnimatorState>());

        Assert.Equal(["KeepAnimatorState on 'Plain' has no animator on its object to keep the state of"],
            log.OfLevel(LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void Pointer_and_drag_relays_report_presses_and_drags_on_their_element()
    {
        var ui = new UiHarness();
        var seen = new List<string>();
        ui.Load(scene =>
        {
            var rect = UiHarness.Panel(scene, "Map strip", Vector2.Zero, new Vector2(400, 400));
            rect.Owner.AddComponent<Image>();
            rect.Owner.AddComponent<UIPointerEvents>(p =>
            {
                p.PointerDown += () => seen.Add("down");
                p.PointerUp += () => seen.Add("up");
            });
            rect.Owner.AddComponent<UIDragEvents>(d =>
            {
                d.DragStart += () => seen.Add("drag start");
                d.DragEnd += () => seen.Add("drag end");
            });
        });

        ui.Tap(new Vector2(100, 100));
        ui.Pointers.Press(1, new Vector2(100, 100));
        ui.Step();
        // Pressing pointer 1 again without a release moves it. That raises drag start but no
        // second down, and on release the up arrives before the drag end. The tap before it never
        // moved, so it gives only down and up.
        ui.Pointers.Press(1, new Vector2(200, 100));
        ui.Step();
        ui.Pointers.Release(1);
        ui.Step();

        Assert.Equal(["down", "up", "down", "drag start", "up", "drag end"], seen);
    }

    /// <summary>
    /// Root has the children First and Second, and Grandchild sits under First. Grandchild carries
    /// City, Second carries City and Unit, while Root and First carry no tags.
    /// </summary>
    private sealed class TagTree
    {
        public TagTree()
        {
            var ui = new UiHarness();
            ui.Load(scene =>
            {
                Root = scene.CreateObject("Root");
                First = Root.CreateChild("First");
                Grandchild = First.CreateChild("Grandchild");
                Second = Root.CreateChild("Second");
                Grandchild.AddComponent<TagsBehaviour>(t => t.Tags = [City]);
                Second.AddComponent<TagsBehaviour>(t => t.Tags = [City, Unit]);
                // Second is inactive, yet the tests expect to find it: the searches do not skip
                // inactive objects.
                Second.SetActive(false);
            });
        }

        public ScriptableTag City { get; } = new("City");

        public ScriptableTag Unit { get; } = new("Unit");

        public SceneObject Root { get; private set; } = null!;

        public SceneObject First { get; private set; } = null!;

        public SceneObject Grandchild { get; private set; } = null!;

        public SceneObject Second { get; private set; } = null!;
    }

    [Fact]
    public void Child_searches_go_depth_first_and_count_the_object_itself()
    {
        var t = new TagTree();
        Assert.True(TagsBehaviour.TryGetChildWithTag(t.Root, t.City, out var found));
        // Second also carries City and lies closer to Root. Getting Grandchild shows that First's
        // whole branch is searched before the next sibling.
        Assert.Same(t.Grandchild, found);
        Assert.True(TagsBehaviour.TryGetChildWithTag(t.Root, t.Unit, out found));
        Assert.Same(t.Second, found);
        Assert.True(TagsBehaviour.TryGetChildWithTag(t.Second, t.City, out found));
        Assert.Same(t.Second, found);
        Assert.False(TagsBehaviour.TryGetChildWithTag(t.First, t.Unit, out found));
        // The variable still held Second from the search before, so null shows that a failed
        // search overwrites it.
        Assert.Null(found);
        Assert.False(TagsBehaviour.TryGetChildWithTag(t.Root, null, out _));
    }

    [Fact]
    public void Parent_searches_start_at_the_object_and_end_at_an_untagged_root()
    {
        var t = new TagTree();
        Assert.True(TagsBehaviour.TryGetParentWithTag(t.Grandchild, t.City, out var found));
        Assert.Same(t.Grandchild, found);
        // The climb passes First and Root only. Second does carry Unit, but it is not an ancestor
        // of Grandchild.
        Assert.False(TagsBehaviour.TryGetParentWithTag(t.Grandchild, t.Unit, out found));
        Assert.Null(found);
        Assert.False(TagsBehaviour.TryGetParentWithTag(t.Root, t.City, out _));
        Assert.False(TagsBehaviour.TryGetParentWithTag(t.Second, null, out _));
        Assert.True(TagsBehaviour.IsTagged(t.Second, t.Unit));
        // IsTagged looks at the object alone; the City tag on First's child does not count.
        Assert.False(TagsBehaviour.IsTagged(t.First, t.City));
        Assert.False(TagsBehaviour.IsTagged(t.Second, null));
    }
}
