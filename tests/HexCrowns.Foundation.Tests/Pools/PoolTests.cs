/*
 * Drives PoolBehaviour through a headless scene and checks how it lends out and takes back
 * instances of a Template. Make loads a scene whose "pool" object carries the component, and a
 * test then rents, returns or destroys instances and looks at their identity, parent, active flags
 * and IdleCount. Idle instances are handed out as from a stack, and a rent with nothing idle
 * builds a new one. Where an object is destroyed, the test runs a frame before it looks at the
 * outcome.
 */
using System.Numerics;
using HexCrowns.Foundation.Pools;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Tests.Pools;

public class PoolTests
{
    /// <summary>
    /// Counts OnEnable calls, so a test can tell that a reused instance really went through disable
    /// and enable again.
    /// </summary>
    private sealed class Label : Component
    {
        public int Enables { get; private set; }

        protected override void OnEnable() => Enables++;
    }

    private static readonly Template Marker = new("Marker", root => root.AddComponent<Label>());

    /// <summary>
    /// Switches itself off while being built, so an active instance proves that renting turned it
    /// on.
    /// </summary>
    private static readonly Template HiddenMarker = new("Hidden", root =>
    {
        root.AddComponent<Label>();
        root.SetActive(false);
    });

    /// <summary>
    /// The children callback runs before PoolBehaviour is added, because the pool takes in the
    /// children it finds when it is created. Load builds the scene before it returns, so the null
    /// placeholder in pool is replaced by then.
    /// </summary>
    private static (SceneHarness Harness, PoolBehaviour Pool, Scene Scene) Make(Template template, Action<SceneObject>? children = null)
    {
        var h = new SceneHarness();
        PoolBehaviour pool = null!;
        var scene = h.Load(s =>
        {
            var root = s.CreateObject("pool");
            children?.Invoke(root);
            pool = root.AddComponent<PoolBehaviour>(p => p.Template = template);
        });
        return (h, pool, scene);
    }

    [Fact]
    public void A_fresh_pool_instantiates_under_itself_and_gives_a_returned_instance_back_active()
    {
        var (_, pool, _) = Make(Marker);

        var first = pool.Rent();
        Assert.Same(pool.Owner, first.Parent);
        Assert.True(first.ActiveInHierarchy);
        Assert.NotNull(first.GetComponent<DestroyTracker>());

        pool.Return(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.IdleCount);

        var again = pool.Rent();
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        // One enable from the first rent and one from the second, since the return in between
        // switched the object off.
        Assert.Equal(2, again.GetComponent<Label>()!.Enables);
        Assert.Single(pool.Owner.Children);
    }

    [Fact]
    public void Returned_instances_are_rented_last_in_first_out_and_come_back_under_the_pool_where_they_stood()
    {
        var (_, pool, scene) = Make(Marker);
        var elsewhere = scene.CreateObject("elsewhere");
        elsewhere.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        var a = pool.Rent();
        var b = pool.Rent();
        b.SetParent(elsewhere);
        b.Transform.LocalPosition = new Vector3(1f, 2f, 0f);

        pool.Return(a);
        pool.Return(b);

        Assert.Same(pool.Owner, b.Parent);
        // The world position survives the move back: elsewhere stands at x 5 and b at local
        // (1,2,0), which gives (6,2,0).
        Assert.Equal(new Vector3(6f, 2f, 0f), b.Transform.Position);
        Assert.Same(b, pool.Rent());
        Assert.Same(a, pool.Rent());
        // Both returned instances are out again, so the third rent has to build a new one.
        Assert.NotSame(a, pool.Rent());
    }

    [Fact]
    public void A_template_that_builds_inactive_instances_is_still_rented_active()
    {
        var (_, pool, _) = Make(HiddenMarker);
        var label = pool.Rent<Label>();
        Assert.NotNull(label);
        Assert.True(label!.IsActiveAndEnabled);
        Assert.Null(pool.Rent<PoolBehaviour>()); // no such component: rented all the same
        // Two children show that the rent which gave null still built an instance.
        Assert.Equal(2, pool.Owner.Children.Count);
    }

