using System.Buffers;
using System.Globalization;
using System.Text;
using HexCrowns.Model.State;
using Newtonsoft.Json;

namespace HexCrowns.Game.Snapshots;

/// <summary>Writes values as compact JSON fragments, the records through <see cref="RecordTextWriter"/> and
/// anything else with the game's serializer, reusing one text buffer for all of them; a value whose text
/// equals the previous fragment's gets that fragment back.</summary>
/// <remarks>One writer per thread: it keeps its buffers between calls, and a game's history keeps one for
/// all its snapshots (<see cref="RecordTextCache.Writer"/>).</remarks>
internal sealed class FragmentWriter
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly StringBuilder _text = new(1024);
    private readonly StringWriter _chars;
    private readonly Encoder _encoder = Utf8.GetEncoder();
    private readonly RecordTextWriter _records = new();
    private readonly ArrayBufferWriter<byte> _utf8 = new(1024);
    private JsonSerializer? _serializer;
    private byte[] _bytes = new byte[4 * 1024];

    public FragmentWriter() => _chars = new StringWriter(_text, CultureInfo.InvariantCulture);

    /// <summary>The fragment of a record; the previous one when the text is the same.</summary>
    public JsonFragment Write(IState record, JsonFragment? previous) =>
        _records.TryWrite(record) ? JsonFragment.Share(_records.Written, previous) : Write((object)record, previous);

    /// <summary>The fragment of a whole number; the previous one when the text is the same.</summary>
    public JsonFragment Write(ulong number, JsonFragment? previous)
    {
        _records.WriteNumber(number);
        return JsonFragment.Share(_records.Written, previous);
    }

    /// <summary>The fragment of a card system's state, written by the system straight in UTF-8 where it can;
    /// the previous one when the text is the same.</summary>
    public JsonFragment Write(IOpportunitySystem cards, JsonFragment? previous)
    {
        _utf8.ResetWrittenCount();
        return cards.TryWriteOpportunities(_utf8) ? JsonFragment.Share(_utf8.WrittenSpan, previous) : Write(cards.WriteOpportunities, previous);
    }

    /// <summary>The fragment of the value; the previous one when the text is the same.</summary>
    public JsonFragment Write(object value, JsonFragment? previous)
    {
        _serializer ??= GameJson.CreateSerializer();
        return Write(json => _serializer.Serialize(json, value), previous);
    }

    /// <summary>The fragment of the text that the call writes; the previous one when the text is the same.</summary>
    public JsonFragment Write(Action<JsonWriter> write, JsonFragment? previous)
    {
        _text.Clear();
        using (var json = new JsonTextWriter(_chars) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture, CloseOutput = false })
        {
            write(json);
        }

        var length = Encode();
        return JsonFragment.Share(_bytes.AsSpan(0, length), previous);
    }

    private int Encode()
    {
        var needed = Utf8.GetMaxByteCount(_text.Length);
        if (_bytes.Length < needed)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        _encoder.Reset();
        var length = 0;
        foreach (var chunk in _text.GetChunks())
        {
            length += _encoder.GetBytes(chunk.Span, _bytes.AsSpan(length), flush: false);
        }

        length += _encoder.GetBytes(ReadOnlySpan<char>.Empty, _bytes.AsSpan(length), flush: true);
        return length;
    }
}
