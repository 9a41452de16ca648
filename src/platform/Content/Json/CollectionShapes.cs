namespace HexCrowns.Platform.Content.Json;

/// <summary>Recognises the generic dictionaries and collections the conventions read and write.</summary>
internal static class CollectionShapes
{
    private static readonly Type[] DictionaryInterfaces = [typeof(IDictionary<,>), typeof(IReadOnlyDictionary<,>)];

    private static readonly Type[] CollectionInterfaces =
        [typeof(ICollection<>), typeof(IList<>), typeof(ISet<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>), typeof(IReadOnlySet<>)];

    /// <summary>A dictionary type this converter can create or fill: a concrete one with a public
    /// parameterless constructor, or one of the dictionary interfaces.</summary>
    public static bool TryGetDictionary(Type type, out Type keyType, out Type valueType)
    {
        keyType = valueType = typeof(object);
        if (type.IsInterface)
        {
            if (!type.IsGenericType || Array.IndexOf(DictionaryInterfaces, type.GetGenericTypeDefinition()) < 0)
            {
                return false;
            }

            var arguments = type.GetGenericArguments();
            (keyType, valueType) = (arguments[0], arguments[1]);
            return true;
        }

        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return false;
        }

        foreach (var candidate in type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var arguments = candidate.GetGenericArguments();
                (keyType, valueType) = (arguments[0], arguments[1]);
                return true;
            }
        }

        return false;
    }

    /// <summary>A collection type this converter can create or fill, as for dictionaries.</summary>
    public static bool TryGetCollection(Type type, out Type itemType)
    {
        itemType = typeof(object);
        if (type.IsInterface)
        {
            if (!type.IsGenericType || Array.IndexOf(CollectionInterfaces, type.GetGenericTypeDefinition()) < 0)
            {
                return false;
            }

            itemType = type.GetGenericArguments()[0];
            return true;
        }

        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return false;
        }

        foreach (var candidate in type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(ICollection<>))
            {
                itemType = candidate.GetGenericArguments()[0];
                return true;
            }
        }

        return false;
    }

    /// <summary>True for the set interfaces, which a fresh set serves instead of a list.</summary>
    public static bool IsSetInterface(Type type) =>
        type.IsInterface && type.IsGenericType
        && (type.GetGenericTypeDefinition() == typeof(ISet<>) || type.GetGenericTypeDefinition() == typeof(IReadOnlySet<>));
}
