using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace HexCrowns.Game.Saves;

/// <summary>Checks one JSON value of a save on its own: its syntax, its depth, and that no object repeats a
/// key; it keeps its lists between values. One thread at a time.</summary>
internal sealed class JsonValueChecker
{
    // The deepest a value below a civilisation may nest: the file, the turn list, the turn and the
    // civilisation take four of a save's 64 levels.
    private const int FRAGMENT_DEPTH = 60;

    // Objects with more keys than this check repeats with a set instead of comparing each pair.
    private const int LINEAR_KEYS = 16;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly List<KeyEntry> _keys = [];
    private readonly List<KeyFrame> _frames = [];
    private readonly List<HashSet<string>> _sets = [];

    /// <summary>What makes the text no single sound JSON value: bad syntax, nesting deeper than a value
    /// of a save may, a key that repeats in one object; none when it is sound.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public string? FindProblem(ReadOnlySpan<byte> value)
    {
        _keys.Clear();
        _frames.Clear();
        _sets.Clear();
        var reader = new Utf8JsonReader(value, new JsonReaderOptions { MaxDepth = FRAGMENT_DEPTH });
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        _frames.Add(new KeyFrame(_keys.Count));
                        break;
                    case JsonTokenType.EndObject:
                        var frame = _frames[^1];
                        _frames.RemoveAt(_frames.Count - 1);
                        _keys.RemoveRange(frame.Start, _keys.Count - frame.Start);
                        if (frame.Set >= 0)
                        {
                            _sets.RemoveAt(frame.Set);
                        }

                        break;
                    case JsonTokenType.PropertyName when Add(ref reader, value) is { } repeated:
                        return $"the key \"{Clip(repeated)}\" repeats in one object";
                }

                if (reader.CurrentDepth == 0 && reader.BytesConsumed != value.Length && reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
                {
                    return "a value is followed by more text";
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return e.Message;
        }

        return reader.BytesConsumed == value.Length ? null : "a value is followed by more text";
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private string? Add(ref Utf8JsonReader reader, ReadOnlySpan<byte> text)
    {
        var frame = _frames[^1];
        var raw = reader.ValueSpan;
        var escaped = reader.ValueIsEscaped ? reader.GetString() : null;
        if (frame.Set >= 0 || _keys.Count - frame.Start >= LINEAR_KEYS)
        {
            if (frame.Set < 0)
            {
                var set = new HashSet<string>(StringComparer.Ordinal);
                for (var i = frame.Start; i < _keys.Count; i++)
                {
                    set.Add(_keys[i].Name(text));
                }

                _sets.Add(set);
                frame = frame with { Set = _sets.Count - 1 };
                _frames[^1] = frame;
            }

            var name = escaped ?? Utf8.GetString(raw);
            if (!_sets[frame.Set].Add(name))
            {
                return name;
            }
        }
        else
        {
            for (var i = frame.Start; i < _keys.Count; i++)
            {
                if (_keys[i].Matches(raw, escaped, text))
                {
                    return escaped ?? Utf8.GetString(raw);
                }
            }
        }

        _keys.Add(new KeyEntry((int)reader.TokenStartIndex + 1, raw.Length, escaped));
        return null;
    }

    /// <summary>A key seen in an object being checked: where its raw text lies, and its text when it holds escapes.</summary>
    private readonly record struct KeyEntry(int Start, int Length, string? Unescaped)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Matches(ReadOnlySpan<byte> raw, string? unescaped, ReadOnlySpan<byte> text) =>
            Unescaped is null && unescaped is null
                ? text.Slice(Start, Length).SequenceEqual(raw)
                : string.Equals(Name(text), unescaped ?? Utf8.GetString(raw), StringComparison.Ordinal);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public string Name(ReadOnlySpan<byte> text) => Unescaped ?? Utf8.GetString(text.Slice(Start, Length));
    }

    /// <summary>One object being checked: where its keys start in the list, and its set once it has many
    /// keys (an index into the checker's sets; -1 for none).</summary>
    private readonly record struct KeyFrame(int Start, int Set = -1);
}
