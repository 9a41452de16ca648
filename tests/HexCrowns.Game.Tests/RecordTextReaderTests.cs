/*
 * Holds RecordTextReader against two measures: the serializer's own reading of the same text, and
 * a table of forms that must be refused. Texts come from computer-played games and from records
 * built by hand with extreme values. AssertReadsBackAlike fills two new records from one text, one
 * by each reader, and compares text and digest. Key and Fresh tie each record type to its key in
 * SaveHelper, so the two switches have to agree.
 */
using HexCrowns.Game.Ai;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Ai;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Tests;

/// <summary>The record reader the game loads snapshots with reads back exactly what the serializer writes,
/// as the serializer itself does, and refuses the looser forms.</summary>
public sealed class RecordTextReaderTests
{
    [Theory]
    [InlineData("two-shores", 40)]
    [InlineData("scattered-isles", 25)]
    public void Every_record_of_a_played_game_reads_back_the_same_as_the_serializer_reads_it(string level, int turns)
    {
        using var data = new TempFolder();
        using var game = new AiGame(AiFixture.Shipped, AiFixture.Brains, new AiGameOptions(level, Seed: 5), data.Path);
        for (var i = 0; i < turns; i++)
        {
            game.PlayRound();
        }

        var read = 0;
        // Stored snapshots come first, then one captured now, so the state after the last round is
        // read as well.
        foreach (var snapshot in game.Controller.Snapshots.Append(game.Controller.CaptureSnapshot()))
        {
            // Members that hold no members of their own cannot contain records and are passed
            // over.
            foreach (var member in snapshot.Members.Where(m => m.Members is not null))
            {
                // A member can hold more than records, so only the names in RecordKeys go to the
                // reader.
                foreach (var (key, fragment) in member.Members!.Where(m => SaveHelper.RecordKeys.Contains(m.Name)))
                {
                    AssertReadsBackAlike(key, fragment.Text);
                    read++;
                }
            }
        }

        // Guards against filters that match nothing and so pass without comparing. Seven record
        // kinds for at least two civilisations over 40 turns give 40 * 7 * 2 = 560.
        Assert.True(read >= turns * 7 * 2, $"only {read} records");
    }

