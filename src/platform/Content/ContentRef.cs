using Newtonsoft.Json;

namespace HexCrowns.Platform.Content;

/// <summary>A reference from one content asset to another by the other's name, resolved by the loader
/// once every file has been read.</summary>
public sealed class ContentRef<T> : IContentRef
    where T : class
{
    private T? _value;

    /// <summary>An unresolved reference to the asset named name.</summary>
    public ContentRef(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>The referenced asset's name (its file name without ".json").</summary>
    public string Name { get; }

    /// <summary>True once the loader found the asset.</summary>
    public bool IsResolved => _value is not null;

    /// <summary>The referenced asset; only valid after a successful load.</summary>
    /// <exception cref="InvalidOperationException">The reference was never resolved.</exception>
    public T Value => _value ?? throw new InvalidOperationException($"The reference to '{Name}' was never resolved");

    Type IContentRef.AssetType => typeof(T);

    bool IContentRef.TryResolve(object asset)
    {
        if (asset is not T value)
        {
            return false;
        }

        _value = value;
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}

/// <summary>The untyped side of a <see cref="ContentRef{T}"/>, as the loader resolves it.</summary>
public interface IContentRef
{
    /// <summary>The referenced asset's name.</summary>
    string Name { get; }

    /// <summary>The type the referenced asset must have.</summary>
    Type AssetType { get; }

    /// <summary>Binds the reference to asset; false when the asset has the wrong type.</summary>
    bool TryResolve(object asset);
}

/// <summary>Reads a reference from the referenced asset's name and remembers it for the loader.</summary>
internal sealed class ContentRefConverter : JsonConverter
{
    private readonly ContentReadSession _session;

    public ContentRefConverter(ContentReadSession session) => _session = session;

    public override bool CanConvert(Type objectType) =>
        objectType.IsGenericType && objectType.GetGenericTypeDefinition() == typeof(ContentRef<>);

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is IContentRef reference)
        {
            writer.WriteValue(reference.Name);
        }
        else
        {
            writer.WriteNull();
        }
    }

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonToken.String || reader.Value is not string { Length: > 0 } name)
        {
            var info = reader as IJsonLineInfo;
            throw new JsonSerializationException(
                "expected the name of an asset", reader.Path, info?.LineNumber ?? 0, info?.LinePosition ?? 0, null);
        }

        var reference = (IContentRef)Activator.CreateInstance(objectType, name)!;
        _session.Track(reference, reader);
        return reference;
    }
}
