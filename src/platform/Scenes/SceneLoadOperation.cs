using System.Runtime.CompilerServices;

namespace HexCrowns.Platform.Scenes;

/// <summary>A scene load on its way: its progress, whether it may activate, and its completion. Awaiting it
/// resumes on the main thread in the frame after the scene was loaded.</summary>
public sealed class SceneLoadOperation
{
    private const float PREPARED_PROGRESS = 0.9f;

    // Continuations are posted, never run inside the scene manager's own step.
    private readonly TaskCompletionSource<Scene> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoadOperation(string sceneName, SceneLoadMode mode, bool atOnce)
    {
        SceneName = sceneName;
        Mode = mode;
        AtOnce = atOnce;
        AllowActivation = true;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>Single or additive.</summary>
    public SceneLoadMode Mode { get; }

    /// <summary>0 while preparing, 0.9 once prepared (and held while activation is not allowed), 1 when done.</summary>
    public float Progress { get; private set; }

    /// <summary>Whether the scene may activate once prepared; a background load may set it to false
    /// right after starting to hold the new scene back.</summary>
    public bool AllowActivation { get; set; }

    /// <summary>True once the load has finished, successfully or not.</summary>
    public bool IsDone => _completion.Task.IsCompleted;

    /// <summary>The loaded scene; null until done or when the load failed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Completes with the loaded scene; fails when the name is unknown or the build failed.</summary>
    public Task<Scene> Task => _completion.Task;

    internal bool AtOnce { get; }

    internal bool Prepared { get; private set; }

    internal Task? Preparation { get; set; }

    /// <summary>Lets a flow await the load.</summary>
    public TaskAwaiter<Scene> GetAwaiter() => _completion.Task.GetAwaiter();

    internal void MarkPrepared()
    {
        Prepared = true;
        Progress = PREPARED_PROGRESS;
    }

    internal void Complete(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        _completion.TrySetResult(scene);
    }

    internal void Fail(Exception error) => _completion.TrySetException(error);
}
