using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace HexCrowns.Platform.Content.Json;

/// <summary>Reads and writes members declared as TBase with a "Kind" member naming their kind, as listed
/// in a fixed <see cref="KindTable{TBase}"/>.</summary>
internal sealed class KindedConverter<TBase> : JsonConverter
    where TBase : class
{
    public const string KIND = "Kind";

    private readonly KindTable<TBase> _table;

    public KindedConverter(KindTable<TBase> table) => _table = table;

    // Writing asks with the value's own type, so every kind of the base is taken; a member declared as
    // one kind carries its "Kind" too.
    public override bool CanConvert(Type objectType) => typeof(TBase).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        if (!_table.TryGetName(value.GetType(), out var name))
        {
            throw new JsonSerializationException($"{value.GetType().Name} is not an allowed kind of {typeof(TBase).Name}");
        }

        // The members are written one by one: serializing the object itself would come back here.
        var contract = (JsonObjectContract)serializer.ContractResolver.ResolveContract(value.GetType());
        writer.WriteStartObject();
        writer.WritePropertyName(KIND);
        writer.WriteValue(name);
        foreach (var property in contract.Properties)
        {
            if (property.Ignored || !property.Readable || property.ValueProvider is null
                || (property.ShouldSerialize is { } should && !should(value)))
            {
                continue;
            }

            writer.WritePropertyName(property.PropertyName!);
            serializer.Serialize(writer, property.ValueProvider.GetValue(value), property.PropertyType);
        }

        writer.WriteEndObject();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        var path = reader.Path;
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw Fail(reader, path, $"expected an object with a \"{KIND}\", found {reader.TokenType}");
        }

        var json = JObject.Load(reader, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load });
        if (json[KIND] is not JValue { Type: JTokenType.String } kindToken)
        {
            throw Fail(json, path, $"missing \"{KIND}\" (one of {string.Join(", ", _table.Names)})");
        }

        var kind = (string)kindToken!;
        if (!_table.TryCreate(kind, out var value))
        {
            throw Fail(kindToken, path, $"unknown {KIND} '{kind}' (one of {string.Join(", ", _table.Names)})");
        }

        if (!objectType.IsInstanceOfType(value))
        {
            throw Fail(kindToken, path, $"the {KIND} '{kind}' is not allowed here");
        }

        json.Remove(KIND);

        // The reader starts at the object's own path, so errors inside it still name the whole field.
        using var inner = new JTokenReader(json, path);
        serializer.Populate(inner, value);
        return value;
    }

    private static JsonSerializationException Fail(object lineSource, string path, string message)
    {
        var info = lineSource as IJsonLineInfo;
        return new JsonSerializationException(message, path, info?.LineNumber ?? 0, info?.LinePosition ?? 0, null);
    }
}
