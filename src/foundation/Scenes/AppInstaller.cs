namespace HexCrowns.Foundation.Scenes;

/// <summary>Where the application's start-up settings go: the screen, the frame pacing and the background
/// upload of textures and meshes. The app implements it over its window.</summary>
public interface IAppSettingsTarget
{
    /// <summary>How long the screen may stay idle before it dims or sleeps; null: never.</summary>
    TimeSpan? ScreenSleepTimeout { set; }

    /// <summary>The frames per second the application paces itself to.</summary>
    int TargetFrameRate { set; }

    /// <summary>The milliseconds per frame given to uploading textures and meshes in the background.</summary>
    int BackgroundUploadTimeSliceMs { set; }

    /// <summary>The size in megabytes of the buffer for those background uploads.</summary>
    int BackgroundUploadBufferMb { set; }
}

/// <summary>Applies the application's screen and frame settings once, before the first scene loads.</summary>
public static class AppInstaller
{
    /// <summary>The frame rate the game runs at.</summary>
    public const int TARGET_FRAME_RATE = 60;

    /// <summary>The background upload budget per frame, in milliseconds.</summary>
    public const int BACKGROUND_UPLOAD_TIME_SLICE_MS = 1;

    /// <summary>The background upload buffer, in megabytes.</summary>
    public const int BACKGROUND_UPLOAD_BUFFER_MB = 16;

    /// <summary>Applies, in this order: the screen never sleeps; 60 frames per second; 1 ms of background
    /// uploading per frame; a 16 MB upload buffer.</summary>
    public static void AutoInitialize(IAppSettingsTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.ScreenSleepTimeout = null;
        target.TargetFrameRate = TARGET_FRAME_RATE;
        target.BackgroundUploadTimeSliceMs = BACKGROUND_UPLOAD_TIME_SLICE_MS;
        target.BackgroundUploadBufferMb = BACKGROUND_UPLOAD_BUFFER_MB;
    }
}