    [Fact]
    public void Records_with_every_member_set_read_back_alike()
    {
        // 65535 is the top of the counter's 16-bit range; the refusal table has 70000 as a value
        // beyond it.
        var units = new UnitState { UnitPower = -4, IdCounter = 65535 };
        units.Units[new UnitId(3, UnitType.Army)] = new Hex(-2, 1, 1);
        units.Units[new UnitId(65535, UnitType.Fleet)] = UnitState.Unplaced;
        // The three coordinates of a hex add up to zero, here 32767 - 32767 + 0, so an extreme in
        // one needs its counterpart in another.
        units.Attacked.Add(new Hex(32767, -32767, 0));
        units.Threatened.Add(new Hex(-5, 0, 5));
        units.CostDiscounts.Add(new MoveCostDiscount(UnitType.Fleet, HexType.Sea, 0.25f));
        var resources = new ResourcesState();
        resources[Resource.Food] = -12;
        resources.TotalSpent[Resource.Knowledge] = int.MaxValue;
        resources.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 3, 2));
        resources.RecentDecay[new TechResource(Resource.Wealth)] = 7;
        var tech = new TechState();
        tech[new TechId(new TechResource(Resource.Food), new TechType(255))] = 3;
        tech.NoDecay.Add(TechResource.Power);
        tech.PriceDiscounts.Add(new TechPriceDiscount(new TechId(new TechResource(2), new TechType(HexType.Sea)), 0.1f));
        tech.YeldBonuses.Add(new YeldBonus(new TechId(new TechResource(1), new TechType(4)), -2));
        var exchange = new ExchangeState { FoodGive = 3, FoodTake = 1, KnowlegeGive = 2, KnowlegeTake = 5, PowerDiscount = 1 };
        // The float nearest to one third, given with nine digits; dropping the last ones could
        // read back as a neighbouring value.
        exchange.State[TechResource.Power] = 0.333333343f;
        var cities = new CityState();
        cities.Cities.Add(new City { Position = new Hex(1, -1, 0), Level = 7, JustUpgraded = true, Captured = true });
        var hexes = new HexState();
        hexes.OwnedHexes.Add(new Hex(1, -1, 0));
        hexes.PlacedFlags.Add(new Hex(-32768, 32767, 1));
        hexes.RecentlyFailedFlags.Add(new Hex(0, 0, 0));
        hexes.RecentlyLostHexes.Add(new Hex(3, -4, 1));
        // CivState comes twice because Crowns and Progress can both be null: each record has one
        // of them null and the other set.
        IState[] records =
        [
            units, resources, tech, exchange, cities, hexes,
            new CivState { DefeatTime = long.MaxValue, Crowns = null, Progress = 0.5f, BonusCrowns = 2 },
            new CivState { Crowns = 3, Progress = null },
        ];

        foreach (var record in records)
        {
            AssertReadsBackAlike(Key(record), GameJson.Serialize(record));
        }
    }

    /// <summary>Forms the serializer never writes; marked "looser" where it let them through when reading.</summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "fraction for a level", "looser", "{\"Cities\":[{\"Position\":\"0:0\",\"Level\":2.0}]}" },
        { "text for a level", "looser", "{\"Cities\":[{\"Position\":\"0:0\",\"Level\":\"2\"}]}" },
        { "number for a truth value", "looser", "{\"Cities\":[{\"Position\":\"0:0\",\"Captured\":1}]}" },
        { "resource beyond a byte", "looser", "{\"State\":[{\"Key\":256,\"Value\":1}]}" },
        { "hex with a plus", "looser", "{\"OwnedHexes\":[\"+1:0\"]}" },
        { "hex with spaces", "looser", "{\"OwnedHexes\":[\" 1:0\"]}" },
        { "null for a list", "looser", "{\"OwnedHexes\":null}" },
        { "hex beyond 16 bits", "both", "{\"OwnedHexes\":[\"40000:0\"]}" },
        { "hex of three parts", "both", "{\"OwnedHexes\":[\"1:2:3\"]}" },
        { "key twice in a table", "both", "{\"State\":[{\"Key\":0,\"Value\":1},{\"Key\":0,\"Value\":2}]}" },
        { "unit type 7", "both", "{\"Units\":[{\"Key\":{\"Id\":1,\"Type\":7},\"Value\":\"0:0\"}]}" },
        { "unit id without its type", "both", "{\"Units\":[{\"Key\":{\"Id\":1},\"Value\":\"0:0\"}]}" },
        { "counter beyond 16 bits", "both", "{\"IdCounter\":70000}" },
        { "list for a record", "both", "[]" },
        { "text after the record", "looser", "{\"Cities\":[]} 5" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Forms_the_serializer_never_writes_are_refused(string name, string before, string text)
    {
        // The record type is picked from the text, and the first matching arm wins:
        // "{"IdCounter":70000}" goes to UnitState, and a text with only a State table falls
        // through to ResourcesState. "[]" names no member, so that row is chosen by its name. A
        // new row needs a text, or a name, that leads to the right type.
        IState record = name switch
        {
            _ when text.Contains("Cities", StringComparison.Ordinal) || name == "list for a record" || name == "text after the record" => new CityState(),
            _ when text.Contains("Hexes", StringComparison.Ordinal) => new HexState(),
            _ when text.Contains("Units", StringComparison.Ordinal) || text.Contains("IdCounter", StringComparison.Ordinal) => new UnitState(),
            _ => new ResourcesState(),
        };

        // The exact type matters: Assert.Throws does not accept a subclass or another exception.
        Assert.Throws<FormatException>(() => RecordTextReader.Read(System.Text.Encoding.UTF8.GetBytes(text), record));
        // Rows marked "both" must fail in the serializer too, with whatever exception it throws;
        // for "looser" rows its behaviour is not tested.
        if (before == "both")
        {
            Assert.ThrowsAny<Exception>(() => GameJson.Populate(text, record));
        }
    }

    private static void AssertReadsBackAlike(string key, string text)
    {
        var bySerializer = Fresh(key);
        // The serializer works from a parsed tree and the reader from the raw UTF-8 bytes, so the
        // two share no parsing step.
        GameJson.Populate(JToken.Parse(text), bySerializer);
        var byReader = Fresh(key);
        RecordTextReader.Read(System.Text.Encoding.UTF8.GetBytes(text), byReader);

        // First the round trip to the source text, then agreement with the serializer. The digest
        // comes last, as it is built by the record's own BuildHash and not from its text.
        Assert.Equal(text, GameJson.Serialize(byReader));
        Assert.Equal(GameJson.Serialize(bySerializer), GameJson.Serialize(byReader));
        Assert.Equal(Digest(bySerializer), Digest(byReader));
    }

    private static UInt128 Digest(IState record)
    {
        // A new digest for each record, since BuildHash adds to whatever the digest already holds.
        var digest = new StateDigest();
        record.BuildHash(digest);
        return digest.Current;
    }

    /// <summary>
    /// Each call gives an empty record, so nothing carries over between the two readings. An
    /// unknown key yields a CivState, so a new record kind needs an arm here and in Key.
    /// </summary>
    private static IState Fresh(string key) => key switch
    {
        SaveHelper.CITY_STATE => new CityState(),
        SaveHelper.HEX_STATE => new HexState(),
        SaveHelper.UNIT_STATE => new UnitState(),
        SaveHelper.RESOURCES_STATE => new ResourcesState(),
        SaveHelper.TECH_STATE => new TechState(),
        SaveHelper.EXCHANGE_STATE => new ExchangeState(),
        _ => new CivState(),
    };

    private static string Key(IState record) => record switch
    {
        CityState => SaveHelper.CITY_STATE,
        HexState => SaveHelper.HEX_STATE,
        UnitState => SaveHelper.UNIT_STATE,
        ResourcesState => SaveHelper.RESOURCES_STATE,
        TechState => SaveHelper.TECH_STATE,
        ExchangeState => SaveHelper.EXCHANGE_STATE,
        _ => SaveHelper.CIV_STATE,
    };
}
