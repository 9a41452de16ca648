using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Links;

/// <summary>Opens a web link in the desktop's own browser.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link; false (logged) when it is no web link or could not be handed on.</summary>
    bool Open(string? url);
}

/// <summary>What a link must be before it leaves the game: an absolute http or https address.</summary>
public static class WebLinks
{
    /// <summary>The longest link handed on.</summary>
    public const int MAX_LENGTH = 2048;

    /// <summary>The link as an absolute http or https address with a host and no control characters or
    /// spaces; false for anything else (another scheme such as file: or javascript:, a relative path, an
    /// option-like text).</summary>
    public static bool TryParse(string? text, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(text) || text.Length > MAX_LENGTH || text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            return false;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }
}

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
