/*
 * Pins the JSON text that GameJson writes for identifiers, keyed dictionaries and whole state
 * records, and what it accepts or refuses when reading. Small values go through Serialize and
 * Deserialize, while records are loaded with Populate, which fills an instance that already
 * exists. Exact strings fix the format, and round trips compare the JSON, the iteration order and
 * the digest of source and copy. The later tests run the same path under a changed culture, on
 * many threads and with type names in the input.
 */
using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Model.Tests.State;

public class JsonFormTests
{
    [Theory]
    [InlineData(2, -1, "\"2:-1\"")]
    [InlineData(0, 0, "\"0:0\"")]
    [InlineData(-32768, 32767, "\"-32768:32767\"")]
    public void A_hex_is_written_as_q_colon_r(int q, int r, string json)
    {
        // The text holds only q and r; the third coordinate follows because the three sum to zero,
        // so -32768 and 32767 give 1.
        var hex = new Hex(q, r, -q - r);

        Assert.Equal(json, GameJson.Serialize(hex));
        Assert.Equal(hex, GameJson.Deserialize<Hex>(json));
    }

    /// <summary>
    /// White space may stand around either number, including the tab and line feed that the JSON
    /// escapes produce, and -0 reads as 0.
    /// </summary>
    [Theory]
    [InlineData("\" 3 : -2 \"", 3, -2)]
    [InlineData("\"+3:2\"", 3, 2)]
    [InlineData("\"\\t-0:\\n7\"", 0, 7)]
    public void A_hex_text_may_carry_white_space_and_one_sign(string json, int q, int r)
    {
        Assert.Equal(new Hex(q, r, -q - r), GameJson.Deserialize<Hex>(json));
    }

