using System.Diagnostics;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Links;

/// <summary>Opens links with the desktop's opener ("xdg-open" on Linux and the BSDs, "open" on macOS): the
/// program is started directly with the checked link as its one argument, never through a shell.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <summary>An opener that starts the desktop's opener program.</summary>
    public DesktopLinkOpener()
        : this(StartProcess)
    {
    }

    /// <summary>An opener that hands the start to <paramref name="start"/> (tests record it).</summary>
    public DesktopLinkOpener(Func<ProcessStartInfo, bool> start) => _start = start ?? throw new ArgumentNullException(nameof(start));

    /// <summary>The desktop's opener program, or none on a system without a known one.</summary>
    public static string? OpenerProgram =>
        OperatingSystem.IsMacOS() ? "open"
        : OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
        : null;

    /// <summary>How the opener is started for a checked link: no shell, the link as the only argument.</summary>
    public static ProcessStartInfo StartInfo(string program, Uri link)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        ArgumentNullException.ThrowIfNull(link);
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(link.AbsoluteUri);
        return info;
    }

    /// <inheritdoc />
    public bool Open(string? url)
    {
        if (!WebLinks.TryParse(url, out var link))
        {
            Log.Error("Not opening a link that is no http or https address");
            return false;
        }

        if (OpenerProgram is not { } program)
        {
            Log.Error("This system has no known link opener; the link is " + link.AbsoluteUri);
            return false;
        }

        try
        {
            return _start(StartInfo(program, link));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Exception(e, $"Could not open {link.AbsoluteUri} with {program}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
