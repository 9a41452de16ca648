using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Tutorial;

/// <summary>Runs a tutorial's steps one after another: when the running step is completed, the next one starts
/// in the following frame, and after the last one the panel is hidden.</summary>
/// <remarks>Every step after the first starts from the frame tick, never from inside the game event that
/// completed its predecessor. The first step waits for the game to start, so the steps always find the local
/// player.</remarks>
public sealed class TutorialController : Component
{
    private bool _beginPending;

    /// <summary>The signals shared with the tutorial panel; none shows nothing.</summary>
    public TutorialEvents? Events { get; set; }

    /// <summary>Whether the first step starts by itself once the game has started.</summary>
    public bool BeginAtStart { get; set; } = true;

    /// <summary>The steps, in order.</summary>
    public IReadOnlyList<TutorialStep> Steps { get; set; } = [];

    /// <summary>The text the panel shows when the game is lost.</summary>
    public LocalizableString? LoseText { get; set; }

    /// <summary>The instruction shown with <see cref="LoseText"/>.</summary>
    public LocalizableString? LoseClick { get; set; }

    /// <summary>The text the panel shows when the game is won.</summary>
    public LocalizableString? WinText { get; set; }

    /// <summary>The instruction shown with <see cref="WinText"/>.</summary>
    public LocalizableString? WinClick { get; set; }

    /// <summary>The game the first step waits for; the scene's when none is set.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The index of the running step; −1 while none runs.</summary>
    public int CurrentStep { get; private set; } = -1;

    /// <summary>The running step, if any.</summary>
    public TutorialStep? RunningStep => CurrentStep >= 0 && CurrentStep < Steps.Count ? Steps[CurrentStep] : null;

    /// <summary>Starts again at the first step.</summary>
    public void StartTutorial()
    {
        _beginPending = false;
        if (Steps.Count == 0)
        {
            return;
        }

        CurrentStep = 0;
        Steps[0].StartStep();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        GameController ??= Owner.Scene.FindFirst<GameController>();
        _beginPending = BeginAtStart && Steps.Count > 0;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_beginPending)
        {
            if (GameController is { Started: false })
            {
                return;
            }

            StartTutorial();
            return;
        }

        if (RunningStep is not { Completed: true })
        {
            return;
        }

        CurrentStep++;
        if (CurrentStep < Steps.Count)
        {
            Steps[CurrentStep].StartStep();
            return;
        }

        CurrentStep = -1;
        Events?.OnHideTutorialEvent.Invoke();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        RunningStep?.CompleteStep();
        CurrentStep = -1;
    }
}
