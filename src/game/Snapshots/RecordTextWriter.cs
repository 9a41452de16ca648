/*
 * Turns one game record at a time into JSON bytes by appending to a growing array. TryWrite starts
 * the text afresh and picks the Write overload for the record's type; that overload alternates
 * fixed fragments holding braces and member names with values formatted by small helpers. The
 * helpers share the buffer and its fill length, and call Room before they append, so the order of
 * the calls is the order of the text. A caller takes the result from Written before starting the
 * next text on the same instance.
 */
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Snapshots;

/// <summary>Writes the seven records as the compact JSON text the game's serializer writes for them, byte for
/// byte (members in the serializer's order, dictionaries as lists of {"Key", "Value"}, hexes as "q:r",
/// technology ids as "r:t", enumerations as numbers, fractions in their shortest exact form), straight into
/// one reused buffer.</summary>
/// <remarks>
/// <para>Every round writes the records that changed at each of its two snapshots, most of every
/// civilisation's after the end of the turn; the general serializer, walking each record by reflection,
/// took most of a round's time outside the players and the end of the turn.</para>
/// <para>The counterpart of <see cref="RecordTextReader"/>. A test writes every record of played games both
/// ways and compares the text; a member added to a record belongs here, in the reader and in the record's
/// stamp.</para>
/// </remarks>
public sealed class RecordTextWriter
{
    /// <summary>
    /// Grows through Room and is kept between texts, so a large record costs its allocations only
    /// once; it never shrinks.
    /// </summary>
    private byte[] _buffer = new byte[16 * 1024];
    /// <summary>
    /// Both the size of the current text and the index of the next byte to write. Bytes beyond it
    /// are leftovers of earlier texts.
    /// </summary>
    private int _length;

