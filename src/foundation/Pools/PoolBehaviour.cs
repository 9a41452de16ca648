using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Pools;

/// <summary>Hands out instances of one template and takes them back for reuse, so that markers and labels
/// that come and go often are not built and destroyed each time.</summary>
/// <remarks>
/// An instance is rented (active, anywhere in the hierarchy) or idle (inactive, under the pool's object,
/// on the idle stack: the last returned is the next rented). Every instance carries a
/// <see cref="DestroyTracker"/>; tracked children found under the pool when it is created are taken in as
/// idle. Returning an instance twice keeps one idle entry, and idle instances destroyed meanwhile are
/// skipped when renting. The pool never destroys what it holds: its idle children go with its object.
/// Main thread only.
/// </remarks>
[ExecutionOrder(ExecutionOrders.POOL)]
public sealed class PoolBehaviour : Component
{
    private readonly Stack<SceneObject> _pool = new();
    private bool _collected;

    /// <summary>What the pool instantiates.</summary>
    public Template? Template { get; set; }

    /// <summary>The number of instances <see cref="PreparePool"/> makes ahead of time.</summary>
    public int SceneCapacity { get; set; } = 10;

    /// <summary>The number of idle instances (destroyed ones not yet skipped included).</summary>
    public int IdleCount => _pool.Count;

    /// <summary>An active instance: the last one returned, or a new one made under the pool when none is
    /// idle.</summary>
    /// <exception cref="InvalidOperationException">The pool has no template and nothing idle.</exception>
    public SceneObject Rent()
    {
        while (_pool.TryPop(out var idle))
        {
            var tracker = idle.GetComponent<DestroyTracker>();
            if (tracker is null || tracker.Destroyed)
            {
                continue;
            }

            tracker.Idle = false;
            idle.SetActive(true);
            return idle;
        }

        var instance = Create();
        instance.SetActive(true);
        return instance;
    }

    /// <summary>Rents an instance and returns its component of type T (null when it has none; the
    /// instance is rented all the same).</summary>
    public T? Rent<T>() where T : class => Rent().GetComponent<T>();

    /// <summary>Takes an instance back: it is switched off, moved under the pool (keeping its place in the
    /// world) and becomes the next one rented. Objects the pool did not make, destroyed ones and
    /// instances already idle are ignored.</summary>
    public void Return(SceneObject? instance)
    {
        if (!instance.IsAlive() || instance.GetComponent<DestroyTracker>() is not { Destroyed: false, Idle: false } tracker)
        {
            return;
        }

        if (IsDestroyed || Owner.IsDestroyed)
        {
            // Nobody can rent from a destroyed pool: the instance would linger hidden for ever.
            instance.Destroy();
            return;
        }

        instance.SetActive(false);
        instance.SetParent(Owner, keepWorldTransform: true);
        tracker.Idle = true;
        _pool.Push(instance);
    }

    /// <summary>Returns the object of a rented instance's component.</summary>
    public void Return<T>(T? component) where T : Component
    {
        if (component.IsAlive())
        {
            Return(component.Owner);
        }
    }

    /// <summary>Makes <see cref="SceneCapacity"/> idle instances under the pool ahead of time (scene-building
    /// code calls it so that the scene starts with ready instances).</summary>
    public void PreparePool()
    {
        var made = new List<SceneObject>();
        for (var i = 0; i < SceneCapacity; i++)
        {
            var instance = Create();
            instance.SetActive(false);
            made.Add(instance);
        }

        if (!_collected)
        {
            Collect();
            return;
        }

        // Taken in after the start the instances would never be rented; they join the idle stack instead.
        foreach (var instance in made)
        {
            Return(instance);
        }
    }

    /// <summary>Takes the tracked children made ahead of time into the pool.</summary>
    protected override void OnCreate() => Collect();

    private void Collect()
    {
        if (_collected)
        {
            return;
        }

        _collected = true;
        foreach (var idle in _pool)
        {
            if (idle.GetComponent<DestroyTracker>() is { } tracker)
            {
                tracker.Idle = false;
            }
        }

        _pool.Clear();
        var children = Owner.Children;
        var count = children.Count;
        for (var i = 0; i < count && i < children.Count; i++)
        {
            var child = children[i];
            if (child.GetComponent<DestroyTracker>() is not null)
            {
                Return(child);
            }
        }
    }

    private SceneObject Create()
    {
        if (Template is null)
        {
            throw new InvalidOperationException($"The pool on '{Name}' has no template");
        }

        var instance = Owner.Instantiate(Template);
        instance.AddComponent<DestroyTracker>();
        return instance;
    }
}
