using System.Numerics;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.UI;

namespace HexCrowns.Game.DevTools;

/// <summary>A button of the developer tools that acts on the scene's game.</summary>
public abstract class ButtonBaseWithGameController : ButtonBase
{
    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>Whether no round advances: the tools act only then, since the round's sequence works on the very
    /// records they would change or save half-way.</summary>
    protected bool IsRoundAtRest => GameController is not { AdvancingRound: true };
}

/// <summary>The popup that shows one civilisation at a time: the banner's information popup of the HUD.</summary>
public interface ICivilisationInfoPopup
{
    /// <summary>Raised after every show, with the civilisation shown.</summary>
    event Action<CivController>? OnShow;
}

/// <summary>A developer button bound to the civilisation of the banner popup last shown: hidden until a
/// popup has shown one, and then only while the button applies to it.</summary>
public abstract class CivilisationButton : ButtonBaseWithGameController
{
    private ICivilisationInfoPopup? _subscribed;

    /// <summary>The popup whose civilisation the button acts on.</summary>
    public ICivilisationInfoPopup? Popup { get; set; }

    /// <summary>The civilisation of the popup last shown.</summary>
    public CivController? Civilisation { get; private set; }

    /// <summary>Whether the button applies to the bound civilisation.</summary>
    public abstract bool IsAvailable { get; }

    /// <summary>Binds the civilisation the popup shows; the button's object shows only when it applies.</summary>
    public void Bind(CivController civilisation)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        Civilisation = civilisation;
        Owner.SetActive(IsAvailable);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        base.OnStart();
        _subscribed = Popup;
        if (_subscribed is not null)
        {
            _subscribed.OnShow += Bind;
        }

        if (Civilisation is null)
        {
            Owner.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.OnShow -= Bind;
            _subscribed = null;
        }

        base.OnDestroy();
    }
}

/// <summary>Defeats the bound civilisation at once.</summary>
public sealed class ButtonKillCiv : CivilisationButton
{
    /// <inheritdoc />
    public override bool IsAvailable => Civilisation is { State.Defeated: false };

    /// <inheritdoc />
    public override void Click()
    {
        if (IsAvailable && IsRoundAtRest)
        {
            Civilisation!.ForceDefeated();
        }
    }
}

/// <summary>Makes the bound civilisation the inspected one, so the HUD shows it.</summary>
public sealed class ButtonSwitchCiv : CivilisationButton
{
    /// <inheritdoc />
    public override bool IsAvailable => Civilisation is { State.Defeated: false };

    /// <inheritdoc />
    public override void Click()
    {
        if (IsAvailable && IsRoundAtRest && GameController is { Started: true } controller)
        {
            controller.InspectedCivilisation = Civilisation!;
        }
    }
}

/// <summary>Lets the bound civilisation meet every win rule; the end shows at the next turn refresh.</summary>
public sealed class ButtonWinCiv : CivilisationButton
{
    /// <inheritdoc />
    public override bool IsAvailable => Civilisation is { State.Defeated: false } && GameController?.WinConfig is not null;

    /// <inheritdoc />
    public override void Click()
    {
        if (IsAvailable && IsRoundAtRest)
        {
            Civilisation!.ForceWin = true;
        }
    }
}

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

/// <summary>The developer switch: the tools are on with HEXCROWNS_DEV or the "--dev" command-line flag.</summary>
public static class DeveloperSwitch
{
    /// <summary>The command-line flag.</summary>
    public const string FLAG = "--dev";

    /// <summary>Whether the tools are on.</summary>
    public static bool IsOn(bool environmentSwitch, bool commandLineFlag) => environmentSwitch || commandLineFlag;
}
