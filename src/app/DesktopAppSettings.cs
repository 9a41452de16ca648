using HexCrowns.Foundation.Scenes;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;

namespace HexCrowns.App;

/// <summary>The start-up settings on the desktop: the frame rate goes to the window; the screen-sleep and
/// background-upload settings are kept for the log, since the window has no switch for sleeping and the
/// renderer uploads what it draws when it first draws it.</summary>
internal sealed class DesktopAppSettings(ScreenInfo screen) : IAppSettingsTarget
{
    private TimeSpan? _sleep;
    private int _uploadSlice;
    private int _uploadBuffer;

    /// <inheritdoc />
    public TimeSpan? ScreenSleepTimeout
    {
        set => _sleep = value;
    }

    /// <inheritdoc />
    public int TargetFrameRate
    {
        set => screen.TargetFrameRate = value;
    }

    /// <inheritdoc />
    public int BackgroundUploadTimeSliceMs
    {
        set => _uploadSlice = value;
    }

    /// <inheritdoc />
    public int BackgroundUploadBufferMb
    {
        set => _uploadBuffer = value;
    }

    /// <summary>Writes the settings in force to the log.</summary>
    public void Report() =>
        Log.Info($"Start-up settings: {screen.TargetFrameRate} fps, screen sleep {(_sleep is null ? "never" : _sleep.ToString())}, "
            + $"uploads {_uploadSlice} ms a frame in a {_uploadBuffer} MB buffer");
}
