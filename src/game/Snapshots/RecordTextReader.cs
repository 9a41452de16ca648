/*
 * Fills a given record from JSON text in one forward pass: Read picks a method by the record's
 * type, which loops over the members, takes those it knows by name and skips the rest. The one
 * state they share is the Utf8JsonReader, a mutable struct passed by ref so that a move made in a
 * helper is seen by its caller. A reading helper leaves the reader on the last token of what it
 * consumed, so the next step starts by moving on. Helpers ending in "Here" read the token the
 * reader already stands on; their namesakes move to the value first. A mismatch is raised through
 * Fail, which adds the byte position.
 */
using System.Runtime.CompilerServices;
using System.Buffers.Text;
using System.Text.Json;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Snapshots;

/// <summary>Reads the seven records from their compact JSON text straight into the records, in place: the
/// forms the game's serializer writes (dictionaries as lists of {"Key", "Value"}, hexes as "q:r", technology
/// ids as "r:t", enumerations as numbers), and nothing looser.</summary>
/// <remarks>
/// <para>The game reads every snapshot through here, a saved game's thousands of records too, which is why
/// it does not go through the general serializer (some ten times slower). A record is emptied first, a
/// member it lacks keeps its start value, a member it does not know is skipped (the written-only
/// "Population" and "MaxLevel" of a city among them), and a value of another form is refused: a number
/// where a text belongs, a fraction where a whole number does, an enumeration beyond its byte, a key twice
/// in one dictionary, null for a list. What the serializer writes reads back the same: a test reads every
/// record of played games both ways.</para>
/// <para>The methods of loading (here, in <see cref="SnapshotReader"/>, in the save file's reader) are
/// compiled optimised from their first call: a game is loaded once in a run, so the runtime's usual warm-up,
/// which optimises a method after it has been called many times, would leave that one load running the
/// unoptimised code, several times slower.</para>
/// </remarks>
public static class RecordTextReader
{
    /// <summary>Empties the record and fills it from the text of its JSON object.</summary>
    /// <exception cref="FormatException">The text is not the record's form; the message says where.</exception>
    public static void Read(ReadOnlySpan<byte> text, IState record) => Read(text, record, null);

