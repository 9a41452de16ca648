using System.Runtime.CompilerServices;
using System.Buffers;
using System.Text;
using System.Text.Json;
using HexCrowns.Game.Snapshots;

namespace HexCrowns.Game.Saves;

/// <summary>A save file's content kept compactly: the state within the last turn, if kept, and the turn
/// snapshots, whose identical record texts share one fragment.</summary>
/// <param name="CurrentState">The state at the moment of saving; none when the file holds none.</param>
/// <param name="Turns">The turn snapshots, oldest first; never empty.</param>
public sealed record SavedSnapshots(TurnSnapshot? CurrentState, IReadOnlyList<TurnSnapshot> Turns);

/// <summary>Reads the JSON text of a save file into turn snapshots without building a document of it: the
/// skeleton (the file, the snapshots, the civilisations) is read member by member, and each value below it
/// is kept as one fragment of compact text.</summary>
/// <remarks>
/// <para>As strict as a document would be: the whole text must be one JSON object with nothing after it,
/// no object may repeat a key, nothing may nest deeper than 64 levels. A value that repeats, byte for byte,
/// the same member of the snapshot before is taken as that snapshot's fragment without being read again
/// (it was checked when it was first read); every other value is read in full. Equal texts anywhere in the
/// file become one fragment.</para>
/// <para>The shape is the save file's: "CurrentState" (a snapshot or null), "Turns" (a non-empty list of
/// snapshots), other members ignored.</para>
/// </remarks>
public static class SaveFileReader
{
    private const int MAX_DEPTH = 64;

    // Fewer turns than this per parallel run are not worth a thread.
    private const int MIN_TURNS_PER_RUN = 64;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly SearchValues<byte> EndOfPrimitive = SearchValues.Create(",}] \t\r\n"u8);
    private static readonly SearchValues<byte> WhiteSpace = SearchValues.Create(" \t\r\n"u8);

    /// <summary>The save file's snapshots from its JSON text.</summary>
    /// <exception cref="InvalidDataException">The text is no JSON object of a save's shape; the message says where.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SavedSnapshots Read(ReadOnlyMemory<byte> json, string file)
    {
        // The game writes each turn on a line of its own: such a file is read in runs of turns in parallel.
        if (TrySplitTurns(json.Span, out var header, out var lines) && lines.Count >= 2 * MIN_TURNS_PER_RUN)
        {
            try
            {
                return ReadInRuns(json, file, header, lines);
            }
            catch (OtherLayoutException)
            {
                // Sound JSON can break lines elsewhere: read as any text is.
            }
        }

        return Read(json.Span, file);
    }

    /// <summary>The save file's snapshots from its JSON text, read in one pass.</summary>
    /// <exception cref="InvalidDataException">The text is no JSON object of a save's shape; the message says where.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SavedSnapshots Read(ReadOnlySpan<byte> json, string file)
    {
        using var checks = new FragmentChecks();
        var scanner = new Scanner(json, file, checks);
        var saved = scanner.ReadSave();
        if (checks.Finish() is { } problem)
        {
            throw new InvalidDataException($"{file} is no sound save: {problem}");
        }

        return saved;
    }

    // {"CurrentState":...,"Turns":[ on the first line, then one turn per line ending with ',' but the last,
    // then ]} alone on the last line: the layout the game writes. Anything else is read in one pass.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TrySplitTurns(ReadOnlySpan<byte> json, out Range header, out List<Range> lines)
    {
        header = default;
        lines = [];
        var end = json.IndexOf((byte)'\n');
        if (end < 0 || !json.StartsWith("{\"CurrentState\":"u8) || !json[..end].EndsWith(",\"Turns\":["u8))
        {
            return false;
        }

        header = ..end;
        var start = end + 1;
        while (true)
        {
            var next = json[start..].IndexOf((byte)'\n');
            if (next < 0)
            {
                // The last line closes the list and the file.
                return lines.Count > 0 && json[start..].SequenceEqual("]}"u8);
            }

            lines.Add(start..(start + next));
            start += next + 1;
        }
    }

