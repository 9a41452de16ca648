using Spectre.Console;

namespace HexCrowns.Bench;

/// <summary>The progress of a long bench run, drawn by Spectre.Console while it lasts, and only when the output
/// is a terminal: redirected output (a log, a pipe, a CI job, bench/targets.sh) gets the figures alone.</summary>
/// <remarks>Spectre draws its progress from the callback it is given; here that callback runs on a thread of its
/// own until <see cref="Dispose"/>, so that a command's loop stays as it is inside a <c>using</c>.</remarks>
internal sealed class RunProgress : IDisposable
{
    private readonly TextWriter _output;
    private readonly string _description;
    private readonly IAnsiConsole? _console;
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task? _drawing;
    private readonly ProgressTask? _task;
    private int _steps;

    private RunProgress(TextWriter output, string description, int total, IAnsiConsole? console)
    {
        _output = output;
        _description = description;
        Total = total;
        _console = console;
        if (console is null)
        {
            return;
        }

        var started = new TaskCompletionSource<ProgressTask>(TaskCreationOptions.RunContinuationsAsynchronously);
        _drawing = console.Progress()
            .AutoClear(true)
            .Columns(new SpinnerColumn(), new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(),
                new RemainingTimeColumn())
            .StartAsync(async context =>
            {
                started.SetResult(context.AddTask(Describe(0), maxValue: Math.Max(1, total)));
                await _done.Task.ConfigureAwait(false);
            });
        _task = started.Task.GetAwaiter().GetResult();
    }

    /// <summary>The steps of the whole run.</summary>
    public int Total { get; }

    /// <summary>True when the progress is drawn.</summary>
    public bool Shown => _console is not null;

    /// <summary>Starts the progress of <paramref name="total"/> steps for <paramref name="output"/>; it shows only
    /// when that is the process's own output and a terminal that can draw it.</summary>
    public static RunProgress Start(TextWriter output, string description, int total) =>
        new(output, description, total, TerminalConsole(output));

    /// <summary>One step (or more) done; safe from any thread.</summary>
    public void Advance(int steps = 1)
    {
        var done = Interlocked.Add(ref _steps, steps);
        if (_task is not null)
        {
            _task.Description = Describe(done);
            _task.Increment(steps);
        }
    }

    /// <summary>Writes a line of the run's output; above the progress while it is drawn, as it stands (Spectre's own
    /// text would break it at the terminal's width, and a line of figures is copied whole).</summary>
    public void WriteLine(string line)
    {
        if (_console is null)
        {
            _output.WriteLine(line);
        }
        else
        {
            _console.Write(new ControlCode(line + Environment.NewLine));
        }
    }

    public void Dispose()
    {
        _done.TrySetResult();
        _drawing?.GetAwaiter().GetResult();
    }

    /// <summary>A console to draw on when <paramref name="output"/> is the terminal's; none otherwise (written to a
    /// file or a pipe, or Spectre finds no interactive terminal, as in CI).</summary>
    internal static IAnsiConsole? TerminalConsole(TextWriter output)
    {
        if (!ReferenceEquals(output, Console.Out) || Console.IsOutputRedirected)
        {
            return null;
        }

        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Out) });
        return console.Profile.Capabilities is { Interactive: true, Ansi: true } ? console : null;
    }

    private string Describe(int done) => $"{_description} {done}/{Total}";
}