    /// <summary>As <see cref="Read(ReadOnlySpan{byte}, IState)"/>, and notes each city whose written-only
    /// "Population" or "MaxLevel" disagrees with its level (when the level is one a city can have).</summary>
    /// <exception cref="FormatException">The text is not the record's form; the message says where.</exception>
    internal static void Read(ReadOnlySpan<byte> text, IState record, List<CityMark>? marks)
    {
        // A null record fails here, outside the try, so it surfaces as ArgumentNullException and
        // not as FormatException.
        ArgumentNullException.ThrowIfNull(record);
        // The reset must come before reading, because the methods below add to the record's lists
        // and tables: an entry left from earlier would stay in a list or make AddEntry report its
        // key as appearing twice. As the record is filled in place, a read that fails part way
        // leaves it holding what was read up to there.
        record.Reset();
        // The whole text is handed over as one final block, so text that breaks off makes the
        // reader throw a JsonException instead of asking for more. Nesting deeper than 64 levels
        // throws too, also inside a member that is skipped.
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            Start(ref reader, JsonTokenType.StartObject, "the record");
            // Each method below starts with the reader on the record's opening brace and returns
            // with it on the matching closing brace.
            switch (record)
            {
                case CityState cities:
                    ReadCities(ref reader, cities, marks);
                    break;
                case HexState hexes:
                    ReadHexes(ref reader, hexes);
                    break;
                case UnitState units:
                    ReadUnits(ref reader, units);
                    break;
                case ResourcesState resources:
                    ReadResources(ref reader, resources);
                    break;
                case TechState tech:
                    ReadTech(ref reader, tech);
                    break;
                case ExchangeState exchange:
                    ReadExchange(ref reader, exchange);
                    break;
                case CivState civ:
                    ReadCiv(ref reader, civ);
                    break;
                default:
                    // This is a mistake of the caller and not of the text, so it stays an
                    // ArgumentException: neither catch below takes it.
                    throw new ArgumentException($"{record.GetType().Name} is no record of a snapshot", nameof(record));
            }

            // The record's closing brace has been read, so a further Read checks the rest:
            // trailing whitespace gives false, while other text makes the reader throw a
            // JsonException, which is turned into a FormatException below.
            if (reader.Read())
            {
                throw Fail(ref reader, "text follows the record");
            }
        }
        catch (JsonException e)
        {
            // Broken JSON syntax arrives here from whichever helper was moving the reader. It is
            // rethrown as FormatException, with the cause kept inside, so callers have one
            // exception type for bad text; the FormatExceptions made by Fail pass through both
            // catches unchanged.
            throw new FormatException(e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // The reader's own refusal of a token read as the wrong kind.
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>
    /// Reads the list "Cities" and, when marks are wanted, compares the two derived values in the
    /// text with those the city computes. Without a marks list the two names match no branch and
    /// are skipped like an unknown member.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadCities(ref Utf8JsonReader reader, CityState cities, List<CityMark>? marks)
    {
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("Cities"u8))
            {
                StartList(ref reader, "\"Cities\"");
                while (NextElement(ref reader, JsonTokenType.StartObject, "a city"))
                {
                    var city = new City();
                    // Both stay null when the text lacks the member, which counts as no
                    // disagreement. They are kept as text and judged after the loop, because
                    // "Level" may come after them in the object.
                    string? population = null;
                    string? mark = null;
                    while (NextMember(ref reader))
                    {
                        if (marks is not null && reader.ValueTextEquals("Population"u8))
                        {
                            population = Written(ref reader);
                        }
                        else if (marks is not null && reader.ValueTextEquals("MaxLevel"u8))
                        {
                            mark = Written(ref reader);
                        }
                        else if (reader.ValueTextEquals("Position"u8))
                        {
                            city.Position = ReadHex(ref reader);
                        }
                        else if (reader.ValueTextEquals("Level"u8))
                        {
                            city.Level = ReadInt(ref reader);
                        }
                        else if (reader.ValueTextEquals("JustUpgraded"u8))
                        {
                            city.JustUpgraded = ReadBool(ref reader);
                        }
                        else if (reader.ValueTextEquals("Captured"u8))
                        {
                            city.Captured = ReadBool(ref reader);
                        }
                        else
                        {
                            SkipValue(ref reader);
                        }
                    }

                    // A level outside 0 to MAX_LEVEL is kept in the city as read, but the derived
                    // values are then neither computed nor compared.
                    if (marks is not null && city.Level is >= 0 and <= City.MAX_LEVEL)
                    {
                        // The comparison is by written text in the invariant culture. If the city
                        // computes 3, the text 3 agrees, while 3.0 or a quoted "3" is noted as
                        // different.
                        if (population is not null && population != city.Population.ToString(System.Globalization.CultureInfo.InvariantCulture))
                        {
                            // The city is added to the list only below, so the count now is the
                            // index it is about to get: 0 for the first city. One city can yield
                            // two marks, one for each derived value.
                            marks.Add(new CityMark(cities.Cities.Count, true, population));
                        }

                        if (mark is not null && mark != (city.MaxLevel ? "true" : "false"))
                        {
                            marks.Add(new CityMark(cities.Cities.Count, false, mark));
                        }
                    }

                    cities.Cities.Add(city);
                }
            }
            else
            {
                SkipValue(ref reader);
            }
        }
    }

