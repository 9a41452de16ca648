using System.Globalization;

namespace HexCrowns.Model.State;

/// <summary>Where a technology line applies: a <see cref="HexType"/>, cities or decay.</summary>
public readonly struct TechType : IEquatable<TechType>
{
    private const byte DECAY_VALUE = 254;
    private const byte CITY_VALUE = 255;

    private static readonly TechType[] AllTable =
    [
        new(HexType.Sea), new(HexType.Grassland), new(HexType.Islands), new(HexType.River),
        new(HexType.Hills), new(HexType.Desert), new(HexType.Forest), new(HexType.Plains), new(CITY_VALUE),
        new(DECAY_VALUE),
    ];

    private readonly byte _value;

    /// <summary>The hex type of the same byte.</summary>
    public TechType(HexType hexType) => _value = (byte)hexType;

    /// <summary>Any byte; values 8 to 253 name nothing.</summary>
    public TechType(byte value) => _value = value;

    /// <summary>Decay (254).</summary>
    public static TechType Decay => new(DECAY_VALUE);

    /// <summary>Cities (255).</summary>
    public static TechType City => new(CITY_VALUE);

    /// <summary>Every hex type in enumeration order, then City, then Decay; one shared array.</summary>
    public static IReadOnlyList<TechType> All => AllTable;

    /// <summary>The byte.</summary>
    public byte Value => _value;

    /// <summary>The hex type of the same byte.</summary>
    public static implicit operator TechType(HexType hexType) => new(hexType);

    /// <summary>Equal bytes.</summary>
    public static bool operator ==(TechType a, TechType b) => a._value == b._value;

    /// <summary>Different bytes.</summary>
    public static bool operator !=(TechType a, TechType b) => a._value != b._value;

    /// <summary>The hex type of a terrain value; Sea and false for City, Decay and bytes that name nothing.</summary>
    public bool TryGetHexType(out HexType hexType)
    {
        // Bytes that name no member (a bad input) are not a hextype either: callers index tables with it.
        if (_value <= (byte)HexType.Plains)
        {
            hexType = (HexType)_value;
            return true;
        }

        hexType = HexType.Sea;
        return false;
    }

    /// <inheritdoc />
    public bool Equals(TechType other) => _value == other._value;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is TechType other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => _value;

    /// <summary>"Decay", "City", the hex type's name, or the number when nothing has it.</summary>
    public override string ToString() => _value switch
    {
        DECAY_VALUE => "Decay",
        CITY_VALUE => "City",
        _ when Enum.IsDefined((HexType)_value) => ((HexType)_value).ToString(),
        _ => _value.ToString(CultureInfo.InvariantCulture),
    };
}
