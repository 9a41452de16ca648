using System.Diagnostics;
using System.Globalization;
using System.Text;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Storage;

/// <summary>Files replaced in one step: the new content goes to a temporary file beside the old one, which
/// is then renamed over it, so a crash mid-write never leaves half a file.</summary>
/// <remarks>The temporary file is "NAME.PID.tmp", PID the writing process's id. A process killed before its
/// rename leaves one behind; <see cref="RemoveStaleTemporaryFiles"/> clears those at the next start.</remarks>
public static class AtomicFile
{
    private const string TEMPORARY_EXTENSION = ".tmp";

    // A temporary file written this long before its process started belongs to an earlier process that had
    // the same id; the margin covers the coarse clock of process start times.
    private static readonly TimeSpan StartMargin = TimeSpan.FromSeconds(2);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the text (UTF-8 without byte-order mark), creating the folder when needed; false,
    /// logged, when it cannot be written (the old file then stays as it was).</summary>
    public static bool TryWriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return TryWriteAllBytes(path, Utf8.GetBytes(text));
    }

    /// <summary>Writes the bytes, creating the folder when needed; false, logged, when they cannot be
    /// written (the old file then stays as it was).</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        if (TryWriteAllBytes(path, bytes, out var failure))
        {
            return true;
        }

        Log.Exception(failure!, $"Could not write {Path.GetFullPath(path)}");
        return false;
    }

    /// <summary>Writes the bytes, creating the folder when needed, without logging: false with the failure
    /// when they cannot be written (the old file then stays as it was).</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, out Exception? failure)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var temporary = TemporaryPath(full);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
            failure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temporary);
            failure = e;
            return false;
        }
    }

    /// <summary>The temporary file this process writes before it replaces path.</summary>
    public static string TemporaryPath(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{Path.GetFullPath(path)}.{Environment.ProcessId}{TEMPORARY_EXTENSION}");

    /// <summary>Deletes the temporary files of the folder's files matching the pattern that no running
    /// write can own: those of a process that is gone, and those written before the process of their id
    /// started (an earlier process that had the same id). A write in progress, in this process or another,
    /// is never touched.</summary>
    /// <param name="folder">The folder of the replaced files.</param>
    /// <param name="filePattern">The names of the replaced files ("*.json", "settings.json"), so files of
    /// other programs in a shared folder are left alone.</param>
    /// <returns>The paths removed; failures are logged and skipped.</returns>
    public static IReadOnlyList<string> RemoveStaleTemporaryFiles(string folder, string filePattern)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(filePattern);
        var removed = new List<string>();
        string[] candidates;
        try
        {
            if (!Directory.Exists(folder))
            {
                return removed;
            }

            candidates = Directory.GetFiles(folder, filePattern + ".*" + TEMPORARY_EXTENSION);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The temporary files in {folder} could not be listed: {e.Message}");
            return removed;
        }

        foreach (var path in candidates)
        {
            if (!TryGetWriter(path, out var processId) || RegularFile.Inspect(path, out _) != FileKind.Regular)
            {
                continue;
            }

            try
            {
                if (IsLive(processId, File.GetLastWriteTimeUtc(path)))
                {
                    continue;
                }

                File.Delete(path);
                removed.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The stale temporary file {path} could not be removed: {e.Message}");
            }
        }

        if (removed.Count > 0)
        {
            Log.Info($"Removed {removed.Count} temporary files left by interrupted writes in {folder}");
        }

        return removed;
    }

    // "NAME.PID.tmp": the id between the last two dots.
    private static bool TryGetWriter(string path, out int processId)
    {
        processId = 0;
        var name = Path.GetFileName(path.AsSpan());
        if (!name.EndsWith(TEMPORARY_EXTENSION, StringComparison.Ordinal))
        {
            return false;
        }

        var stem = name[..^TEMPORARY_EXTENSION.Length];
        var dot = stem.LastIndexOf('.');
        return dot > 0 && int.TryParse(stem[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out processId) && processId > 0;
    }

    private static bool IsLive(int processId, DateTime writtenUtc)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return writtenUtc >= process.StartTime.ToUniversalTime() - StartMargin;
        }
        catch (ArgumentException)
        {
            // No process has the id: the write died with its process.
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            // The process exists but cannot be looked at: it may be writing.
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the temporary file {path}: {e.Message}");
        }
    }
}