    [Fact]
    public void Returning_a_foreign_object_or_a_destroyed_instance_changes_nothing()
    {
        var (h, pool, scene) = Make(Marker);
        var foreign = scene.CreateObject("foreign");
        var gone = pool.Rent();
        gone.Destroy();
        h.Step();

        pool.Return(foreign);
        pool.Return(gone);
        pool.Return(null);
        // The type argument has to be written out, as it can't be inferred from null; this reaches
        // the component overload.
        pool.Return<Label>(null);

        Assert.True(foreign.ActiveSelf);
        Assert.Null(foreign.Parent);
        Assert.Equal(0, pool.IdleCount);
    }

    [Fact]
    public void A_second_return_of_the_same_instance_is_ignored()
    {
        var (_, pool, _) = Make(Marker);
        var a = pool.Rent();
        pool.Return(a);
        pool.Return(a);
        // The third return goes in through the component, so both overloads are held to the same
        // rule.
        pool.Return(a.GetComponent<Label>());

        Assert.Equal(1, pool.IdleCount);
        Assert.Same(a, pool.Rent());
        Assert.NotSame(a, pool.Rent()); // a is out: it must not be handed to a second renter
    }

    [Fact]
    public void Idle_instances_destroyed_while_pooled_are_skipped_when_renting()
    {
        var (h, pool, _) = Make(Marker);
        var a = pool.Rent();
        var b = pool.Rent();
        pool.Return(a);
        pool.Return(b);
        // b was returned last and would be next out, so the following rent meets the destroyed
        // instance before it reaches a.
        b.Destroy();
        h.Step();

        Assert.Same(a, pool.Rent());
        var fresh = pool.Rent();
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(b, fresh);
    }

    [Fact]
    public void Tracked_children_present_at_creation_become_idle_and_untracked_ones_are_left_alone()
    {
        SceneObject loose = null!;
        var prepared = new List<SceneObject>();
        var (_, pool, _) = Make(Marker, root =>
        {
            for (var i = 0; i < 3; i++)
            {
                var child = root.Instantiate(Marker);
                // DestroyTracker is what marks a child as the pool's own. Marker adds just a
                // Label, so the tracker is put on by hand here, and "loose" goes without it.
                child.AddComponent<DestroyTracker>();
                child.SetActive(false);
                prepared.Add(child);
            }

            loose = root.CreateChild("loose");
        });

        Assert.Equal(3, pool.IdleCount);
        Assert.True(loose.ActiveSelf);
        Assert.Same(prepared[2], pool.Rent()); // the last child taken in is the first rented
        // Three prepared children plus "loose": the rent built nothing.
        Assert.Equal(4, pool.Owner.Children.Count);
    }

    [Fact]
    public void Instances_prepared_ahead_of_time_are_idle_before_and_after_the_start()
    {
        var h = new SceneHarness();
        PoolBehaviour pool = null!;
        h.Load(s =>
        {
            pool = s.CreateObject("pool").AddComponent<PoolBehaviour>(p =>
            {
                p.Template = Marker;
                p.SceneCapacity = 4;
            });
            // Called while the scene is still being built, before the pool has started. The count
            // of 4 after loading shows that the start neither drops these instances nor takes them
            // in twice.
            pool.PreparePool();
        });
        Assert.Equal(4, pool.IdleCount);
        Assert.All(pool.Owner.Children, c => Assert.False(c.ActiveSelf));

        pool.PreparePool();
        // A further call adds SceneCapacity more instances, 4 + 4, instead of topping up to 4.
        Assert.Equal(8, pool.IdleCount);
        for (var i = 0; i < 8; i++)
        {
            pool.Rent();
        }

        Assert.Equal(8, pool.Owner.Children.Count);
    }

    [Fact]
    public void An_instance_returned_after_its_pool_was_destroyed_goes_with_it()
    {
        var (h, pool, scene) = Make(Marker);
        var kept = pool.Rent();
        // Moved out from under the pool first, or it would be destroyed along with its parent.
        kept.SetParent(scene.CreateObject("elsewhere"));
        pool.Owner.Destroy();
        h.Step();
        Assert.False(kept.IsDestroyed); // rented instances outlive their pool

        pool.Return(kept);
        h.Step();
        Assert.True(kept.IsDestroyed);
    }

    [Fact]
    public void A_pool_without_a_template_refuses_to_make_an_instance()
    {
        // Building the pool with no template succeeds; the error comes at the first rent that
        // needs a new instance and names the owning object.
        var (_, pool, _) = Make(null!);
        var error = Assert.Throws<InvalidOperationException>(() => pool.Rent());
        Assert.Equal("The pool on 'pool' has no template", error.Message);
    }
}
