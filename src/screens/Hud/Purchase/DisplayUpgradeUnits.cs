using HexCrowns.Foundation.Collections;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A cell of a unit row: hands the purchase of a new unit over to its placement on the map.</summary>
public sealed class DisplayUpgradeUnits : DisplayUpgradeElement
{
    /// <summary>The row the cell belongs to.</summary>
    public DisplayUnits? Row { get; set; }

    /// <summary>Where the bought unit is placed.</summary>
    public IUnitPlacementStarter? Placement { get; set; }

    /// <inheritdoc />
    public override string ResourceString => Glyph(FontCharacters.Wealth);

    /// <inheritdoc />
    public override void Buy()
    {
        if (!CanBuy() || Row is not { Locked: false } row || Placement is not { } placement || placement.IsPlacing)
        {
            return;
        }

        var type = row.Type;
        StartFlow(async token =>
        {
            try
            {
                Log.Info(await placement.PlaceAsync(type, token) ? "Unit placed" : "Unit not placed");
            }
            catch (OperationCanceledException)
            {
                Log.Info("Unit placement canceled");
            }
            catch (Exception e)
            {
                // A failed placement must not escape as an unobserved failure: the row stays usable.
                Log.Exception(e, $"Placing a bought {type} failed");
            }
        });
    }
}
