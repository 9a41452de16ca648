using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Expression.Syntax;
using HexCrowns.Foundation.Collections;

namespace HexCrowns.Expression.Binding;

/// <summary>Resolves enumeration members by name where their enumeration is the expected type; one shared
/// instance serves every host.</summary>
/// <remarks>Tables are built on first use and kept for the life of the process. Binding runs on the main
/// thread and on a worker at once, so the tables live in a concurrent map: a table built twice by a race
/// is dropped, and every caller gets the one stored first.</remarks>
public sealed class EnumBinder : INodeConverter
{
    private static readonly MethodInfo BuildTypedMethod =
        typeof(EnumBinder).GetMethod(nameof(BuildTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly ConcurrentDictionary<Type, IReadOnlyList<EnumEntry>> _enums = new();

    private EnumBinder()
    {
    }

    /// <summary>The one shared enumeration binder.</summary>
    public static EnumBinder Instance { get; } = new();

    /// <summary>The tables built so far, by enumeration type.</summary>
    public IReadOnlyDictionary<Type, IReadOnlyList<EnumEntry>> Enums => _enums;

    /// <summary>The table of one enumeration: one entry per member name, ascending by value.</summary>
    public static IReadOnlyList<EnumEntry> BuildEntries(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsEnum)
        {
            throw new ArgumentException(type.Name + " is not an enumeration", nameof(type));
        }

        return (IReadOnlyList<EnumEntry>)BuildTypedMethod.MakeGenericMethod(type).Invoke(null, null)!;
    }

    /// <inheritdoc />
    public bool TryConvert(INode node, IReadOnlyList<INodeConverter> converters, ReadOnlySpan<char> span, Type? expected, [NotNullWhen(true)] out object? evaluator)
    {
        evaluator = null;
        if (node is not IdentifierNode identifier || expected is null || !expected.IsEnum)
        {
            return false;
        }

        var table = _enums.GetOrAdd(expected, BuildEntries);
        var name = identifier.TokenData.GetTextSpan(span);
        foreach (var entry in table)
        {
            if (name.SequenceEqual(entry.Name))
            {
                evaluator = entry.Evaluator;
                return true;
            }
        }

        return false;
    }

    private static IReadOnlyList<EnumEntry> BuildTyped<TEnum>()
        where TEnum : struct, Enum
    {
        var names = EnumHelper<TEnum>.Names;
        var values = EnumHelper<TEnum>.Values;
        var entries = new EnumEntry[names.Count];
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i] = new EnumEntry(names[i], new ValueNode<TEnum>(values[i]));
        }

        return entries;
    }
}

/// <summary>One member of an enumeration table: its name and its one shared constant.</summary>
public sealed record EnumEntry(string Name, IFuncNode Evaluator);
