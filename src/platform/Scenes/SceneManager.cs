using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Scenes;

/// <summary>How a load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Unload every loaded scene (objects kept across loads stay), then load.</summary>
    Single,

    /// <summary>Load beside the scenes already loaded.</summary>
    Additive,
}

/// <summary>The scenes of one frame loop: registered by name with a builder, loaded single or additive,
/// at once or in the background with held activation; plus the scene of objects kept across loads.</summary>
/// <remarks>Loads run at the end of a frame, in the order they were asked for (a background load whose
/// activation is held holds back the loads asked for after it). Asked for between frames, a load at once
/// runs before the call returns. A scene's components are created and enabled as the scene is built, and
/// start in the next frame's update stage.</remarks>
public sealed class SceneManager
{
    /// <summary>The name of the scene that holds the objects kept across loads.</summary>
    public const string KEPT_SCENE_NAME = "KeptAcrossLoads";

    private readonly Dictionary<string, SceneRegistration> _registrations = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _pending = [];
    private bool _processing;

    internal SceneManager(FrameLoop loop)
    {
        Loop = loop;
        KeptScene = new Scene(KEPT_SCENE_NAME, this) { IsLoaded = true };
    }

    /// <summary>Raised after a scene was built and its components created and enabled (before they start).</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded and its objects destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The frame loop the scenes live in.</summary>
    public FrameLoop Loop { get; }

    /// <summary>The loaded scenes in load order (without the scene of kept objects).</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene loaded last in single mode (or the first additive one when there is none), or null.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The scene of the objects kept across loads; it is never unloaded before shut-down.</summary>
    public Scene KeptScene { get; }

