using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Switches multi-touch input on (or off) while it is enabled, and back when it is disabled.</summary>
public sealed class MultitouchBehaviour : Component
{
    /// <summary>What the component does to multi-touch.</summary>
    public enum Mode
    {
        /// <summary>On while the component is enabled.</summary>
        EnableWhileActive = 0,

        /// <summary>Off while the component is enabled.</summary>
        DisableWhileActive = 1,
    }

    /// <summary>What the component does.</summary>
    public Mode TouchMode { get; set; }

    /// <summary>The event system switched; with none the component does nothing.</summary>
    public EventSystem? Events { get; set; }

    /// <inheritdoc />
    protected override void OnEnable() => Apply(TouchMode == Mode.EnableWhileActive);

    /// <inheritdoc />
    protected override void OnDisable() => Apply(TouchMode != Mode.EnableWhileActive);

    private void Apply(bool enabled)
    {
        if (Events is { } events)
        {
            events.MultiTouchEnabled = enabled;
        }
    }
}
