/*
 * Compares RecordTextWriter with GameJson on the same value, for records of played games, for
 * hand-built records with extreme values and for bare random states. The expected text comes from
 * the serializer at run time and not from literals, so a change in its settings shows up here as a
 * difference. AssertWrittenAlike does the comparison for records, and Text decodes the writer's
 * bytes for it.
 */
using HexCrowns.Game.Ai;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Ai;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Tests;

/// <summary>The record writer the turn snapshots are written with gives the serializer's text byte for byte,
/// so the history, the saves and their digests are the same whichever wrote them.</summary>
public sealed class RecordTextWriterTests
{
    [Theory]
    [InlineData("two-shores", 40)]
    [InlineData("wide-world", 20)]
    public void Every_record_of_a_played_game_is_written_as_the_serializer_writes_it(string level, int turns)
    {
        using var data = new TempFolder();
        using var game = new AiGame(AiFixture.Shipped, AiFixture.Brains, new AiGameOptions(level, Seed: 3), data.Path);
        // One writer serves the whole game, so text left over from an earlier record would show up
        // in the next comparison.
        var writer = new RecordTextWriter();
        var compared = 0;
        for (var i = 0; i < turns; i++)
        {
            game.PlayRound();
            foreach (var civ in game.Controller.Civilisations)
            {
                foreach (var key in SaveHelper.RecordKeys)
                {
                    AssertWrittenAlike(writer, Record(civ, key));
                    compared++;
                }

                // The generator's state is a bare number and not a record, so it goes through
                // WriteNumber.
                writer.WriteNumber(civ.Random.State);
                Assert.Equal(GameJson.Serialize(civ.Random.State), Text(writer));
            }
        }

        // Makes sure the loops did compare something: 20 turns with seven records for each of two
        // civilisations need at least 20 * 7 * 2 = 280.
        Assert.True(compared >= turns * 7 * 2, $"only {compared} records");
    }

