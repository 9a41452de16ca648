using HexCrowns.Foundation;
using HexCrowns.Foundation.Shared;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that completes when a shared signal is raised.</summary>
public sealed class TutorialStepScriptableEvent : TutorialStep
{
    private IDisposable? _subscription;

    /// <summary>The signal waited for; none waits for ever.</summary>
    public ScriptableEvent? Event { get; set; }

    /// <inheritdoc />
    protected override void Listen()
    {
        _subscription = Subscription.To(Event, s => s.OnInvoked += CompleteStep, s => s.OnInvoked -= CompleteStep);
    }

    /// <inheritdoc />
    protected override void StopListening()
    {
        _subscription?.Dispose();
    }
}
