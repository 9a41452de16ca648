/*
 * Exercises logging from the static Log down to its sinks. LogCapture collects the entries logged
 * in the current flow, so tests that go through Log can run side by side, while a sink added with
 * Log.AddSink is shared by the process and has to be removed again. The file and console sinks are
 * written to directly: ordinary lines are queued for a writer that runs on its own, and an error
 * makes Write wait until its line and those before it are out. File tests therefore read after
 * Dispose, after an error, or by polling.
 */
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
        // The capture follows the execution context into the task, and the await makes sure
        // "three" is recorded before "four" is logged.
        await Task.Run(() => Log.Error("three"));
        Log.Exception(new InvalidOperationException("four"), "while testing");

        // An exception entry's message is the given context, a colon and the exception's own
        // message.
        Assert.Equal(
            [(LogLevel.Information, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "three"), (LogLevel.Exception, "while testing: four")],
            capture.Entries.Select(e => (e.Level, e.Message)));
        // Error and Exception count as failures, Warning does not: two of the four entries.
        Assert.Equal(2, capture.Failures.Count);
        Assert.IsType<InvalidOperationException>(capture.OfLevel(LogLevel.Exception)[0].Exception);
    }

    [Fact]
    public void Captures_nest_and_stop_when_disposed()
    {
        using var outer = LogCapture.Begin();
        // Entries go to the inner capture and to the one around it; disposing the inner one must
        // leave the outer one collecting.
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
            // ToArray copies the messages while the capture is still open, as a lazy query would
            // read them only after its disposal.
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
        // The sink is global, so entries from tests running at the same time reach it too; the
        // finally below keeps it from outliving this test.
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
        // The directory is new for each run and is not created here, so the sink has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"hexcrowns-log-{Guid.NewGuid():N}", "game.log");
        var failure = new InvalidOperationException("four");
        var exception = new LogEntry(LogLevel.Exception, "while testing: four", failure);
        // Dispose drains the queue and closes the file; the lines are complete only after this
        // block.
        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Warning, "careful"));
            sink.Write(new LogEntry(LogLevel.Information, "done"));
            sink.Write(exception);
        }

        var lines = File.ReadAllLines(path);
        // Two plain entries give one line each. The exception gives two, its entry line and its
        // text, which is a single line because it was never thrown and has no stack trace.
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("[Warning] careful", lines[0]);
        Assert.EndsWith("[Information] done", lines[1]);

        // An exception's text follows its line, as the entry reads.
        var text = File.ReadAllText(path);
        // The space is the one between the time at the start of the line and the entry's own text.
        Assert.EndsWith(" " + exception + Environment.NewLine, text);
        Assert.Equal($"[Exception] while testing: four{Environment.NewLine}{failure}", exception.ToString());
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void The_console_sink_writes_an_error_and_every_line_before_it_by_the_time_its_write_returns()
    {
        // The ordinary line waits for the console's writer; the error wakes it and waits for both. Other tests
        // may write to the console meanwhile, so the lines are looked for by a mark of their own.
        var mark = Guid.NewGuid().ToString("N");
        var (output, errors) = (new StringWriter(), new StringWriter());
        var (previousOutput, previousErrors) = (Console.Out, Console.Error);
        // The sink's writer and other tests may write at the same moment, and a bare StringWriter
        // is not made for several threads.
        Console.SetOut(TextWriter.Synchronized(output));
        Console.SetError(TextWriter.Synchronized(errors));
        try
        {
            ConsoleLogSink.Instance.Write(new LogEntry(LogLevel.Information, $"queued {mark}"));
            ConsoleLogSink.Instance.Write(new LogEntry(LogLevel.Error, $"broke {mark}"));
            Assert.Contains($"[Information] queued {mark}{Environment.NewLine}", output.ToString());
            Assert.Contains($"[Error] broke {mark}{Environment.NewLine}", errors.ToString());
            // With the queued line taken out, a mark still left would mean that the error went to
            // standard output as well.
            Assert.DoesNotContain(mark, output.ToString().Replace($"[Information] queued {mark}", "", StringComparison.Ordinal));
        }
        finally
        {
            Console.SetOut(previousOutput);
            Console.SetError(previousErrors);
        }
    }

    /// <summary>
    /// Counts how often its text is asked for, which shows whether and how many times a hole was
    /// formatted.
    /// </summary>
    private sealed class Named(string name)
    {
        public int Written { get; private set; }

        public override string ToString()
        {
            Written++;
            return name;
        }
    }

    /// <summary>
    /// Logs while its own text is being made, so a second line starts before the first is finished.
    /// </summary>
    private sealed class Logging(string name)
    {
        public override string ToString()
        {
            Log.Info($"inside {name}");
            return name;
        }
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    public void A_line_logged_from_an_interpolation_reads_as_the_interpolation_to_a_string(string culture)
    {
        // The line is written in a buffer the thread keeps: every kind of hole, in the current culture, a line
        // longer than the buffer, and a value whose text logs a line of its own while the line is written.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // The two cultures swap the group and decimal signs: N0 gives -1,234 in en-GB and -1.234
        // in de-DE. A line formatted with a fixed culture would fail in one of them.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            using var capture = LogCapture.Begin();
            var (count, share, name, none, day) = (-1234, 0.25f, new Named("civ_3"), (string?)null, new DateTime(2026, 3, 1, 14, 5, 9, DateTimeKind.Utc));
            var level = LogLevel.Warning;
            var chars = "span".AsSpan();
            var inner = new Logging("outer value");
            // Each hole takes its own path: no format, width on either side, format with and
            // without width, null, a character span, and a boxed float. The null with width 3 must
            // still give three spaces.
            Log.Info($"{name} has {count} ({count,8:N0}|{count,-8}|{share:P1}) at {day:HH:mm:ss} on {day:d}, {level} {none}[{none,3}] {chars} {chars,-6}|{(object)share,7:0.00}|");
            var expected = $"{name} has {count} ({count,8:N0}|{count,-8}|{share:P1}) at {day:HH:mm:ss} on {day:d}, {level} {none}[{none,3}] {chars.ToString()} {chars.ToString(),-6}|{(object)share,7:0.00}|";
            var longer = new string('x', 600);
            Log.Info($"{longer}{count}{longer}");
            Log.Info($"before {inner} after");

            // The nested line comes first, because the outer entry is logged only once its whole
            // text is ready. The long line has 600 + 5 + 600 = 1205 characters.
            Assert.Equal(
                [expected, $"{longer}{count}{longer}", "inside outer value", "before outer value after"],
                capture.Entries.Select(e => e.Message));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_debug_line_is_written_out_when_a_capture_takes_it()
    {
        using var capture = LogCapture.Begin();
        var name = new Named("detail");
        // The open capture is enough to make the log take Debug entries, so the hole below is
        // formatted, and just once.
        Assert.True(Log.Takes(LogLevel.Debug));
        Log.Debug($"a {name} for development");
        Assert.Equal([(LogLevel.Debug, "a detail for development")], capture.Entries.Select(e => (e.Level, e.Message)));
        Assert.Equal(1, name.Written);
    }

    [Fact]
    public void The_file_sink_keeps_each_writers_order_and_writes_every_line_by_dispose()
    {
        // More lines than the queue holds, from several threads at once: writers wait for room, none is lost.
        const int Writers = 3;
        // Each writer alone sends as many lines as the queue holds, three times its capacity in
        // all.
        var perWriter = FileLogSink.QUEUE_CAPACITY;
        var path = Path.Combine(Path.GetTempPath(), $"hexcrowns-log-{Guid.NewGuid():N}", "game.log");
        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, Writers, new ParallelOptions { MaxDegreeOfParallelism = Writers }, w =>
            {
                for (var i = 0; i < perWriter; i++)
                {
                    sink.Write(new LogEntry(LogLevel.Information, $"w{w} {i}"));
                }
            });
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(Writers * perWriter, lines.Length);
        // Holds, for each writer, the number its next line must carry. Lines of different writers
        // may mix, but a lost, repeated or swapped line breaks that writer's count.
        var next = new int[Writers];
        foreach (var line in lines)
        {
            var words = line.Split(' ');
            // For a line ending in "w1 42" the last word but one without its "w" gives writer 1,
            // and the last word gives 42.
            var writer = int.Parse(words[^2][1..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(next[writer]++, int.Parse(words[^1], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.All(next, n => Assert.Equal(perWriter, n));

        // A write after the end is dropped, not thrown.
        var closed = new FileLogSink(path + ".2");
        // Creates the file and closes it with nothing written. The second Dispose below must do no
        // harm.
        closed.Dispose();
        closed.Write(new LogEntry(LogLevel.Error, "after the end"));
        closed.Dispose();
        Assert.Empty(File.ReadAllLines(path + ".2"));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Fact]
    public void Ordinary_lines_reach_the_disk_without_an_error_or_the_end()
    {
        // They wake nobody: the writer comes by itself and writes them out in order.
        var path = Path.Combine(Path.GetTempPath(), $"hexcrowns-log-{Guid.NewGuid():N}", "game.log");
        using (var sink = new FileLogSink(path))
        {
            for (var i = 0; i < 300; i++)
            {
                sink.Write(new LogEntry(LogLevel.Information, $"line {i}"));
            }

            string[] lines = [];
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Polls because the moment of writing is up to the sink; the time limit only ends the
            // wait if the lines never come.
            while (lines.Length < 300 && waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(FileLogSink.WRITE_INTERVAL_MILLISECONDS);
                // The sink still has the file open for writing, so the reader must share write
                // access or the open can fail.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                lines = new StreamReader(stream).ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            }

            Assert.Equal(300, lines.Length);
            Assert.All(lines, (line, i) => Assert.EndsWith($"[Information] line {i}", line));
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[", lines[0]);
        }

        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Theory]
    [InlineData(LogLevel.Error)]
    [InlineData(LogLevel.Exception)]
    public void An_error_line_is_on_disk_with_every_line_before_it_when_its_write_returns(LogLevel level)
    {
        var path = Path.Combine(Path.GetTempPath(), $"hexcrowns-log-{Guid.NewGuid():N}", "game.log");
        using (var sink = new FileLogSink(path))
        {
            // These lines are probably still queued when the error arrives, so its Write has to
            // carry them out first.
            for (var i = 0; i < 500; i++)
            {
                sink.Write(new LogEntry(LogLevel.Information, $"line {i}"));
            }

            sink.Write(new LogEntry(level, "it broke"));

            // Read while the sink still holds the file, as after a crash that disposes nothing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var text = new StreamReader(stream).ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            // 500 ordinary lines and one error. An entry of level Exception without an exception
            // object adds no second line.
            Assert.Equal(501, text.Length);
            Assert.EndsWith("[Information] line 499", text[499]);
            Assert.EndsWith($"[{level}] it broke", text[500]);
        }

        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    [Theory]
    [InlineData(LogLevel.Information, new[] { "[Information] done" })]
    [InlineData(LogLevel.Debug, new[] { "[Debug] detail", "[Information] done" })]
    public void Debug_entries_reach_the_log_file_only_when_asked_for(LogLevel minimum, string[] expected)
    {
        // The sink itself, not the global log: other tests log in parallel.
        var path = Path.Combine(Path.GetTempPath(), $"hexcrowns-log-{Guid.NewGuid():N}", "game.log");
        // Entries below MinimumLevel are dropped by the sink, so Information leaves one line and
        // Debug leaves both.
        using (var sink = new FileLogSink(path) { MinimumLevel = minimum })
        {
            sink.Write(new LogEntry(LogLevel.Debug, "detail"));
            sink.Write(new LogEntry(LogLevel.Information, "done"));
        }

        var lines = File.ReadAllLines(path);
        // The count is compared first, since the loop would not notice a line too many.
        Assert.Equal(expected.Length, lines.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.EndsWith(expected[i], lines[i]);
        }

        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
