/*
 * Stores dictionaries as JSON arrays of pair objects, so a key can be any value the serializer
 * handles, not only text. The non-generic base builds the closed generic converter for one
 * dictionary type by reflection. Reading picks a target, then takes one pair at a time and adds
 * it, with keys and values going back through the calling serializer and its converters. Malformed
 * pairs and repeated keys end the read with an exception carrying path and position.
 */
using Newtonsoft.Json;

namespace HexCrowns.Platform.Content.Json;

/// <summary>Writes a dictionary as an array of {"Key", "Value"} objects and reads it back, refilling an
/// existing dictionary in place.</summary>
internal abstract class PairArrayConverter : JsonConverter
{
    public const string KEY = "Key";
    public const string VALUE = "Value";

    /// <summary>
    /// The closed type is known only at run time, so it is made by reflection; dictionaryType is
    /// passed on to the constructor.
    /// </summary>
    public static PairArrayConverter For(Type dictionaryType, Type keyType, Type valueType) =>
        (PairArrayConverter)Activator.CreateInstance(
            typeof(PairArrayConverter<,>).MakeGenericType(keyType, valueType), dictionaryType)!;
}

/// <summary>The pair array converter of one key and value type.</summary>
internal sealed class PairArrayConverter<TKey, TValue> : PairArrayConverter
    where TKey : notnull
{
    private readonly Type _dictionaryType;

    public PairArrayConverter(Type dictionaryType) => _dictionaryType = dictionaryType;

    /// <summary>
    /// An exact match: a derived or implementing type needs a converter of its own.
    /// </summary>
    public override bool CanConvert(Type objectType) => objectType == _dictionaryType;

    /// <summary>
    /// An entry 3 → "a" comes out as {"Key":3,"Value":"a"}, in the dictionary's own enumeration
    /// order.
    /// </summary>
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteStartArray();
        foreach (var pair in (IEnumerable<KeyValuePair<TKey, TValue>>)value)
        {
            writer.WriteStartObject();
            writer.WritePropertyName(KEY);
            serializer.Serialize(writer, pair.Key, typeof(TKey));
            writer.WritePropertyName(VALUE);
            serializer.Serialize(writer, pair.Value, typeof(TValue));
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonToken.StartArray)
        {
            throw Fail(reader, $"expected an array of {{\"{KEY}\", \"{VALUE}\"}} pairs, found {reader.TokenType}");
        }

        // An existing dictionary is emptied here, before any pair is read, so a later failure
        // leaves it partly filled.
        var dictionary = Target(existingValue, objectType);
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            var (key, value) = ReadPair(reader, serializer);
            if (!dictionary.TryAdd(key, value))
            {
                throw Fail(reader, $"the key {key} is listed twice");
            }
        }

        return dictionary;
    }

    private static (TKey Key, TValue Value) ReadPair(JsonReader reader, JsonSerializer serializer)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw Fail(reader, $"expected a {{\"{KEY}\", \"{VALUE}\"}} pair, found {reader.TokenType}");
        }

        // The flags tell a missing member from a default one: without hasKey, {"Value":5} with int
        // keys would pass as key 0.
        var hasKey = false;
        var hasValue = false;
        TKey? key = default;
        TValue? value = default;
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var name = (string)reader.Value!;
            // Steps from the member name to its value, where Deserialize starts; it stops on the
            // value's last token, so the loop's next Read finds another name or the object's end.
            reader.Read();
            switch (name)
            {
                case KEY:
                    key = serializer.Deserialize<TKey>(reader);
                    hasKey = true;
                    break;
                case VALUE:
                    value = serializer.Deserialize<TValue>(reader);
                    hasValue = true;
                    break;
                default:
                    throw Fail(reader, $"unknown member '{name}' in a key/value pair");
            }
        }

        if (!hasKey || key is null)
        {
            throw Fail(reader, $"a key/value pair has no \"{KEY}\"");
        }

        if (!hasValue)
        {
            throw Fail(reader, $"a key/value pair has no \"{VALUE}\"");
        }

        // Value may be null here, since an explicit null counts as present; a null key was refused
        // above.
        return (key, value!);
    }

    private IDictionary<TKey, TValue> Target(object? existingValue, Type objectType)
    {
        // Refilling keeps the instance its owner already holds; a read-only one is left untouched
        // and replaced.
        if (existingValue is IDictionary<TKey, TValue> { IsReadOnly: false } existing)
        {
            existing.Clear();
            return existing;
        }

        // An interface can't be instantiated, so Dictionary stands in; a concrete type needs a
        // public parameterless constructor.
        var type = objectType.IsInterface ? typeof(Dictionary<TKey, TValue>) : _dictionaryType;
        return (IDictionary<TKey, TValue>)Activator.CreateInstance(type)!;
    }

    private static JsonSerializationException Fail(JsonReader reader, string message)
    {
        var info = reader as IJsonLineInfo;
        return new JsonSerializationException(
            message, reader.Path, info?.LineNumber ?? 0, info?.LinePosition ?? 0, null);
    }
}