    /// <summary>
    /// Reads up to four lists of hexes, which share one form, so the member's name only picks the
    /// collection to fill.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadHexes(ref Utf8JsonReader reader, HexState hexes)
    {
        while (NextMember(ref reader))
        {
            // Comparing the name does not move the reader, so the names can be tried in turn while
            // it stays on the same token. Null means that no name matched, and the value is then
            // skipped.
            var set = reader.ValueTextEquals("OwnedHexes"u8) ? hexes.OwnedHexes
                : reader.ValueTextEquals("PlacedFlags"u8) ? hexes.PlacedFlags
                : reader.ValueTextEquals("RecentlyFailedFlags"u8) ? hexes.RecentlyFailedFlags
                : reader.ValueTextEquals("RecentlyLostHexes"u8) ? hexes.RecentlyLostHexes
                : null;
            if (set is null)
            {
                SkipValue(ref reader);
            }
            else
            {
                ReadHexSet(ref reader, set);
            }
        }
    }

    /// <summary>
    /// Reads the units, two sets of hexes, two counters and the move discounts. The units are a
    /// table written as a list of key and value objects; they are read by hand here with the same
    /// rules as ReadEntries.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadUnits(ref Utf8JsonReader reader, UnitState units)
    {
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("Units"u8))
            {
                StartList(ref reader, "\"Units\"");
                while (NextElement(ref reader, JsonTokenType.StartObject, "a unit"))
                {
                    // Nullable, so that a missing "Key" can be told from a real id once the object
                    // has ended. A missing "Value" leaves the default hex.
                    UnitId? id = null;
                    var hex = default(Hex);
                    while (NextMember(ref reader))
                    {
                        if (reader.ValueTextEquals("Key"u8))
                        {
                            id = ReadUnitId(ref reader);
                        }
                        else if (reader.ValueTextEquals("Value"u8))
                        {
                            hex = ReadHex(ref reader);
                        }
                        else
                        {
                            SkipValue(ref reader);
                        }
                    }

                    // The entry is added after its object has ended, because "Key" and "Value" may
                    // come in either order. The reader is then on the closing brace, and that is
                    // the byte named when the key is missing or already in the table.
                    AddEntry(ref reader, units.Units, id ?? throw Fail(ref reader, "a unit has no \"Key\""), hex);
                }
            }
            else if (reader.ValueTextEquals("Attacked"u8))
            {
                ReadHexSet(ref reader, units.Attacked);
            }
            else if (reader.ValueTextEquals("Threatened"u8))
            {
                ReadHexSet(ref reader, units.Threatened);
            }
            else if (reader.ValueTextEquals("UnitPower"u8))
            {
                units.UnitPower = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("IdCounter"u8))
            {
                // The range is checked before the cast, so 65536 is refused and does not wrap
                // round to 0.
                units.IdCounter = (ushort)ReadWhole(ref reader, 0, ushort.MaxValue, "a unit counter");
            }
            else if (reader.ValueTextEquals("CostDiscounts"u8))
            {
                StartList(ref reader, "\"CostDiscounts\"");
                while (NextElement(ref reader, JsonTokenType.StartObject, "a move discount"))
                {
                    // The value starts as the default and each known member replaces one part of
                    // it, so the members may come in any order and a missing one keeps its
                    // default.
                    var discount = default(MoveCostDiscount);
                    while (NextMember(ref reader))
                    {
                        if (reader.ValueTextEquals("Type"u8))
                        {
                            discount = discount with { Type = (UnitType)ReadByte(ref reader, "a unit type") };
                        }
                        else if (reader.ValueTextEquals("HexType"u8))
                        {
                            discount = discount with { HexType = (HexType)ReadByte(ref reader, "a hex type") };
                        }
                        else if (reader.ValueTextEquals("Discount"u8))
                        {
                            discount = discount with { Discount = ReadFloat(ref reader) };
                        }
                        else
                        {
                            SkipValue(ref reader);
                        }
                    }

                    units.CostDiscounts.Add(discount);
                }
            }
            else
            {
                SkipValue(ref reader);
            }
        }
    }

    /// <summary>
    /// Reads three tables and a list of bonuses. The tables go through ReadEntries and differ only
    /// in the readers passed for key and value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadResources(ref Utf8JsonReader reader, ResourcesState resources)
    {
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("State"u8) || reader.ValueTextEquals("TotalSpent"u8))
            {
                // The reader is still on the member's name here, so asking again for "State" is
                // what tells the two tables apart. This has to happen before ReadEntries moves on.
                var table = reader.ValueTextEquals("State"u8) ? resources.State : resources.TotalSpent;
                // The key reader is a lambda because the byte still has to be cast to Resource;
                // ReadInt already has the shape of the delegate and is passed as it is.
                ReadEntries(ref reader, table, static (ref Utf8JsonReader r) => (Resource)ReadByte(ref r, "a resource"), ReadInt);
            }
            else if (reader.ValueTextEquals("RecentDecay"u8))
            {
                ReadEntries(ref reader, resources.RecentDecay, ReadTechResource, ReadInt);
            }
            else if (reader.ValueTextEquals("RecurringBonuses"u8))
            {
                StartList(ref reader, "\"RecurringBonuses\"");
                while (NextElement(ref reader, JsonTokenType.StartObject, "a recurring bonus"))
                {
                    var bonus = default(RecurringBonus);
                    while (NextMember(ref reader))
                    {
                        if (reader.ValueTextEquals("Resource"u8))
                        {
                            bonus = bonus with { Resource = ReadTechResource(ref reader) };
                        }
                        else if (reader.ValueTextEquals("Bonus"u8))
                        {
                            bonus = bonus with { Bonus = ReadInt(ref reader) };
                        }
                        else if (reader.ValueTextEquals("Turns"u8))
                        {
                            bonus = bonus with { Turns = ReadInt(ref reader) };
                        }
                        else
                        {
                            SkipValue(ref reader);
                        }
                    }

                    resources.RecurringBonuses.Add(bonus);
                }
            }
            else
            {
                SkipValue(ref reader);
            }
        }
    }

    /// <summary>
    /// Reads the table of technologies, the list of resources without decay, and two lists of small
    /// values that are built up member by member from their defaults.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadTech(ref Utf8JsonReader reader, TechState tech)
    {
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("State"u8))
            {
                ReadEntries(ref reader, tech.State, ReadTechId, ReadInt);
            }
            else if (reader.ValueTextEquals("NoDecay"u8))
            {
                StartList(ref reader, "\"NoDecay\"");
                while (NextElement(ref reader, JsonTokenType.Number, "a resource"))
                {
                    // NextElement has already moved onto the number, so the variant that stays on
                    // the current token is needed. ReadTechResource would step past it and read
                    // the next element, or meet the end of the list.
                    tech.NoDecay.Add(ReadTechResourceHere(ref reader));
                }
            }
            else if (reader.ValueTextEquals("PriceDiscounts"u8))
            {
                StartList(ref reader, "\"PriceDiscounts\"");
                while (NextElement(ref reader, JsonTokenType.StartObject, "a price discount"))
                {
                    var discount = default(TechPriceDiscount);
                    while (NextMember(ref reader))
                    {
                        if (reader.ValueTextEquals("Tech"u8))
                        {
                            discount = discount with { Tech = ReadTechId(ref reader) };
                        }
                        else if (reader.ValueTextEquals("Discount"u8))
                        {
                            discount = discount with { Discount = ReadFloat(ref reader) };
                        }
                        else
                        {
                            SkipValue(ref reader);
                        }
                    }

                    tech.PriceDiscounts.Add(discount);
                }
            }
            else if (reader.ValueTextEquals("YeldBonuses"u8))
            {
                StartList(ref reader, "\"YeldBonuses\"");
                while (NextElement(ref reader, JsonTokenType.StartObject, "a yield bonus"))
                {
                    var bonus = default(YeldBonus);
                    while (NextMember(ref reader))
                    {
                        if (reader.ValueTextEquals("TechId"u8))
                        {
                            bonus = bonus with { TechId = ReadTechId(ref reader) };
                        }
                        else if (reader.ValueTextEquals("Bonus"u8))
                        {
                            bonus = bonus with { Bonus = ReadInt(ref reader) };
                        }
                        else
                        {
                            SkipValue(ref reader);
                        }
                    }

                    tech.YeldBonuses.Add(bonus);
                }
            }
            else
            {
                SkipValue(ref reader);
            }
        }
    }

    /// <summary>
    /// Reads five whole numbers and one table with fractional values, hence ReadFloat as the value
    /// reader. The member names are matched byte for byte, so their spelling is part of the saved
    /// form and must stay as it is.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadExchange(ref Utf8JsonReader reader, ExchangeState exchange)
    {
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("FoodGive"u8))
            {
                exchange.FoodGive = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("FoodTake"u8))
            {
                exchange.FoodTake = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("KnowlegeGive"u8))
            {
                exchange.KnowlegeGive = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("KnowlegeTake"u8))
            {
                exchange.KnowlegeTake = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("PowerDiscount"u8))
            {
                exchange.PowerDiscount = ReadInt(ref reader);
            }
            else if (reader.ValueTextEquals("State"u8))
            {
                ReadEntries(ref reader, exchange.State, ReadTechResource, ReadFloat);
            }
            else
            {
                SkipValue(ref reader);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadCiv(ref Utf8JsonReader reader, CivState civ)
    {
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("DefeatTime"u8))
            {
                Value(ref reader, JsonTokenType.Number, "a defeat time");
                // Read as 64 bits because the value may exceed an int, which rules out ReadInt. A
                // fraction such as 1.5 or a number beyond 64 bits makes TryGetInt64 return false
                // and is refused.
                civ.DefeatTime = reader.TryGetInt64(out var time) ? time : throw Fail(ref reader, "the defeat time is no 64-bit whole number");
            }
            else if (reader.ValueTextEquals("Crowns"u8))
            {
                // ReadNullable has already moved onto the value, so the "Here" variant follows;
                // ReadInt would move once more and miss the number. The same holds for "Progress"
                // below.
                civ.Crowns = ReadNullable(ref reader) ? null : ReadIntHere(ref reader);
            }
            else if (reader.ValueTextEquals("Progress"u8))
            {
                civ.Progress = ReadNullable(ref reader) ? null : ReadFloatHere(ref reader);
            }
            else if (reader.ValueTextEquals("BonusCrowns"u8))
            {
                civ.BonusCrowns = ReadInt(ref reader);
            }
            else
            {
                SkipValue(ref reader);
            }
        }
    }

    /// <summary>
    /// Reads one key or value for ReadEntries. A delegate of its own is needed because Func cannot
    /// take its argument by ref, and without ref the reader's progress would be lost. An
    /// implementation starts on the member's name and must end on the last token of the value.
    /// </summary>
    private delegate T ValueReader<out T>(ref Utf8JsonReader reader);

    // A value as it is written: a number or a literal as its text, a text in quotes, a list or object as such.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string Written(ref Utf8JsonReader reader)
    {
        reader.Read();
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                var kind = reader.TokenType == JsonTokenType.StartObject ? "an object" : "a list";
                // Skip goes to the matching closing token, so the caller's next move finds the
                // following member. The content is not kept: a list or object can never equal a
                // number, true or false, and its kind is enough for the mark.
                reader.Skip();
                return kind;
            case JsonTokenType.String:
                // The quotes keep a text apart from a number or literal of the same characters:
                // the text "true" becomes "true" with its quotes, which does not equal the plain
                // true of the literal.
                return "\"" + (reader.GetString() ?? string.Empty) + "\"";
            default:
                return System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }

    // [{"Key": key, "Value": value}, ...] into a dictionary; a key twice is refused, as the serializer's
    // adding to a dictionary refuses it.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadEntries<TKey, TValue>(ref Utf8JsonReader reader, IDictionary<TKey, TValue> table, ValueReader<TKey> readKey, ValueReader<TValue> readValue)
        where TKey : notnull
    {
        StartList(ref reader, "a table");
        while (NextElement(ref reader, JsonTokenType.StartObject, "an entry"))
        {
            // A flag is needed because the default key, such as resource 0, is also a key that can
            // really occur, so the key itself cannot show whether one was read.
            var hasKey = false;
            TKey key = default!;
            // An entry without "Value" is added with this default, 0 for the number tables.
            TValue value = default!;
            while (NextMember(ref reader))
            {
                if (reader.ValueTextEquals("Key"u8))
                {
                    key = readKey(ref reader);
                    hasKey = true;
                }
                else if (reader.ValueTextEquals("Value"u8))
                {
                    value = readValue(ref reader);
                }
                else
                {
                    SkipValue(ref reader);
                }
            }

            if (!hasKey)
            {
                throw Fail(ref reader, "an entry has no \"Key\"");
            }

            AddEntry(ref reader, table, key, value);
        }
    }

    /// <summary>
    /// TryAdd leaves the table unchanged and returns false when the key is already there, so the
    /// first value is never overwritten before the failure is raised.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddEntry<TKey, TValue>(ref Utf8JsonReader reader, IDictionary<TKey, TValue> table, TKey key, TValue value)
        where TKey : notnull
    {
        if (!table.TryAdd(key, value))
        {
            throw Fail(ref reader, $"the key {key} appears twice");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ReadHexSet(ref Utf8JsonReader reader, ICollection<Hex> set)
    {
        StartList(ref reader, "a list of hexes");
        while (NextElement(ref reader, JsonTokenType.String, "a hex"))
        {
            set.Add(ReadHexHere(ref reader));
        }
    }

    /// <summary>
    /// Reads an id object more strictly than the other objects: both members are required, and an
    /// unknown one is refused instead of skipped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static UnitId ReadUnitId(ref Utf8JsonReader reader)
    {
        Value(ref reader, JsonTokenType.StartObject, "a unit id");
        int? id = null;
        UnitType? type = null;
        while (NextMember(ref reader))
        {
            if (reader.ValueTextEquals("Id"u8))
            {
                id = ReadWhole(ref reader, 0, ushort.MaxValue, "a unit number");
            }
            else if (reader.ValueTextEquals("Type"u8))
            {
                var read = (UnitType)ReadByte(ref reader, "a unit type");
                // Fitting a byte is not enough here: the number must also be a declared value of
                // UnitType, or the text is refused.
                type = Enum.IsDefined(read) ? read : throw Fail(ref reader, $"{(int)read} is not a valid unit Type");
            }
            else
            {
                throw Fail(ref reader, $"unknown member '{reader.GetString()}' in a unit id");
            }
        }

        // The number was checked against 0 to 65535 when it was read, so the cast to ushort loses
        // nothing.
        return id is { } number && type is { } kind
            ? new UnitId((ushort)number, kind)
            : throw Fail(ref reader, "a unit id needs both \"Id\" and \"Type\"");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Hex ReadHex(ref Utf8JsonReader reader)
    {
        Value(ref reader, JsonTokenType.String, "a hex");
        return ReadHexHere(ref reader);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Hex ReadHexHere(ref Utf8JsonReader reader)
    {
        // The limits of a short also keep the sum on the next step far inside an int: at the
        // extreme, -32768 for both gives a third coordinate of 65536.
        var (q, r) = ReadPair(ref reader, short.MinValue, short.MaxValue, "a hex");
        try
        {
            // Only two coordinates are written; the third follows from the rule that all three add
            // up to zero. "2:-5" gives 2, -5 and 3.
            return new Hex(q, r, -q - r);
        }
        catch (ArgumentException e)
        {
            // Read does not catch ArgumentException, so a refusal by the Hex constructor is turned
            // into a FormatException here, where the text and its position are still known.
            throw Fail(ref reader, $"'{q}:{r}' is not a hex: {e.Message}");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TechId ReadTechId(ref Utf8JsonReader reader)
    {
        Value(ref reader, JsonTokenType.String, "a technology id");
        // The range makes both casts to byte below lossless: "3:12" gives resource 3 and type 12,
        // while "3:256" and "-1:0" are refused.
        var (resource, type) = ReadPair(ref reader, 0, 255, "a technology id");
        return new TechId(new TechResource((byte)resource), new TechType((byte)type));
    }

    // "a:b" of two whole numbers in the range, as the writer writes them: digits with an optional minus.
    private static (int First, int Second) ReadPair(ref Utf8JsonReader reader, int min, int max, string what)
    {
        // ValueSpan holds the raw bytes with escapes unresolved, so a colon written as an escape
        // would not be found. The compact form needs no escapes here, and such a text is refused
        // with its own message.
        if (reader.ValueIsEscaped)
        {
            throw Fail(ref reader, $"{what} is written with escapes");
        }

        var text = reader.ValueSpan;
        var colon = text.IndexOf((byte)':');
        // The order matters: the missing colon is tested first, because slicing at -1 would throw.
        // The split is at the first colon, so in "1:2:3" the second part is "2:3", which TryWhole
        // refuses because of its colon.
        if (colon < 0 || !TryWhole(text[..colon], out var first) || !TryWhole(text[(colon + 1)..], out var second)
            || first < min || first > max || second < min || second > max)
        {
            throw Fail(ref reader, $"'{System.Text.Encoding.UTF8.GetString(text)}' is not {what}: expected two whole numbers from {min} to {max} joined by a colon");
        }

        return (first, second);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TryWhole(ReadOnlySpan<byte> text, out int value)
    {
        value = 0;
        // The minus is left out only for the count and the digit check; the parser below gets the
        // text with its sign.
        var digits = text is [(byte)'-', ..] ? text[1..] : text;
        // One to six digits cover every range asked for and cannot overflow an int. An empty text
        // or a lone minus fails the length test, and a plus, a space or a point fails the digit
        // test. Leading zeros pass, so "007" is 7.
        return digits.Length is > 0 and <= 6 && digits.IndexOfAnyExceptInRange((byte)'0', (byte)'9') < 0
            && Utf8Parser.TryParse(text, out value, out var consumed) && consumed == text.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TechResource ReadTechResource(ref Utf8JsonReader reader) => new(ReadByte(ref reader, "a technology resource"));

    /// <summary>
    /// For elements of a list, where the reader already stands on the number; ReadTechResource is
    /// its counterpart for the value of a member.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TechResource ReadTechResourceHere(ref Utf8JsonReader reader) => new((byte)WholeHere(ref reader, 0, 255, "a technology resource"));

    /// <summary>
    /// Values outside 0 to 255 are refused before the cast, so 256 fails and does not turn into 0.
    /// The text given as what appears only in the error message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte ReadByte(ref Utf8JsonReader reader, string what) => (byte)ReadWhole(ref reader, 0, 255, what);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ReadInt(ref Utf8JsonReader reader) => ReadWhole(ref reader, int.MinValue, int.MaxValue, "a whole number");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ReadIntHere(ref Utf8JsonReader reader) => WholeHere(ref reader, int.MinValue, int.MaxValue, "a whole number");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ReadWhole(ref Utf8JsonReader reader, int min, int max, string what)
    {
        Value(ref reader, JsonTokenType.Number, what);
        return WholeHere(ref reader, min, max, what);
    }

    /// <summary>
    /// TryGetInt32 accepts plain whole numbers only: 1.0 and 1e2 are refused as well as numbers
    /// beyond 32 bits. It throws on a token that is no number, so the caller must have checked the
    /// kind first, as Value or NextElement does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int WholeHere(ref Utf8JsonReader reader, int min, int max, string what) =>
        reader.TryGetInt32(out var value) && value >= min && value <= max
            ? value
            : throw Fail(ref reader, $"{System.Text.Encoding.UTF8.GetString(reader.ValueSpan)} is not {what} from {min} to {max}");

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        Value(ref reader, JsonTokenType.Number, "a number");
        return ReadFloatHere(ref reader);
    }

    /// <summary>
    /// Whole numbers, fractions and exponents are accepted, parsed as double and rounded to the
    /// nearest float. The kind is tested first because TryGetDouble throws on another token instead
    /// of returning false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float ReadFloatHere(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var value)
            ? (float)value
            : throw Fail(ref reader, "expected a number");

    /// <summary>
    /// True and false are two token kinds, so Value, which expects a single kind, does not fit. The
    /// number 1, the text "true" and null are refused.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ReadBool(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Fail(ref reader, $"expected true or false, found {reader.TokenType}"),
        };
    }

    // Moves to the value of a member that may be null: true when it is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ReadNullable(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
        {
            return true;
        }

        // When the result is false the reader stays on the number, ready for a "Here" method.
        return reader.TokenType == JsonTokenType.Number ? false : throw Fail(ref reader, $"expected a number or null, found {reader.TokenType}");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Value(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        // The result of Read can be ignored: this runs inside an open object or list, where text
        // that ends too early makes the reader throw instead of returning false.
        reader.Read();
        if (reader.TokenType != type)
        {
            throw Fail(ref reader, $"expected {what}, found {reader.TokenType}");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Start(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        // Checks the first token of the text. An empty text, a list or a bare value at the top all
        // end in a FormatException, the empty one by way of the reader's own JsonException.
        if (!reader.Read() || reader.TokenType != type)
        {
            throw Fail(ref reader, $"{what} is no JSON object");
        }
    }

    /// <summary>
    /// Null in place of a list is refused here, since its token is not the start of an array; an
    /// empty list passes and the caller's loop ends at once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void StartList(ref Utf8JsonReader reader, string what) => Value(ref reader, JsonTokenType.StartArray, $"{what} as a list");

    // In an object: moves to the next member's name; false at the object's end.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool NextMember(ref Utf8JsonReader reader)
    {
        // Relies on the previous member's value having been consumed whole. A branch that forgets
        // to read or skip its value leaves the reader on the name, and this move then lands on the
        // value and fails with "expected a member".
        reader.Read();
        return reader.TokenType switch
        {
            JsonTokenType.PropertyName => true,
            JsonTokenType.EndObject => false,
            _ => throw Fail(ref reader, $"expected a member, found {reader.TokenType}"),
        };
    }

    // In a list: moves to the next element, which must be of the kind; false at the list's end.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool NextElement(ref Utf8JsonReader reader, JsonTokenType type, string what)
    {
        reader.Read();
        // The end of the list is tested before the kind, as it is no element. On true the reader
        // already stands on the element: for an object NextMember can follow at once, for a number
        // or text a "Here" method.
        if (reader.TokenType == JsonTokenType.EndArray)
        {
            return false;
        }

        return reader.TokenType == type ? true : throw Fail(ref reader, $"expected {what}, found {reader.TokenType}");
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SkipValue(ref Utf8JsonReader reader)
    {
        // Moves from the name to the value; Skip then runs to the matching end of a list or object
        // and does nothing on a simple value. Either way the reader ends on the value's last
        // token.
        reader.Read();
        reader.Skip();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw in the middle of an
    /// expression and the compiler sees that the path ends there. The position is where the last
    /// token read starts, counted in bytes from the start of the record's text.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static FormatException Fail(ref Utf8JsonReader reader, string problem) =>
        new($"{problem} (at byte {reader.TokenStartIndex})");
}

/// <summary>A city whose written-only "Population" (or "MaxLevel") disagrees with its level.</summary>
/// <param name="Index">The city's place in the list.</param>
/// <param name="Population">True for "Population", false for "MaxLevel".</param>
/// <param name="Written">The value as the file holds it.</param>
internal readonly record struct CityMark(int Index, bool Population, string Written);
