using HexCrowns.Platform.Storage;

namespace HexCrowns.Game.Saves;

/// <summary>Reading helpers over <see cref="ISaveFiles"/>.</summary>
public static class SaveFileExtensions
{
    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Whether the path names a regular file.</summary>
    public static bool FileExists(this ISaveFiles files, string path)
    {
        ArgumentNullException.ThrowIfNull(files);
        return files.Inspect(path) == FileKind.Regular;
    }

    /// <summary>The UTF-8 text (a byte-order mark skipped) of a regular file of at most maxBytes.</summary>
    /// <exception cref="IOException">The path is no regular file, is larger, or cannot be read.</exception>
    public static string ReadAllText(this ISaveFiles files, string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(files);
        var bytes = files.ReadAllBytes(path, maxBytes).AsSpan();
        if (bytes.StartsWith(Utf8.Preamble))
        {
            bytes = bytes[Utf8.Preamble.Length..];
        }

        return Utf8.GetString(bytes);
    }

    /// <summary>Replaces the file with the text in UTF-8 without byte-order mark.</summary>
    public static bool TryReplace(this ISaveFiles files, string path, string text)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(text);
        return files.TryReplace(path, Utf8.GetBytes(text));
    }
}
