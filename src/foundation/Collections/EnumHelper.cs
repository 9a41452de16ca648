using System.Reflection;

namespace HexCrowns.Foundation.Collections;

/// <summary>The members of an enumeration in ascending order of their (unsigned) values, built once.</summary>
public static class EnumHelper<T>
    where T : struct, Enum
{
    private static readonly T[] ValueTable = Enum.GetValues<T>();
    private static readonly string[] NameTable = Enum.GetNames<T>();

    /// <summary>Every member's value in ascending order of the underlying value.</summary>
    public static IReadOnlyList<T> Values => ValueTable;

    /// <summary>The members' names, in the order of <see cref="Values"/>.</summary>
    public static IReadOnlyList<string> Names => NameTable;

    /// <summary>The members that carry an attribute of kind TAtt, with it, in the order of <see cref="Values"/>.</summary>
    public static IEnumerable<(T Value, TAtt Attribute)> GetAttributes<TAtt>()
        where TAtt : Attribute
    {
        for (var i = 0; i < ValueTable.Length; i++)
        {
            var field = typeof(T).GetField(NameTable[i], BindingFlags.Public | BindingFlags.Static);
            var attribute = field?.GetCustomAttribute<TAtt>();
            if (attribute is not null)
            {
                yield return (ValueTable[i], attribute);
            }
        }
    }
}
