using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.Platform.Scenes;

/// <summary>A piece of behaviour attached to a scene object. The frame loop calls its lifecycle methods:
/// <see cref="OnCreate"/> once when its object is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it becomes active-and-enabled or stops being so, <see cref="OnStart"/> once
/// before its first update, <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> every frame,
/// <see cref="OnApplicationPause"/> when the application is paused or resumed, and <see cref="OnDestroy"/>
/// when it is destroyed. A failing callback is logged and the loop goes on.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;
    private DestroySignal _destroyed;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The name of the owning object.</summary>
    public string Name => Owner.Name;

    /// <summary>The transform of the owning object.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>The frame loop the component lives in.</summary>
    public FrameLoop Loop => Owner.Scene.Manager.Loop;

    /// <summary>The frame clock: scaled and unscaled frame time and the frame count.</summary>
    protected FrameClock Clock => Loop.Clock;

    /// <summary>The main-thread awaitables: next frame, delays and waits.</summary>
    protected FrameTasks Tasks => Loop.Tasks;

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the
    /// hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_owner is not null)
            {
                Lifecycle.Refresh(this);
            }
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>: enabled, on an object
    /// active in the hierarchy, created and not destroyed.</summary>
    public bool IsActiveAndEnabled => LiveEnabled;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => _destroyed.Raised;

    /// <summary>Cancelled when the component or its object is destroyed; flows started by the component
    /// take it (or a token linked with it) so that they end with their owner.</summary>
    public CancellationToken DestroyCancellationToken => _destroyed.Token;

    internal bool Created { get; set; }

    internal bool LiveEnabled { get; set; }

    internal bool Started { get; set; }

    internal bool DestroyRequested { get; set; }

    internal long Sequence { get; set; }

    internal ComponentKind Kind => ComponentKind.Of(GetType());

    private ComponentLifecycle Lifecycle => Owner.Scene.Manager.Loop.Lifecycle;

    /// <summary>Destroys this component (not its object) at the end of the frame's updates.</summary>
    public void Destroy()
    {
        if (_owner is null || IsDestroyed || DestroyRequested)
        {
            return;
        }

        DestroyRequested = true;
        Lifecycle.RequestDestroy(this);
    }

    /// <summary>The first component of type T on the owning object, or null.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>The first T on the owning object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Owner.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first T on the owning object or its parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        Owner.GetComponentInParent<T>(includeInactive);

    /// <summary>Runs an awaited flow on the main thread with a token that ends with this component
    /// (linked with <paramref name="token"/> when given). A cancelled flow ends silently, a failing one is
    /// logged; the returned task never fails.</summary>
    protected Task StartFlow(Func<CancellationToken, Task> flow, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(flow);
        var context = $"{GetType().Name} on '{Name}'";
        if (!token.CanBeCanceled)
        {
            return Tasks.Run(() => flow(DestroyCancellationToken), context);
        }

        var linked = CancellationTokenSource.CreateLinkedTokenSource(token, DestroyCancellationToken);
        return Tasks.Run(
            async () =>
            {
                try
                {
                    await flow(linked.Token);
                }
                finally
                {
                    linked.Dispose();
                }
            },
            context);
    }

    /// <summary>Called once, when the owning object is active in the hierarchy for the first time (after the
    /// whole tree it was built with exists), even while the component itself is disabled.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called when the component becomes active-and-enabled.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, in the update stage of the first frame in which the component is
    /// active-and-enabled, before its first <see cref="OnUpdate"/>.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Called every frame while the component is active-and-enabled, in execution order.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called every frame after the main-thread continuations and the tweens.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Called with true when the application is paused (minimised, out of focus, asked to close)
    /// and with false when it resumes.</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Called when the component stops being active-and-enabled (also before it is destroyed).</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component or its object is destroyed, if it was ever created.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Runs one lifecycle callback (the lifecycle's way in to the protected methods).</summary>
    internal void Run(LifecycleCallback callback)
    {
        switch (callback)
        {
            case LifecycleCallback.Create:
                OnCreate();
                break;
            case LifecycleCallback.Enable:
                OnEnable();
                break;
            case LifecycleCallback.Start:
                OnStart();
                break;
            case LifecycleCallback.Update:
                OnUpdate();
                break;
            case LifecycleCallback.LateUpdate:
                OnLateUpdate();
                break;
            case LifecycleCallback.Pause:
                OnApplicationPause(true);
                break;
            case LifecycleCallback.Resume:
                OnApplicationPause(false);
                break;
            case LifecycleCallback.Disable:
                OnDisable();
                break;
            case LifecycleCallback.Destroy:
                OnDestroy();
                break;
        }
    }

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{_owner.Name}'");
        }

        _owner = owner;
    }

    internal void MarkDestroyed()
    {
        if (_destroyed.Raise() is { } failure)
        {
            Log.Exception(failure, $"A cancellation callback of {GetType().Name} on '{Name}' failed");
        }
    }

    /// <inheritdoc />
    public override string ToString() => _owner is null ? GetType().Name : $"{GetType().Name} on '{_owner.Name}'";
}

/// <summary>The lifecycle callbacks of a component.</summary>
internal enum LifecycleCallback
{
    Create,
    Enable,
    Start,
    Update,
    LateUpdate,
    Pause,
    Resume,
    Disable,
    Destroy,
}