    // Runs of consecutive turns, each read by a scanner of its own on the worker threads; a turn shares text
    // with the one before it in its run. The first problem in file order is reported.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SavedSnapshots ReadInRuns(ReadOnlyMemory<byte> json, string file, Range header, List<Range> lines)
    {
        var runs = Math.Clamp(lines.Count / MIN_TURNS_PER_RUN, 1, Environment.ProcessorCount);
        var results = new List<TurnSnapshot>[runs];
        var failures = new Exception?[runs];
        TurnSnapshot? current = null;
        Exception? headerFailure = null;
        Parallel.For(0, runs + 1, run =>
        {
            try
            {
                var scanner = new Scanner(json.Span, file, null);
                if (run == runs)
                {
                    current = scanner.ReadHeader(header);
                    return;
                }

                var turns = new List<TurnSnapshot>();
                var end = (int)((long)lines.Count * (run + 1) / runs);
                for (var i = (int)((long)lines.Count * run / runs); i < end; i++)
                {
                    turns.Add(scanner.ReadTurnLine(lines[i], i == lines.Count - 1, turns.Count > 0 ? turns[^1] : null));
                }

                scanner.CheckNewFragments();
                results[run] = turns;
            }
            catch (Exception e) when (e is InvalidDataException or OtherLayoutException)
            {
                if (run == runs)
                {
                    headerFailure = e;
                }
                else
                {
                    failures[run] = e;
                }
            }
        });

        // A line that is not one turn is another layout, whatever else fails: then nothing here counts.
        if (headerFailure is OtherLayoutException || failures.Any(f => f is OtherLayoutException))
        {
            throw new OtherLayoutException();
        }

        if (headerFailure is not null)
        {
            throw headerFailure;
        }

        if (failures.FirstOrDefault(f => f is not null) is { } failure)
        {
            throw failure;
        }

        return new SavedSnapshots(current, [.. results.SelectMany(r => r)]);
    }

    /// <summary>The text is not laid out a turn to a line, which says nothing of its soundness.</summary>
    private sealed class OtherLayoutException : Exception;

