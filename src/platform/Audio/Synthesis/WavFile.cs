/*
 * Encodes a sample buffer as a 44-byte header followed by one little-endian 16-bit value per
 * sample. Save prepares the folder and file, then passes the open stream to Write, which builds
 * header and data in memory and leaves the stream open for its caller.
 */
using System.Buffers.Binary;

namespace HexCrowns.Platform.Audio.Synthesis;

/// <summary>Writes sample buffers as 16-bit PCM mono WAV files, so a person can listen to them.</summary>
public static class WavFile
{
    /// <summary>Writes buffer to stream; samples beyond -1..1 are clamped.</summary>
    public static void Write(Stream stream, SampleBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(buffer);
        const int channels = 1;
        const int bits = 16;
        var dataBytes = buffer.Length * 2;
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out the first 8 bytes, so 36 of the 44 header bytes count: 100
        // samples give 200 data bytes and 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), buffer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), buffer.SampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), bits);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);

        var data = new byte[dataBytes];
        var samples = buffer.Samples;
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before the cast, as a larger product would not fit a short. Full
            // scale is 32767 both ways, so -1 becomes -32767, and 0.5 (16383.5) rounds to the even
            // 16384.
            var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), value);
        }

        stream.Write(data);
    }

    /// <summary>Writes buffer to a file at path, creating its folder when needed.</summary>
    public static void Save(string path, SampleBuffer buffer)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The full path gives a bare file name a folder too, the current directory; a root path
        // yields null.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // An existing file at path is overwritten.
        using var file = File.Create(path);
        Write(file, buffer);
    }
}
