using System.Diagnostics;

namespace HexCrowns.Platform.Tests.Services;

/// <summary>Files no game writes, for checking that the game never hangs or runs out of memory on them.</summary>
internal static class SpecialFiles
{
    /// <summary>A device that never ends.</summary>
    public const string ENDLESS = "/dev/zero";

    /// <summary>Makes a named pipe at path: opening it for reading blocks until a writer comes.</summary>
    public static string MakeFifo(string path)
    {
        using var process = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
        return path;
    }

    /// <summary>Makes a sparse file of the given length: huge on paper, nothing on disk.</summary>
    public static string MakeHuge(string path, long length)
    {
        using var stream = File.Create(path);
        stream.SetLength(length);
        return path;
    }

    /// <summary>Runs the action on a worker and fails when it has not ended within the time: an action that
    /// blocks on a pipe is left behind rather than hanging the test run.</summary>
    public static T Within<T>(TimeSpan limit, Func<T> action)
    {
        var task = Task.Factory.StartNew(action, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(task.Wait(limit), $"still running after {limit.TotalSeconds} s: it blocked");
        return task.Result;
    }
}
