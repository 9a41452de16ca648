using HexCrowns.Foundation;
using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Settings;

/// <summary>Plays a sound as a panel starts to show and another as it starts to hide.</summary>
/// <remarks>Only changes of a panel that is initialised count, so a panel set to its start state makes no
/// sound.</remarks>
public sealed class UIPanelSounds : Component
{
    private IDisposable? _subscription;

    /// <summary>The panel followed.</summary>
    public UIPanel? Popup { get; set; }

    /// <summary>Played as the panel starts to show.</summary>
    public ScriptableSound? Show { get; set; }

    /// <summary>Played as the panel starts to hide.</summary>
    public ScriptableSound? Hide { get; set; }

    /// <summary>Plays the sound of the panel's new state, if it has one.</summary>
    public void OnStateChanged(UIPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (!panel.Initialized)
        {
            return;
        }

        var sound = panel.State switch
        {
            VisibilityState.Showing => Show,
            VisibilityState.Hiding => Hide,
            _ => null,
        };
        sound?.Play();
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscription = Subscription.To(Popup, s => s.StateChanged += OnStateChanged, s => s.StateChanged -= OnStateChanged);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscription?.Dispose();
    }
}
