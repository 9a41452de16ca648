using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Rendering;

/// <summary>Screenshots asked for at any time and taken at the end of the next frame's drawing (after the
/// world, the UI and every other drawing system), when the whole picture is there to read.</summary>
public sealed class ScreenCapture : IFrameSystem
{
    /// <summary>The Draw-stage order of the capture: after everything else that draws.</summary>
    public const int DRAW_ORDER = int.MaxValue - 1;

    private readonly IFrameHost _host;
    private readonly List<(string Path, TaskCompletionSource<bool> Done)> _pending = [];

    /// <summary>Captures of the host's picture.</summary>
    public ScreenCapture(IFrameHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Writes the next frame's picture to a PNG file; true when it was written.</summary>
    public Task<bool> RequestAsync(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending.Add((path, done));
        return done.Task;
    }

    /// <inheritdoc />
    public void Run(FrameClock clock)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var due = _pending.ToArray();
        _pending.Clear();
        foreach (var (path, done) in due)
        {
            var written = false;
            if (_host is IWindowHost window)
            {
                written = window.TrySaveScreenshot(path);
            }
            else
            {
                Log.Warning($"This host cannot capture its picture into {path}");
            }

            done.TrySetResult(written);
        }
    }
}
