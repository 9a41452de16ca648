using System.Runtime.InteropServices;

namespace HexCrowns.Bench.Game;

/// <summary>The processor time of the calling thread, which a loaded machine stretches far less than the
/// time on the clock (only through the caches the thread shares).</summary>
internal static class ThreadCpu
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    /// <summary>The calling thread's processor time so far in milliseconds; not a number where the system
    /// does not tell (only Linux is asked).</summary>
    public static double Milliseconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var time) == 0
            ? (time.Seconds * 1e3) + (time.Nanoseconds / 1e6)
            : double.NaN;

    // A plain import: the generated form needs unsafe code, which the bench does not otherwise allow.
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
