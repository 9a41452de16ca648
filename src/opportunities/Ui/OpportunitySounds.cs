using HexCrowns.Platform.Audio;
using HexCrowns.Game;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Opportunities.Ui;

/// <summary>Plays the completion sound whenever a card is completed, from the first turn on.</summary>
public sealed class OpportunitySounds : Component
{
    private OpportunitySystem? _cards;

    public GameController? GameController { get; set; }

    /// <summary>The audio system its sounds play on (set by the scene's builder); with none it is silent.</summary>
    public AudioSystem? Audio { get; set; }

    public string? OpportunityCompletedSound { get; set; } = CardSounds.COMPLETED;

    /// <summary>Plays the sound; also called by the card system's completion event.</summary>
    public void OnCompleted(OpportunitySystem system, OpportunityConfig card) => CardSounds.Play(Audio, OpportunityCompletedSound);

    /// <inheritdoc />
    protected override void OnStart() => StartFlow(async token =>
    {
        await Tasks.WaitUntilAsync(() => GameController?.SimulationEngine is { Turn: > 0 }, token);
        _cards = GameController!.OpportunitySystem as OpportunitySystem;
        if (_cards is not null)
        {
            _cards.OpportunityCompleted += OnCompleted;
        }
    });

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_cards is not null)
        {
            _cards.OpportunityCompleted -= OnCompleted;
            _cards = null;
        }
    }
}
