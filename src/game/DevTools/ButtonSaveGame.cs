using System.Numerics;
using HexCrowns.Game.Saves;
using HexCrowns.Platform.UI;

namespace HexCrowns.Game.DevTools;

/// <summary>Saves the game under its session id: "..." while it saves (one frame later), then "Game Saved!"
/// half a second after, or "Save failed!" when the save did not write.</summary>
public sealed class ButtonSaveGame : ButtonBaseWithGameController
{
    /// <summary>The label before a save.</summary>
    public const string READY_TEXT = "Save Game";

    /// <summary>The label while saving.</summary>
    public const string SAVING_TEXT = "...";

    /// <summary>The label after a save.</summary>
    public const string SAVED_TEXT = "Game Saved!";

    /// <summary>The label after a save that failed.</summary>
    public const string FAILED_TEXT = "Save failed!";

    /// <summary>The game's files.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>The button's label.</summary>
    public Label? Label { get; set; }

    /// <inheritdoc />
    public override void Click()
    {
        if (GameController is not { } controller || SaveController is not { } saves || !IsRoundAtRest)
        {
            return;
        }

        SetLabel(SAVING_TEXT);
        StartFlow(async token =>
        {
            await Tasks.NextFrameAsync(token);
            var saved = saves.Save(controller, controller.SessionId, hidden: false);
            if (Button is { } button)
            {
                button.Interactable = false;
            }

            Transform.LocalScale = Vector3.One * 1.1f;
            await Tasks.DelayAsync(0.2f, token);
            Transform.LocalScale = Vector3.One;
            await Tasks.DelayAsync(0.3f, token);
            SetLabel(saved ? SAVED_TEXT : FAILED_TEXT);
        });
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Button is { } button)
        {
            button.Interactable = true;
        }

        SetLabel(READY_TEXT);
    }

    private void SetLabel(string text)
    {
        if (Label is not null)
        {
            Label.Text = text;
        }
    }
}
