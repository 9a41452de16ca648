using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Tutorial;

/// <summary>The signals of the gameplay scene that a tutorial's steps can wait for, or raise when they start or
/// complete.</summary>
public enum TutorialSignal
{
    /// <summary>The player tapped the instruction of a step's last page.</summary>
    Continue = 0,

    /// <summary>The player opened the wonders panel.</summary>
    WondersOpened = 1,

    /// <summary>The HUD closes its panels and popups.</summary>
    ClosePanels = 2,
}

/// <summary>What a tutorial's scene piece is linked to in the gameplay scene: the signals it shares with the
/// tutorial panel and the scene's signals by name. The piece finds it when it is placed.</summary>
public sealed class TutorialSignals : Component
{
    /// <summary>The signals shared with the tutorial panel.</summary>
    public TutorialEvents Events { get; set; } = new();

    /// <summary>The scene's signals; a signal the scene lacks is never raised.</summary>
    public IReadOnlyDictionary<TutorialSignal, ScriptableEvent> Signals { get; set; } = new Dictionary<TutorialSignal, ScriptableEvent>();

    /// <summary>The scene's signal, or none.</summary>
    public ScriptableEvent? Get(TutorialSignal signal) => Signals.GetValueOrDefault(signal);
}
