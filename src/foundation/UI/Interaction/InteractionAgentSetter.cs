using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Interaction;

/// <summary>Holds its keys locked through <see cref="Set"/>, and while it is enabled when
/// <see cref="ApplyWhileEnabled"/>.</summary>
/// <remarks>The controller, when not set, is the nearest one on the object or its parents, else the first
/// in the scene. The lock is released when the setter is destroyed.</remarks>
public sealed class InteractionAgentSetter : Component
{
    private IDisposable? _handle;

    /// <summary>The controller locked on.</summary>
    public InteractionController? Controller { get; set; }

    /// <summary>True (the default) to hold the keys from being enabled to being disabled.</summary>
    public bool ApplyWhileEnabled { get; set; } = true;

    /// <summary>The keys held.</summary>
    public InteractionKey?[] Keys { get; set; } = [];

    /// <summary>True while the setter holds its keys.</summary>
    public bool IsHolding => _handle is not null;

    /// <summary>Releases the lock held, if any; then, when <paramref name="on"/>, locks the keys.</summary>
    public void Set(bool on)
    {
        Release();
        if (!on)
        {
            return;
        }

        Controller ??= ControllerLookup.NearestOrFirst(this);
        if (Controller is null)
        {
            Log.Error($"{this} found no interaction controller");
            return;
        }

        _handle = Controller.GetDisableHandle(Keys);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (ApplyWhileEnabled)
        {
            Set(true);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (ApplyWhileEnabled)
        {
            Set(false);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Release();

    private void Release()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }
}
