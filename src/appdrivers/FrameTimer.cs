using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using HexCrowns.Platform.Frames;

namespace HexCrowns.App.Drivers;

/// <summary>Measures the frames: the main thread's work from input to the last draw call (as wall time, and as
/// the thread's own CPU time where the system tells it, which leaves out waits on the graphics driver), the
/// process's CPU time per frame over all its threads and, with the frame-rate cap lifted, the whole frame with
/// the present (where a software renderer does its drawing). Each frame belongs to the phase that
/// <see cref="Phase"/> names when it begins (none: not measured); it prints the figures per phase when asked.</summary>
internal sealed partial class FrameTimer
{
    /// <summary>The phase of every frame when nothing tells phases apart.</summary>
    public const string ALL_FRAMES = "all frames";

    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    // High enough that the window never waits for the next frame.
    private const int UNCAPPED = 100000;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Sample> _samples = [];
    private Sample? _current;
    private double _threadStart = double.NaN;
    private double _start = double.NaN;
    private TimeSpan _cpuStart;
    private bool _uncapped;

    /// <summary>The phase a frame that begins now belongs to; null leaves it out.</summary>
    public Func<string?> Phase { get; set; } = () => ALL_FRAMES;

    /// <summary>The main thread's CPU time of each measured frame whose work has ended, in milliseconds (NaN where
    /// the system does not tell it); the frame under way is not among them yet.</summary>
    public IReadOnlyList<double> ThreadCpu => [.. Ended().Select(s => s.ThreadCpu)];

    /// <summary>The main thread's wall time of each measured frame whose work has ended, in milliseconds.</summary>
    public IReadOnlyList<double> Work => [.. Ended().Select(s => s.Work)];

    public static FrameTimer Install(FrameLoop loop, bool uncapped)
    {
        var timer = new FrameTimer { _uncapped = uncapped };
        loop.AddSystem(FrameStage.Input, _ => timer.BeginFrame(loop), order: int.MinValue);
        loop.AddSystem(FrameStage.Draw, _ => timer.EndWork(), order: int.MaxValue - 1);
        return timer;
    }

    /// <summary>The figures of each phase in the order the phases came; for <see cref="ALL_FRAMES"/> those of
    /// the frames after the first ones (start-up and picture painting), or of all frames when there are few.</summary>
    public string Describe(int skip = 30)
    {
        var lines = new List<string>();
        foreach (var phase in _samples.Select(s => s.Phase).Distinct())
        {
            var all = _samples.Where(s => s.Phase == phase && !double.IsNaN(s.Frame)).ToList();
            var samples = phase == ALL_FRAMES && all.Count > skip * 2 ? all.Skip(skip).ToList() : all;
            var suffix = phase == ALL_FRAMES ? string.Empty : $" [{phase}]";
            lines.Add(Line($"Frame ms (main thread, update and draw calls, wall time){suffix}", samples.Select(s => s.Work)));
            if (samples.Any(s => !double.IsNaN(s.ThreadCpu)))
            {
                lines.Add(Line($"Frame CPU ms (main thread, update and draw calls, thread CPU time){suffix}", samples.Select(s => s.ThreadCpu)));
            }

            if (_uncapped)
            {
                lines.Add(Line($"Frame ms (whole frame with the present, uncapped){suffix}", samples.Select(s => s.Frame)));
            }

            lines.Add(Line($"Frame CPU ms (process, all threads){suffix}", samples.Select(s => s.ProcessCpu)));
        }

        return lines.Count == 0 ? "Frame ms: no frames measured" : string.Join(Environment.NewLine, lines);
    }

    private IEnumerable<Sample> Ended() => _samples.Where(s => !double.IsNaN(s.Work));

    private static string Line(string title, IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToList();
        if (sorted.Count == 0)
        {
            return $"{title}: no frames";
        }

        var p95 = sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.95) - 1)];
        var median = sorted[sorted.Count / 2];
        return string.Create(CultureInfo.InvariantCulture,
            $"{title}: mean {sorted.Average():0.00}, median {median:0.00}, p95 {p95:0.00}, max {sorted[^1]:0.00} over {sorted.Count} frames");
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }

        try
        {
            return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var time) == 0 ? (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6) : double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
    }

    private void EndWork()
    {
        if (_current is not { } frame)
        {
            return;
        }

        frame.Work = _clock.Elapsed.TotalMilliseconds - _start;
        var thread = ThreadCpuMilliseconds();
        if (!double.IsNaN(thread) && !double.IsNaN(_threadStart))
        {
            frame.ThreadCpu = thread - _threadStart;
        }
    }

    private void BeginFrame(FrameLoop loop)
    {
        _threadStart = ThreadCpuMilliseconds();
        var now = _clock.Elapsed.TotalMilliseconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        if (_current is { } previous && !double.IsNaN(_start))
        {
            // The whole frame runs from its start to the next one's, the present included.
            previous.Frame = now - _start;
            previous.ProcessCpu = (cpu - _cpuStart).TotalMilliseconds;
        }

        _start = now;
        _cpuStart = cpu;
        _current = Phase() is { } phase ? new Sample(phase) : null;
        if (_current is not null)
        {
            _samples.Add(_current);
        }

        if (_uncapped && loop.Screen.TargetFrameRate != UNCAPPED)
        {
            loop.Screen.TargetFrameRate = UNCAPPED;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private sealed class Sample(string phase)
    {
        public string Phase { get; } = phase;

        public double Work { get; set; } = double.NaN;

        public double ThreadCpu { get; set; } = double.NaN;

        public double Frame { get; set; } = double.NaN;

        public double ProcessCpu { get; set; } = double.NaN;
    }
}
