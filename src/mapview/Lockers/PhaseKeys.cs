using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;

namespace HexCrowns.MapView.Lockers;

/// <summary>The interaction keys the game phases lock; interface elements listen for them through
/// interaction agents.</summary>
public static class PhaseKeys
{
    /// <summary>Ending the turn and skipping turns.</summary>
    public static readonly InteractionKey EndTurn = new("EndTurn");

    /// <summary>Buying and placing: the view modes, purchase rows and spending panel.</summary>
    public static readonly InteractionKey Purchases = new("Purchases");

    /// <summary>The keys closed while the player may not act at all: before the start, during the end of
    /// turn and once defeated.</summary>
    public static InteractionKey[] PlayerActions => [EndTurn, Purchases, GameplayScene.UndoKey];

    /// <summary>The keys closed while another civilisation is inspected: its records are shown, so nothing
    /// may be bought or undone for the player from them.</summary>
    public static InteractionKey[] InspectActions => [Purchases, GameplayScene.UndoKey];
}
