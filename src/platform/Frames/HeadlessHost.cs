namespace HexCrowns.Platform.Frames;

/// <summary>A host without a window: a manual clock that advances one frame of the target rate per drawn
/// frame, a screen size and a background state that tests set, and a count of drawn frames.</summary>
public sealed class HeadlessHost : IWindowHost
{
    private int _targetFrameRate = 60;

    /// <inheritdoc />
    public double RealTime { get; private set; }

    /// <inheritdoc />
    public bool CloseRequested { get; private set; }

    /// <inheritdoc />
    public bool IsInBackground { get; set; }

    /// <inheritdoc />
    public int ScreenWidth { get; set; } = 1280;

    /// <inheritdoc />
    public int ScreenHeight { get; set; } = 720;

    /// <inheritdoc />
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The frame rate must be above 0");
    }

    /// <summary>The number of frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>When set, the host asks to close after this many drawn frames (for runs of the whole loop).</summary>
    public long? CloseAfterFrames { get; set; }

    /// <inheritdoc />
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>There is no picture to capture without a window: always false, logged.</summary>
    public bool TrySaveScreenshot(string path)
    {
        HexCrowns.Platform.Logging.Log.Warning($"The headless host has no screen to capture into {path}");
        return false;
    }

    /// <summary>Acts as if the user closed the window.</summary>
    public void RequestClose() => CloseRequested = true;

    /// <summary>Moves the manual clock on.</summary>
    public void Advance(double seconds) => RealTime += Math.Max(0, seconds);

    /// <inheritdoc />
    public void BeginDraw()
    {
    }

    /// <inheritdoc />
    public void EndDraw()
    {
        FramesDrawn++;
        RealTime += 1.0 / _targetFrameRate;
        if (CloseAfterFrames is { } limit && FramesDrawn >= limit)
        {
            CloseRequested = true;
        }
    }
}
