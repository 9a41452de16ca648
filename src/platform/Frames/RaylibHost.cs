using HexCrowns.Platform.Logging;
using Raylib_cs;

namespace HexCrowns.Platform.Frames;

/// <summary>The desktop host: one resizable raylib window with its real clock. Minimising the window or
/// taking the focus away from it counts as the application being in the background; the close button is the
/// close request (Escape is the game's back key, so it no longer closes the window).</summary>
public sealed class RaylibHost : IWindowHost, IDisposable
{
    private int _targetFrameRate;
    private bool _open;

    private RaylibHost(int targetFrameRate)
    {
        _open = true;
        TargetFrameRate = targetFrameRate;
    }

    /// <inheritdoc />
    public double RealTime => Raylib.GetTime();

    /// <inheritdoc />
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <inheritdoc />
    public bool IsInBackground => Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();

    /// <inheritdoc />
    public int ScreenWidth => Raylib.GetScreenWidth();

    /// <inheritdoc />
    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <inheritdoc />
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            if (value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The frame rate must be above 0");
            }

            _targetFrameRate = value;
            Raylib.SetTargetFPS(value);
        }
    }

    /// <summary>Opens the window, hidden until <see cref="Show"/> when asked (so that start-up can go on
    /// with the graphics ready and still show nothing before it has succeeded); null (logged) when it cannot
    /// be opened.</summary>
    public static RaylibHost? Open(string title, int width, int height, int targetFrameRate = 60, bool hidden = false)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Raylib would go on without a display and crash the process on its first graphics call.
            Log.Error("The window could not be opened: there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)");
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib would stop the loop inside its event polling while the window is minimised; the game keeps
        // running so that it sees the minimise and pauses (writing its resume save) like any other pause.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        Raylib.SetConfigFlags(hidden ? flags | ConfigFlags.HiddenWindow : flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened");
            return null;
        }

        Raylib.SetExitKey(KeyboardKey.Null);

        return new RaylibHost(targetFrameRate);
    }

    /// <summary>Shows a window opened hidden; nothing when it shows already.</summary>
    public void Show()
    {
        if (Raylib.IsWindowHidden())
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    /// <inheritdoc />
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Raylib.SetWindowSize(width, height);
    }

    /// <inheritdoc />
    public void BeginDraw() => Raylib.BeginDrawing();

    /// <inheritdoc />
    public void EndDraw() => Raylib.EndDrawing();

    /// <inheritdoc />
    public bool TrySaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);

        // Draw calls are batched until the frame ends: flush them so the capture holds the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Raylib.ExportImage(image, path))
            {
                return true;
            }

            Log.Error($"Could not write the screenshot {path}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, $"Could not write the screenshot {path}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            Raylib.CloseWindow();
        }
    }
}