    private ref struct Scanner
    {
        private readonly ReadOnlySpan<byte> _data;
        private readonly string _file;
        private readonly FragmentTable _fragments = new();
        private readonly FragmentChecks? _checks;
        private readonly List<JsonFragment>? _unchecked;
        private readonly JsonValueChecker _keys = new();
        private int _position;

        // With no checks to hand its values to, the scanner keeps them and checks them itself.
        public Scanner(ReadOnlySpan<byte> data, string file, FragmentChecks? checks)
        {
            _data = data;
            _file = file;
            _checks = checks;
            _unchecked = checks is null ? [] : null;
            _position = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public SavedSnapshots ReadSave()
        {
            SkipWhiteSpace();
            Expect((byte)'{', "the file is no JSON object");
            TurnSnapshot? current = null;
            List<TurnSnapshot>? turns = null;
            var names = new HashSet<string>(StringComparer.Ordinal);
            var first = true;
            while (NextMember(ref first, names, out var name))
            {
                switch (name)
                {
                    case SaveController.CURRENT_STATE:
                        if (Peek() == (byte)'{')
                        {
                            current = ReadSnapshot(2, null);
                        }
                        else if (_data[_position..].StartsWith("null"u8) && IsEndOfMember(_position + 4))
                        {
                            _position += 4;
                        }
                        else
                        {
                            throw Fail($"\"{SaveController.CURRENT_STATE}\" is not a snapshot");
                        }

                        break;
                    case SaveController.TURNS:
                        turns = ReadTurns();
                        break;
                    default:
                        ScanValue(2, checkKeys: true);
                        break;
                }
            }

            SkipWhiteSpace();
            if (_position != _data.Length)
            {
                throw Fail("text follows the end of the save");
            }

            if (turns is not { Count: > 0 })
            {
                throw new InvalidDataException($"{_file} holds no turn snapshots");
            }

            return new SavedSnapshots(current, turns);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private List<TurnSnapshot> ReadTurns()
        {
            if (Peek() != (byte)'[')
            {
                throw new InvalidDataException($"{_file} holds no turn snapshots");
            }

            _position++;
            var turns = new List<TurnSnapshot>();
            SkipWhiteSpace();
            if (Peek() == (byte)']')
            {
                _position++;
                return turns;
            }

            while (true)
            {
                SkipWhiteSpace();
                if (Peek() != (byte)'{')
                {
                    throw Fail($"\"{SaveController.TURNS}\"[{turns.Count}] is not a snapshot");
                }

                turns.Add(ReadSnapshot(3, turns.Count > 0 ? turns[^1] : null));
                SkipWhiteSpace();
                var next = Next("an unfinished list of turns");
                if (next == (byte)']')
                {
                    return turns;
                }

                if (next != (byte)',')
                {
                    throw Fail("',' or ']' expected between the turns");
                }
            }
        }

        /// <summary>The current state from the first line, {"CurrentState":...,"Turns":[, the whole line read.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public TurnSnapshot? ReadHeader(Range header)
        {
            var (start, end) = header.GetOffsetAndLength(_data.Length);
            end += start;
            _position = "{\"CurrentState\":"u8.Length;
            TurnSnapshot? current = null;
            if (_data[_position..].StartsWith("null"u8))
            {
                _position += 4;
            }
            else if (Peek() == (byte)'{')
            {
                current = ReadSnapshot(2, null);
            }
            else
            {
                throw Fail($"\"{SaveController.CURRENT_STATE}\" is not a snapshot");
            }

            if (_position + ",\"Turns\":["u8.Length != end)
            {
                throw new OtherLayoutException();
            }

            CheckNewFragments();
            return current;
        }

        /// <summary>The turn of one line, "{...}," (the last without the comma), the whole line read.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public TurnSnapshot ReadTurnLine(Range line, bool last, TurnSnapshot? previous)
        {
            var (start, length) = line.GetOffsetAndLength(_data.Length);
            _position = start;
            if (Peek() != (byte)'{')
            {
                throw new OtherLayoutException();
            }

            var turn = ReadSnapshot(3, previous);
            if (!last && _position < _data.Length && _data[_position] == (byte)',')
            {
                _position++;
            }

            if (_position != start + length)
            {
                throw new OtherLayoutException();
            }

            return turn;
        }

        /// <summary>Checks the values this scanner kept (when it had no checks to hand them to).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public readonly void CheckNewFragments()
        {
            foreach (var fragment in _unchecked ?? [])
            {
                if (_keys.FindProblem(fragment.Utf8Text) is { } problem)
                {
                    throw new InvalidDataException($"{_file} is no sound save: {problem}");
                }
            }

            _unchecked?.Clear();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private TurnSnapshot ReadSnapshot(int depth, TurnSnapshot? previous)
        {
            Expect((byte)'{', "a snapshot is no object");
            var members = new List<SnapshotMember>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var first = true;
            while (NextMember(ref first, names, out var name))
            {
                var before = previous?.Find(name);
                if (TurnSnapshot.IsSplit(name) && Peek() == (byte)'{')
                {
                    members.Add(new SnapshotMember(name, null, ReadSplit(depth + 1, before)));
                }
                else
                {
                    members.Add(new SnapshotMember(name, ReadFragment(depth + 1, before?.Value), null));
                }
            }

            return TurnSnapshot.FromMembers(members);
        }

        private List<(string, JsonFragment)> ReadSplit(int depth, SnapshotMember? previous)
        {
            Expect((byte)'{', "a civilisation is no object");
            var members = new List<(string, JsonFragment)>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var first = true;
            while (NextMember(ref first, names, out var name))
            {
                members.Add((name, ReadFragment(depth + 1, previous?.Find(name))));
            }

            return members;
        }

        // The next member of the object whose '{' was read: false after its '}'; otherwise its key, with
        // the position at its value, which the caller reads.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool NextMember(ref bool first, HashSet<string> names, out string name)
        {
            name = string.Empty;
            SkipWhiteSpace();
            if (first)
            {
                first = false;
                if (Peek() == (byte)'}')
                {
                    _position++;
                    return false;
                }
            }
            else
            {
                var next = Next("an unfinished object");
                if (next == (byte)'}')
                {
                    return false;
                }

                if (next != (byte)',')
                {
                    throw Fail("',' or '}' expected between the members");
                }
            }

            name = ReadName();
            if (!names.Add(name))
            {
                throw Fail($"the key \"{Clip(name)}\" repeats in one object");
            }

            Expect((byte)':', "':' expected after a key");
            SkipWhiteSpace();
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private JsonFragment ReadFragment(int depth, JsonFragment? previous)
        {
            // The same member of the snapshot before, byte for byte, is that value again.
            if (previous is not null && _data[_position..].StartsWith(previous.Utf8Text) && IsEndOfMember(_position + previous.Length))
            {
                _position += previous.Length;
                return previous;
            }

            var start = _position;
            _position = EndOfValue(start);
            var value = _data[start.._position];

            // White space between tokens is dropped from a fragment, which only sound text may go through:
            // "1 2" would become "12".
            if (value.IndexOfAny(WhiteSpace) >= 0)
            {
                if (_keys.FindProblem(value) is { } problem)
                {
                    _position = start;
                    throw Fail(problem);
                }

                return _fragments.Get(value, out _);
            }

            var fragment = _fragments.Get(value, out var added);
            if (added)
            {
                if (_checks is not null)
                {
                    _checks.Add(fragment);
                }
                else
                {
                    _unchecked!.Add(fragment);
                }
            }

            return fragment;
        }

        // Reads one whole value at the position, its syntax and depth checked (its keys too when asked),
        // and returns its text.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private ReadOnlySpan<byte> ScanValue(int depth, bool checkKeys)
        {
            var start = _position;
            var rest = _data[start..];
            var reader = new Utf8JsonReader(rest, new JsonReaderOptions { MaxDepth = Math.Max(1, MAX_DEPTH - depth + 1) });
            try
            {
                if (!reader.Read())
                {
                    throw Fail("a value is missing");
                }

                reader.Skip();
            }
            catch (JsonException e)
            {
                throw Fail(e.Message);
            }

            _position = start + (int)reader.BytesConsumed;
            var value = _data[start.._position];
            if (checkKeys && _keys.FindProblem(value) is { } problem)
            {
                throw Fail(problem);
            }

            return value;
        }

        // Where the value at the position ends, found from its brackets and quotes only: its syntax is
        // checked afterwards, as a value of its own. One pass over the bytes; most of a save's text goes
        // through here.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private readonly int EndOfValue(int start)
        {
            var data = _data;
            if (start >= data.Length)
            {
                throw Fail("a value is missing");
            }

            var first = data[start];
            if (first is not ((byte)'{' or (byte)'[' or (byte)'"'))
            {
                var end = data[start..].IndexOfAny(EndOfPrimitive);
                if (end <= 0)
                {
                    throw Fail(end == 0 ? "a value is missing" : "the text ends inside a value");
                }

                return start + end;
            }

            var depth = 0;
            var inString = false;
            for (var i = start; i < data.Length; i++)
            {
                var b = data[i];
                if (inString)
                {
                    if (b == (byte)'\\')
                    {
                        i++;
                    }
                    else if (b == (byte)'"')
                    {
                        inString = false;
                        if (depth == 0)
                        {
                            return i + 1;
                        }
                    }

                    continue;
                }

                switch (b)
                {
                    case (byte)'"':
                        inString = true;
                        break;
                    case (byte)'{' or (byte)'[':
                        if (++depth > MAX_DEPTH)
                        {
                            throw Fail($"the text nests deeper than {MAX_DEPTH} levels");
                        }

                        break;
                    case (byte)'}' or (byte)']':
                        if (--depth == 0)
                        {
                            return i + 1;
                        }

                        break;
                }
            }

            throw Fail(inString ? "the text ends inside a string" : "the text ends inside a value");
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private string ReadName()
        {
            SkipWhiteSpace();
            if (Peek() != (byte)'"')
            {
                throw Fail("a key is expected");
            }

            var rest = _data[_position..];
            var reader = new Utf8JsonReader(rest, new JsonReaderOptions { MaxDepth = 1 });
            try
            {
                reader.Read();
                var name = reader.GetString()!;
                _position += (int)reader.BytesConsumed;
                return name;
            }
            catch (JsonException e)
            {
                throw Fail(e.Message);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private readonly bool IsEndOfMember(int at)
        {
            while (at < _data.Length && IsWhiteSpace(_data[at]))
            {
                at++;
            }

            return at < _data.Length && _data[at] is (byte)',' or (byte)'}';
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void SkipWhiteSpace()
        {
            while (_position < _data.Length && IsWhiteSpace(_data[_position]))
            {
                _position++;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private readonly byte Peek() => _position < _data.Length ? _data[_position] : (byte)0;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private byte Next(string what)
        {
            if (_position >= _data.Length)
            {
                throw Fail($"the text ends in {what}");
            }

            return _data[_position++];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Expect(byte c, string problem)
        {
            SkipWhiteSpace();
            if (Peek() != c)
            {
                throw Fail(problem);
            }

            _position++;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private readonly InvalidDataException Fail(string problem) =>
            new($"{_file} is no sound save at byte {_position}: {problem}");

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static bool IsWhiteSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
