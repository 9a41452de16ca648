namespace HexCrowns.Platform.Scenes;

/// <summary>A recipe for an object tree: C# code that fills a fresh root object (named after the template)
/// with children and components and sets their fields. Instantiating it under a parent or in a scene runs
/// the code and then wakes the new components together, in execution order.</summary>
/// <param name="name">The name of each instance's root object.</param>
/// <param name="build">Fills the root; it may deactivate the root to make inactive instances.</param>
public sealed class Template(string name, Action<SceneObject> build)
{
    private readonly Action<SceneObject> _build = build ?? throw new ArgumentNullException(nameof(build));

    /// <summary>The name of each instance's root object.</summary>
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    internal void Build(SceneObject root) => _build(root);

    /// <inheritdoc />
    public override string ToString() => Name;
}