    /// <summary>Records with every member set, and the values whose text the serializer shapes: whole and tiny
    /// fractions, the values that are no number, the ends of every range.</summary>
    public static TheoryData<string, IState> Records()
    {
        // int.MinValue has no positive counterpart in an int, so a writer that negates first and
        // then writes digits would go wrong here.
        var units = new UnitState { UnitPower = int.MinValue, IdCounter = 65535 };
        units.Units[new UnitId(3, UnitType.Army)] = new Hex(-2, 1, 1);
        // Unplaced takes the place of a position, so the marker's own text is compared too.
        units.Units[new UnitId(65535, UnitType.Fleet)] = UnitState.Unplaced;
        units.Attacked.Add(new Hex(32767, -32767, 0));
        units.Threatened.Add(new Hex(-5, 0, 5));
        units.CostDiscounts.Add(new MoveCostDiscount(UnitType.Fleet, HexType.Sea, 0.25f));
        units.CostDiscounts.Add(new MoveCostDiscount(UnitType.Army, HexType.Islands, 1f));
        // Plain .NET formatting gives "1" for the 1f above and "1E-07" for this value; the writer
        // has to match whatever form the serializer gives them.
        units.CostDiscounts.Add(new MoveCostDiscount(UnitType.Army, HexType.Sea, 1e-7f));
        var resources = new ResourcesState();
        resources[Resource.Food] = -12;
        resources.TotalSpent[Resource.Knowledge] = int.MaxValue;
        resources.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 3, 2));
        resources.RecurringBonuses.Add(new RecurringBonus(TechResource.Flag, -1, 0));
        resources.RecentDecay[new TechResource(Resource.Wealth)] = 7;
        var tech = new TechState();
        tech[new TechId(new TechResource(Resource.Food), new TechType(255))] = 3;
        tech.NoDecay.Add(TechResource.Power);
        // The cast picks the byte constructor. A literal 0 also converts to any enum, so without
        // it the call could mean the Resource constructor as well; 1 and 2 have no such second
        // reading.
        tech.NoDecay.Add(new TechResource((byte)0));
        tech.PriceDiscounts.Add(new TechPriceDiscount(new TechId(new TechResource(2), new TechType(HexType.Sea)), 0.1f));
        // JSON has no number for NaN or the infinities, so their text is purely the serializer's
        // choice.
        tech.PriceDiscounts.Add(new TechPriceDiscount(new TechId(new TechResource((byte)0), new TechType((byte)0)), float.NaN));
        tech.YeldBonuses.Add(new YeldBonus(new TechId(new TechResource(1), new TechType(4)), -2));
        var exchange = new ExchangeState { FoodGive = 3, FoodTake = 1, KnowlegeGive = 2, KnowlegeTake = 5, PowerDiscount = 1 };
        exchange.State[TechResource.Power] = 0.333333343f;
        exchange.State[TechResource.Flag] = float.PositiveInfinity;
        // A large negative value, for the other end of the scale from 1e-7.
        exchange.State[new TechResource((byte)0)] = -3.5e12f;
        exchange.State[new TechResource(1)] = float.NegativeInfinity;
        var cities = new CityState();
        cities.Cities.Add(new City { Position = new Hex(1, -1, 0), Level = 7, JustUpgraded = true, Captured = true });
        // A second city, with both flags left false and a negative level, brings in the separator
        // between items and the values the first city lacks.
        cities.Cities.Add(new City { Position = new Hex(-32768, 32767, 1), Level = -1 });
        var hexes = new HexState();
        hexes.OwnedHexes.Add(new Hex(1, -1, 0));
        hexes.OwnedHexes.Add(new Hex(-7, 3, 4));
        hexes.PlacedFlags.Add(new Hex(-32768, 32767, 1));
        hexes.RecentlyFailedFlags.Add(new Hex(0, 0, 0));
        hexes.RecentlyLostHexes.Add(new Hex(3, -4, 1));
        return new TheoryData<string, IState>
        {
            { "units", units },
            { "resources", resources },
            { "technologies", tech },
            { "exchange", exchange },
            { "cities", cities },
            { "hexes", hexes },
            { "empty units", new UnitState() },
            { "empty cities", new CityState() },
            { "defeated, no crowns", new CivState { DefeatTime = long.MaxValue, Crowns = null, Progress = 0.5f, BonusCrowns = 2 } },
            { "no progress", new CivState { DefeatTime = long.MinValue, Crowns = -3, Progress = null } },
            { "whole progress", new CivState { Crowns = int.MaxValue, Progress = 2f } },
        };
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_with_every_member_set_are_written_as_the_serializer_writes_them(string name, IState record)
    {
        // The name only labels the case; the comparison does not use it.
        Assert.NotNull(name);
        AssertWrittenAlike(new RecordTextWriter(), record);
    }

    /// <summary>
    /// The third value is 2^63, the first that does not fit a signed long; a writer going through
    /// long would give it a minus sign.
    /// </summary>
    [Theory]
    [InlineData(0UL)]
    [InlineData(ulong.MaxValue)]
    [InlineData(9_223_372_036_854_775_808UL)]
    public void Random_states_are_written_as_the_serializer_writes_them(ulong state)
    {
        var writer = new RecordTextWriter();
        writer.WriteNumber(state);
        Assert.Equal(GameJson.Serialize(state), Text(writer));
    }

    private static void AssertWrittenAlike(RecordTextWriter writer, IState record)
    {
        // Checked before the text is read, because Written could otherwise still hold the record
        // before.
        Assert.True(writer.TryWrite(record));
        Assert.Equal(GameJson.Serialize(record), Text(writer));
    }

    /// <summary>
    /// Six keys are matched by name and any other gives civ.State, so a key added to RecordKeys
    /// needs an arm here or the wrong record is compared.
    /// </summary>
    private static IState Record(HexCrowns.Model.Simulation.CivController civ, string key) => key switch
    {
        SaveHelper.CITY_STATE => civ.CityState,
        SaveHelper.HEX_STATE => civ.HexState,
        SaveHelper.UNIT_STATE => civ.UnitState,
        SaveHelper.RESOURCES_STATE => civ.ResourcesState,
        SaveHelper.TECH_STATE => civ.TechState,
        SaveHelper.EXCHANGE_STATE => civ.ExchangeState,
        _ => civ.State,
    };

    /// <summary>
    /// Decoding makes a new string, so the result stays valid when the writer is used again.
    /// </summary>
    private static string Text(RecordTextWriter writer) => System.Text.Encoding.UTF8.GetString(writer.Written);
}
