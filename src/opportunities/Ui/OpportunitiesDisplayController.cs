using HexCrowns.Game;
using HexCrowns.Game.EndGame;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Opportunities.Ui;

/// <summary>Opens the card offer popup once whenever the game is idle for the local player with cards on
/// offer, once the completed and cancelled cards have been shown; while an offer remains the popup comes back
/// after it closed.</summary>
public sealed class OpportunitiesDisplayController : Component
{
    private Task? _task;

    public GameController? GameController { get; set; }

    public PopupOpportunities? PopupOpportunities { get; set; }

    public EndGameController? EndGameController { get; set; }

    /// <summary>The display that slides completed and cancelled cards in and out; the offer waits for it, so a
    /// card just completed is never seen beside the new offer.</summary>
    public ActiveRewardDisplayBehaviour? RewardDisplay { get; set; }

    /// <summary>Whether a popup flow is running.</summary>
    public bool IsShowing => _task is { IsCompleted: false };

    /// <summary>Whether everything holds for the popup to open now.</summary>
    public bool CanShow(out OpportunitySystem? system)
    {
        system = null;
        if (GameController is not { SimulationEngine.Turn: >= 1 } controller
            || controller.AdvancingRound
            || !ReferenceEquals(controller.InspectedCivilisation, controller.LocalPlayer)
            || controller.OpportunitySystem is not OpportunitySystem cards
            || cards.Shown.Count == 0
            || cards.AnyPendingRewards
            || EndGameController is { Visible: true }
            || controller.LocalPlayer.State.Defeated
            || (controller.GameConfig is TutorialGameConfig tutorial && (tutorial.Flags & ConfigFlags.DisableOpportunities) != 0)
            || IsShowing
            || RewardDisplay is { IsPlaying: true } or { Queued: > 0 }
            || controller.IsRewardingPlayer)
        {
            return false;
        }

        system = cards;
        return true;
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        PopupOpportunities = Loop.Scenes.FindFirst<PopupOpportunities>(includeInactive: true) ?? PopupOpportunities;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (PopupOpportunities is not { } popup || !CanShow(out var system))
        {
            return;
        }

        Log.Info("Showing opportunities.");
        _task = Show(popup, system!);
    }

    private async Task Show(PopupOpportunities popup, OpportunitySystem system)
    {
        try
        {
            await popup.ShowAsync(system, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, "The card offer failed");
        }
    }
}
