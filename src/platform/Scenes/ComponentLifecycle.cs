using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Scenes;

/// <summary>Drives the callbacks of every component of one frame loop: waking (created, enabled) in
/// batches sorted by execution order, the start, update and late-update passes, pause delivery and
/// destruction. Every callback is guarded: a failure is logged and the pass goes on.</summary>
/// <remarks>Components that wake together (a scene build, a template instance, an activated subtree) run
/// their created and enabled callbacks in execution order, then in the order they were added. The passes
/// visit components in execution order, then in the order they were created.</remarks>
internal sealed class ComponentLifecycle
{
    private readonly List<Component> _batch = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<object> _destroyQueue = [];
    private readonly OrderedComponents _all = new();
    private readonly OrderedComponents _updaters = new();
    private readonly OrderedComponents _lateUpdaters = new();
    private int _batchDepth;
    private long _nextSequence;

    /// <summary>Runs <paramref name="action"/> with waking deferred: the components it makes active wake
    /// together when the outermost batch ends (also when the action fails).</summary>
    public void Batch(Action action)
    {
        _batchDepth++;
        try
        {
            action();
        }
        finally
        {
            if (--_batchDepth == 0)
            {
                WakeBatch();
            }
        }
    }

    public void ComponentAdded(Component component)
    {
        if (component.Owner.ActiveInHierarchy)
        {
            Batch(() => _batch.Add(component));
        }
    }

    /// <summary>Recomputes the hierarchy activity of the object's subtree after its active flag or parent
    /// changed; newly inactive components are disabled at once, newly active ones wake as a batch.</summary>
    public void HierarchyChanged(SceneObject top)
    {
        var parentActive = top.Parent?.ActiveInHierarchy ?? true;
        List<SceneObject>? activated = null;
        List<SceneObject>? deactivated = null;
        var stack = new Stack<(SceneObject Item, bool ParentActive)>();
        stack.Push((top, parentActive));
        while (stack.Count > 0)
        {
            var (item, above) = stack.Pop();
            var now = above && item.ActiveSelf && !item.IsDestroyed && !item.Destroying;
            if (now != item.ActiveInHierarchy)
            {
                item.ActiveInHierarchy = now;
                (now ? activated ??= [] : deactivated ??= []).Add(item);
            }

            for (var i = item.Children.Count - 1; i >= 0; i--)
            {
                stack.Push((item.Children[i], now));
            }
        }

        if (deactivated is not null)
        {
            foreach (var item in deactivated)
            {
                foreach (var component in item.Components.ToArray())
                {
                    Refresh(component);
                }
            }
        }

        if (activated is not null)
        {
            Batch(() =>
            {
                foreach (var item in activated)
                {
                    _batch.AddRange(item.Components);
                }
            });
        }
    }

    /// <summary>Calls the enabled or disabled callback when the component's active-and-enabled state differs
    /// from what its flags and its object now say.</summary>
    public void Refresh(Component component)
    {
        var desired = component.Created && !component.IsDestroyed && component.Enabled && component.Owner.ActiveInHierarchy
            && !component.Owner.Destroying;
        if (desired == component.LiveEnabled)
        {
            return;
        }

        component.LiveEnabled = desired;
        Invoke(component, desired ? LifecycleCallback.Enable : LifecycleCallback.Disable);
    }

    /// <summary>Calls the start callback of every active-and-enabled component that has not started, in
    /// execution order; components woken by those callbacks start in the same frame.</summary>
    public void RunStarts()
    {
        for (var round = 0; round < 16 && _pendingStart.Count > 0; round++)
        {
            var due = _pendingStart.Where(c => c.LiveEnabled).OrderBy(c => c.Kind.Order).ThenBy(c => c.Sequence).ToArray();
            if (due.Length == 0)
            {
                break;
            }

            foreach (var component in due)
            {
                if (component.Started || !component.LiveEnabled || component.IsDestroyed)
                {
                    continue;
                }

                component.Started = true;
                Invoke(component, LifecycleCallback.Start);
            }

            _pendingStart.RemoveAll(c => c.Started || c.IsDestroyed);
        }
    }

    public void RunUpdates() => RunPass(_updaters, LifecycleCallback.Update);

    public void RunLateUpdates() => RunPass(_lateUpdaters, LifecycleCallback.LateUpdate);

    /// <summary>Tells every active-and-enabled component that the application was paused or resumed.</summary>
    public void Pause(bool paused)
    {
        foreach (var component in _all.Snapshot())
        {
            if (component.LiveEnabled)
            {
                Invoke(component, paused ? LifecycleCallback.Pause : LifecycleCallback.Resume);
            }
        }
    }

