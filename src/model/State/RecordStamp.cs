namespace HexCrowns.Model.State;

/// <summary>What a record holds, read cheaply: the version of every collection of it, which advances on every
/// change, and the value of every other member (the cities' members through the list's stamp of them, since a city changes in place). Two
/// equal stamps of the same record mean it did not change in between, so whatever was worked out from it
/// (its text, its digest) still holds.</summary>
/// <remarks>A stamp may differ while the record holds the same again (a value written over with itself), never
/// the other way round. Every member of the seven records belongs in it: a member left out would let a change
/// go unseen.</remarks>
public static class RecordStamp
{
    /// <summary>Appends the stamp of the record; false, with nothing appended, for a kind of record it does not know.</summary>
    public static bool Append(IState record, List<long> stamp)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(stamp);
        switch (record)
        {
            case CityState cities:
                // Every city tells its list of each change of a member, so the list's stamp stands for them all.
                stamp.Add(cities.MembersStamp());
                return true;
            case HexState hexes:
                stamp.Add(hexes.OwnedHexes.Version);
                stamp.Add(hexes.PlacedFlags.Version);
                stamp.Add(hexes.RecentlyFailedFlags.Version);
                stamp.Add(hexes.RecentlyLostHexes.Version);
                return true;
            case UnitState units:
                stamp.Add(units.Units.Version);
                stamp.Add(units.Attacked.Version);
                stamp.Add(units.Threatened.Version);
                stamp.Add(units.CostDiscounts.Version);
                stamp.Add(units.UnitPower);
                stamp.Add(units.IdCounter);
                return true;
            case ResourcesState resources:
                stamp.Add(resources.State.Version);
                stamp.Add(resources.TotalSpent.Version);
                stamp.Add(resources.RecurringBonuses.Version);
                stamp.Add(resources.RecentDecay.Version);
                return true;
            case TechState tech:
                stamp.Add(tech.State.Version);
                stamp.Add(tech.NoDecay.Version);
                stamp.Add(tech.PriceDiscounts.Version);
                stamp.Add(tech.YeldBonuses.Version);
                return true;
            case ExchangeState exchange:
                stamp.Add(exchange.State.Version);
                stamp.Add(exchange.FoodGive);
                stamp.Add(exchange.FoodTake);
                stamp.Add(exchange.KnowlegeGive);
                stamp.Add(exchange.KnowlegeTake);
                stamp.Add(exchange.PowerDiscount);
                return true;
            case CivState civ:
                stamp.Add(civ.DefeatTime);
                stamp.Add(civ.Crowns is { } crowns ? crowns : long.MinValue);
                stamp.Add(civ.Progress is { } progress ? BitConverter.SingleToInt32Bits(progress) : long.MinValue);
                stamp.Add(civ.BonusCrowns);
                return true;
            default:
                return false;
        }
    }
}
