using HexCrowns.Platform.Content.Json;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Model.State;

/// <summary>The one serializer configuration of turn snapshots and save files, with the JSON forms of
/// hexes, technology ids, technology resources and types, and unit ids.</summary>
/// <remarks>The configuration is built once and never changed afterwards; each call makes its own
/// serializer from it, and the shared contract cache is safe across threads, so the worker-pool saves
/// and the main thread may use it at the same time.</remarks>
public static class GameJson
{
    private static readonly JsonSerializerSettings Settings = CreateSettings();

    /// <summary>New converters of the game's key types, in the order Hex, TechId, TechResource, TechType, UnitId.</summary>
    public static JsonConverter[] CreateConverters() =>
        [new HexConverter(), new TechIdConverter(), new TechResourceConverter(), new TechTypeConverter(), new UnitIdConverter()];

    /// <summary>A fresh copy of the settings, for a caller that needs to add its own converters.</summary>
    public static JsonSerializerSettings CreateSettings() =>
        JsonConventions.CreateSettings(CreateConverters(), strict: false);

    /// <summary>A serializer of the shared configuration, for one operation.</summary>
    public static JsonSerializer CreateSerializer() => JsonSerializer.Create(Settings);

    /// <summary>The JSON text of a value.</summary>
    public static string Serialize(object? value, Formatting formatting = Formatting.None)
    {
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = formatting })
        {
            CreateSerializer().Serialize(writer, value);
        }

        return text.ToString();
    }

    /// <summary>The JSON document of a value.</summary>
    public static JToken ToToken(object? value) =>
        value is null ? JValue.CreateNull() : JToken.FromObject(value, CreateSerializer());

    /// <summary>A new value read from JSON text.</summary>
    public static T? Deserialize<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var text = new StringReader(json);
        using var reader = new JsonTextReader(text);
        return CreateSerializer().Deserialize<T>(reader);
    }

    /// <summary>Empties a state record and fills it from JSON, keeping the record and its collections.</summary>
    public static void Populate(JToken json, IState record)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(record);
        record.Reset();
        using var reader = json.CreateReader();
        CreateSerializer().Populate(reader, record);
    }

    /// <summary>Empties a state record and fills it from JSON text.</summary>
    public static void Populate(string json, IState record)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var text = new StringReader(json);
        using var reader = new JsonTextReader(text) { DateParseHandling = DateParseHandling.None };
        var token = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        Populate(token, record);
    }
}
