using System.Globalization;
using System.Diagnostics;
using Raylib_cs;

namespace HexCrowns.App.Tests;

/// <summary>Runs the desktop program in its own process under a virtual X display and reads back its
/// screenshot. Screenshots are kept in the screenshots folder so a person can look at them.</summary>
internal static class WindowRunner
{
    public static string ScreenshotFolder { get; } =
        Environment.GetEnvironmentVariable("HEXCROWNS_SCREENSHOTS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "screenshots");

    private const int TIMEOUT_SECONDS = 400;

    public sealed record Result(int ExitCode, string Output, string ScreenshotPath);

    public static Result Run(string name, params string[] args) => RunWithData(name, name, args);

    /// <summary>Runs the program with the data and settings folders of <paramref name="dataName"/>, so a second
    /// run sees what an earlier one left (a restart of the game).</summary>
    public static Result RunWithData(string name, string dataName, params string[] args)
    {
        Directory.CreateDirectory(ScreenshotFolder);
        var screenshot = Path.Combine(ScreenshotFolder, name + ".png");
        File.Delete(screenshot);
        var app = Path.Combine(AppContext.BaseDirectory, "HexCrowns.App.dll");
        using var display = VirtualDisplay.TryStart();
        var info = MakeStartInfo(display);
        info.ArgumentList.Add(app);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.ArgumentList.Add("--screenshot");
        info.ArgumentList.Add(screenshot);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.Environment["HEXCROWNS_DATA"] = Path.Combine(ScreenshotFolder, dataName + "-data");
        // The player's own settings stay out of the tests, and the tests' choices out of the player's settings.
        info.Environment["HEXCROWNS_CONFIG"] = Path.Combine(ScreenshotFolder, dataName + "-config");

        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the app");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // Only a safety net for a hung app: the longest run takes about a minute on a quiet machine, and a loaded
        // one (software drawing shares the cores with the build and the other tests) can take several times that.
        if (!process.WaitForExit(TimeSpan.FromSeconds(TIMEOUT_SECONDS)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not quit within {TIMEOUT_SECONDS} s");
        }

        return new Result(process.ExitCode, stdout.Result + stderr.Result, screenshot);
    }

    private static ProcessStartInfo MakeStartInfo(VirtualDisplay? display)
    {
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet);
        if (display is not null)
        {
            info.Environment["DISPLAY"] = display.Name;
            return info;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return info;
        }

        throw new InvalidOperationException(
            "Window tests need Xvfb (Debian package xvfb) or a DISPLAY; ./test.sh installs it or skips them.");
    }

    /// <summary>A virtual X display of its own for one run. The server picks a free display number itself and
    /// tells it, so runs in parallel (several test classes, several test processes) never race for one.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string name)
        {
            _server = server;
            Name = name;
        }

        public string Name { get; }

        public static VirtualDisplay? TryStart()
        {
            if (FindOnPath("Xvfb") is not { } xvfb)
            {
                return null;
            }

            var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(arg);
            }

            var server = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb");
            _ = server.StandardError.ReadToEndAsync();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                server.Kill();
                server.Dispose();
                throw new InvalidOperationException("Xvfb did not tell its display number");
            }

            return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try
            {
                _server.Kill();
                _server.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
                // It has already gone.
            }

            _server.Dispose();
        }
    }

    private static string? FindOnPath(string program)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
        {
            var candidate = Path.Combine(folder, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Starts a run's settings with the end of the turn played at full speed, so the turns a test
    /// ends pass quickly.</summary>
    public static void WriteFastTurnSettings(string dataName)
    {
        var folder = Path.Combine(ScreenshotFolder, dataName + "-config");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"Ints\": {}, \"Floats\": {\"ETS_SPEED\": 3}, \"Strings\": {}}");
    }

    /// <summary>A colour written as six hex digits (RRGGBB), opaque.</summary>
    public static Color ParseColour(string hex) => new(
        byte.Parse(hex.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        byte.Parse(hex.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
        (byte)255);

    /// <summary>How far apart two colours are in RGB space.</summary>
    public static double Distance(Color a, Color b) =>
        Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

    /// <summary>A colour as "R,G,B", for failure messages.</summary>
    public static string Text(Color c) => $"{c.R},{c.G},{c.B}";

    /// <summary>The colours of a PNG at the given pixels.</summary>
    public static Color[] Sample(string path, out int width, out int height, params (int X, int Y)[] points)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            width = image.Width;
            height = image.Height;
            var colours = new Color[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                colours[i] = Raylib.GetImageColor(image, points[i].X, points[i].Y);
            }

            return colours;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
