using System.Text;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Snapshots;

/// <summary>The saved form of one civilisation and the reading and writing of the game's JSON files.</summary>
/// <remarks>The members of a civilisation's object are its seven records under their type names, in the
/// order City, Hex, Unit, Resources, Tech, Exchange, State, then "RandomState": the state of its random
/// source, 0 meaning none recorded. Records are written with the shared conventions of
/// <see cref="GameJson"/>, whose configuration is safe to use from the worker pool.</remarks>
public static class SaveHelper
{
    /// <summary>The key of the city record.</summary>
    public const string CITY_STATE = "CityState";

    /// <summary>The key of the territory record.</summary>
    public const string HEX_STATE = "HexState";

    /// <summary>The key of the unit record.</summary>
    public const string UNIT_STATE = "UnitState";

    /// <summary>The key of the resources record.</summary>
    public const string RESOURCES_STATE = "ResourcesState";

    /// <summary>The key of the technology record.</summary>
    public const string TECH_STATE = "TechState";

    /// <summary>The key of the wealth-exchange record.</summary>
    public const string EXCHANGE_STATE = "ExchangeState";

    /// <summary>The key of the standing record.</summary>
    public const string CIV_STATE = "State";

    /// <summary>The key of the random source's state.</summary>
    public const string RANDOM_STATE = "RandomState";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The record keys in the order they are written.</summary>
    public static IReadOnlyList<string> RecordKeys { get; } =
        [CITY_STATE, HEX_STATE, UNIT_STATE, RESOURCES_STATE, TECH_STATE, EXCHANGE_STATE, CIV_STATE];

    /// <summary>A new object of the civilisation's live records and random state.</summary>
    public static JObject Save(CivController civ)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var state = new JObject();
        foreach (var key in RecordKeys)
        {
            state[key] = GameJson.ToToken(Record(civ, key));
        }

        state[RANDOM_STATE] = civ.Random.State;
        return state;
    }

    /// <summary>Fills the civilisation's live records from such an object, in place: a record present is
    /// emptied and refilled, a record absent keeps its content, and a "RandomState" other than 0 sets the
    /// random source.</summary>
    /// <remarks>Nothing is checked here: the game reads a snapshot with <see cref="SnapshotReader"/>, which
    /// refuses a broken one before any live record is touched.</remarks>
    public static void Load(CivController civ, JObject state)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(state);
        var members = state.Properties().Select(p => (p.Name, JsonFragment.FromToken(p.Value))).ToList();
        Load(civ, new SnapshotMember(civ.UniqueId, null, members));
    }

    /// <summary>Fills the civilisation's live records from its member of a turn snapshot, in place, as
    /// <see cref="Load(CivController, JObject)"/> does from its object.</summary>
    public static void Load(CivController civ, SnapshotMember state)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(state);
        foreach (var key in RecordKeys)
        {
            if (state.Find(key) is { Utf8Text: [(byte)'{', ..] } fragment)
            {
                Populate(fragment, Record(civ, key));
            }
        }

        if (state.Find(RANDOM_STATE) is { } random && SnapshotValues.TryGetUInt64(random.ToToken(), out var value) && value != 0)
        {
            civ.Random.State = value;
        }
    }

    /// <summary>Empties a record and fills it from a fragment's text (<see cref="RecordTextReader"/>).</summary>
    /// <remarks>Repeated keys are not looked for here: the fragments of a file were checked for them when it
    /// was read, and the others come from documents or from the game.</remarks>
    /// <exception cref="FormatException">The text is not the record's form.</exception>
    public static void Populate(JsonFragment fragment, IState record)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        RecordTextReader.Read(fragment.Utf8Text, record);
    }

    /// <summary>A new standing record read from a civilisation's object (the results graph reads one per
    /// stored turn); a missing or unreadable one gives the start values.</summary>
    public static CivState GetState(JObject state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var civState = new CivState();
        if (state[CIV_STATE] is JObject record)
        {
            try
            {
                GameJson.Populate(record, civState);
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
            {
                Platform.Logging.Log.Warning($"A standing could not be read ({e.Message}); it counts as the start");
                civState = new CivState();
            }
        }

        return civState;
    }

    /// <summary>The object as indented JSON text (two spaces a level).</summary>
    public static string ToText(JToken token)
    {
        ArgumentNullException.ThrowIfNull(token);
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        using (var writer = CreateWriter(text, Formatting.Indented))
        {
            token.WriteTo(writer);
        }

        return text.ToString();
    }

    /// <summary>Writes the object as indented JSON (two spaces a level) in UTF-8 without byte-order mark,
    /// then flushes and closes the stream.</summary>
    public static void WriteToStream(JToken token, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(token);
        ArgumentNullException.ThrowIfNull(stream);
        using var text = new StreamWriter(stream, Utf8);
        using var writer = CreateWriter(text, Formatting.Indented);
        token.WriteTo(writer);
        writer.Flush();
    }

    /// <summary>Reads one JSON object from the stream's text; dates stay text, a repeated key fails.</summary>
    /// <exception cref="JsonException">The text is no JSON object.</exception>
    public static JObject ReadFromStream(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var text = new StreamReader(stream, Utf8);
        return Parse(text);
    }

    /// <summary>Reads one JSON object from text; dates stay text, a repeated key fails.</summary>
    /// <exception cref="JsonException">The text is no JSON object.</exception>
    public static JObject Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var text = new StringReader(json);
        return Parse(text);
    }

    /// <summary>Reads one JSON value of any kind from text, with the same settings.</summary>
    /// <exception cref="JsonException">The text is no JSON.</exception>
    public static JToken ParseToken(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var text = new StringReader(json);
        using var reader = CreateReader(text);
        var token = JToken.ReadFrom(reader, LoadSettings);
        EnsureEnd(reader);
        return token;
    }

    /// <summary>Reads one JSON value of any kind from UTF-8 text, with the same settings.</summary>
    /// <exception cref="JsonException">The text is no JSON.</exception>
    public static JToken ParseToken(ReadOnlySpan<byte> utf8) => ParseToken(Utf8.GetString(utf8));

    internal static JsonTextWriter CreateWriter(TextWriter text, Formatting formatting) => new(text)
    {
        Formatting = formatting,
        Indentation = 2,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    private static JsonLoadSettings LoadSettings { get; } = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Load,
    };

    private static JObject Parse(TextReader text)
    {
        using var reader = CreateReader(text);
        var root = JObject.Load(reader, LoadSettings);
        EnsureEnd(reader);
        return root;
    }

    private static JsonTextReader CreateReader(TextReader text) => new(text)
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
        MaxDepth = 64,
    };

    // Text after the value is a damaged or concatenated file, not something to ignore.
    private static void EnsureEnd(JsonTextReader reader)
    {
        if (reader.Read())
        {
            throw new JsonReaderException($"Unexpected {reader.TokenType} after the end of the value, line {reader.LineNumber}");
        }
    }

    /// <summary>The civilisation's live record of the key.</summary>
    internal static IState Record(CivController civ, string key) => key switch
    {
        CITY_STATE => civ.CityState,
        HEX_STATE => civ.HexState,
        UNIT_STATE => civ.UnitState,
        RESOURCES_STATE => civ.ResourcesState,
        TECH_STATE => civ.TechState,
        EXCHANGE_STATE => civ.ExchangeState,
        CIV_STATE => civ.State,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "Unknown record key"),
    };
}
