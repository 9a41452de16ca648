using System.Diagnostics;
using System.Globalization;
using HexCrowns.Platform.Frames;

namespace HexCrowns.App;

/// <summary>Times the steps of start-up, from the launch of the process to the first frame on the screen,
/// and prints them when asked (--startup-times): how long the runtime took to reach the program, each
/// step on the main thread, each step on a worker (overlapping the main thread's), and the first frame.</summary>
internal sealed class StartupTimes
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _beforeMain;
    private readonly List<(string Name, double Start, double End, bool Worker)> _steps = [];
    private readonly Lock _gate = new();
    private double _firstFrame = double.NaN;

    private StartupTimes(double beforeMain)
    {
        _beforeMain = beforeMain;
    }

    /// <summary>Milliseconds from the launch of the process to the first frame shown; NaN before it.</summary>
    public double FirstFrame => _firstFrame;

    /// <summary>Starts timing; the time since the process was launched is counted as the runtime's.</summary>
    public static StartupTimes Begin()
    {
        double beforeMain;
        try
        {
            beforeMain = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            beforeMain = double.NaN;
        }

        return new StartupTimes(beforeMain);
    }

    /// <summary>Runs a step on the main thread and times it.</summary>
    public T Step<T>(string name, Func<T> step)
    {
        var start = Now;
        try
        {
            return step();
        }
        finally
        {
            Add(name, start, false);
        }
    }

    /// <summary>Runs a step on the main thread and times it.</summary>
    public void Step(string name, Action step) => Step(name, () =>
    {
        step();
        return true;
    });

    /// <summary>Starts timing a step on the main thread that ends when the result is disposed.</summary>
    public IDisposable Measure(string name)
    {
        var start = Now;
        return new StepEnd(() => Add(name, start, false));
    }

    /// <summary>Starts a step on the worker pool and times it there.</summary>
    public Task<T> OnWorker<T>(string name, Func<T> step) => Task.Run(() =>
    {
        var start = Now;
        try
        {
            return step();
        }
        finally
        {
            Add(name, start, true);
        }
    });

    /// <summary>Marks the first frame with a scene in it once it has been shown (an end-of-frame system of the
    /// loop; later frames change nothing).</summary>
    public IDisposable MarkFirstFrame(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.AddSystem(FrameStage.EndOfFrame, _ =>
        {
            if (double.IsNaN(_firstFrame) && loop.Scenes.LoadedScenes.Count > 0)
            {
                _firstFrame = Now;
            }
        });
    }

    /// <summary>The figures, one step a line, then the total to the first frame.</summary>
    public string Describe()
    {
        var lines = new List<string> { Invariant($"Start-up ms (from launch): runtime start {_beforeMain:0}") };
        lock (_gate)
        {
            foreach (var (name, start, end, worker) in _steps.OrderBy(s => s.Start))
            {
                lines.Add(Invariant($"  {(worker ? "worker" : "main  ")} {name,-22} {end - start,6:0} ms   at {start:0} to {end:0}"));
            }
        }

        lines.Add(double.IsNaN(_firstFrame) ? "  no frame was shown" : Invariant($"Start-up: first frame after {_firstFrame:0} ms"));
        return string.Join(Environment.NewLine, lines);
    }

    private double Now => _beforeMain + _clock.Elapsed.TotalMilliseconds;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private sealed class StepEnd(Action end) : IDisposable
    {
        private Action? _end = end;

        public void Dispose()
        {
            _end?.Invoke();
            _end = null;
        }
    }

    private void Add(string name, double start, bool worker)
    {
        lock (_gate)
        {
            _steps.Add((name, start, Now, worker));
        }
    }
}
