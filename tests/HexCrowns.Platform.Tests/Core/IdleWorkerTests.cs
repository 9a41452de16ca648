/*
 * Checks that idle work runs off the calling thread at the lowest priority and that an exception
 * it throws comes out of the awaited task.
 */
using HexCrowns.Platform.Tasks;

namespace HexCrowns.Platform.Tests.Core;

public class IdleWorkerTests
{
    [Fact]
    public async Task Idle_work_runs_on_a_background_thread_of_the_lowest_priority_and_its_failure_reaches_the_task()
    {
        string? stat = null;
        var background = false;
        var main = Environment.CurrentManagedThreadId;
        var thread = main;
        await IdleWorker.Run("Idle test", () =>
        {
            thread = Environment.CurrentManagedThreadId;
            background = Thread.CurrentThread.IsBackground;
            // The path resolves to the reading thread, so it must be read inside the work.
            stat = OperatingSystem.IsLinux() ? File.ReadAllText("/proc/thread-self/stat") : null;
        }).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.NotEqual(main, thread);
        Assert.True(background);
        if (stat is not null)
        {
            // After the command name: state is field 3 of the line, nice field 19.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // The split starts at field 3, so field 19 is at index 19 - 3 = 16; 19 is the weakest
            // nice value.
            Assert.Equal("19", fields[16]);
        }

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            IdleWorker.Run("Failing idle test", () => throw new InvalidOperationException("no samples")).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal("no samples", failure.Message);
    }
}
