using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A unit row: the price of the next army or fleet, the number owned, and "+".</summary>
public sealed class DisplayUnits : PurchaseRow
{
    /// <summary>The unit type bought.</summary>
    public UnitType Type { get; set; }

    /// <summary>Lit while the civilisation owns a unit of the type.</summary>
    public ColorChanger? IconColor { get; set; }

    /// <summary>The cells: the first price or the number owned, the next price, "+".</summary>
    public DisplayUpgradeUnits[] Cells { get; set; } = [];

    /// <inheritdoc />
    public override void Refresh()
    {
        if (GameController is not { Started: true } controller)
        {
            return;
        }

        var civ = controller.InspectedCivilisation;
        var count = civ.UnitState.Count(Type);
        var price = civ.UnitSystem.GetPrice(Type);
        var after = civ.UnitSystem.GetPrice(Type, count + 1, civ.UnitState.Units.Count + 1);
        var available = Stock(civ, Resource.Wealth) >= price && EffectiveMode != DisplayViewMode.ForceDisable;
        // Short of Wealth, a tap anywhere on the row says so; a disabled row says nothing.
        var shortOfWealth = !available && EffectiveMode != DisplayViewMode.ForceDisable;
        IconColor?.Set(count > 0);
        for (var i = 0; i < Cells.Length; i++)
        {
            var cell = Cells[i];
            cell.Row = this;
            if (available)
            {
                cell.SetAvailable();
            }
            else
            {
                cell.SetUnavailable();
            }

            switch (i)
            {
                case 0 when count <= 0:
                    cell.SetValue(price);
                    break;
                case 0:
                    cell.SetOwned(string.Create(CultureInfo.CurrentCulture, $"{TextTag<FontCharacters>.Get(FontCharacters.Star)} {count}"));
                    break;
                case 1 when count <= 0:
                    cell.SetValue(after);
                    cell.SetUnavailable();
                    break;
                case 1:
                    cell.SetValue(price);
                    break;
                case 2:
                    cell.SetToPlusSign();
                    break;
            }

            cell.PriceResource = Resource.Wealth;
            cell.Short = shortOfWealth;
        }
    }
}
