using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tests;

public class LogTests
{
    [Fact]
    public async Task A_capture_sees_the_entries_of_its_own_flow_and_the_tasks_it_starts()
    {
        using var capture = LogCapture.Begin();
        Log.Info("one");
        Log.Warning("two");
        await Task.Run(() => Log.Error("three"));
        Log.Exception(new InvalidOperationException("four"), "while testing");

        Assert.Equal(
            [(LogLevel.Information, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three"), (LogLevel.Exception, "while testing: four")],
            capture.Entries.Select(e => (e.Level, e.Message)));
        Assert.Equal(2, capture.Failures.Count);
        Assert.IsType<InvalidOperationException>(capture.OfLevel(LogLevel.Exception)[0].Exception);
    }

    [Fact]
    public void Captures_nest_and_stop_when_disposed()
    {
        using var outer = LogCapture.Begin();
        using (var inner = LogCapture.Begin())
        {
            Log.Info("both");
            Assert.Single(inner.Entries);
        }

        Log.Info("outer only");
        Assert.Equal(["both", "outer only"], outer.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Parallel_flows_do_not_see_each_other()
    {
        var results = Enumerable.Range(0, 8).AsParallel().Select(i =>
        {
            using var capture = LogCapture.Begin();
            Log.Info($"flow {i}");
            return capture.Entries.Select(e => e.Message).ToArray();
        }).ToArray();
        Assert.All(results, r => Assert.Single(r));
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void A_failing_sink_never_breaks_logging()
    {
        var sink = new ThrowingSink();
        Log.AddSink(sink);
        try
        {
            using var capture = LogCapture.Begin();
            Log.Error("still logged");
            Assert.Single(capture.Entries);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void The_file_sink_writes_one_line_per_entry()
    {
        var path = Path.Combine(Path.GetTempPath(), $"hexcrowns-log-{Guid.NewGuid():N}", "game.log");
        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Warning, "careful"));
            sink.Write(new LogEntry(LogLevel.Information, "done"));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Warning] careful", lines[0]);
        Assert.EndsWith("[Information] done", lines[1]);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Theory]
    [InlineData(LogLevel.Information, new[] { "[Information] done" })]
    [InlineData(LogLevel.Debug, new[] { "[Debug] detail", "[Information] done" })]
    public void Debug_entries_reach_the_log_file_only_when_asked_for(LogLevel minimum, string[] expected)
    {
        // The sink itself, not the global log: other tests log in parallel.
        var path = Path.Combine(Path.GetTempPath(), $"hexcrowns-log-{Guid.NewGuid():N}", "game.log");
        using (var sink = new FileLogSink(path) { MinimumLevel = minimum })
        {
            sink.Write(new LogEntry(LogLevel.Debug, "detail"));
            sink.Write(new LogEntry(LogLevel.Information, "done"));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(expected.Length, lines.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.EndsWith(expected[i], lines[i]);
        }

        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
