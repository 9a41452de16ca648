using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.UI;

namespace HexCrowns.Game.Controls;

/// <summary>The skip stepper: 1 to 98 turns; confirming hides the popup holding it and plays that many
/// rounds, unless the rounds it started last are still running.</summary>
public sealed class SkipTurn : CyclerForGeneralInt
{
    /// <summary>The fewest turns to skip.</summary>
    public const int MIN_TURNS = 1;

    /// <summary>One above the most turns to skip.</summary>
    public const int MAX_TURNS_EXCLUSIVE = 99;

    private Button? _wired;
    private Task? _task;

    /// <summary>A stepper over 1 to 98.</summary>
    public SkipTurn()
    {
        Min = MIN_TURNS;
        Max = MAX_TURNS_EXCLUSIVE;
    }

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The confirm button.</summary>
    public Button? ConfirmButton { get; set; }

    /// <summary>Whether the rounds it started are still running.</summary>
    public bool Advancing => _task is { IsCompleted: false };

    /// <summary>Hides the popup holding the stepper and plays the chosen number of rounds.</summary>
    public void Confirm()
    {
        if (Advancing || GameController is not { } controller)
        {
            return;
        }

        GetComponentInParent<PopupBaseWithOverlay>()?.Hide();
        _task = controller.AdvanceRoundAsync(Current);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        _wired = ConfirmButton;
        if (_wired is not null)
        {
            _wired.Clicked += Confirm;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_wired is not null)
        {
            _wired.Clicked -= Confirm;
            _wired = null;
        }
    }
}
