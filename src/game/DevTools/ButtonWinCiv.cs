namespace HexCrowns.Game.DevTools;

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
