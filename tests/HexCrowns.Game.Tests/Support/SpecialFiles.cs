using System.Diagnostics;

namespace HexCrowns.Game.Tests.Support;

/// <summary>Entries no game writes in its folders (pipes, folders in a file's place) and processes to own
/// temporary files, for the checks that the game never blocks on them or removes a live write.</summary>
internal static class SpecialFiles
{
    /// <summary>Makes a named pipe at path: opening it for reading blocks until a writer comes.</summary>
    public static void MakeFifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var process = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>The id of a process that has ended: a child that ran and was waited for.</summary>
    public static int DeadProcessId()
    {
        using var child = Process.Start("true")!;
        child.WaitForExit();
        return child.Id;
    }

    /// <summary>Runs the action on a worker and fails when it has not ended within ten seconds: one that
    /// blocks on a pipe is left behind rather than hanging the test run.</summary>
    public static T Within<T>(Func<T> action)
    {
        var task = Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "still running after 10 s: it blocked");
        return task.Result;
    }
}
