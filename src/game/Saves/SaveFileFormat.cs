using System.Buffers;
using System.IO.Compression;
using HexCrowns.Game.Snapshots;
using Newtonsoft.Json;

namespace HexCrowns.Game.Saves;

/// <summary>The bytes of a save file: its JSON object {"CurrentState": snapshot, "Turns": [snapshots]} as
/// compact UTF-8 with each turn on a line of its own, compressed with Brotli. Reading also takes the plain JSON text of older saves (and of
/// files a person wrote), told apart by their first byte.</summary>
/// <remarks>A Brotli stream with a 16 MiB window (as written here) begins with a byte whose low four bits
/// are all set, which no JSON text begins with: '{' and the white-space bytes do not, and the one byte
/// that could (the first of a UTF-8 byte-order mark) is recognised as such. Consecutive turns repeat most
/// of their text, which the large window finds: a save is a few percent of its text.</remarks>
public static class SaveFileFormat
{
    /// <summary>The compression quality: 5 of Brotli's 0 to 11, where the size gains flatten.</summary>
    public const int QUALITY = 5;

    /// <summary>Brotli's window, as a power of two: the largest, so a whole turn and more fit in it.</summary>
    public const int WINDOW_BITS = 24;

    private static readonly byte[] ByteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>The compressed file of the snapshots.</summary>
    public static byte[] Encode(TurnSnapshot? current, IReadOnlyList<TurnSnapshot> turns) => Compress(WriteJson(current, turns).WrittenSpan);

    /// <summary>The save's JSON text (compact UTF-8) of the snapshots.</summary>
    public static ArrayBufferWriter<byte> WriteJson(TurnSnapshot? current, IReadOnlyList<TurnSnapshot> turns)
    {
        ArgumentNullException.ThrowIfNull(turns);
        var output = new ArrayBufferWriter<byte>(EstimateLength(current, turns));
        var names = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        output.Write("{"u8);
        WriteName(output, names, SaveController.CURRENT_STATE);
        if (current is null)
        {
            output.Write("null"u8);
        }
        else
        {
            WriteSnapshot(output, names, current);
        }

        output.Write(","u8);
        WriteName(output, names, SaveController.TURNS);
        // Each turn on a line of its own: a reader finds the turns with a search for line ends (a JSON
        // text holds line ends only between its tokens) and reads runs of them in parallel.
        output.Write("["u8);
        for (var i = 0; i < turns.Count; i++)
        {
            output.Write(i > 0 ? ",\n"u8 : "\n"u8);
            WriteSnapshot(output, names, turns[i]);
        }

        output.Write("\n]}"u8);
        return output;
    }

    /// <summary>The JSON text of a save file's bytes: decompressed when they are compressed, as they are
    /// when they are plain text (a byte-order mark dropped).</summary>
    /// <exception cref="InvalidDataException">The compressed data is damaged, or larger than maxBytes once decompressed.</exception>
    public static ReadOnlyMemory<byte> Decode(byte[] file, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(file);
        var bytes = file.AsMemory();
        if (bytes.Span.StartsWith(ByteOrderMark))
        {
            return bytes[ByteOrderMark.Length..];
        }

        if (bytes.Length == 0 || bytes.Span[0] is (byte)'{' or (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
        {
            return bytes;
        }

        return Decompress(file, maxBytes);
    }

    /// <summary>Whether the bytes are a compressed save (and not plain text).</summary>
    public static bool IsCompressed(ReadOnlySpan<byte> file) =>
        file.Length > 0 && !file.StartsWith(ByteOrderMark) && file[0] is not ((byte)'{' or (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r');

    private static byte[] Compress(ReadOnlySpan<byte> json)
    {
        using var encoder = new BrotliEncoder(QUALITY, WINDOW_BITS);
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(json.Length)];
        var total = 0;
        while (true)
        {
            var status = encoder.Compress(json, output.AsSpan(total), out var consumed, out var written, isFinalBlock: true);
            json = json[consumed..];
            total += written;
            if (status == OperationStatus.Done)
            {
                return output[..total];
            }

            if (status != OperationStatus.DestinationTooSmall)
            {
                throw new InvalidOperationException($"Brotli could not compress the save: {status}");
            }

            Array.Resize(ref output, output.Length * 2);
        }
    }

    private static ReadOnlyMemory<byte> Decompress(byte[] file, long maxBytes)
    {
        using var decoder = new BrotliDecoder();
        var source = file.AsSpan();
        var output = new byte[Math.Min(Math.Max(file.Length * 16L, 1 << 16), maxBytes)];
        var total = 0;
        while (true)
        {
            var status = decoder.Decompress(source, output.AsSpan(total), out var consumed, out var written);
            source = source[consumed..];
            total += written;
            switch (status)
            {
                case OperationStatus.Done when source.IsEmpty:
                    return output.AsMemory(0, total);
                case OperationStatus.Done:
                    throw new InvalidDataException("data follows the end of the compressed save");
                case OperationStatus.DestinationTooSmall when output.Length >= maxBytes:
                    throw new InvalidDataException($"the save is larger than {maxBytes} bytes once decompressed");
                case OperationStatus.DestinationTooSmall:
                    Array.Resize(ref output, (int)Math.Min(output.Length * 2L, maxBytes));
                    break;
                case OperationStatus.NeedMoreData:
                    throw new InvalidDataException("the file is no JSON text, and as a compressed save it is cut short");
                default:
                    throw new InvalidDataException("the file is neither JSON text nor a sound compressed save");
            }
        }
    }

    private static void WriteSnapshot(ArrayBufferWriter<byte> output, Dictionary<string, byte[]> names, TurnSnapshot snapshot)
    {
        output.Write("{"u8);
        var firstMember = true;
        foreach (var member in snapshot.Members)
        {
            if (!firstMember)
            {
                output.Write(","u8);
            }

            firstMember = false;
            WriteName(output, names, member.Name);
            if (member.Members is not { } members)
            {
                output.Write(member.Value!.Utf8Text);
                continue;
            }

            output.Write("{"u8);
            for (var i = 0; i < members.Count; i++)
            {
                if (i > 0)
                {
                    output.Write(","u8);
                }

                WriteName(output, names, members[i].Name);
                output.Write(members[i].Value.Utf8Text);
            }

            output.Write("}"u8);
        }

        output.Write("}"u8);
    }

    // "name": with the name escaped as JSON text; the few names of a save are escaped once each.
    private static void WriteName(ArrayBufferWriter<byte> output, Dictionary<string, byte[]> names, string name)
    {
        if (!names.TryGetValue(name, out var bytes))
        {
            bytes = System.Text.Encoding.UTF8.GetBytes(JsonConvert.ToString(name) + ":");
            names[name] = bytes;
        }

        output.Write(bytes);
    }

    private static int EstimateLength(TurnSnapshot? current, IReadOnlyList<TurnSnapshot> turns)
    {
        long perTurn = 0;
        if (turns.Count > 0)
        {
            foreach (var fragment in turns[^1].Fragments())
            {
                perTurn += fragment.Length + 24;
            }
        }

        return (int)Math.Min((perTurn * (turns.Count + (current is null ? 0 : 1))) + 64, Array.MaxLength / 2);
    }
}
