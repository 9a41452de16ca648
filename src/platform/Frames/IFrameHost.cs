namespace HexCrowns.Platform.Frames;

/// <summary>What the frame loop runs on: a window with a real clock, or a headless stand-in with a manual
/// clock for tests and tools.</summary>
public interface IFrameHost
{
    /// <summary>Seconds on the host's clock, only ever growing; the loop measures frames with it.</summary>
    double RealTime { get; }

    /// <summary>True once the user asked to close the application (the window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>True while the application is in the background: minimised or out of focus.</summary>
    bool IsInBackground { get; }

    /// <summary>The drawing area's width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>The drawing area's height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>The frame rate the host paces frames to.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Starts drawing a frame.</summary>
    void BeginDraw();

    /// <summary>Ends the frame's drawing, presents it and (for a window) waits for the next frame's turn.</summary>
    void EndDraw();
}

/// <summary>A host whose drawing area can be resized and captured (the window; the headless host resizes
/// its pretend screen and has nothing to capture).</summary>
public interface IWindowHost : IFrameHost
{
    /// <summary>Asks for a drawing area of the given size in pixels.</summary>
    void Resize(int width, int height);

    /// <summary>Writes what has been drawn of the current frame to a PNG file (call it while drawing); false,
    /// logged, when it cannot.</summary>
    bool TrySaveScreenshot(string path);
}
