using System.Runtime.InteropServices;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tasks;

/// <summary>Runs background work on a thread of its own at the lowest priority the system gives, so that it
/// takes only the time the game and everything else on the machine leave over.</summary>
public static partial class IdleWorker
{
    private const int PRIO_PROCESS = 0;
    private const int LOWEST_NICE = 19;

    /// <summary>Runs <paramref name="work"/> on a new background thread of the lowest priority; the task ends
    /// with it (faulted when it throws).</summary>
    public static Task Run(string name, Action work)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(work);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            Lower();
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = name,
            Priority = ThreadPriority.Lowest,
        };
        thread.Start();
        return done.Task;
    }

    // The runtime's thread priority does nothing on Linux, where a thread's own nice value is what counts.
    private static void Lower()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            if (SetPriority(PRIO_PROCESS, GetThreadId(), LOWEST_NICE) != 0)
            {
                Log.Info("The background thread's priority could not be lowered");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"The background thread's priority could not be lowered: {e.Message}");
        }
    }

    [LibraryImport("libc", EntryPoint = "setpriority", SetLastError = true)]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
