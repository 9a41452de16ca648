using HexCrowns.Model.Simulation;

namespace HexCrowns.Game;

/// <summary>A card reward that asks the player for a choice on the map.</summary>
public interface IDelayedReward
{
    /// <summary>Lets the player choose and grants the reward; ends as cancelled with the token.</summary>
    Task RewardAsync(CivController civilisation, CancellationToken token);
}

/// <summary>A completed card whose reward waits for the player's choice.</summary>
/// <param name="CardName">The card's asset name, for log lines.</param>
/// <param name="ChoicePrompt">The text shown while the player chooses; empty for none.</param>
/// <param name="Reward">The reward to run.</param>
public sealed record DelayedCardReward(string CardName, string ChoicePrompt, IDelayedReward Reward);
