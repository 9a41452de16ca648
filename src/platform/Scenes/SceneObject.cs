using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Scenes;

/// <summary>An object of a scene: a name, an active flag, a parent and ordered children, a transform and
/// components. Objects are made by a scene (<see cref="Scene.CreateObject"/>), by a parent
/// (<see cref="CreateChild"/>) or from a template (<see cref="Instantiate"/>).</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private DestroySignal _destroyed;
    private bool _activeSelf = true;

    internal SceneObject(string name, Scene scene)
    {
        Name = name ?? string.Empty;
        Scene = scene;
        Transform = new Transform(this);
    }

    /// <summary>The object's name (for logs and look-ups by people; code never finds objects by name).</summary>
    public string Name { get; set; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; private set; }

    /// <summary>The parent, or null for a root object of its scene.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The children in order (the order in which they are drawn and searched).</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Position, rotation and scale relative to the parent.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active (and the object is not destroyed).</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed => _destroyed.Raised;

    /// <summary>Cancelled when the object is destroyed.</summary>
    public CancellationToken DestroyCancellationToken => _destroyed.Token;

    /// <summary>The index among the parent's children (or the scene's root objects); setting it moves the
    /// object there, clamped to the valid range. A destroyed object has none (-1).</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            if (IsDestroyed)
            {
                return;
            }

            var siblings = Siblings;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    internal bool DestroyRequested { get; set; }

    internal bool Destroying { get; set; }

    private List<SceneObject> Siblings => Parent?._children ?? Scene.Roots;

    private ComponentLifecycle Lifecycle => Scene.Manager.Loop.Lifecycle;

    /// <summary>Moves the object to the last place among its siblings (drawn above them).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the object to the first place among its siblings.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Switches the object on or off; its children follow in the hierarchy.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed || Destroying)
        {
            return;
        }

        _activeSelf = active;
        Lifecycle.HierarchyChanged(this);
    }

    /// <summary>Makes a new child at the end of the children.</summary>
    public SceneObject CreateChild(string name)
    {
        ThrowIfDestroyed();
        var child = new SceneObject(name, Scene);
        child.AttachTo(this, Scene.Roots);
        Lifecycle.HierarchyChanged(child);
        return child;
    }

    /// <summary>Builds an instance of the template as the last child of this object; its components wake
    /// after the whole tree has been built.</summary>
    public SceneObject Instantiate(Template template) => Scene.InstantiateUnder(template, this);

    /// <summary>Moves the object under another parent (null: a root of its scene), as its last child. With
    /// <paramref name="keepWorldTransform"/> the object stays where it is in the world.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldTransform = false)
    {
        ThrowIfDestroyed();
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var ancestor = parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ReferenceEquals(ancestor, this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'");
            }
        }

        if (parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException($"'{Name}' cannot move under the destroyed object '{parent.Name}'");
        }

        var world = Transform.WorldMatrix;
        Siblings.Remove(this);
        AttachTo(parent, Scene.Roots);
        if (keepWorldTransform)
        {
            Transform.SetWorldMatrix(world);
        }

        Lifecycle.HierarchyChanged(this);
    }

    /// <summary>Adds a new component of type T; see <see cref="AddComponent{T}(T)"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a new component of type T and lets <paramref name="configure"/> set its fields before
    /// any of its callbacks run.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(configure);
        var component = new T();
        configure(component);
        return AddComponent(component);
    }

    /// <summary>Attaches a component made by the caller. On an active object outside a scene build or
    /// template instantiation, its <see cref="Component.OnCreate"/> and <see cref="Component.OnEnable"/> run
    /// before this returns; on an inactive object they wait until the object is first active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        component.Attach(this);
        _components.Add(component);
        Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type T (a class or an interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type T, with true, or false when there is none.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type T on this object, in order.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return found;
    }

    /// <summary>The first T on this object or its descendants, depth first (an object before its children);
    /// objects inactive in the hierarchy are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in _children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    /// <summary>The first T on this object or its parents, nearest first; inactive objects are skipped
    /// unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var current = this; current is not null; current = current.Parent)
        {
            if ((includeInactive || current.ActiveInHierarchy) && current.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>This object and all its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var current = stack.Pop();
            yield return current;
            for (var i = current._children.Count - 1; i >= 0; i--)
            {
                stack.Push(current._children[i]);
            }
        }
    }

    /// <summary>Destroys the object, its children and their components after the late updates of the
    /// current frame (asked between frames, the next frame does it). Until then the object lives on.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyRequested)
        {
            return;
        }

        DestroyRequested = true;
        Lifecycle.RequestDestroy(this);
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectOwn(found);
        foreach (var child in _children)
        {
            child.CollectInChildren(found, includeInactive);
        }
    }

    /// <summary>Hangs the object under the parent (or among the given roots) and takes the parent's scene
    /// for the whole subtree.</summary>
    internal void AttachTo(SceneObject? parent, List<SceneObject> roots)
    {
        Parent = parent;
        if (parent is null)
        {
            roots.Add(this);
        }
        else
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.Scene, Scene))
            {
                foreach (var item in SelfAndDescendants())
                {
                    item.Scene = parent.Scene;
                }
            }
        }
    }

    /// <summary>Moves a root object into another scene's roots.</summary>
    internal void MoveToScene(Scene scene)
    {
        Siblings.Remove(this);
        Parent = null;
        foreach (var item in SelfAndDescendants())
        {
            item.Scene = scene;
        }

        scene.Roots.Add(this);
    }

    internal void Detach() => Siblings.Remove(this);

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed()
    {
        // Inactive before the token's callbacks run, which may look.
        ActiveInHierarchy = false;
        if (_destroyed.Raise() is { } failure)
        {
            Log.Exception(failure, $"A cancellation callback of '{Name}' failed");
        }
    }

    private void CollectOwn<T>(List<T> found) where T : class
    {
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && component is T typed)
            {
                found.Add(typed);
            }
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed");
        }
    }
}
