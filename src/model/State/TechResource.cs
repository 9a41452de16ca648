using System.Globalization;

namespace HexCrowns.Model.State;

/// <summary>What a technology line produces or affects: a <see cref="State.Resource"/>, combat power or flags.</summary>
public readonly struct TechResource : IEquatable<TechResource>
{
    private const byte POWER_VALUE = 254;
    private const byte FLAG_VALUE = 255;

    private static readonly TechResource[] AllTable =
    [
        new(FLAG_VALUE), new(POWER_VALUE), new(Resource.Food), new(Resource.Wealth), new(Resource.Knowledge),
    ];

    private readonly byte _value;

    /// <summary>The resource of the same byte.</summary>
    public TechResource(Resource resource) => _value = (byte)resource;

    /// <summary>Any byte; values 3 to 253 name nothing.</summary>
    public TechResource(byte value) => _value = value;

    /// <summary>Combat power (254).</summary>
    public static TechResource Power => new(POWER_VALUE);

    /// <summary>Flags and territory (255).</summary>
    public static TechResource Flag => new(FLAG_VALUE);

    /// <summary>Flag, Power, then every resource in enumeration order; one shared array.</summary>
    public static IReadOnlyList<TechResource> All => AllTable;

    /// <summary>The byte.</summary>
    public byte Value => _value;

    /// <summary>The resource of the same byte.</summary>
    public static implicit operator TechResource(Resource resource) => new(resource);

    /// <summary>Equal bytes.</summary>
    public static bool operator ==(TechResource a, TechResource b) => a._value == b._value;

    /// <summary>Different bytes.</summary>
    public static bool operator !=(TechResource a, TechResource b) => a._value != b._value;

    /// <summary>The resource of a resource value; Food and false for Power, Flag and bytes that name nothing.</summary>
    public bool TryGetResource(out Resource resource)
    {
        // Bytes that name no member (a bad input) are not a resource either: callers index tables with it.
        if (_value <= (byte)State.Resource.Knowledge)
        {
            resource = (Resource)_value;
            return true;
        }

        resource = Resource.Food;
        return false;
    }

    /// <inheritdoc />
    public bool Equals(TechResource other) => _value == other._value;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is TechResource other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => _value;

    /// <summary>"Power", "Flag", the resource's name, or the number when nothing has it.</summary>
    public override string ToString() => _value switch
    {
        POWER_VALUE => "Power",
        FLAG_VALUE => "Flag",
        _ when Enum.IsDefined((Resource)_value) => ((Resource)_value).ToString(),
        _ => _value.ToString(CultureInfo.InvariantCulture),
    };
}
