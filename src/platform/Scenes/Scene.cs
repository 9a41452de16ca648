namespace HexCrowns.Platform.Scenes;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal Scene(string name, SceneManager manager)
    {
        Name = name;
        Manager = manager;
    }

    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; }

    /// <summary>The scene manager that loaded it.</summary>
    public SceneManager Manager { get; }

    /// <summary>True from the end of its build until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal List<SceneObject> Roots { get; } = [];

    /// <summary>Makes a new root object at the end of the root objects.</summary>
    public SceneObject CreateObject(string name)
    {
        ThrowIfUnloaded();
        var item = new SceneObject(name, this);
        item.AttachTo(null, Roots);
        Manager.Loop.Lifecycle.HierarchyChanged(item);
        return item;
    }

    /// <summary>Builds an instance of the template as a new root object.</summary>
    public SceneObject Instantiate(Template template) => InstantiateUnder(template, null);

    /// <summary>Every T in the scene, root by root, depth first.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var root in Roots)
        {
            root.CollectInChildren(found, includeInactive);
        }

        return found;
    }

    /// <summary>The first T in the scene, root by root, depth first; null when there is none.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Roots)
        {
            if (root.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <inheritdoc />
    public override string ToString() => Name;

    private void ThrowIfUnloaded()
    {
        if (!IsLoaded)
        {
            throw new InvalidOperationException($"The scene '{Name}' is not loaded");
        }
    }

    internal SceneObject InstantiateUnder(Template template, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ThrowIfUnloaded();
        var lifecycle = Manager.Loop.Lifecycle;
        SceneObject? root = null;
        lifecycle.Batch(() =>
        {
            root = new SceneObject(template.Name, parent?.Scene ?? this);
            root.AttachTo(parent, root.Scene.Roots);
            lifecycle.HierarchyChanged(root);
            try
            {
                template.Build(root);
            }
            catch
            {
                // A half-built tree must not linger: nothing of it has woken yet, so it goes without callbacks.
                lifecycle.DestroyNow(root);
                throw;
            }
        });
        return root!;
    }
}
