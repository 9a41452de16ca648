using HexCrowns.Platform.Content.Json;
using Newtonsoft.Json;

namespace HexCrowns.Platform.Content;

/// <summary>The asset kinds the loader reads, with the polymorphic kind tables and value converters their
/// files need. A new kind of asset is added here by registration; the loader itself never changes.</summary>
public sealed class ContentKinds
{
    private readonly List<ContentKind> _kinds = [];
    private readonly List<IKindTable> _tables = [];
    private readonly List<JsonConverter> _converters = [];

    /// <summary>The kinds in registration order, which is the order they are completed in.</summary>
    public IReadOnlyList<ContentKind> Kinds => _kinds;

    /// <summary>Registers a kind; register a kind after the kinds its completion reads.</summary>
    /// <exception cref="ArgumentException">A kind of that name, or holding that asset type, is registered.</exception>
    public ContentKinds Add(ContentKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        foreach (var other in _kinds)
        {
            if (other.Name == kind.Name)
            {
                throw new ArgumentException($"The asset kind {kind.Name} is registered twice", nameof(kind));
            }

            if (other.AssetType.IsAssignableFrom(kind.AssetType) || kind.AssetType.IsAssignableFrom(other.AssetType))
            {
                throw new ArgumentException(
                    $"The asset kinds {other.Name} and {kind.Name} hold the same type {kind.AssetType.Name}", nameof(kind));
            }
        }

        _kinds.Add(kind);
        return this;
    }

    /// <summary>Registers the allowed kinds of a polymorphic member type.</summary>
    public ContentKinds AddKindTable(IKindTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (_tables.Any(t => t.BaseType == table.BaseType))
        {
            throw new ArgumentException($"The kinds of {table.BaseType.Name} are registered twice", nameof(table));
        }

        _tables.Add(table);
        return this;
    }

    /// <summary>Registers a converter of a value type that content files hold (such as a hex).</summary>
    public ContentKinds AddConverter(JsonConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        _converters.Add(converter);
        return this;
    }

    /// <summary>The kind whose assets can be the target of a reference to T.</summary>
    internal ContentKind? KindHolding(Type type)
    {
        foreach (var kind in _kinds)
        {
            if (type.IsAssignableFrom(kind.AssetType) || kind.AssetType.IsAssignableFrom(type))
            {
                return kind;
            }
        }

        return null;
    }

    internal JsonSerializerSettings CreateSettings()
    {
        var converters = new List<JsonConverter>(_converters);
        converters.AddRange(_tables.Select(t => t.CreateConverter()));
        return JsonConventions.CreateSettings(converters, strict: true);
    }
}
