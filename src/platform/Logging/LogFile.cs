namespace HexCrowns.Platform.Logging;

/// <summary>The game's log file in the data folder: "game.log" for this run, the previous run's kept as
/// "game.previous.log".</summary>
public static class LogFile
{
    /// <summary>The name of the current run's log file.</summary>
    public const string FILE_NAME = "game.log";

    /// <summary>The name the previous run's log is kept under.</summary>
    public const string PREVIOUS_FILE_NAME = "game.previous.log";

    /// <summary>Starts writing every entry to the log file in <paramref name="folder"/>; dispose the result
    /// to stop and close the file. When the file cannot be opened, a warning is logged and the game goes on
    /// with the console only (the result then does nothing). Entries below <paramref name="minimumLevel"/>
    /// are left out of the file.</summary>
    public static IDisposable Start(string folder, LogLevel minimumLevel = LogLevel.Information)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FILE_NAME);
        FileLogSink sink;
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path))
            {
                File.Move(path, Path.Combine(folder, PREVIOUS_FILE_NAME), overwrite: true);
            }

            sink = new FileLogSink(path) { MinimumLevel = minimumLevel };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log file {path} cannot be written ({e.Message}); logging to the console only");
            return new Stop(null);
        }

        Log.AddSink(sink);
        return new Stop(sink);
    }

    private sealed class Stop(FileLogSink? sink) : IDisposable
    {
        private FileLogSink? _sink = sink;

        public void Dispose()
        {
            var sink = Interlocked.Exchange(ref _sink, null);
            if (sink is not null)
            {
                Log.RemoveSink(sink);
                sink.Dispose();
            }
        }
    }
}
