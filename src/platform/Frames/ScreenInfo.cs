using System.Numerics;
using System.Reflection;

namespace HexCrowns.Platform.Frames;

/// <summary>The screen the game draws on: its size, its safe area (the whole window on the desktop) and
/// the frame rate the host paces to.</summary>
public sealed class ScreenInfo
{
    private readonly IFrameHost _host;

    internal ScreenInfo(IFrameHost host) => _host = host;

    /// <summary>The width in pixels.</summary>
    public int Width => _host.ScreenWidth;

    /// <summary>The height in pixels (0 while the window is minimised).</summary>
    public int Height => _host.ScreenHeight;

    /// <summary>Width divided by height; 0 while the height is 0.</summary>
    public float AspectRatio => Height > 0 ? (float)Width / Height : 0f;

    /// <summary>The area free of notches and rounded corners, in pixels from the bottom left: the whole window.</summary>
    public (Vector2 Position, Vector2 Size) SafeArea => (Vector2.Zero, new Vector2(Width, Height));

    /// <summary>The frame rate the host paces frames to.</summary>
    public int TargetFrameRate
    {
        get => _host.TargetFrameRate;
        set => _host.TargetFrameRate = value;
    }

    /// <summary>Asks for a drawing area of the given size; false when the host cannot resize.</summary>
    public bool Resize(int width, int height)
    {
        if (_host is not IWindowHost window)
        {
            return false;
        }

        window.Resize(width, height);
        return true;
    }
}

/// <summary>Facts about the running application.</summary>
public static class ApplicationInfo
{
    /// <summary>The version of the entry assembly, such as "1.0.0" (build metadata after a '+' dropped).</summary>
    public static string Version => VersionOf(Assembly.GetEntryAssembly() ?? typeof(ApplicationInfo).Assembly);

    /// <summary>The version an assembly declares: its informational version without build metadata, else its
    /// assembly version, else "0.0.0".</summary>
    public static string VersionOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
