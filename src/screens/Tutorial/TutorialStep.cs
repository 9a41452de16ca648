using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Tutorial;

/// <summary>One step of a tutorial: its pages of text, shown by the tutorial panel, and what it waits for.
/// This kind waits for nothing: it completes only when <see cref="CompleteStep"/> is called from outside (an
/// action wired in the scene, or the end of the game).</summary>
/// <remarks>A step is idle until its controller starts it, listens while it runs and is completed for the rest
/// of the game. Every subscription and timer a kind makes while running ends when it completes and when it is
/// destroyed, so a step never reacts after it is over.</remarks>
public class TutorialStep : Component
{
    private CancellationTokenSource? _running;

    /// <summary>The pages of text, in order.</summary>
    public IReadOnlyList<LocalizableString> Texts { get; set; } = [];

    /// <summary>The instruction shown with the last page.</summary>
    public LocalizableString? Last { get; set; }

    /// <summary>Run when the step starts; none runs nothing.</summary>
    public Action? StartActions { get; set; }

    /// <summary>Run when the step completes; none runs nothing.</summary>
    public Action? CompleteActions { get; set; }

    /// <summary>The controller among the step's parents, found when the step is created.</summary>
    public TutorialController? Controller { get; private set; }

    /// <summary>The furthest page reached.</summary>
    public int CurrentText { get; private set; }

    /// <summary>The number of pages.</summary>
    public int TextCount => Texts.Count;

    /// <summary>True once the step is done, for the rest of the game.</summary>
    public bool Completed { get; private set; }

    /// <summary>True while the step is started and not completed.</summary>
    public bool Running => _running is not null;

    /// <summary>Cancelled when the step completes or is destroyed: the timers of a running step take it.</summary>
    protected CancellationToken StepToken => _running?.Token ?? new CancellationToken(true);

    /// <summary>Starts the step: its start action, the first page, the panel shown with it; then the kind listens
    /// for what it waits for.</summary>
    public virtual void StartStep()
    {
        if (Running || IsDestroyed)
        {
            return;
        }

        _running = new CancellationTokenSource();
        Run(StartActions, "start");
        CurrentText = 0;
        var events = Controller?.Events;
        events?.OnShowTutorialEvent.Invoke();
        events?.OnRefreshEvent.Invoke(this);
        Listen();
    }

    /// <summary>Completes the step: it is done, its completion action runs, and it stops listening. A second
    /// call does nothing.</summary>
    public virtual void CompleteStep()
    {
        if (Completed)
        {
            return;
        }

        Completed = true;
        Run(CompleteActions, "completion");
        End();
    }

    /// <summary>Turns to the next page unless the last one is shown, and shows the step again; the panel calls it.</summary>
    public void Advance()
    {
        if (CurrentText < TextCount - 1)
        {
            CurrentText++;
        }

        Controller?.Events?.OnRefreshEvent.Invoke(this);
    }

    /// <summary>Subscribes to what the kind waits for; called last when the step starts.</summary>
    protected virtual void Listen()
    {
    }

    /// <summary>Removes exactly the subscriptions <see cref="Listen"/> made; called once, when the step
    /// completes or is destroyed while running.</summary>
    protected virtual void StopListening()
    {
    }

    /// <inheritdoc />
    protected override void OnCreate() => Controller = GetComponentInParent<TutorialController>(includeInactive: true);

    /// <inheritdoc />
    protected override void OnDestroy() => End();

    private void End()
    {
        var running = _running;
        if (running is null)
        {
            return;
        }

        _running = null;
        running.Cancel();
        running.Dispose();
        StopListening();
    }

    // A failing action (wired in the scene) must not keep the step from running or completing.
    private void Run(Action? action, string what)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The {what} action of the tutorial step '{Name}' failed");
        }
    }
}
