using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>Turns a toggle's value changes into scene-wired callbacks.</summary>
public sealed class ToggleEvents : Component
{
    private Toggle? _subscribed;

    /// <summary>Raised when the toggle goes on.</summary>
    public event Action? OnEvent;

    /// <summary>Raised when the toggle goes off.</summary>
    public event Action? OffEvent;

    /// <summary>The toggle watched.</summary>
    public Toggle? Toggle { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscribed = Toggle;
        if (_subscribed is not null)
        {
            _subscribed.ValueChanged += OnValueChanged;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.ValueChanged -= OnValueChanged;
            _subscribed = null;
        }
    }

    private void OnValueChanged(bool on) => (on ? OnEvent : OffEvent).SafeInvoke();
}
