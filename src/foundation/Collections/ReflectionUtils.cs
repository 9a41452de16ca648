namespace HexCrowns.Foundation.Collections;

/// <summary>Type tests used by the JSON contract resolution.</summary>
public static class ReflectionUtils
{
    /// <summary>True when the candidate is a constructed form of the open generic type, or implements one.</summary>
    public static bool ImplementsOpenGenericInterface(Type candidateType, Type openGenericInterfaceType)
    {
        ArgumentNullException.ThrowIfNull(candidateType);
        ArgumentNullException.ThrowIfNull(openGenericInterfaceType);
        if (IsConstructedFrom(candidateType, openGenericInterfaceType))
        {
            return true;
        }

        foreach (var face in candidateType.GetInterfaces())
        {
            if (IsConstructedFrom(face, openGenericInterfaceType))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsConstructedFrom(Type type, Type open) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == open;
}
