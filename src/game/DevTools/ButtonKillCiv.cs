namespace HexCrowns.Game.DevTools;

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
