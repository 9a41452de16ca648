using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tasks;
using Raylib_cs;

namespace HexCrowns.App;

/// <summary>The desktop program: sets up the platform, opens the window and runs the frame loop over the
/// scenes (for now one scene with the placeholder hex field).</summary>
internal static class Game
{
    public const string TITLE = "Hex Crowns";
    public const string FIELD_SCENE = "Field";
    private const int WIDTH = 1280;
    private const int HEIGHT = 720;
    private const int FRAME_RATE = 60;

    public static int Run(AppOptions options)
    {
        var environment = AppEnvironment.Read();
        using var logFile = LogFile.Start(environment.DataFolder);
        using var unobserved = UnobservedFailures.Install();
        Log.Info($"{TITLE} {ApplicationInfo.Version}; data in {environment.DataFolder}, settings in {environment.ConfigFolder}");

        var settings = SettingsStore.Open(environment.SettingsFile);
        var texts = new LocalizationTables(Path.Combine(AppContext.BaseDirectory, "content", "localization"));
        Localization.Current = texts;

        using var host = RaylibHost.Open(TITLE, WIDTH, HEIGHT, FRAME_RATE);
        if (host is null)
        {
            return 1;
        }

        Raylib.InitAudioDevice();
        var audio = Raylib.IsAudioDeviceReady();
        if (!audio)
        {
            Log.Warning("No audio device opened; the game runs without sound");
        }

        var loop = new FrameLoop(host);
        loop.Services.Add(settings);
        loop.Services.Add(environment);
        using var flush = settings.FlushWith(loop);

        var exitCode = 0;
        loop.Scenes.Register(FIELD_SCENE, scene => PlaceholderField.Build(scene, texts));
        loop.Scenes.LoadScene(FIELD_SCENE);
        if (options.Frames is { } limit)
        {
            // The last frame's picture is taken after everything else has drawn, then the loop stops.
            loop.AddSystem(FrameStage.Draw, clock =>
            {
                if (clock.FrameCount < limit)
                {
                    return;
                }

                if (options.ScreenshotPath is { } path && !host.TrySaveScreenshot(path))
                {
                    exitCode = 1;
                }

                loop.RequestQuit();
            }, order: int.MaxValue);
        }

        loop.Run();

        if (audio)
        {
            Raylib.CloseAudioDevice();
        }

        return exitCode;
    }
}