    /// <summary>The text last written.</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Writes the record's text; false, with nothing written, for a kind of record it does not know.</summary>
    public bool TryWrite(IState record)
    {
        // Thrown before the length is reset, so a null record leaves the previous text in Written.
        ArgumentNullException.ThrowIfNull(record);
        // Reset before the type is known, which is why an unknown record leaves Written empty.
        // Spans taken from Written earlier view the same array and see its bytes overwritten,
        // unless growth has since replaced the array.
        _length = 0;
        switch (record)
        {
            case CityState cities:
                Write(cities);
                return true;
            case HexState hexes:
                Write(hexes);
                return true;
            case UnitState units:
                Write(units);
                return true;
            case ResourcesState resources:
                Write(resources);
                return true;
            case TechState tech:
                Write(tech);
                return true;
            case ExchangeState exchange:
                Write(exchange);
                return true;
            case CivState civ:
                Write(civ);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Writes a whole number alone (the state of a random source).</summary>
    public void WriteNumber(ulong value)
    {
        // Replaces the last text just as TryWrite does; the digits stand alone, without quotes or
        // braces.
        _length = 0;
        Number(value);
    }

    private void Write(CityState cities)
    {
        // Member names are literals here, not taken from the properties: renaming a property
        // leaves the text unchanged, and a new member is missing until it is added by hand.
        Raw("{\"Cities\":["u8);
        var first = true;
        foreach (var city in cities.Cities)
        {
            // The separating comma is part of the opening fragment of later items, so no trailing
            // comma can arise and an empty list gives {"Cities":[]}.
            Raw(first ? "{\"Position\":"u8 : ",{\"Position\":"u8);
            first = false;
            Hex(city.Position);
            Raw(",\"Level\":"u8);
            Number(city.Level);
            Raw(",\"MaxLevel\":"u8);
            Bool(city.MaxLevel);
            Raw(",\"Population\":"u8);
            Number(city.Population);
            Raw(",\"JustUpgraded\":"u8);
            Bool(city.JustUpgraded);
            Raw(",\"Captured\":"u8);
            Bool(city.Captured);
            Raw("}"u8);
        }

        Raw("]}"u8);
    }

    private void Write(HexState hexes)
    {
        Raw("{\"OwnedHexes\":"u8);
        Hexes(hexes.OwnedHexes);
        Raw(",\"PlacedFlags\":"u8);
        Hexes(hexes.PlacedFlags);
        Raw(",\"RecentlyFailedFlags\":"u8);
        Hexes(hexes.RecentlyFailedFlags);
        Raw(",\"RecentlyLostHexes\":"u8);
        Hexes(hexes.RecentlyLostHexes);
        Raw("}"u8);
    }

    private void Write(UnitState units)
    {
        Raw("{\"Units\":["u8);
        var first = true;
        foreach (var (id, hex) in units.Units)
        {
            // The key is itself an object, closed by the brace that starts the "Value" fragment:
            // id 7 of type 2 at hex 3, -1 gives {"Key":{"Id":7,"Type":2},"Value":"3:-1"}.
            Raw(first ? "{\"Key\":{\"Id\":"u8 : ",{\"Key\":{\"Id\":"u8);
            first = false;
            Number(id.Id);
            Raw(",\"Type\":"u8);
            // The cast selects the number instead of the enumeration's name, and holds only for
            // values from 0 to 255.
            Number((byte)id.Type);
            Raw("},\"Value\":"u8);
            Hex(hex);
            Raw("}"u8);
        }

        Raw("],\"Attacked\":"u8);
        Hexes(units.Attacked);
        Raw(",\"Threatened\":"u8);
        Hexes(units.Threatened);
        Raw(",\"UnitPower\":"u8);
        Number(units.UnitPower);
        Raw(",\"IdCounter\":"u8);
        Number(units.IdCounter);
        Raw(",\"CostDiscounts\":["u8);
        // Each list needs its own fresh start; with the flag still false from the units, this one
        // would open with "[,".
        first = true;
        foreach (var discount in units.CostDiscounts)
        {
            Raw(first ? "{\"Type\":"u8 : ",{\"Type\":"u8);
            first = false;
            Number((byte)discount.Type);
            Raw(",\"HexType\":"u8);
            Number((byte)discount.HexType);
            Raw(",\"Discount\":"u8);
            Fraction(discount.Discount);
            Raw("}"u8);
        }

        Raw("]}"u8);
    }

    private void Write(ResourcesState resources)
    {
        Raw("{\"State\":"u8);
        Amounts(resources.State);
        Raw(",\"TotalSpent\":"u8);
        Amounts(resources.TotalSpent);
        Raw(",\"RecurringBonuses\":["u8);
        var first = true;
        foreach (var bonus in resources.RecurringBonuses)
        {
            Raw(first ? "{\"Resource\":"u8 : ",{\"Resource\":"u8);
            first = false;
            Number(bonus.Resource.Value);
            Raw(",\"Bonus\":"u8);
            Number(bonus.Bonus);
            Raw(",\"Turns\":"u8);
            Number(bonus.Turns);
            Raw("}"u8);
        }

        Raw("],\"RecentDecay\":["u8);
        first = true;
        foreach (var (resource, amount) in resources.RecentDecay)
        {
            Raw(first ? "{\"Key\":"u8 : ",{\"Key\":"u8);
            first = false;
            Number(resource.Value);
            Raw(",\"Value\":"u8);
            Number(amount);
            Raw("}"u8);
        }

        Raw("]}"u8);
    }

    private void Write(TechState tech)
    {
        Raw("{\"State\":["u8);
        var first = true;
        foreach (var (id, level) in tech.State)
        {
            Raw(first ? "{\"Key\":"u8 : ",{\"Key\":"u8);
            first = false;
            TechId(id);
            Raw(",\"Value\":"u8);
            Number(level);
            Raw("}"u8);
        }

        Raw("],\"NoDecay\":["u8);
        first = true;
        foreach (var resource in tech.NoDecay)
        {
            // These items are bare numbers with no opening fragment to carry the comma, so it is
            // written separately: [1,4].
            if (!first)
            {
                Raw(","u8);
            }

            first = false;
            Number(resource.Value);
        }

        Raw("],\"PriceDiscounts\":["u8);
        first = true;
        foreach (var discount in tech.PriceDiscounts)
        {
            Raw(first ? "{\"Tech\":"u8 : ",{\"Tech\":"u8);
            first = false;
            TechId(discount.Tech);
            Raw(",\"Discount\":"u8);
            Fraction(discount.Discount);
            Raw("}"u8);
        }

        Raw("],\"YeldBonuses\":["u8);
        first = true;
        foreach (var bonus in tech.YeldBonuses)
        {
            Raw(first ? "{\"TechId\":"u8 : ",{\"TechId\":"u8);
            first = false;
            TechId(bonus.TechId);
            Raw(",\"Bonus\":"u8);
            Number(bonus.Bonus);
            Raw("}"u8);
        }

        Raw("]}"u8);
    }

    private void Write(ExchangeState exchange)
    {
        Raw("{\"FoodGive\":"u8);
        Number(exchange.FoodGive);
        Raw(",\"FoodTake\":"u8);
        Number(exchange.FoodTake);
        Raw(",\"KnowlegeGive\":"u8);
        Number(exchange.KnowlegeGive);
        Raw(",\"KnowlegeTake\":"u8);
        Number(exchange.KnowlegeTake);
        Raw(",\"PowerDiscount\":"u8);
        Number(exchange.PowerDiscount);
        Raw(",\"State\":["u8);
        var first = true;
        foreach (var (resource, share) in exchange.State)
        {
            Raw(first ? "{\"Key\":"u8 : ",{\"Key\":"u8);
            first = false;
            Number(resource.Value);
            Raw(",\"Value\":"u8);
            Fraction(share);
            Raw("}"u8);
        }

        Raw("]}"u8);
    }

    private void Write(CivState civ)
    {
        Raw("{\"DefeatTime\":"u8);
        Number(civ.DefeatTime);
        Raw(",\"Crowns\":"u8);
        // An absent value is written as null and the member stays in the text; zero crowns give 0,
        // which is distinct from null.
        if (civ.Crowns is { } crowns)
        {
            Number(crowns);
        }
        else
        {
            Raw("null"u8);
        }

        Raw(",\"Progress\":"u8);
        if (civ.Progress is { } progress)
        {
            Fraction(progress);
        }
        else
        {
            Raw("null"u8);
        }

        Raw(",\"BonusCrowns\":"u8);
        Number(civ.BonusCrowns);
        Raw("}"u8);
    }

    private void Hexes(VersionedSet<Hex> hexes)
    {
        Raw("["u8);
        var first = true;
        // Items follow the set's own enumeration order; nothing is sorted here, so that order
        // shows in the text.
        foreach (var hex in hexes)
        {
            if (!first)
            {
                Raw(","u8);
            }

            first = false;
            Hex(hex);
        }

        Raw("]"u8);
    }

    private void Amounts(VersionedDictionary<Resource, int> amounts)
    {
        Raw("["u8);
        var first = true;
        foreach (var (resource, amount) in amounts)
        {
            Raw(first ? "{\"Key\":"u8 : ",{\"Key\":"u8);
            first = false;
            Number((byte)resource);
            Raw(",\"Value\":"u8);
            Number(amount);
            Raw("}"u8);
        }

        Raw("]"u8);
    }

    private void Hex(Hex hex)
    {
        Room(16);
        // Only this quote uses the room just asked for, since Number reserves its own. The colon
        // below relies on what Number reserved and left over: -12 takes 3 of 20 bytes.
        _buffer[_length++] = (byte)'"';
        Number(hex.Q);
        _buffer[_length++] = (byte)':';
        Number(hex.R);
        Raw("\""u8);
    }

    private void TechId(TechId id)
    {
        Room(12);
        _buffer[_length++] = (byte)'"';
        Number(id.Resource.Value);
        _buffer[_length++] = (byte)':';
        Number(id.TechType.Value);
        Raw("\""u8);
    }

    private void Bool(bool value) => Raw(value ? "true"u8 : "false"u8);

    /// <summary>
    /// Also takes the int and byte arguments, which C# widens to long in preference to ulong.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Number(long value)
    {
        // The longest value, -9223372036854775808, has exactly 20 characters, so the formatting
        // fits and its result needs no check.
        Room(20);
        Utf8Formatter.TryFormat(value, _buffer.AsSpan(_length), out var written);
        _length += written;
    }

    /// <summary>
    /// Needed for values above the range of long; the largest, 18446744073709551615, also has 20
    /// digits.
    /// </summary>
    private void Number(ulong value)
    {
        Room(20);
        Utf8Formatter.TryFormat(value, _buffer.AsSpan(_length), out var written);
        _length += written;
    }

    // The serializer's form of a single-precision number: its shortest text that reads back exactly, with
    // ".0" after a whole number, and the words of the values that are no number in quotes.
    private void Fraction(float value)
    {
        // One reservation covers the whole method, including the quotes or the ".0" appended
        // without a further check.
        Room(32);
        // NaN and the infinities have no JSON number form, so they become strings such as "NaN" or
        // "-Infinity".
        if (!float.IsFinite(value))
        {
            _buffer[_length++] = (byte)'"';
            value.TryFormat(_buffer.AsSpan(_length), out var word, "R", CultureInfo.InvariantCulture);
            _length += word;
            _buffer[_length++] = (byte)'"';
            return;
        }

        // The invariant culture keeps the decimal separator a point whatever the machine's
        // settings.
        value.TryFormat(_buffer.AsSpan(_length), out var written, "R", CultureInfo.InvariantCulture);
        var text = _buffer.AsSpan(_length, written);
        _length += written;
        // 3 becomes 3.0, while 0.25 already has a point and 1E+10 an exponent; adding ".0" after
        // an exponent would not be a valid number.
        if (text.IndexOfAny("."u8) < 0 && text.IndexOfAny("Ee"u8) < 0)
        {
            _buffer[_length++] = (byte)'.';
            _buffer[_length++] = (byte)'0';
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Raw(ReadOnlySpan<byte> text)
    {
        // Must come before the span is taken, because growth replaces the array and an earlier
        // span would point into the old one. The text is copied without escaping, so it has to be
        // valid JSON already.
        Room(text.Length);
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    /// <summary>
    /// Ensures free space after the current text without advancing the length; the caller does that
    /// once it has written.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Room(int bytes)
    {
        if (_length + bytes > _buffer.Length)
        {
            // Doubling keeps repeated growth rare, and the second operand covers a request larger
            // than that. With 16380 bytes used of 16384, asking for 20 gives 32768. Resize copies
            // the existing bytes, so the text begun so far survives.
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + bytes));
        }
    }
}
