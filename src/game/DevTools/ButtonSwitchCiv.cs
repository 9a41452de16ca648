namespace HexCrowns.Game.DevTools;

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
