using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>A tech row: one line such as the Food yield of Forest or the City line. A line of up to ten levels
/// has a cell per level (owned levels filled with the resource glyph, then the prices); a longer line has three
/// cells: the level reached, the current price and "+".</summary>
public sealed class DisplayUpgrade : LevelRow<DisplayUpgrade, DisplayUpgradeResource>
{
    /// <summary>Lines of more levels than this show three cells instead of one per level.</summary>
    public const int MAX_CELLS_PER_LEVEL = 10;

    /// <summary>The line.</summary>
    public TechId TechId { get; set; }

    /// <summary>The terrain whose ownership makes the line buyable (City lines need none).</summary>
    public HexType HexType { get; set; }

    /// <summary>The glyph of the line's resource; none for another value.</summary>
    public string? GetResourceIcon()
    {
        var resource = TechId.Resource;
        if (resource == TechResource.Flag)
        {
            return Glyph(FontCharacters.Flag);
        }

        if (resource == TechResource.Power)
        {
            return Glyph(FontCharacters.Power);
        }

        return resource.TryGetResource(out var r) ? TextTag<Resource>.Get(r) : null;
    }

    /// <inheritdoc />
    public override void Refresh()
    {
        if (GameController is not { Started: true } controller || !controller.GameConfig.TechConfig.TryGetValue(TechId, out var item))
        {
            return;
        }

        var civ = controller.InspectedCivilisation;
        var upgrades = civ.UpgradeSystem;
        var level = upgrades.GetLevel(TechId);
        var max = item.MaxLevel;
        var maxed = level >= max;
        var icon = GetResourceIcon();
        // A line at its maximum has nothing left to give away.
        var free = EffectiveMode == DisplayViewMode.ForceFree && !maxed;
        var active = free || (EffectiveMode != DisplayViewMode.ForceDisable
            && (TechId.TechType == TechType.City || civ.YieldSystem.Count(HexType) > 0));
        for (var i = 0; i < Cells.Length; i++)
        {
            var cell = Cells[i];
            var cellLevel = max <= MAX_CELLS_PER_LEVEL ? i : level;
            if (!upgrades.TryGetPrice(TechId, cellLevel, out var price, out var resource, CalcMode.Current))
            {
                price = 0;
                resource = Resource.Food;
            }

            if (cellLevel == level && free)
            {
                price = 0;
            }

            cell.Active = active;
            cell.ForceFree = false;
            cell.PriceResource = resource;
            cell.Short = false;
            if (cellLevel == level)
            {
                if (!maxed && Stock(civ, resource) >= price)
                {
                    cell.ForceFree = free;
                    cell.SetAvailable();
                }
                else
                {
                    cell.SetUnavailable();
                    // The next level of a line that may be bought, short of its resource.
                    cell.Short = !maxed && active;
                }
            }
            else if (cellLevel < level)
            {
                cell.SetOwned(icon);
            }
            else
            {
                cell.SetUnavailable();
            }

            if (max <= MAX_CELLS_PER_LEVEL)
            {
                cell.SetValue(price);
                continue;
            }

            upgrades.TryGetPrice(TechId, level, out var current, out var used, CalcMode.Current);
            upgrades.TryGetPrice(TechId, level, out var next, out _, CalcMode.Next);
            if (free)
            {
                current = 0;
                next = 0;
            }

            switch (i)
            {
                case 0 when level < 1:
                    cell.SetValue(current);
                    break;
                case 0:
                    cell.SetOwned(string.Create(CultureInfo.CurrentCulture, $"{icon}{level}"));
                    break;
                case 1 when level < 1:
                    cell.SetValue(next);
                    cell.SetUnavailable();
                    break;
                case 1:
                    cell.SetValue(current);
                    if (Stock(civ, used) < current)
                    {
                        cell.SetUnavailable();
                    }

                    break;
                case 2:
                    cell.SetToPlusSign();
                    break;
            }
        }
    }
}
