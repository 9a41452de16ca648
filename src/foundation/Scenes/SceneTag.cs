namespace HexCrowns.Foundation.Scenes;

/// <summary>Names one scene: the key of scene loads and of the arguments handed to a scene.</summary>
public sealed class SceneTag
{
    /// <summary>A tag for the scene registered under <paramref name="sceneName"/>.</summary>
    public SceneTag(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        SceneName = sceneName;
    }

    /// <summary>The name the scene is registered under.</summary>
    public string SceneName { get; }

    /// <inheritdoc />
    public override string ToString() => SceneName;
}
