using System.Runtime.CompilerServices;

namespace HexCrowns.Platform.Logging;

/// <summary>A log line written from an interpolated string into a buffer the thread keeps from line to line,
/// rather than one rented for each; the text is the one the interpolation to a string gives (the current
/// culture's, each value's own formatting).</summary>
/// <remarks>Not a ref struct, so a line may await in its holes.</remarks>
[InterpolatedStringHandler]
public struct LogLine
{
    private const int KEPT_LENGTH = 256;

    [ThreadStatic]
    private static char[]? _kept;

    private char[] _buffer;
    private int _length;

    /// <summary>Starts a line of the given literal length and number of holes.</summary>
    public LogLine(int literalLength, int formattedCount)
    {
        // Taken from the thread while in use: a value whose text logs a line of its own gets a buffer of its own.
        var wanted = literalLength + (formattedCount * 11);
        _buffer = _kept is { } kept && kept.Length >= wanted ? kept : new char[Math.Max(KEPT_LENGTH, wanted)];
        if (ReferenceEquals(_buffer, _kept))
        {
            _kept = null;
        }

        _length = 0;
    }

    /// <summary>Appends a literal part.</summary>
    public void AppendLiteral(string value) => Append(value);

    /// <summary>Appends a value.</summary>
    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    /// <summary>Appends a value in a format.</summary>
    public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    /// <summary>Appends a value aligned.</summary>
    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    /// <summary>Appends a value aligned, in a format.</summary>
    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        var start = _length;
        // Cast as the value's own type, so a value type is formatted without boxing.
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, null))
            {
                Grow(_buffer.Length);
            }

            _length += written;
        }
        else if (value is IFormattable)
        {
            Append(((IFormattable)value).ToString(format, null));
        }
        else
        {
            Append(value?.ToString());
        }

        Align(start, alignment);
    }

    /// <summary>Appends characters.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

    /// <summary>Appends characters aligned.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null)
    {
        _ = format;
        var start = _length;
        Append(value);
        Align(start, alignment);
    }

    /// <summary>Appends a string.</summary>
    public void AppendFormatted(string? value) => Append(value);

    /// <summary>Appends a string aligned.</summary>
    public void AppendFormatted(string? value, int alignment = 0, string? format = null)
    {
        _ = format;
        var start = _length;
        Append(value);
        Align(start, alignment);
    }

    /// <summary>Appends an object aligned, in a format.</summary>
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => AppendFormatted<object?>(value, alignment, format);

    /// <summary>The line's text; the buffer goes back to the thread.</summary>
    public string ToStringAndClear()
    {
        var text = new string(_buffer, 0, _length);
        if (_buffer.Length <= KEPT_LENGTH * 4)
        {
            _kept = _buffer;
        }

        _buffer = [];
        _length = 0;
        return text;
    }

    /// <inheritdoc />
    public override readonly string ToString() => new(_buffer, 0, _length);

    private void Append(ReadOnlySpan<char> value)
    {
        if (_length + value.Length > _buffer.Length)
        {
            Grow(value.Length);
        }

        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    // Pads the text written since start to the alignment's width: on the left for a positive one (right
    // aligned), on the right for a negative one.
    private void Align(int start, int alignment)
    {
        var written = _length - start;
        var width = Math.Abs(alignment);
        if (written >= width)
        {
            return;
        }

        var padding = width - written;
        if (_length + padding > _buffer.Length)
        {
            Grow(padding);
        }

        if (alignment > 0)
        {
            _buffer.AsSpan(start, written).CopyTo(_buffer.AsSpan(start + padding));
            _buffer.AsSpan(start, padding).Fill(' ');
        }
        else
        {
            _buffer.AsSpan(_length, padding).Fill(' ');
        }

        _length += padding;
    }

    private void Grow(int more)
    {
        var grown = new char[Math.Max(_buffer.Length * 2, _length + more)];
        _buffer.AsSpan(0, _length).CopyTo(grown);
        _buffer = grown;
    }
}

/// <summary>A debug line written from an interpolated string only when something takes debug entries
/// (<see cref="Log.Takes"/>); otherwise its values are never turned into text.</summary>
[InterpolatedStringHandler]
public struct DebugLine
{
    private LogLine _line;

    /// <summary>Starts a line of the given literal length and number of holes, when it is read.</summary>
    public DebugLine(int literalLength, int formattedCount, out bool taken)
    {
        taken = Log.Takes(LogLevel.Debug);
        Taken = taken;
        _line = taken ? new LogLine(literalLength, formattedCount) : default;
    }

    /// <summary>True when the line is written out.</summary>
    public bool Taken { get; }

    /// <summary>Appends a literal part.</summary>
    public void AppendLiteral(string value) => _line.AppendLiteral(value);

    /// <summary>Appends a value.</summary>
    public void AppendFormatted<T>(T value) => _line.AppendFormatted(value);

    /// <summary>Appends a value in a format.</summary>
    public void AppendFormatted<T>(T value, string? format) => _line.AppendFormatted(value, format);

    /// <summary>Appends a value aligned.</summary>
    public void AppendFormatted<T>(T value, int alignment) => _line.AppendFormatted(value, alignment);

    /// <summary>Appends a value aligned, in a format.</summary>
    public void AppendFormatted<T>(T value, int alignment, string? format) => _line.AppendFormatted(value, alignment, format);

    /// <summary>Appends characters.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value) => _line.AppendFormatted(value);

    /// <summary>Appends characters aligned.</summary>
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _line.AppendFormatted(value, alignment, format);

    /// <summary>Appends a string.</summary>
    public void AppendFormatted(string? value) => _line.AppendFormatted(value);

    /// <summary>Appends a string aligned.</summary>
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => _line.AppendFormatted(value, alignment, format);

    /// <summary>Appends an object aligned, in a format.</summary>
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => _line.AppendFormatted(value, alignment, format);

    /// <summary>The line's text.</summary>
    public string ToStringAndClear() => _line.ToStringAndClear();
}
