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
        var info = MakeStartInfo();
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
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not quit within 120 s");
        }

        return new Result(process.ExitCode, stdout.Result + stderr.Result, screenshot);
    }

    private static ProcessStartInfo MakeStartInfo()
    {
        var dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        if (FindOnPath("xvfb-run") is { } xvfb)
        {
            var info = new ProcessStartInfo(xvfb);
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-screen 0 1280x720x24");
            info.ArgumentList.Add(dotnet);
            return info;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return new ProcessStartInfo(dotnet);
        }

        throw new InvalidOperationException(
            "Window tests need xvfb-run (Debian package xvfb) or a DISPLAY; ./test.sh installs it or skips them.");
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
