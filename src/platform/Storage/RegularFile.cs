using System.Runtime.InteropServices;
using System.Text;

namespace HexCrowns.Platform.Storage;

/// <summary>What a path names, as far as reading it goes.</summary>
public enum FileKind
{
    /// <summary>Nothing: the path does not exist (or cannot be looked at).</summary>
    Missing,

    /// <summary>A regular file, the only kind the game reads.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Directory,

    /// <summary>A named pipe, a device, a socket: opening or reading one can block for ever or never end.</summary>
    Special,
}

/// <summary>Reads files named by paths the game did not choose itself (settings, fonts, saves) only when
/// they are regular files of a sane size, so a pipe, a device such as /dev/zero or a huge file can never
/// hang the game or exhaust its memory.</summary>
/// <remarks>On Linux the kind comes from statx(2) before the file is opened (opening a named pipe blocks
/// until a writer comes). Elsewhere any existing path that is not a folder counts as a regular file; the
/// size cap still holds, because reading stops one byte past it.</remarks>
public static partial class RegularFile
{
    private const int STATX_BUFFER = 256;
    private const int STATX_MODE_OFFSET = 28;
    private const int STATX_SIZE_OFFSET = 40;
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE_AND_SIZE = 0x0001 | 0x0200;
    // The file-type bits under their C names.
#pragma warning disable IDE1006
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
#pragma warning restore IDE1006

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // Cleared once statx turns out to be missing (an old C library), so the check falls back for good.
    private static volatile bool _statxAvailable = OperatingSystem.IsLinux();

    /// <summary>What the path names, following symbolic links; its length when it is a regular file.</summary>
    public static FileKind Inspect(string path, out long length)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        length = 0;
        if (_statxAvailable && TryStatx(path, out var kind, out length))
        {
            return kind;
        }

        if (System.IO.Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return FileKind.Missing;
        }

        length = info.Length;
        return FileKind.Regular;
    }

    /// <summary>Whether the path names a regular file.</summary>
    public static bool Exists(string path) => Inspect(path, out _) == FileKind.Regular;

    /// <summary>The whole content of a regular file of at most maxBytes.</summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The largest size accepted.</param>
    /// <param name="bytes">The content; empty when refused.</param>
    /// <param name="problem">Why it was refused: missing, not a regular file, too large, or unreadable.</param>
    public static bool TryReadAllBytes(string path, long maxBytes, out byte[] bytes, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        bytes = [];
        var kind = Inspect(path, out var length);
        if (Refusal(kind, length, maxBytes) is { } refusal)
        {
            problem = refusal;
            return false;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            using var content = new MemoryStream((int)Math.Min(Math.Min(length, maxBytes), 16L << 20));
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                // A file that grows while it is read (or lied about its size) is cut off one byte past the cap.
                if (content.Length + read > maxBytes)
                {
                    problem = $"it is larger than {maxBytes} bytes";
                    return false;
                }

                content.Write(buffer, 0, read);
            }

            bytes = content.ToArray();
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
            return false;
        }
    }

    /// <summary>The whole text (UTF-8, a byte-order mark skipped) of a regular file of at most maxBytes.</summary>
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The largest size accepted.</param>
    /// <param name="text">The text; empty when refused.</param>
    /// <param name="problem">Why it was refused.</param>
    public static bool TryReadAllText(string path, long maxBytes, out string text, out string? problem)
    {
        text = string.Empty;
        if (!TryReadAllBytes(path, maxBytes, out var bytes, out problem))
        {
            return false;
        }

        var span = bytes.AsSpan();
        if (span.StartsWith(Utf8.Preamble))
        {
            span = span[Utf8.Preamble.Length..];
        }

        text = Utf8.GetString(span);
        return true;
    }

    /// <summary>Why a file of this kind and length is not read, or none when it is.</summary>
    public static string? Refusal(FileKind kind, long length, long maxBytes) => kind switch
    {
        FileKind.Missing => "it does not exist",
        FileKind.Directory => "it is a folder, not a file",
        FileKind.Special => "it is no regular file (a pipe, a device or a socket)",
        _ when length > maxBytes => $"it is {length} bytes, more than the {maxBytes} accepted",
        _ => null,
    };

    private static bool TryStatx(string path, out FileKind kind, out long length)
    {
        kind = FileKind.Missing;
        length = 0;
        Span<byte> buffer = stackalloc byte[STATX_BUFFER];
        int result;
        try
        {
            result = Statx(AT_FDCWD, path, 0, STATX_TYPE_AND_SIZE, ref MemoryMarshal.GetReference(buffer));
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxAvailable = false;
            return false;
        }

        if (result != 0)
        {
            // Missing, or not reachable (permissions, a loop of links): either way nothing to read.
            return true;
        }

        var mode = BitConverter.ToUInt16(buffer[STATX_MODE_OFFSET..]) & S_IFMT;
        kind = mode switch
        {
            S_IFREG => FileKind.Regular,
            S_IFDIR => FileKind.Directory,
            _ => FileKind.Special,
        };
        length = (long)Math.Min(BitConverter.ToUInt64(buffer[STATX_SIZE_OFFSET..]), long.MaxValue);
        return true;
    }

    // struct statx has the same layout on every Linux architecture: stx_mode at 28, stx_size at 40.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, ref byte buffer);
}
