/*
 * Covers the object tree: sibling order, reparenting, world transforms, component lookups,
 * templates and destruction. Each test builds a small tree in the Load callback, keeps references
 * in captured locals, then changes it from outside and checks the tree or the calls its probes
 * recorded. The null! locals are filled in before Load returns, so they can be used right after
 * it. Moves in the tree and the enable or disable calls they cause show at once, whereas
 * destruction waits for a Step.
 */
using System.Numerics;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Tests.Core;

public class HierarchyTests
{
    /// <summary>
    /// The distance limit absorbs the rounding that sines, cosines and matrix products leave in
    /// floats.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_keep_their_order_and_move_by_sibling_index()
    {
        var h = new Harness();
        SceneObject parent = null!;
        h.Load(scene =>
        {
            parent = scene.CreateObject("parent");
            foreach (var name in new[] { "a", "b", "c" })
            {
                parent.CreateChild(name);
            }
        });
        var a = parent.Children[0];

        a.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], parent.Children.Select(c => c.Name));
        // The index counts places after the object is taken out: b, c, a without a is b, c, and
        // putting a at 1 gives b, a, c.
        a.SiblingIndex = 1;
        Assert.Equal(["b", "a", "c"], parent.Children.Select(c => c.Name));
        // An index below zero is clamped to 0 instead of refused, giving a, b, c.
        a.SiblingIndex = -5;
        Assert.Equal(0, a.SiblingIndex);
        parent.Children[2].SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], parent.Children.Select(c => c.Name));

        var root = h.Loop.Scenes.ActiveScene!.CreateObject("second root");
        root.SetAsFirstSibling();
        Assert.Equal(["second root", "parent"], h.Loop.Scenes.ActiveScene.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void Reparenting_refuses_cycles_and_follows_the_new_parents_activity()
    {
        var h = new Harness();
        SceneObject on = null!, off = null!, item = null!;
        h.Load(scene =>
        {
            on = scene.CreateObject("on");
            off = scene.CreateObject("off");
            off.SetActive(false);
            item = on.CreateChild("item");
            item.AddComponent(new Probe { Calls = h.Calls, Label = "item" });
        });

        // The item is already below on, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => on.SetParent(item));
        // The new parent is inactive, so the item is disabled during the call, although its own
        // active flag was not touched.
        item.SetParent(off);
        Assert.False(item.ActiveInHierarchy);
        Assert.Same(off, item.Parent);
        Assert.Equal(["item:Create", "item:Enable", "item:Disable"], h.Calls);

        // A null parent makes the item a root of the scene; with no inactive ancestor left, it is
        // enabled again.
        item.SetParent(null);
        Assert.True(item.ActiveInHierarchy);
        Assert.Contains(item, h.Loop.Scenes.ActiveScene!.RootObjects);
        Assert.Equal("item:Enable", h.Calls[^1]);
    }

    [Fact]
    public void The_world_matrix_chains_scale_rotation_and_translation_through_the_parents()
    {
        var h = new Harness();
        SceneObject parent = null!, child = null!;
        h.Load(scene =>
        {
            parent = scene.CreateObject("parent");
            child = parent.CreateChild("child");
        });
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // (1, 0) scaled to (2, 0), turned a quarter to (0, 2), moved to (10, 2).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(child.Transform.Position, child.Transform.TransformPoint(Vector3.Zero));
        AssertNear(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(10, 2, 0)));

        // Setting the world position solves for the local one: (10, 4) less (10, 0) is (0, 4),
        // turned back a quarter is (4, 0), divided by the scale 2 is (2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);

        // Moving under another parent while keeping the world placement.
        var other = h.Loop.Scenes.ActiveScene!.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(-3, 1, 0);
        var rotation = child.Transform.Rotation;
        // The other parent has no rotation or scale, so the local position is the plain
        // difference: (10, 4) - (-3, 1) = (13, 3).
        child.SetParent(other, keepWorldTransform: true);
        AssertNear(new Vector3(10, 4, 0), child.Transform.Position);
        // For unit quaternions a dot product near 1 means the same rotation.
        Assert.True(Quaternion.Dot(rotation, child.Transform.Rotation) > 0.9999f);
        AssertNear(new Vector3(13, 3, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Lookups_search_self_first_then_depth_first_and_skip_inactive_objects_unless_asked()
    {
        var h = new Harness();
        SceneObject root = null!, first = null!, grandchild = null!, second = null!, hidden = null!;
        h.Load(scene =>
        {
            root = scene.CreateObject("root");
            first = root.CreateChild("first");
            grandchild = first.CreateChild("grandchild");
            grandchild.AddComponent<TaggedMarker>();
            second = root.CreateChild("second");
            second.AddComponent<TaggedMarker>();
            hidden = root.CreateChild("hidden");
            hidden.AddComponent<TaggedMarker>();
            hidden.SetActive(false);
            scene.CreateObject("other root").AddComponent<TaggedMarker>();
        });

        // The lookup also accepts an interface; the cast to Component is what gives access to
        // Owner.
        Assert.Same(grandchild, root.GetComponentInChildren<ITagged>() is Component c ? c.Owner : null);
        // Depth first puts grandchild before second, though second is nearer to the root; hidden
        // is left out because it is inactive.
        Assert.Equal([grandchild, second], root.GetComponentsInChildren<TaggedMarker>().Select(m => m.Owner));
        Assert.Equal([grandchild, second, hidden], root.GetComponentsInChildren<TaggedMarker>(includeInactive: true).Select(m => m.Owner));
        // The starting object gets no exception: hidden is inactive, so its own marker is skipped
        // too.
        Assert.Null(hidden.GetComponentInChildren<TaggedMarker>());
        Assert.NotNull(hidden.GetComponentInChildren<TaggedMarker>(includeInactive: true));
        // The upward search begins at the object itself, so the marker found is its own; first has
        // none on itself or on root, and the one below it does not count.
        Assert.Same(grandchild.GetComponent<TaggedMarker>(), grandchild.GetComponentInParent<TaggedMarker>());
        Assert.Null(first.GetComponentInParent<TaggedMarker>());
        Assert.True(second.TryGetComponent<ITagged>(out _));
        Assert.False(root.TryGetComponent<ITagged>(out _));

        var everywhere = h.Loop.Scenes.FindAll<TaggedMarker>();
        Assert.Equal(["grandchild", "second", "other root"], everywhere.Select(m => m.Name));
        Assert.Equal(4, h.Loop.Scenes.FindAll<TaggedMarker>(includeInactive: true).Count);
        Assert.Equal("grandchild", h.Loop.Scenes.FindFirst<ITagged>() is Component found ? found.Name : null);
    }

    [Fact]
    public void A_template_builds_its_tree_under_a_parent_and_wakes_it_only_when_complete()
    {
        var h = new Harness();
        var seen = new List<string>();
        var template = new Template("Marker", root =>
        {
            // Counting children inside the create callback shows when waking happens: the label is
            // added after this probe, so 1 means the whole tree stood before any callback.
            root.AddComponent(new Probe { Calls = h.Calls, Label = "root", OnCreated = p => seen.Add($"children {p.Owner.Children.Count}") });
            root.CreateChild("label").AddComponent(new Probe { Calls = h.Calls, Label = "label" });
        });
        SceneObject parent = null!;
        h.Load(scene => parent = scene.CreateObject("parent"));

        var first = parent.Instantiate(template);
        var second = parent.Instantiate(template);

        Assert.Equal(["Marker", "Marker"], parent.Children.Select(c => c.Name));
        Assert.Same(parent, first.Parent);
        Assert.NotSame(first, second);
        Assert.Equal(["children 1", "children 1"], seen);
        Assert.Equal(["root:Create", "root:Enable", "label:Create", "label:Enable"], h.Calls.Take(4));

        var inactive = new Template("Sleeper", root =>
        {
            // A root switched off by its own builder stays off after Instantiate, so its component
            // gets no callbacks.
            root.SetActive(false);
            root.AddComponent(new Probe { Calls = h.Calls, Label = "sleeper" });
        });
        var sleeper = h.Loop.Scenes.ActiveScene!.Instantiate(inactive);
        Assert.False(sleeper.ActiveSelf);
        Assert.Empty(h.Of("sleeper"));
    }

    [Fact]
    public void A_template_that_fails_midway_leaves_nothing_behind_and_reports_the_failure()
    {
        var h = new Harness();
        SceneObject parent = null!;
        h.Load(scene => parent = scene.CreateObject("parent"));
        var broken = new Template("Broken", root =>
        {
            // Added before the failure, yet never woken, so the call list stays empty and the
            // half-built root does not remain under the parent.
            root.AddComponent(new Probe { Calls = h.Calls, Label = "half" });
            throw new InvalidOperationException("missing picture");
        });

        var error = Assert.Throws<InvalidOperationException>(() => parent.Instantiate(broken));
        Assert.Equal("missing picture", error.Message);
        Assert.Empty(parent.Children);
        Assert.Empty(h.Calls);
    }

    [Fact]
    public void A_destroyed_object_is_no_longer_alive_and_refuses_new_children()
    {
        var h = new Harness();
        SceneObject item = null!;
        h.Load(scene => item = scene.CreateObject("item"));
        var marker = item.AddComponent<Marker>();
        item.Destroy();
        // Destroy only marks the object; until the next frame it counts as alive.
        Assert.False(item.IsDestroyed);
        Assert.True(item.IsAlive() && marker.IsAlive());
        h.Step();

        Assert.True(item.IsDestroyed);
        Assert.False(item.IsAlive());
        // The casts pick the overload; calling IsAlive on null answers false instead of throwing.
        Assert.False(((SceneObject?)null).IsAlive());
        Assert.False(((Component?)null).IsAlive());
        Assert.False(item.ActiveInHierarchy);
        Assert.True(item.DestroyCancellationToken.IsCancellationRequested);
        Assert.False(marker.IsAlive());
        Assert.Throws<InvalidOperationException>(() => item.CreateChild("late"));
        Assert.Throws<InvalidOperationException>(() => item.AddComponent<Marker>());
    }
}
