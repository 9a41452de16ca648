using HexCrowns.Foundation.Shared;

namespace HexCrowns.Screens.Tutorial;

/// <summary>The shared signals through which the tutorial's steps and its panel talk: neither knows the other.</summary>
public sealed class TutorialEvents
{
    /// <summary>A step wants the panel shown.</summary>
    public ScriptableEvent OnShowTutorialEvent { get; } = new();

    /// <summary>The tutorial is over: the panel goes.</summary>
    public ScriptableEvent OnHideTutorialEvent { get; } = new();

    /// <summary>A step started or turned a page: the panel shows it.</summary>
    public TutorialStepEvent OnRefreshEvent { get; } = new();

    /// <summary>The panel forgets its step and hides its bubble until the next refresh.</summary>
    public ScriptableEvent OnCloseEvent { get; } = new();

    /// <summary>The game was lost: the panel shows the tutorial's lose text.</summary>
    public ScriptableEvent OnLose { get; } = new();

    /// <summary>The game was won: the panel shows the tutorial's win text.</summary>
    public ScriptableEvent OnWin { get; } = new();
}

/// <summary>A shared signal carrying the tutorial step to show.</summary>
public sealed class TutorialStepEvent : ScriptableEvent<TutorialStep>
{
}
