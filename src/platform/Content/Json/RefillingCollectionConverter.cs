/*
 * Reads and writes collections as plain JSON arrays, replacing old contents instead of adding to
 * them. The non-generic base creates the converter for one exact collection type by reflection.
 * Reading chooses a target, either the emptied existing collection or a new one, then adds items
 * in file order, each deserialized by the calling serializer.
 */
using Newtonsoft.Json;

namespace HexCrowns.Platform.Content.Json;

/// <summary>Writes a collection as an array and reads it back, emptying an existing collection first.</summary>
internal abstract class RefillingCollectionConverter : JsonConverter
{
    public static RefillingCollectionConverter For(Type collectionType, Type itemType) =>
        (RefillingCollectionConverter)Activator.CreateInstance(
            typeof(RefillingCollectionConverter<>).MakeGenericType(itemType), collectionType)!;
}

/// <summary>The refilling converter of one item type.</summary>
internal sealed class RefillingCollectionConverter<T> : RefillingCollectionConverter
{
    private readonly Type _collectionType;

    public RefillingCollectionConverter(Type collectionType) => _collectionType = collectionType;

    public override bool CanConvert(Type objectType) => objectType == _collectionType;

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }

        writer.WriteStartArray();
        foreach (var item in (IEnumerable<T>)value)
        {
            serializer.Serialize(writer, item, typeof(T));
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
            var info = reader as IJsonLineInfo;
            throw new JsonSerializationException(
                $"expected an array, found {reader.TokenType}", reader.Path, info?.LineNumber ?? 0, info?.LinePosition ?? 0, null);
        }

        // Emptying happens before the first item is read, so a failing item leaves an existing
        // collection partly filled.
        var collection = Target(existingValue, objectType);
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            // Adding through ICollection lets a set drop repeats silently: [1,1,2] gives two items
            // in a HashSet, three in a List.
            collection.Add(serializer.Deserialize<T>(reader)!);
        }

        return collection;
    }

    private ICollection<T> Target(object? existingValue, Type objectType)
    {
        if (existingValue is ICollection<T> { IsReadOnly: false } existing)
        {
            // Without this, a collection preset to [1,2] and read from [3] would end as [1,2,3]
            // instead of [3].
            existing.Clear();
            return existing;
        }

        Type type;
        if (!objectType.IsInterface)
        {
            type = _collectionType;
        }
        else if (CollectionShapes.IsSetInterface(objectType))
        {
            type = typeof(HashSet<T>);
        }
        else
        {
            type = typeof(List<T>);
        }

        // A concrete collection type needs a public parameterless constructor and must implement
        // ICollection of T, or this throws.
        return (ICollection<T>)Activator.CreateInstance(type)!;
    }
}