    /// <summary>
    /// The cases cover a missing part, an extra part, text that is no whole number, and tokens that
    /// are not strings. 40000 is outside the 16-bit range. In 32767:32767 each part fits, but the
    /// third coordinate would be -65534, which does not.
    /// </summary>
    [Theory]
    [InlineData("\"3\"")]
    [InlineData("\"3:x\"")]
    [InlineData("\"3:-2:1\"")]
    [InlineData("\"40000:0\"")]
    [InlineData("\"1.5:0\"")]
    [InlineData("\"1,000:0\"")]
    [InlineData("\"--1:0\"")]
    [InlineData("\"32767:32767\"")]
    [InlineData("3")]
    [InlineData("null")]
    public void A_malformed_hex_fails_the_read(string json)
    {
        // ThrowsAny also accepts derived types, so the reader and serializer exceptions of
        // Json.NET both pass.
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<Hex>(json));
    }

    [Fact]
    public void The_converters_take_exactly_their_own_type()
    {
        Assert.True(new HexConverter().CanConvert(typeof(Hex)));
        // Hex? is a different type from Hex at run time, so the check has to be on the exact type.
        Assert.False(new HexConverter().CanConvert(typeof(Hex?)));
        Assert.False(new TechIdConverter().CanConvert(typeof(TechId?)));
        Assert.False(new TechResourceConverter().CanConvert(typeof(TechType)));
    }

    /// <summary>
    /// Each pair is used in both directions, and 255 appears on both sides: it is Flag as a
    /// resource and City as a type.
    /// </summary>
    public static TheoryData<TechId, string> TechIds => new()
    {
        { new TechId(Resource.Food, HexType.Grassland), "\"0:1\"" },
        { new TechId(TechResource.Power, TechType.Decay), "\"254:254\"" },
        { new TechId(TechResource.Flag, HexType.Plains), "\"255:7\"" },
        { new TechId(Resource.Knowledge, TechType.City), "\"2:255\"" },
    };

    [Theory]
    [MemberData(nameof(TechIds))]
    public void A_tech_id_is_written_resource_first(TechId id, string json)
    {
        Assert.Equal(json, GameJson.Serialize(id));
        Assert.Equal(id, GameJson.Deserialize<TechId>(json));
    }

    /// <summary>
    /// Both parts are bytes, so 256 and -1 are out of range; the rest have the wrong number of
    /// parts or are no string.
    /// </summary>
    [Theory]
    [InlineData("\"256:1\"")]
    [InlineData("\"-1:0\"")]
    [InlineData("\"0\"")]
    [InlineData("\"0:1:2\"")]
    [InlineData("1")]
    public void A_malformed_tech_id_fails_the_read(string json)
    {
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<TechId>(json));
    }

    [Fact]
    public void Tech_resources_and_types_are_plain_numbers()
    {
        Assert.Equal("254", GameJson.Serialize(TechResource.Power));
        Assert.Equal("255", GameJson.Serialize(TechType.City));
        Assert.Equal((TechResource)Resource.Knowledge, GameJson.Deserialize<TechResource>("2"));
        Assert.Equal((TechType)HexType.Islands, GameJson.Deserialize<TechType>("2"));
        // Reading is strict: 256 and -1 do not fit a byte, and a quoted 2 is refused and not
        // converted to a number.
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<TechResource>("256"));
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<TechType>("\"2\""));
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<TechType>("-1"));
    }

    [Fact]
    public void A_unit_id_is_written_by_its_member_names()
    {
        var id = new UnitId(3, UnitType.Army);

        Assert.Equal("{\"Id\":3,\"Type\":1}", GameJson.Serialize(id));
        // Members may come in either order when read, though writing puts Id first.
        Assert.Equal(id, GameJson.Deserialize<UnitId>("{\"Type\":1,\"Id\":3}"));
        // The four refusals are an undefined unit type, a missing member, a number above 65535 and
        // an unknown member.
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<UnitId>("{\"Id\":3,\"Type\":7}"));
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<UnitId>("{\"Id\":3}"));
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<UnitId>("{\"Id\":70000,\"Type\":0}"));
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<UnitId>("{\"Id\":3,\"Type\":0,\"Extra\":1}"));
    }

    [Fact]
    public void A_hex_keyed_dictionary_is_an_array_of_key_value_pairs()
    {
        // The pairs are expected in insertion order, so Hex.Zero comes second although its
        // coordinates are smaller.
        var table = new VersionedDictionary<Hex, int> { [new Hex(2, -1, -1)] = 3, [Hex.Zero] = -4 };

        var json = GameJson.Serialize(table);

        Assert.Equal("[{\"Key\":\"2:-1\",\"Value\":3},{\"Key\":\"0:0\",\"Value\":-4}]", json);
        var back = GameJson.Deserialize<VersionedDictionary<Hex, int>>(json)!;
        Assert.Equal(table.ToList(), back.ToList());
    }

    [Fact]
    public void A_unit_id_keyed_dictionary_round_trips_in_order()
    {
        var state = new UnitState();
        // Unplaced has no special form: it is written like any other hex, as 32767:-32767, and
        // must come back as the same value.
        state.Units[new UnitId(2, UnitType.Fleet)] = UnitState.Unplaced;
        state.Units[new UnitId(1, UnitType.Army)] = new Hex(-3, 1, 2);

        var json = JObject.Parse(GameJson.Serialize(state));

        Assert.Equal(
            "[{\"Key\":{\"Id\":2,\"Type\":0},\"Value\":\"32767:-32767\"},{\"Key\":{\"Id\":1,\"Type\":1},\"Value\":\"-3:1\"}]",
            json["Units"]!.ToString(Formatting.None));
        var back = new UnitState();
        GameJson.Populate(json, back);
        // Comparing as lists makes the order count, not just the set of pairs.
        Assert.Equal(state.Units.ToList(), back.Units.ToList());
    }

    /// <summary>
    /// In turn: a duplicate key, a pair without a key, one without a value, one with an unknown
    /// member, and a plain object in place of the array. A duplicate must fail and not let the last
    /// value win.
    /// </summary>
    [Theory]
    [InlineData("[{\"Key\":\"0:0\",\"Value\":1},{\"Key\":\"0:0\",\"Value\":2}]")]
    [InlineData("[{\"Value\":1}]")]
    [InlineData("[{\"Key\":\"0:0\"}]")]
    [InlineData("[{\"Key\":\"0:0\",\"Value\":1,\"Other\":2}]")]
    [InlineData("{\"0:0\":1}")]
    public void A_malformed_pair_array_fails_the_read(string json)
    {
        Assert.ThrowsAny<JsonException>(() => GameJson.Deserialize<VersionedDictionary<Hex, int>>(json));
    }

    [Fact]
    public void Technology_levels_are_written_under_tech_id_keys()
    {
        var state = new TechState { [new TechId(Resource.Food, HexType.Grassland)] = 2 };

        var json = JObject.Parse(GameJson.Serialize(state));

        // The levels set through the record's own indexer are saved under the name State, beside
        // its other members.
        Assert.Equal("[{\"Key\":\"0:1\",\"Value\":2}]", json["State"]!.ToString(Formatting.None));
    }

    /// <summary>
    /// Names are compared letter for letter and in order, so renaming or moving a public member,
    /// KnowlegeGive and YeldBonuses included, changes the saved form and fails here.
    /// </summary>
    public static TheoryData<string, string[]> SavedForms => new()
    {
        { nameof(ResourcesState), ["State", "TotalSpent", "RecurringBonuses", "RecentDecay"] },
        { nameof(TechState), ["State", "NoDecay", "PriceDiscounts", "YeldBonuses"] },
        { nameof(CityState), ["Cities"] },
        { nameof(HexState), ["OwnedHexes", "PlacedFlags", "RecentlyFailedFlags", "RecentlyLostHexes"] },
        { nameof(UnitState), ["Units", "Attacked", "Threatened", "UnitPower", "IdCounter", "CostDiscounts"] },
        { nameof(ExchangeState), ["FoodGive", "FoodTake", "KnowlegeGive", "KnowlegeTake", "PowerDiscount", "State"] },
        { nameof(CivState), ["DefeatTime", "Crowns", "Progress", "BonusCrowns"] },
    };

    [Theory]
    [MemberData(nameof(SavedForms))]
    public void The_saved_form_is_the_public_members_in_order(string record, string[] members)
    {
        // Single throws unless exactly one sample record has this type name.
        var state = StateSamples.Filled().All.Single(r => r.GetType().Name == record);

        var json = JObject.Parse(GameJson.Serialize(state));

        Assert.Equal(members, json.Properties().Select(p => p.Name));
    }

    [Fact]
    public void A_city_writes_its_computed_members_and_ignores_them_when_read()
    {
        var json = JObject.Parse(GameJson.Serialize(StateSamples.Filled().Cities));
        var city = (JObject)json["Cities"]![1]!;
        Assert.Equal(["Position", "Level", "MaxLevel", "Population", "JustUpgraded", "Captured"], city.Properties().Select(p => p.Name));
        Assert.Equal("{\"Position\":\"-4:1\",\"Level\":7,\"MaxLevel\":true,\"Population\":8,\"JustUpgraded\":false,\"Captured\":true}", city.ToString(Formatting.None));

        // These values contradict level 7. The city must still report 8 after loading, which shows
        // that Population does not come from the file.
        city["Population"] = 1;
        city["MaxLevel"] = false;
        var back = new CityState();
        GameJson.Populate(json, back);
        Assert.Equal(8, back.Cities[1].Population);
    }

    [Fact]
    public void Every_record_round_trips_to_the_same_json_order_and_digest()
    {
        var original = StateSamples.Filled();
        // The copy starts unfilled, so what it holds afterwards came from the JSON.
        var copy = new StateSamples();

        foreach (var (from, to) in original.All.Zip(copy.All))
        {
            var json = GameJson.Serialize(from);
            GameJson.Populate(json, to);

            // The JSON comparison also covers members the digest leaves out, such as Progress; the
            // digest then confirms that the fed content agrees.
            Assert.Equal(json, GameJson.Serialize(to));
            Assert.Equal(Digest(from), Digest(to));
        }

        Assert.Equal(original.Hexes.OwnedHexes.ToList(), copy.Hexes.OwnedHexes.ToList());
        Assert.Equal(original.Units.Units.ToList(), copy.Units.Units.ToList());
        Assert.Equal(original.Civ.Progress, copy.Civ.Progress);
        Assert.Null(copy.Civ.Crowns);
    }

    [Fact]
    public void Loading_refills_the_same_collections_and_replaces_their_content()
    {
        // The target starts filled, so anything that loading fails to clear shows up below.
        var target = StateSamples.Filled();
        // The references are kept to prove that loading refills these collections in place; code
        // holding on to one would otherwise go on reading a stale list.
        var owned = target.Hexes.OwnedHexes;
        var cities = target.Cities.Cities;
        var source = new HexState();
        source.OwnedHexes.Add(new Hex(9, -9, 0));

        GameJson.Populate(GameJson.Serialize(source), target.Hexes);
        GameJson.Populate("{\"Cities\":[{\"Position\":\"1:1\",\"Level\":2}]}", target.Cities);
        // Only UnitPower is named, yet loading must also reset the members left out: Units ends up
        // empty and IdCounter at 0.
        GameJson.Populate("{\"UnitPower\":3}", target.Units);

        Assert.Same(owned, target.Hexes.OwnedHexes);
        Assert.Equal([new Hex(9, -9, 0)], owned);
        Assert.Empty(target.Hexes.RecentlyLostHexes);
        Assert.Same(cities, target.Cities.Cities);
        Assert.Equal(new Hex(1, 1, -2), Assert.Single(cities).Position);
        Assert.Equal(3, target.Units.UnitPower);
        Assert.Empty(target.Units.Units);
        Assert.Equal(0, target.Units.IdCounter);
    }

    [Fact]
    public void A_set_refilled_after_removals_iterates_like_the_original()
    {
        var state = new HexState();
        for (var i = 0; i < 30; i++)
        {
            state.OwnedHexes.Add(new Hex(i, 0, -i));
        }

        // Removes 0, 3, 6 and so on up to 27, ten of the thirty, which leaves gaps among the
        // remaining entries.
        for (var i = 0; i < 30; i += 3)
        {
            state.OwnedHexes.Remove(new Hex(i, 0, -i));
        }

        state.OwnedHexes.Add(new Hex(0, 0, 0));
        var copy = new HexState();
        GameJson.Populate(GameJson.Serialize(state), copy);
        // A set that reuses freed slots would put this hex into a gap in the original but at the
        // end of the freshly filled copy. Adding it to both after loading exposes such a
        // difference in order.
        state.OwnedHexes.Add(new Hex(-1, 0, 1));
        copy.OwnedHexes.Add(new Hex(-1, 0, 1));

        Assert.Equal(state.OwnedHexes.ToList(), copy.OwnedHexes.ToList());
        Assert.Equal(Digest(state), Digest(copy));
    }

    [Fact]
    public void Output_stays_ascii_under_a_culture_with_another_minus_sign()
    {
        // The expected text is taken before the culture changes, so the two runs can be compared.
        var expected = StateSamples.Filled().All.Select(r => GameJson.Serialize(r)).ToArray();
        // InvariantCulture is read-only, so only a clone can have its number format altered.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        culture.NumberFormat.NumberDecimalSeparator = ",";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            // Confirms that the altered culture is really in force; without that, the checks below
            // would prove nothing.
            Assert.Equal("\u22121", (-1).ToString(CultureInfo.CurrentCulture));
            var samples = StateSamples.Filled();
            var written = samples.All.Select(r => GameJson.Serialize(r)).ToArray();

            Assert.Equal(expected, written);
            // The other minus sign, U+2212, is above 127, so one that slipped into the output is
            // caught here.
            Assert.All(written, json => Assert.True(json.All(c => c < 128), json));
            Assert.Contains("\"2:-1\"", written[2]);
            var copy = new StateSamples();
            foreach (var (json, record) in written.Zip(copy.All))
            {
                GameJson.Populate(json, record);
            }

            // Reading must ignore the culture as well: a negative number, a decimal fraction and a
            // hex with a negative part all have to come back unchanged.
            Assert.Equal(-3, copy.Resources[Resource.Wealth]);
            Assert.Equal(0.125f, copy.Exchange[TechResource.Power]);
            Assert.Equal(new Hex(-4, 1, 3), copy.Cities.Cities[1].Position);
        }
        finally
        {
            // The culture belongs to the running thread, so it is restored even when an assertion
            // fails, or later tests could inherit it.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_shared_settings_serve_many_threads_at_once()
    {
        var expected = string.Join("|", StateSamples.Filled().All.Select(r => GameJson.Serialize(r)));

        var results = new string[64];
        // Each iteration builds its own samples and writes only its own slot in results, so what
        // the threads share is the serializer set-up behind GameJson.
        Parallel.For(0, results.Length, i =>
        {
            var copy = new StateSamples();
            foreach (var (from, to) in StateSamples.Filled().All.Zip(copy.All))
            {
                GameJson.Populate(GameJson.Serialize(from), to);
            }

            results[i] = string.Join("|", copy.All.Select(r => GameJson.Serialize(r)));
        });

        Assert.All(results, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void Type_names_in_a_file_are_never_read()
    {
        // If type names were honoured this would give a Version; a JObject shows that $type was
        // kept as plain data.
        var value = GameJson.Deserialize<object>("{\"$type\":\"System.Version, System.Runtime\",\"Major\":1}");

        Assert.IsType<JObject>(value);
        var state = new CityState();
        GameJson.Populate("{\"Cities\":[{\"$type\":\"System.Version, System.Runtime\",\"Level\":2}]}", state);
        // The element type comes from the declared list, so the entry is still a City.
        Assert.IsType<City>(Assert.Single(state.Cities));
    }

    /// <summary>
    /// Uses a new digest for each call, so the result depends on this record alone.
    /// </summary>
    private static UInt128 Digest(IState record)
    {
        var digest = new StateDigest();
        record.BuildHash(digest);
        return digest.Current;
    }
}
