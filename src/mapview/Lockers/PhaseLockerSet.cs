using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Game;
using HexCrowns.Game.DevTools;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Lockers;

/// <summary>Adds the four phase lockers of the gameplay scene and ties the turn shortcuts to the end-turn key.</summary>
public static class PhaseLockerSet
{
    /// <summary>The lockers under the object, on the scene's gameplay controller.</summary>
    public static void AddTo(SceneObject root, GameplaySceneObjects game)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(game);
        var controller = game.Controller;
        var interactions = game.Interactions;
        var lockers = root.CreateChild("Phase lockers");
        lockers.AddComponent<PreGameDisableInteraction>(l =>
        {
            l.GameController = controller;
            l.InteractionController = interactions;
            l.Keys = PhaseKeys.PlayerActions;
        });
        lockers.AddComponent<ETSDisableInteraction>(l =>
        {
            l.GameController = controller;
            l.InteractionController = interactions;
            l.Keys = PhaseKeys.PlayerActions;
        });
        lockers.AddComponent<CivInspectDisableInteraction>(l =>
        {
            l.GameController = controller;
            l.InteractionController = interactions;
            l.Keys = PhaseKeys.InspectActions;
        });
        lockers.AddComponent<AdvanceDisabler>(l =>
        {
            l.GameController = controller;
            l.InteractionController = interactions;
            l.DisabledInteractions = PhaseKeys.PlayerActions;
        });

        // The keyboard's Enter and Control+Z follow the end-turn key as the HUD's buttons do.
        if (game.EndTurn.Owner.GetComponent<TurnShortcuts>() is { } shortcuts)
        {
            lockers.AddComponent<InteractionAgentEnabler>(a =>
            {
                a.Key = PhaseKeys.EndTurn;
                a.Behaviour = shortcuts;
            });
        }
    }
}
