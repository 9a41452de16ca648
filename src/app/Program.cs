using System.Numerics;
using HexCrowns.App;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Logging;
using Raylib_cs;

if (!AppOptions.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(AppOptions.USAGE);
    return 2;
}

return Game.Run(options);

namespace HexCrowns.App
{
    /// <summary>The desktop program: a window, the frame loop and, for now, a placeholder hex field.</summary>
    internal static class Game
    {
        private const int WIDTH = 1280;
        private const int HEIGHT = 720;
        private const string TITLE = "Hex Crowns";

        // Flat colours of the terrains, in HexType order: sea, grassland, islands, river, hills, desert, forest, plains.
        private static readonly Color[] Terrain =
        [
            new(46, 104, 160, 255), new(110, 170, 80, 255), new(214, 196, 120, 255), new(84, 150, 190, 255),
            new(140, 120, 96, 255), new(226, 200, 140, 255), new(52, 112, 64, 255), new(176, 186, 96, 255),
        ];

        public static int Run(AppOptions options)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(WIDTH, HEIGHT, TITLE);
            if (!Raylib.IsWindowReady())
            {
                Log.Error("The window could not be opened");
                return 1;
            }

            Raylib.SetTargetFPS(60);
            Raylib.InitAudioDevice();
            var audio = Raylib.IsAudioDeviceReady();
            if (!audio)
            {
                Log.Warning("No audio device opened; the game runs without sound");
            }

            var field = HexUtils.Disc(Hex.Zero, 7);
            var frame = 0;
            var exitCode = 0;
            while (!Raylib.WindowShouldClose())
            {
                frame++;
                var last = options.Frames is { } limit && frame >= limit;
                Raylib.BeginDrawing();
                Draw(field);
                if (last && options.ScreenshotPath is { } path && !SaveScreenshot(path))
                {
                    exitCode = 1;
                }

                Raylib.EndDrawing();
                if (last)
                {
                    break;
                }
            }

            if (audio)
            {
                Raylib.CloseAudioDevice();
            }

            Raylib.CloseWindow();
            return exitCode;
        }

        private static void Draw(Hex[] field)
        {
            Raylib.ClearBackground(new Color(232, 222, 196, 255));
            var width = Raylib.GetScreenWidth();
            var height = Raylib.GetScreenHeight();
            var size = MathF.Min(width, height) / 26f;
            var origin = new Vector2(width / 2f, height / 2f);
            foreach (var hex in field)
            {
                // Flat-top layout: columns of hexes, each column shifted half a hex down per step in q.
                var centre = origin + new Vector2(size * 1.5f * hex.Q, size * MathF.Sqrt(3) * (hex.R + (hex.Q / 2f)));
                var kind = Math.Abs((hex.Q * 7) + (hex.R * 3) + (hex.Q * hex.R)) % Terrain.Length;
                Raylib.DrawPoly(centre, 6, size * 0.96f, 0, Terrain[kind]);
                Raylib.DrawPolyLinesEx(centre, 6, size, 0, 1.5f, new Color(60, 50, 40, 120));
            }

            Raylib.DrawText(TITLE, 24, 20, 32, new Color(50, 40, 30, 255));
        }

        private static bool SaveScreenshot(string path)
        {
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
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
