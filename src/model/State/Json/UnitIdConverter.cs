/*
 * Turns a unit id into a two-number JSON object and back. Reading takes the members in either
 * order, checks each number through WholeNumber, and builds the id only once both are present. Bad
 * input ends in an exception from ColonPair.Fail, which carries the reader's path and position.
 */
using Newtonsoft.Json;

namespace HexCrowns.Model.State;

/// <summary>Writes a <see cref="UnitId"/> as {"Id", "Type"}, its public member names, and reads it back.</summary>
/// <remarks>The id's fields are read-only, so the general object reader cannot fill them.</remarks>
public sealed class UnitIdConverter : JsonConverter
{
    /// <summary>
    /// These names are the stored format: renaming either member of UnitId changes what is written
    /// and makes existing text unreadable.
    /// </summary>
    private const string ID = nameof(UnitId.Id);
    private const string TYPE = nameof(UnitId.Type);

    /// <summary>True exactly for <see cref="UnitId"/>.</summary>
    public override bool CanConvert(Type objectType) => objectType == typeof(UnitId);

    /// <inheritdoc />
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        var id = (UnitId)value!;
        writer.WriteStartObject();
        writer.WritePropertyName(ID);
        writer.WriteValue(id.Id);
        writer.WritePropertyName(TYPE);
        // Written as a number because ReadJson accepts only whole-number tokens, not enum names.
        writer.WriteValue((byte)id.Type);
        writer.WriteEndObject();
    }

    /// <inheritdoc />
    public override object ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType != JsonToken.StartObject)
        {
            throw ColonPair.Fail(reader, $"expected a unit id {{\"{ID}\", \"{TYPE}\"}}, found {reader.TokenType}");
        }

        // Null means not seen yet, which keeps a missing member distinct from a real 0; a repeated
        // member overwrites the earlier value.
        ushort? id = null;
        UnitType? type = null;
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var name = (string)reader.Value!;
            reader.Read();
            switch (name)
            {
                case ID when WholeNumber.Of(reader) is long n and >= 0 and <= ushort.MaxValue:
                    id = (ushort)n;
                    break;
                // The range test must precede the cast, since 256 would wrap to 0.
                case TYPE when WholeNumber.Of(reader) is long t and >= 0 and <= 255 && Enum.IsDefined((UnitType)(byte)t):
                    type = (UnitType)(byte)t;
                    break;
                // Reached when a guard above fails: an Id of 65536 lands here.
                case ID or TYPE:
                    throw ColonPair.Fail(reader, $"{reader.Value ?? reader.TokenType} is not a valid unit {name}");
                default:
                    throw ColonPair.Fail(reader, $"unknown member '{name}' in a unit id");
            }
        }

        if (id is null || type is null)
        {
            throw ColonPair.Fail(reader, $"a unit id needs both \"{ID}\" and \"{TYPE}\"");
        }

        return new UnitId(id.Value, type.Value);
    }
}
