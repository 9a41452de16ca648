/*
 * Fills all seven records with values that mostly differ from their start values, so a test can
 * tell whether an operation such as a reset reaches each record. Filled makes a new set on each
 * call, which a test may change freely; a plain constructor call leaves the records at their start
 * values.
 */
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.State;

/// <summary>The seven records of one civilisation, each filled with a little of everything it holds.</summary>
public sealed class StateSamples
{
    public ResourcesState Resources { get; } = new();

    public TechState Tech { get; } = new();

    public CityState Cities { get; } = new();

    public HexState Hexes { get; } = new();

    public UnitState Units { get; } = new();

    public ExchangeState Exchange { get; } = new();

    public CivState Civ { get; } = new();

    /// <summary>
    /// Each read builds a new array around the same record instances, so resetting through it
    /// changes the records that the properties return.
    /// </summary>
    public IState[] All => [Resources, Tech, Cities, Hexes, Units, Exchange, Civ];

    public static StateSamples Filled()
    {
        var s = new StateSamples();
        s.Resources[Resource.Food] = 12;
        // A negative stock is a legal value, since Spend can take a stock below zero.
        s.Resources[Resource.Wealth] = -3;
        s.Resources.TotalSpent[Resource.Knowledge] = 40;
        s.Resources.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 2, 3));
        s.Resources.RecurringBonuses.Add(new RecurringBonus(Resource.Food, 5, 1));
        s.Resources.RecentDecay[TechResource.Power] = 4;

        s.Tech[new TechId(Resource.Food, HexType.Grassland)] = 2;
        s.Tech[new TechId(TechResource.Power, TechType.Decay)] = 1;
        s.Tech.NoDecay.Add(Resource.Wealth);
        s.Tech.PriceDiscounts.Add(new TechPriceDiscount(new TechId(Resource.Knowledge, TechType.City), 0.25f));
        s.Tech.YeldBonuses.Add(new YeldBonus(new TechId(TechResource.Flag, HexType.Plains), 3));

        s.Cities.Cities.Add(new City { Position = new Hex(2, -1, -1), Level = 3, JustUpgraded = true });
        s.Cities.Cities.Add(new City { Position = new Hex(-4, 1, 3), Level = 7, Captured = true });

        // The first and third hexes are the positions of the two cities above, so both stand on
        // owned land.
        foreach (var hex in new[] { new Hex(2, -1, -1), new Hex(3, -1, -2), new Hex(-4, 1, 3), new Hex(0, 0, 0) })
        {
            s.Hexes.OwnedHexes.Add(hex);
        }

        s.Hexes.PlacedFlags.Add(new Hex(1, 0, -1));
        s.Hexes.RecentlyFailedFlags.Add(new Hex(5, -5, 0));
        s.Hexes.RecentlyLostHexes.Add(new Hex(-1, -1, 2));

        // Taking ids from the counter leaves IdCounter at 2, which gives a reset something to
        // undo.
        s.Units.Units[s.Units.CreateUnitId(UnitType.Army)] = new Hex(2, -1, -1);
        s.Units.Units[s.Units.CreateUnitId(UnitType.Fleet)] = UnitState.Unplaced;
        s.Units.Attacked.Add(new Hex(4, -2, -2));
        s.Units.Threatened.Add(new Hex(-4, 1, 3));
        s.Units.UnitPower = 6;
        s.Units.CostDiscounts.Add(new MoveCostDiscount(UnitType.Fleet, HexType.River, 0.5f));

        s.Exchange.FoodGive = 2;
        s.Exchange.PowerDiscount = 1;
        s.Exchange[Resource.Food] = 0.5f;
        s.Exchange[TechResource.Power] = 0.125f;

        s.Civ.DefeatTime = 638_400_000_000_000_000;
        // Null is the unusual value here, as a new record starts with 0 crowns.
        s.Civ.Crowns = null;
        s.Civ.Progress = 0.75f;
        s.Civ.BonusCrowns = 2;
        return s;
    }
}