    public void RequestDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>Destroys everything asked for so far, and whatever those destructions ask for in turn.</summary>
    public void ProcessDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var items = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in items)
            {
                switch (item)
                {
                    case SceneObject sceneObject:
                        DestroyNow(sceneObject);
                        break;
                    case Component component:
                        DestroyComponentNow(component);
                        break;
                }
            }
        }
    }

    /// <summary>Destroys an object and its subtree now: every live component is disabled, then every created
    /// one gets its destroyed callback, depth first; then the tokens fire and the object leaves its parent.</summary>
    public void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed || target.Destroying)
        {
            return;
        }

        var tree = target.SelfAndDescendants().ToList();
        foreach (var item in tree)
        {
            item.Destroying = true;
            item.ActiveInHierarchy = false;
        }

        foreach (var item in tree)
        {
            foreach (var component in item.Components.ToArray())
            {
                Refresh(component);
            }
        }

        foreach (var item in tree)
        {
            foreach (var component in item.Components.ToArray())
            {
                DestroyComponentCore(component);
            }
        }

        foreach (var item in tree)
        {
            item.MarkDestroyed();
        }

        target.Detach();
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed || component.Owner.IsDestroyed)
        {
            return;
        }

        DestroyComponentCore(component);
        component.Owner.RemoveComponent(component);
    }

    private void DestroyComponentCore(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.LiveEnabled)
        {
            component.LiveEnabled = false;
            Invoke(component, LifecycleCallback.Disable);
        }

        if (component.Created)
        {
            Invoke(component, LifecycleCallback.Destroy);
        }

        component.MarkDestroyed();
        _all.MarkChanged();
        _updaters.MarkChanged();
        _lateUpdaters.MarkChanged();
    }

    private void WakeBatch()
    {
        while (_batch.Count > 0)
        {
            // A stable sort: equal orders keep the order in which they were added.
            var items = _batch.OrderBy(c => c.Kind.Order).ToArray();
            _batch.Clear();
            foreach (var component in items)
            {
                Wake(component);
            }
        }
    }

    private void Wake(Component component)
    {
        if (component.IsDestroyed || !component.Owner.ActiveInHierarchy)
        {
            return;
        }

        if (!component.Created)
        {
            component.Created = true;
            component.Sequence = _nextSequence++;
            _all.Add(component);
            if (component.Kind.HasUpdate)
            {
                _updaters.Add(component);
            }

            if (component.Kind.HasLateUpdate)
            {
                _lateUpdaters.Add(component);
            }

            _pendingStart.Add(component);
            Invoke(component, LifecycleCallback.Create);
        }

        Refresh(component);
    }

    private static void RunPass(OrderedComponents components, LifecycleCallback callback)
    {
        foreach (var component in components.Snapshot())
        {
            if (component.Started && component.LiveEnabled)
            {
                Invoke(component, callback);
            }
        }
    }

    private static void Invoke(Component component, LifecycleCallback callback)
    {
        try
        {
            component.Run(callback);
        }
        catch (Exception e)
        {
            var name = callback is LifecycleCallback.Pause or LifecycleCallback.Resume ? "OnApplicationPause" : $"On{callback}";
            Log.Exception(e, $"{component.GetType().Name}.{name} of '{component.Owner.Name}' failed");
        }
    }

    /// <summary>Components kept in (execution order, creation sequence) order, read through a snapshot that
    /// is rebuilt only after a change, so the passes may add and destroy components as they go.</summary>
    private sealed class OrderedComponents
    {
        private readonly List<Component> _items = [];
        private Component[] _snapshot = [];
        private bool _changed;

        public void Add(Component component)
        {
            // Sequences only grow, so the new component goes after every one of its order or lower.
            var low = 0;
            var high = _items.Count;
            var order = component.Kind.Order;
            while (low < high)
            {
                var middle = (low + high) / 2;
                if (_items[middle].Kind.Order <= order)
                {
                    low = middle + 1;
                }
                else
                {
                    high = middle;
                }
            }

            _items.Insert(low, component);
            _changed = true;
        }

        public void MarkChanged() => _changed = true;

        public Component[] Snapshot()
        {
            if (_changed)
            {
                _items.RemoveAll(c => c.IsDestroyed);
                _snapshot = [.. _items];
                _changed = false;
            }

            return _snapshot;
        }
    }
}
