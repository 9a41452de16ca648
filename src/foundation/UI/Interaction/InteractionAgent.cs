using System.Numerics;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Interaction;

/// <summary>Sits on an interface element and switches it off while its key is locked (on while locked when
/// <see cref="Inverted"/>), and while code holds one of its own handles.</summary>
/// <remarks>
/// The controller is the nearest one on the object or its parents, else the one whose id is
/// <see cref="InteractionController.GAMEPLAY_ID"/>; without either the agent logs an error and ignores
/// keys. The element is off while the agent's count is above 0: the key's lock counts once, each
/// <see cref="GetHandle"/> once. The agent unsubscribes when destroyed. Subclasses extend
/// <see cref="OnCreate"/> and <see cref="OnStart"/> and call the base.
/// </remarks>
public abstract class InteractionAgent : Component
{
    private readonly RefCounter _refCounter = new();
    private IDisposable? _handle;
    private InteractionController? _controller;

    /// <summary>The key listened for.</summary>
    public InteractionKey? Key { get; set; }

    /// <summary>True to switch the element on while the key is locked and off while it is free.</summary>
    public bool Inverted { get; set; }

    /// <summary>The number of holds on the agent: the key's lock and the code's handles.</summary>
    public uint Count => _refCounter.Count;

    /// <summary>True once the agent's start step has run.</summary>
    public bool Started { get; private set; }

    /// <summary>The controller the agent listens to, or null.</summary>
    public InteractionController? Controller => _controller;

    /// <summary>Switches this agent's element off while the returned handle lives, whatever the key does.</summary>
    public IDisposable GetHandle() => _refCounter.GetHandle();

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _refCounter.CountChanged += OnCountChanged;
        _controller = GetComponentInParent<InteractionController>(includeInactive: true)
            ?? InteractionController.Find(Loop.Scenes, InteractionController.GAMEPLAY_ID);
        if (_controller is null)
        {
            Log.Error($"{this} found no interaction controller and ignores its key");
            return;
        }

        _controller.OnStateChanged += OnKeyChanged;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_controller is not null)
        {
            if (_controller.IsSet(Key))
            {
                _handle ??= _refCounter.GetHandle();
            }
            else if (_handle is not null)
            {
                ReleaseKeyHold();
            }
            else
            {
                // The free state is applied even while code holds handles of its own.
                UpdateState(!Inverted);
            }
        }

        Started = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _refCounter.CountChanged -= OnCountChanged;
        if (_controller is not null)
        {
            _controller.OnStateChanged -= OnKeyChanged;
        }
    }

    /// <summary>Switches the element on (true) or off (false).</summary>
    protected abstract void UpdateState(bool enabled);

    private void OnKeyChanged(InteractionController controller, InteractionKey key, bool locked)
    {
        if (!ReferenceEquals(key, Key))
        {
            return;
        }

        if (locked)
        {
            _handle ??= _refCounter.GetHandle();
        }
        else
        {
            ReleaseKeyHold();
        }
    }

    private void ReleaseKeyHold()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }

    private void OnCountChanged(IRefCounter counter)
    {
        switch (counter.Count)
        {
            case 0:
                UpdateState(!Inverted);
                break;
            case 1:
                // Also when a second hold goes: the off state is applied again.
                UpdateState(Inverted);
                break;
        }
    }
}

/// <summary>Fades a canvas group in and out and lets it catch pointers only while on.</summary>
public sealed class InteractionAgentCanvasGroup : InteractionAgent
{
    /// <summary>The group switched.</summary>
    public CanvasGroup? Target { get; set; }

    /// <summary>Seconds of the fade (the state at start is applied at once).</summary>
    public float Duration { get; set; } = 0.3f;

    /// <summary>The tween runner that plays the fades (set by the scene's builder).</summary>
    public TweenRunner? Tweens { get; set; }

