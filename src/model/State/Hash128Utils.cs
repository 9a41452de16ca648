using HexCrowns.Model.HexGrid;

namespace HexCrowns.Model.State;

/// <summary>Feeds the game's plain values into a <see cref="StateDigest"/>, field by field.</summary>
public static class Hash128Utils
{
    /// <summary>Appends a 32-bit integer.</summary>
    public static void Append(StateDigest digest, int value) => digest.Append(value);

    /// <summary>Appends a bool as one byte.</summary>
    public static void Append(StateDigest digest, bool value) => digest.Append(value);

    /// <summary>Appends a 32-bit float.</summary>
    public static void Append(StateDigest digest, float value) => digest.Append(value);

    /// <summary>Appends Q, R and S, 16 bits each.</summary>
    public static void Append(StateDigest digest, Hex value)
    {
        digest.Append(value.Q);
        digest.Append(value.R);
        digest.Append(value.S);
    }

    /// <summary>Appends the byte.</summary>
    public static void Append(StateDigest digest, TechResource value) => digest.Append(value.Value);

    /// <summary>Appends the resource byte, then the type byte.</summary>
    public static void Append(StateDigest digest, TechId value)
    {
        digest.Append(value.Resource.Value);
        digest.Append(value.TechType.Value);
    }

    /// <summary>Appends the number (16 bits), then the type byte.</summary>
    public static void Append(StateDigest digest, UnitId value)
    {
        digest.Append(value.Id);
        digest.Append((byte)value.Type);
    }

    /// <summary>Appends the key byte, then the value.</summary>
    public static void Append(StateDigest digest, KeyValuePair<Resource, int> pair)
    {
        digest.Append((byte)pair.Key);
        digest.Append(pair.Value);
    }

    /// <summary>Appends the two id bytes, then the value.</summary>
    public static void Append(StateDigest digest, KeyValuePair<TechId, int> pair)
    {
        Append(digest, pair.Key);
        digest.Append(pair.Value);
    }

    /// <summary>Appends the key byte, then the float.</summary>
    public static void Append(StateDigest digest, KeyValuePair<TechResource, float> pair)
    {
        Append(digest, pair.Key);
        digest.Append(pair.Value);
    }

    /// <summary>Appends the unit id, then its hex.</summary>
    public static void Append(StateDigest digest, KeyValuePair<UnitId, Hex> pair)
    {
        Append(digest, pair.Key);
        Append(digest, pair.Value);
    }

    /// <summary>Appends what it adds to, the amount and the turns left.</summary>
    public static void Append(StateDigest digest, RecurringBonus value)
    {
        Append(digest, value.Resource);
        digest.Append(value.Bonus);
        digest.Append(value.Turns);
    }

    /// <summary>Appends the line, then the bonus.</summary>
    public static void Append(StateDigest digest, YeldBonus value)
    {
        Append(digest, value.TechId);
        digest.Append(value.Bonus);
    }

    /// <summary>Appends the line, then the discount.</summary>
    public static void Append(StateDigest digest, TechPriceDiscount value)
    {
        Append(digest, value.Tech);
        digest.Append(value.Discount);
    }

    /// <summary>Appends the unit type, the hex type, then the discount.</summary>
    public static void Append(StateDigest digest, MoveCostDiscount value)
    {
        digest.Append((byte)value.Type);
        digest.Append((byte)value.HexType);
        digest.Append(value.Discount);
    }
}
