using System.Text;

namespace HexCrowns.Expression.Binding;

/// <summary>Type tests and names used by binding.</summary>
public static class TypeNames
{
    /// <summary>The name shown for a value type in binding errors: the script names of the built-in
    /// types, otherwise the type's own name with its type arguments.</summary>
    public static string Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(bool))
        {
            return "bool";
        }

        if (type == typeof(int))
        {
            return "int";
        }

        if (type == typeof(float))
        {
            return "float";
        }

        if (type == typeof(string))
        {
            return "string";
        }

        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        var builder = new StringBuilder(tick < 0 ? name : name[..tick]).Append('<');
        var arguments = type.GetGenericArguments();
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }

            builder.Append(Of(arguments[i]));
        }

        return builder.Append('>').ToString();
    }

    /// <summary>True when a value of the actual type may stand where the expected type is expected: the
    /// same type, or a class that derives from or implements a host object type.</summary>
    public static bool MayStandFor(Type actual, Type expected)
    {
        ArgumentNullException.ThrowIfNull(actual);
        ArgumentNullException.ThrowIfNull(expected);
        return actual == expected || (!actual.IsValueType && !expected.IsValueType && expected.IsAssignableFrom(actual));
    }
}