    /// <inheritdoc />
    protected override void UpdateState(bool enabled)
    {
        if (Target is not { } group)
        {
            return;
        }

        group.BlocksRaycasts = enabled;
        var tweens = Tweens.Required(nameof(InteractionAgentCanvasGroup));
        tweens.Kill(group);
        var alpha = enabled ? 1f : 0f;
        if (!Started)
        {
            group.Alpha = alpha;
            return;
        }

        tweens.Alpha(group, alpha, Duration);
    }
}

/// <summary>Enables and disables a component.</summary>
public sealed class InteractionAgentEnabler : InteractionAgent
{
    /// <summary>The component switched.</summary>
    public Component? Behaviour { get; set; }

    /// <inheritdoc />
    protected override void UpdateState(bool enabled)
    {
        if (Behaviour is not null)
        {
            Behaviour.Enabled = enabled;
        }
    }
}

/// <summary>Turns the element's on and off into scene-wired callbacks.</summary>
public sealed class InteractionAgentEvents : InteractionAgent
{
    /// <summary>Raised when the element is switched off.</summary>
    public event Action? DisabledEvent;

    /// <summary>Raised when the element is switched on.</summary>
    public event Action? EnabledEvent;

    /// <inheritdoc />
    protected override void UpdateState(bool enabled) => (enabled ? EnabledEvent : DisabledEvent).SafeInvoke();
}

/// <summary>Activates and deactivates scene objects.</summary>
public sealed class InteractionAgentGoEnabler : InteractionAgent
{
    /// <summary>The objects switched, in order.</summary>
    public SceneObject?[] Targets { get; set; } = [];

    /// <inheritdoc />
    protected override void UpdateState(bool enabled)
    {
        foreach (var target in Targets)
        {
            if (target.IsAlive())
            {
                target.SetActive(enabled);
            }
        }
    }
}

/// <summary>Makes the selectable control on its own object interactable or not.</summary>
public sealed class InteractionAgentSelectable : InteractionAgent
{
    private Selectable? _selectable;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        _selectable = GetComponent<Selectable>();
        if (_selectable is null)
        {
            Log.Error($"{this} has no selectable control on its object");
        }
    }

    /// <inheritdoc />
    protected override void UpdateState(bool enabled)
    {
        if (_selectable is not null)
        {
            _selectable.Interactable = enabled;
        }
    }
}

/// <summary>Slides its own UI rectangle between a shown and a hidden place, always animated.</summary>
public sealed class InteractionAgentAnimate : InteractionAgent
{
    private Tween? _tween;

    /// <summary>Raised when a show starts (as its tween is made, before its delay).</summary>
    public event Action? Shown;

    /// <summary>Raised when a hide has completed; never for a hide that was interrupted.</summary>
    public event Action? Hidden;

    /// <summary>The anchored position while on.</summary>
    public Vector2 ShowPosition { get; set; }

    /// <summary>The anchored position while off.</summary>
    public Vector2 HidePosition { get; set; }

    /// <summary>Seconds of each movement.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds before a show moves.</summary>
    public float ShowDelay { get; set; }

    /// <summary>Seconds before a hide moves.</summary>
    public float HideDelay { get; set; }

    /// <summary>The tween runner that plays the movements (set by the scene's builder).</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The shape of a show.</summary>
    public Ease ShowEase { get; set; } = TweenRunner.DEFAULT_EASE;

    /// <summary>The shape of a hide.</summary>
    public Ease HideEase { get; set; } = TweenRunner.DEFAULT_EASE;

    /// <inheritdoc />
    protected override void UpdateState(bool enabled)
    {
        var rect = Owner.Rect();
        _tween?.Kill();
        var tweens = Tweens.Required(nameof(InteractionAgentAnimate));
        if (enabled)
        {
            _tween = tweens.AnchoredPosition(rect, ShowPosition, Duration).SetDelay(ShowDelay).SetEase(ShowEase);
            Shown.SafeInvoke();
        }
        else
        {
            _tween = tweens.AnchoredPosition(rect, HidePosition, Duration).SetDelay(HideDelay).SetEase(HideEase)
                .OnComplete(() => Hidden.SafeInvoke());
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _tween?.Kill();
        base.OnDestroy();
    }
}
