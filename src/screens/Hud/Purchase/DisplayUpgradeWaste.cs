namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A cell of a decay row: buys the next level of the resource's decay protection.</summary>
public sealed class DisplayUpgradeWaste : LevelCell<DisplayWaste>
{
    /// <summary>The label of the decay of a level not owned yet.</summary>
    public Platform.UI.Label? Percent { get; set; }

    /// <summary>How much of the owned colour the decay of a level left behind keeps.</summary>
    public const float PAST_ALPHA = 0.45f;

    /// <summary>Shows a level's decay: in the main label when owned, else under the price. A level left behind
    /// keeps its decay, faded, so no bought disc is ever blank and the current level stands out.</summary>
    public void SetPercent(int percent, bool owned, bool past)
    {
        var text = percent.ToString(System.Globalization.CultureInfo.CurrentCulture) + "%";
        if (owned)
        {
            if (Value is not null)
            {
                Value.Text = text;
                if (past)
                {
                    Value.Color = OwnedColor.WithAlpha(OwnedColor.A * PAST_ALPHA);
                }
            }
        }
        else if (Percent is not null)
        {
            Percent.Text = text;
        }

        Percent?.Owner.SetActive(!owned);
    }

    /// <inheritdoc />
    public override void Buy()
    {
        if (!CanBuy() || Row is not { Locked: false } row || GameController is not { } controller)
        {
            return;
        }

        // The row redraws when the game reports the changed records.
        if (controller.InspectedCivilisation.UpgradeSystem.TryUpgradeTech(row.TechId, !ForceFree))
        {
            RaiseUpgraded();
        }
    }
}
