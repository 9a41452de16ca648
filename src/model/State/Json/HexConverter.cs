using System.Globalization;
using HexCrowns.Model.HexGrid;
using Newtonsoft.Json;

namespace HexCrowns.Model.State;

/// <summary>Writes a <see cref="Hex"/> as the text "q:r" and reads it back (S is computed).</summary>
/// <remarks>Numbers are written and read in the invariant culture, so files hold ASCII digits and the
/// ASCII minus sign whatever the player's locale.</remarks>
public sealed class HexConverter : JsonConverter
{
    /// <inheritdoc />
    public override bool CanRead => true;

    /// <summary>True exactly for <see cref="Hex"/>, not for an optional hex.</summary>
    public override bool CanConvert(Type objectType) => objectType == typeof(Hex);

    /// <inheritdoc />
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var hex = (Hex)value!;
        writer.WriteValue(string.Create(CultureInfo.InvariantCulture, $"{hex.Q}:{hex.R}"));
    }

    /// <inheritdoc />
    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var (first, second) = ColonPair.Read(reader, "hex");
        if (!short.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var q)
            || !short.TryParse(second, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r))
        {
            throw ColonPair.Fail(reader, $"'{first}:{second}' is not a hex: expected two whole numbers from -32768 to 32767 joined by a colon");
        }

        // Both parts fit 16 bits but their negated sum may not; the constructor refuses that.
        try
        {
            return new Hex(q, r, -q - r);
        }
        catch (ArgumentException e)
        {
            throw ColonPair.Fail(reader, $"'{first}:{second}' is not a hex: {e.Message}");
        }
    }
}

/// <summary>Writes a <see cref="TechId"/> as the text "resource:type" of its two bytes and reads it back.</summary>
public sealed class TechIdConverter : JsonConverter
{
    /// <summary>True exactly for <see cref="TechId"/>.</summary>
    public override bool CanConvert(Type objectType) => objectType == typeof(TechId);

    /// <inheritdoc />
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var id = (TechId)value!;
        writer.WriteValue(string.Create(CultureInfo.InvariantCulture, $"{id.Resource.Value}:{id.TechType.Value}"));
    }

    /// <inheritdoc />
    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var (first, second) = ColonPair.Read(reader, "technology id");
        if (!byte.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var resource)
            || !byte.TryParse(second, NumberStyles.Integer, CultureInfo.InvariantCulture, out var type))
        {
            throw ColonPair.Fail(reader, $"'{first}:{second}' is not a technology id: expected two whole numbers from 0 to 255 joined by a colon");
        }

        return new TechId(new TechResource(resource), new TechType(type));
    }
}

/// <summary>Writes a <see cref="TechResource"/> as its byte, a plain number.</summary>
public sealed class TechResourceConverter : JsonConverter
{
    /// <summary>True exactly for <see cref="TechResource"/>.</summary>
    public override bool CanConvert(Type objectType) => objectType == typeof(TechResource);

    /// <inheritdoc />
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        writer.WriteValue(((TechResource)value!).Value);

    /// <inheritdoc />
    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        new TechResource(ByteToken.Read(reader, "technology resource"));
}

/// <summary>Writes a <see cref="TechType"/> as its byte, a plain number.</summary>
public sealed class TechTypeConverter : JsonConverter
{
    /// <summary>True exactly for <see cref="TechType"/>.</summary>
    public override bool CanConvert(Type objectType) => objectType == typeof(TechType);

    /// <inheritdoc />
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
        writer.WriteValue(((TechType)value!).Value);

    /// <inheritdoc />
    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer) =>
        new TechType(ByteToken.Read(reader, "technology type"));
}

/// <summary>Reads the two parts of a "a:b" text token.</summary>
internal static class ColonPair
{
    public static (string First, string Second) Read(JsonReader reader, string what)
    {
        if (reader.TokenType != JsonToken.String || reader.Value is not string text)
        {
            throw Fail(reader, $"expected a {what} as a text \"a:b\", found {reader.TokenType}");
        }

        var colon = text.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            throw Fail(reader, $"'{text}' is not a {what}: it has no colon");
        }

        return (text[..colon], text[(colon + 1)..]);
    }

    public static JsonSerializationException Fail(JsonReader reader, string message)
    {
        var info = reader as IJsonLineInfo;
        return new JsonSerializationException(message, reader.Path, info?.LineNumber ?? 0, info?.LinePosition ?? 0, null);
    }
}

/// <summary>Reads one byte from a whole-number token.</summary>
internal static class ByteToken
{
    public static byte Read(JsonReader reader, string what)
    {
        if (WholeNumber.Of(reader) is long number and >= 0 and <= 255)
        {
            return (byte)number;
        }

        if (reader.TokenType == JsonToken.Integer && reader.Value is System.Numerics.BigInteger)
        {
            throw ColonPair.Fail(reader, $"{reader.Value} is not a {what}: expected a whole number from 0 to 255");
        }

        throw ColonPair.Fail(reader, $"{reader.Value ?? reader.TokenType} is not a {what}: expected a whole number from 0 to 255");
    }
}

/// <summary>The value of a whole-number token as a long, whatever type the reader holds it in.</summary>
/// <remarks>A text reader gives every whole number as a long, but a reader over a document built in memory
/// (a turn snapshot) gives it as it was written: a byte, a ushort, an int.</remarks>
internal static class WholeNumber
{
    public static long? Of(JsonReader reader) => reader.TokenType != JsonToken.Integer ? null : reader.Value switch
    {
        long value => value,
        int value => value,
        uint value => value,
        short value => value,
        ushort value => value,
        byte value => value,
        sbyte value => value,
        _ => null,
    };
}
