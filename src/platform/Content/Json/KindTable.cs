using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;

namespace HexCrowns.Platform.Content.Json;

/// <summary>The fixed table of the kinds a polymorphic member of type TBase may hold, each under the
/// name written in its "Kind" member. Only the kinds listed here are ever created from a file.</summary>
public sealed class KindTable<TBase> : IKindTable
    where TBase : class
{
    private readonly List<(string Name, Type Type, Func<TBase> Create)> _kinds = [];

    /// <inheritdoc />
    public Type BaseType => typeof(TBase);

    /// <summary>The names in the order they were added.</summary>
    public IEnumerable<string> Names => _kinds.Select(k => k.Name);

    /// <summary>Allows kind T under name; names and types are each allowed once.</summary>
    public KindTable<TBase> Add<T>(string name)
        where T : TBase, new()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_kinds.Any(k => k.Name == name || k.Type == typeof(T)))
        {
            throw new ArgumentException($"The kind {name} ({typeof(T).Name}) is already in the table of {typeof(TBase).Name}", nameof(name));
        }

        _kinds.Add((name, typeof(T), () => new T()));
        return this;
    }

    /// <summary>A new, empty object of the named kind.</summary>
    public bool TryCreate(string name, [NotNullWhen(true)] out TBase? value)
    {
        foreach (var kind in _kinds)
        {
            if (string.Equals(kind.Name, name, StringComparison.Ordinal))
            {
                value = kind.Create();
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>The name of an object's exact kind.</summary>
    public bool TryGetName(Type type, [NotNullWhen(true)] out string? name)
    {
        foreach (var kind in _kinds)
        {
            if (kind.Type == type)
            {
                name = kind.Name;
                return true;
            }
        }

        name = null;
        return false;
    }

    /// <inheritdoc />
    public JsonConverter CreateConverter() => new KindedConverter<TBase>(this);
}

/// <summary>A table of allowed kinds for one polymorphic base type.</summary>
public interface IKindTable
{
    /// <summary>The declared type of the members the table serves.</summary>
    Type BaseType { get; }

    /// <summary>The converter that reads and writes the "Kind" member for that type.</summary>
    JsonConverter CreateConverter();
}
