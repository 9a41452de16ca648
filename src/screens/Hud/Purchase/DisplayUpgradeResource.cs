namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A cell of a tech row: buys the next level of the row's line.</summary>
public sealed class DisplayUpgradeResource : LevelCell<DisplayUpgrade>
{
    /// <inheritdoc />
    public override void Buy()
    {
        if (!CanBuy() || Row is not { Locked: false } row || GameController is not { } controller)
        {
            return;
        }

        var bought = controller.InspectedCivilisation.UpgradeSystem.TryUpgradeTech(row.TechId, !ForceFree);
        row.Refresh();
        if (bought)
        {
            RaiseUpgraded();
        }
    }
}
