using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Relays;

/// <summary>Turns its own lifecycle callbacks into scene-wired callbacks.</summary>
public sealed class LifecycleEvents : Component
{
    /// <summary>Raised when the component starts.</summary>
    public event Action? OnStarted;

    /// <summary>Raised when the component is destroyed.</summary>
    public event Action? OnDestroyed;

    /// <summary>Raised when the component is enabled.</summary>
    public event Action? OnEnabled;

    /// <summary>Raised when the component is disabled.</summary>
    public event Action? OnDisabled;

    /// <summary>Raised with true after <see cref="OnEnabled"/> and with false after <see cref="OnDisabled"/>.</summary>
    public event Action<bool>? OnEnabledChanged;

    /// <inheritdoc />
    protected override void OnStart() => OnStarted.SafeInvoke();

    /// <inheritdoc />
    protected override void OnDestroy() => OnDestroyed.SafeInvoke();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        OnEnabled.SafeInvoke();
        OnEnabledChanged.SafeInvoke(true);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        OnDisabled.SafeInvoke();
        OnEnabledChanged.SafeInvoke(false);
    }
}
