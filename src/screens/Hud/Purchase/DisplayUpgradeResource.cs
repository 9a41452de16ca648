using HexCrowns.Foundation.Collections;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A cell of a tech row: buys the next level of the row's line.</summary>
public sealed class DisplayUpgradeResource : DisplayUpgradeElement
{
    /// <summary>The row the cell belongs to.</summary>
    public DisplayUpgrade? Row { get; set; }

    /// <summary>The next purchase is made without paying.</summary>
    public bool ForceFree { get; set; }

    /// <summary>Raised after the cell bought a level.</summary>
    public event Action<DisplayUpgradeResource>? Upgraded;

    /// <inheritdoc />
    /// <remarks>The glyph of the resource the level is paid in.</remarks>
    public override string ResourceString => TextTag<Resource>.Get(PriceResource);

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
            Upgraded?.Invoke(this);
        }
    }
}
