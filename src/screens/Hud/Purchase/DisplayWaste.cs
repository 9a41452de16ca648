using System.Globalization;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A decay row: the decay protection of one resource, a cell per level (the current level's decay
/// in a filled cell, the levels to buy with their price and decay), and this turn's decay amount.</summary>
public sealed class DisplayWaste : LevelRow<DisplayWaste, DisplayUpgradeWaste>
{
    /// <summary>The resource protected.</summary>
    public TechResource Resource { get; set; } = Model.State.Resource.Food;

    /// <summary>The label of this turn's decay amount.</summary>
    public Label? Amount { get; set; }

    /// <summary>The decay line of the resource.</summary>
    public TechId TechId => new(Resource, TechType.Decay);

    /// <inheritdoc />
    /// <remarks>Nothing is drawn before the first change of the records.</remarks>
    protected override bool RefreshAtStart => false;

    /// <inheritdoc />
    public override void Refresh()
    {
        if (GameController is not { Started: true } controller)
        {
            return;
        }

        var civ = controller.InspectedCivilisation;
        var upgrades = civ.UpgradeSystem;
        var id = TechId;
        var level = upgrades.GetLevel(id);
        var next = level + 1;
        if (upgrades.TechConfig.TryGetValue(id, out var config) && config is DecayTechItem item)
        {
            // A line at its maximum has nothing left to give away.
            var free = EffectiveMode == DisplayViewMode.ForceFree && next <= item.MaxLevel;
            var exempt = civ.TechState.NoDecay.Contains(Resource);
            for (var i = 0; i < Cells.Length; i++)
            {
                var cell = Cells[i];
                var price = 0;
                var resource = Model.State.Resource.Wealth;
                if (i > 0 && !upgrades.TryGetPrice(id, i - 1, out price, out resource))
                {
                    price = 0;
                    resource = Model.State.Resource.Wealth;
                }

                if (i == next && free)
                {
                    price = 0;
                }

                var percent = exempt ? 0 : (int)Math.Round(item.GetDecay(i) * 100f, MidpointRounding.ToEven);
                var owned = i <= level;
                var past = i < level;
                cell.ForceFree = false;
                // The first cell costs nothing; it shows the resource the next levels are paid in.
                cell.PriceResource = i > 0 ? resource : item.UsedResource;
                var buyable = i == next && i <= item.MaxLevel && EffectiveMode != DisplayViewMode.ForceDisable;
                cell.Short = buyable && Stock(civ, resource) < price;
                if (buyable && Stock(civ, resource) >= price)
                {
                    cell.ForceFree = free;
                    cell.SetAvailable();
                }
                else
                {
                    if (owned)
                    {
                        cell.SetOwned(null);
                    }
                    else
                    {
                        cell.SetUnavailable();
                    }
                }

                cell.SetValue(price);
                cell.SetPercent(-percent, owned, past);
            }
        }

        if (Amount is not null && TryGetDecayAmount(out var amount))
        {
            Amount.Text = amount.ToString(CultureInfo.CurrentCulture);
        }

        bool TryGetDecayAmount(out int value)
        {
            value = 0;
            if (Resource == TechResource.Power)
            {
                value = civ.WasteSystem.GetWasteValue(TechResource.Power, civ.UnitState.UnitPower);
                return true;
            }

            if (!Resource.TryGetResource(out var r))
            {
                return false;
            }

            if (r == Model.State.Resource.Wealth)
            {
                var wealth = Stock(civ, r);
                value = civ.WasteSystem.GetWasteValue(r, wealth - civ.WealthExchangeSystem.GetTotalConsumed(wealth));
            }
            else
            {
                value = civ.WasteSystem.GetWasteValue(r);
            }

            return true;
        }
    }
}
