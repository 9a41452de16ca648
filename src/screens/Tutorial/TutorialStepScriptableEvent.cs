using HexCrowns.Foundation.Shared;

namespace HexCrowns.Screens.Tutorial;

/// <summary>A step that completes when a shared signal is raised.</summary>
public sealed class TutorialStepScriptableEvent : TutorialStep
{
    private ScriptableEvent? _subscribed;

    /// <summary>The signal waited for; none waits for ever.</summary>
    public ScriptableEvent? Event { get; set; }

    /// <inheritdoc />
    protected override void Listen()
    {
        _subscribed = Event;
        if (_subscribed is not null)
        {
            _subscribed.OnInvoked += CompleteStep;
        }
    }

    /// <inheritdoc />
    protected override void StopListening()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnInvoked -= CompleteStep;
            _subscribed = null;
        }
    }
}