    /// <summary>Registers a scene. <paramref name="build"/> makes its objects on the main thread;
    /// <paramref name="prepareAsync"/>, when given, runs first on the worker pool (loading what the build
    /// needs) and makes the load's progress.</summary>
    public void Register(string name, Action<Scene> build, Func<CancellationToken, Task>? prepareAsync = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!_registrations.TryAdd(name, new SceneRegistration(build, prepareAsync)))
        {
            throw new ArgumentException($"The scene '{name}' is registered already", nameof(name));
        }
    }

    /// <summary>True when a scene of that name is registered.</summary>
    public bool IsRegistered(string name) => _registrations.ContainsKey(name);

    /// <summary>Loads a scene at once: at the end of the current frame, or before returning when called
    /// between frames. An unknown name throws.</summary>
    public SceneLoadOperation LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var operation = Enqueue(name, mode, atOnce: true);
        if (!Loop.IsStepping)
        {
            ProcessPending();
        }

        return operation;
    }

    /// <summary>Starts loading a scene in the background. It activates at the end of a frame once it is
    /// prepared and <see cref="SceneLoadOperation.AllowActivation"/> is true. An unknown name gives a
    /// failed operation.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_registrations.ContainsKey(name))
        {
            var failed = new SceneLoadOperation(name, mode, atOnce: false);
            failed.Fail(new ArgumentException($"The scene '{name}' is not registered", nameof(name)));
            return failed;
        }

        return Enqueue(name, mode, atOnce: false);
    }

    /// <summary>The first loaded scene of that name, or null.</summary>
    public Scene? GetSceneByName(string name)
    {
        foreach (var scene in _loaded)
        {
            if (string.Equals(scene.Name, name, StringComparison.Ordinal))
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>Unloads a loaded scene now, destroying its objects.</summary>
    public void UnloadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (ReferenceEquals(scene, KeptScene))
        {
            throw new InvalidOperationException("The scene of kept objects is unloaded only at shut-down");
        }

        UnloadNow(scene);
    }

    /// <summary>Keeps an object (and its subtree) alive across scene loads by moving it, as a root, into
    /// the scene of kept objects; it stays where it is in the world.</summary>
    public void KeepAcrossLoads(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsDestroyed || ReferenceEquals(item.Scene, KeptScene))
        {
            return;
        }

        if (item.Parent is not null)
        {
            item.SetParent(null, keepWorldTransform: true);
        }

        item.MoveToScene(KeptScene);
    }

    /// <summary>The first T in the loaded scenes (then the kept objects), root by root, depth first.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in AllScenes())
        {
            if (scene.FindFirst<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T in the loaded scenes (then the kept objects), root by root, depth first.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in AllScenes())
        {
            found.AddRange(scene.FindAll<T>(includeInactive));
        }

        return found;
    }

    /// <summary>Runs the loads that are due; called at the end of every frame.</summary>
    internal void ProcessPending()
    {
        if (_processing)
        {
            return;
        }

        _processing = true;
        try
        {
            while (_pending.Count > 0)
            {
                var operation = _pending[0];
                if (!operation.Prepared && !Prepare(operation))
                {
                    if (operation.IsDone)
                    {
                        _pending.RemoveAt(0);
                        continue;
                    }

                    break;
                }

                if (!operation.AllowActivation)
                {
                    break;
                }

                _pending.RemoveAt(0);
                Activate(operation);
            }
        }
        finally
        {
            _processing = false;
        }
    }

    /// <summary>Unloads every scene, the kept objects last; used at shut-down.</summary>
    internal void UnloadAll()
    {
        foreach (var scene in _loaded.ToArray())
        {
            UnloadNow(scene);
        }

        foreach (var root in KeptScene.Roots.ToArray())
        {
            Loop.Lifecycle.DestroyNow(root);
        }
    }

    private IEnumerable<Scene> AllScenes() => [.. _loaded, KeptScene];

    private SceneLoadOperation Enqueue(string name, SceneLoadMode mode, bool atOnce)
    {
        if (!_registrations.ContainsKey(name))
        {
            throw new ArgumentException($"The scene '{name}' is not registered", nameof(name));
        }

        var operation = new SceneLoadOperation(name, mode, atOnce);
        _pending.Add(operation);
        return operation;
    }

    /// <summary>Moves the operation's preparation on; true once it is prepared.</summary>
    private bool Prepare(SceneLoadOperation operation)
    {
        var registration = _registrations[operation.SceneName];
        if (registration.PrepareAsync is null)
        {
            operation.MarkPrepared();
            return true;
        }

        // The preparation runs on the worker pool, away from the main thread's context, so that a load at
        // once may wait for it here without the two waiting on each other.
        operation.Preparation ??= Task.Run(() => registration.PrepareAsync(Loop.ShutdownToken));
        if (operation.AtOnce && !operation.Preparation.IsCompleted)
        {
            try
            {
                operation.Preparation.Wait();
            }
            catch (AggregateException)
            {
                // Reported below through the task's own state.
            }
        }

        if (!operation.Preparation.IsCompleted)
        {
            return false;
        }

        if (operation.Preparation.Exception is { } error)
        {
            var failure = error.InnerExceptions.Count == 1 ? error.InnerExceptions[0] : error;
            Log.Exception(failure, $"Preparing the scene '{operation.SceneName}' failed");
            operation.Fail(failure);
            return false;
        }

        if (operation.Preparation.IsCanceled)
        {
            operation.Fail(new OperationCanceledException($"Preparing the scene '{operation.SceneName}' was cancelled"));
            return false;
        }

        operation.MarkPrepared();
        return true;
    }

    private void Activate(SceneLoadOperation operation)
    {
        var registration = _registrations[operation.SceneName];
        if (operation.Mode == SceneLoadMode.Single)
        {
            foreach (var loaded in _loaded.ToArray())
            {
                UnloadNow(loaded);
            }
        }

        var scene = new Scene(operation.SceneName, this) { IsLoaded = true };
        _loaded.Add(scene);
        if (operation.Mode == SceneLoadMode.Single || ActiveScene is null)
        {
            ActiveScene = scene;
        }

        try
        {
            Loop.Lifecycle.Batch(() =>
            {
                try
                {
                    registration.Build(scene);
                }
                catch
                {
                    // Nothing of a failed build has woken yet: take it down without callbacks.
                    foreach (var root in scene.Roots.ToArray())
                    {
                        Loop.Lifecycle.DestroyNow(root);
                    }

                    throw;
                }
            });
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building the scene '{operation.SceneName}' failed");
            UnloadNow(scene);
            operation.Fail(e);
            return;
        }

        operation.Complete(scene);
        Guarded.Raise(SceneLoaded, scene, operation.Mode, $"A subscriber of the loading of '{scene.Name}' failed");
    }

    private void UnloadNow(Scene scene)
    {
        if (!_loaded.Remove(scene))
        {
            return;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            Loop.Lifecycle.DestroyNow(root);
        }

        scene.IsLoaded = false;
        if (ReferenceEquals(ActiveScene, scene))
        {
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : null;
        }

        Guarded.Raise(SceneUnloaded, scene, $"A subscriber of the unloading of '{scene.Name}' failed");
    }

    private sealed record SceneRegistration(Action<Scene> Build, Func<CancellationToken, Task>? PrepareAsync);
}
