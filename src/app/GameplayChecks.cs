using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Numerics;
using System.Text;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.App;

/// <summary>Ends a number of turns once the game has started and the start zoom is over, one after the
/// other, as the developer key would; <see cref="Done"/> tells when the last one is over.</summary>
internal sealed class TurnDriver : Component
{
    private const float SETTLE_SECONDS = 0.3f;
    private const float LONGEST_START_ZOOM = 15f;

    public GameController? Controller { get; set; }

    /// <summary>The start zoom, waited for so the turns end with the whole map in view.</summary>
    public MapView.Cameras.ZoomOnStartBehaviour? StartZoom { get; set; }

    public int Turns { get; set; }

    /// <summary>Seconds each computer player's land stays lit before it acts (none: the game's own).</summary>
    public float? ComputerPlayerDelay { get; set; }

    /// <summary>A picture taken a second into the first end of turn, with the probe of that frame.</summary>
    public string? TurnScreenshot { get; set; }

    /// <summary>Before the first turn ends, the player marks an attack on all of the first rival's land.</summary>
    public bool MarkAttacks { get; set; }

    /// <summary>A picture taken a second into the first attack stage, with the probe of that frame.</summary>
    public string? StageScreenshot { get; set; }

    /// <summary>The probe of the frame of <see cref="TurnScreenshot"/>.</summary>
    public Func<string>? Probe { get; set; }

    public bool Done { get; private set; }

    public int FramesSinceDone { get; private set; }

    protected override void OnStart() => StartFlow(async token =>
    {
        if (Controller is not { } controller)
        {
            Done = true;
            return;
        }

        await Tasks.WaitUntilAsync(() => controller.Started, token);
        var waited = 0f;
        while (StartZoom is { IsZooming: true } && waited < LONGEST_START_ZOOM)
        {
            await Tasks.NextFrameAsync(token);
            waited += Clock.UnscaledDeltaTime;
        }

        await Tasks.DelayUnscaledAsync(SETTLE_SECONDS, token);
        if (ComputerPlayerDelay is { } delay)
        {
            controller.AICivSwitchDelay = delay;
            // The end-of-turn presentation sets the delays when each end of turn begins.
            if (Loop.Scenes.FindFirst<MapView.EndOfTurn.ETSVisuals>() is { } visuals)
            {
                visuals.AICivSwitchDelay = delay;
            }
        }

        if (MarkAttacks)
        {
            MarkAttacksOnRival(controller);
        }

        if (StageScreenshot is { } stagePath && controller.SimulationEngine is { } engine)
        {
            void OnAttacks(IReadOnlyDictionary<Hex, AttackData> attacks)
            {
                engine.BeginAttackConflicts -= OnAttacks;
                CaptureStage(stagePath, token).Forget("The attack stage's picture");
            }

            engine.BeginAttackConflicts += OnAttacks;
        }

        for (var i = 0; i < Turns && !controller.LocalPlayer.State.Defeated; i++)
        {
            PlaceFlag(controller);
            var turn = controller.AdvanceRoundAsync(1);
            if (i == 0 && TurnScreenshot is { } path)
            {
                await CaptureDuringTurn(controller, path, token);
            }

            await turn;
            Log.Info($"Turn {controller.Turn} reached");
        }

        // A flag of the new turn, so the last picture shows a flag marker too.
        PlaceFlag(controller);

        Done = true;
    });

    private async Task CaptureDuringTurn(GameController controller, string path, CancellationToken token)
    {
        // Long enough for the dimming to fade in and the view to widen.
        await Tasks.DelayUnscaledAsync(1f, token);
        if (!controller.AdvancingRound || !Loop.Services.TryGet<Platform.Rendering.ScreenCapture>(out var capture))
        {
            Log.Warning("The end of turn was over before its picture could be taken");
            return;
        }

        if (Probe is { } probe)
        {
            Console.WriteLine(probe().Replace("PROBE ", "TURNPROBE ", StringComparison.Ordinal));
        }

        await capture.RequestAsync(path);
    }

    private async Task CaptureStage(string path, CancellationToken token)
    {
        // Long enough for the stage's lights to show; the attack pause lasts three seconds or more.
        await Tasks.DelayUnscaledAsync(1f, token);
        if (!Loop.Services.TryGet<Platform.Rendering.ScreenCapture>(out var capture))
        {
            return;
        }

        if (Probe is { } probe)
        {
            Console.WriteLine(probe().Replace("PROBE ", "STAGEPROBE ", StringComparison.Ordinal));
        }

        await capture.RequestAsync(path);
    }

    private static void MarkAttacksOnRival(GameController controller)
    {
        var local = controller.LocalPlayer;
        var engine = controller.SimulationEngine!;
        var rival = controller.Civilisations.FirstOrDefault(c => !ReferenceEquals(c, local) && c.HexState.OwnedHexes.Count > 0);
        if (rival is null)
        {
            Log.Warning("No rival has land to attack");
            return;
        }

        var marked = 0;
        foreach (var hex in rival.HexState.OwnedHexes.ToList())
        {
            if (HexCrowns.Game.DevTools.ShortcutBehaviour.MarkAttack(engine, local, hex))
            {
                marked++;
            }
        }

        Log.Info($"{marked} attacks marked on {rival.UniqueId}");
    }

    /// <summary>Plants the player's flag on the first free hex next to its land, when it can pay for one: the
    /// player's land grows at the end of the turn as it would under the player's hand.</summary>
    private static void PlaceFlag(GameController controller)
    {
        var local = controller.LocalPlayer;
        var owners = controller.SimulationEngine!.GetOwnedHexes();
        foreach (var hex in local.HexSystem.PlaceableFlagLocations(owners).ToList())
        {
            if (local.HexSystem.PlaceFlag(hex, true))
            {
                Log.Info($"Flag placed on {hex}");
                return;
            }
        }
    }

    protected override void OnUpdate()
    {
        if (Done)
        {
            FramesSinceDone++;
        }
    }
}

/// <summary>Measures the frames: the main thread's work from input to the last draw call (as wall time, and as
/// the thread's own CPU time where the system tells it, which leaves out waits on the graphics driver), the
/// process's CPU time per frame over all its threads and, with the frame-rate cap lifted, the whole frame with
/// the present (where a software renderer does its drawing). It prints the figures when asked.</summary>
internal sealed partial class FrameTimer
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;
    private readonly List<double> _threadCpu = [];
    private double _threadStart = double.NaN;

    // High enough that the window never waits for the next frame.
    private const int UNCAPPED = 100000;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _work = [];
    private readonly List<double> _frames = [];
    private readonly List<double> _cpu = [];
    private double _start = double.NaN;
    private TimeSpan _cpuStart;

    private bool _uncapped;

    /// <summary>The main thread's CPU time of each frame measured so far, in milliseconds (where the system tells it).</summary>
    public IReadOnlyList<double> ThreadCpu => _threadCpu;

    /// <summary>The main thread's wall time of each frame's work measured so far, in milliseconds.</summary>
    public IReadOnlyList<double> Work => _work;

    public static FrameTimer Install(FrameLoop loop, bool uncapped)
    {
        var timer = new FrameTimer { _uncapped = uncapped };
        loop.AddSystem(FrameStage.Input, _ => timer.BeginFrame(loop), order: int.MinValue);
        loop.AddSystem(FrameStage.Draw, _ => timer.EndWork(), order: int.MaxValue - 1);
        return timer;
    }

    /// <summary>The figures of the frames after the first ones (start-up and picture painting), or of all
    /// frames when there are few.</summary>
    public string Describe(int skip = 30)
    {
        var lines = new List<string> { Line("Frame ms (main thread, update and draw calls, wall time)", _work, skip) };
        if (_threadCpu.Count > 0)
        {
            lines.Add(Line("Frame CPU ms (main thread, update and draw calls, thread CPU time)", _threadCpu, skip));
        }

        if (_uncapped)
        {
            lines.Add(Line("Frame ms (whole frame with the present, uncapped)", _frames, skip));
        }

        lines.Add(Line("Frame CPU ms (process, all threads)", _cpu, skip));
        return string.Join(Environment.NewLine, lines);
    }

    private static string Line(string title, List<double> all, int skip)
    {
        var samples = all.Count > skip * 2 ? all.Skip(skip).ToList() : all;
        if (samples.Count == 0)
        {
            return $"{title}: no frames";
        }

        var sorted = samples.Order().ToList();
        var p95 = sorted[(int)Math.Min(sorted.Count - 1, Math.Ceiling(sorted.Count * 0.95) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"{title}: mean {samples.Average():0.00}, p95 {p95:0.00}, max {sorted[^1]:0.00} over {samples.Count} frames");
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static double ThreadCpuMilliseconds()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }

        try
        {
            return ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var time) == 0 ? (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6) : double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
    }

    private void EndWork()
    {
        _work.Add(_clock.Elapsed.TotalMilliseconds - _start);
        var thread = ThreadCpuMilliseconds();
        if (!double.IsNaN(thread) && !double.IsNaN(_threadStart))
        {
            _threadCpu.Add(thread - _threadStart);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private void BeginFrame(FrameLoop loop)
    {
        _threadStart = ThreadCpuMilliseconds();
        var now = _clock.Elapsed.TotalMilliseconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        if (!double.IsNaN(_start))
        {
            _frames.Add(now - _start);
            _cpu.Add((cpu - _cpuStart).TotalMilliseconds);
        }

        _start = now;
        _cpuStart = cpu;
        if (_uncapped && loop.Screen.TargetFrameRate != UNCAPPED)
        {
            loop.Screen.TargetFrameRate = UNCAPPED;
        }
    }
}

/// <summary>Prints, for the frame it is asked in, where the game state says things must show: each visible hex
/// centre without a marker with its owner, the pictures' colours there, and a point just inside each owned
/// boundary side with the owner's colour. The window tests sample the screenshot at these points.</summary>
internal static class MapProbe
{
    public static string Describe(GameplaySceneObjects game, MapViewObjects map, int screenWidth, int screenHeight)
    {
        var text = new StringBuilder();
        if (!game.Controller.Started || map.Backdrop.Pictures is not { } pictures || game.HexGrid.MapData is not { } data)
        {
            return "PROBE none";
        }

        var owners = game.Controller.SimulationEngine!.GetOwnedHexes();
        var marked = new HashSet<Hex>();
        foreach (var civ in game.Controller.Civilisations)
        {
            marked.UnionWith(civ.CityState.Cities.Select(c => c.Position));
            marked.UnionWith(civ.HexState.PlacedFlags);
            marked.UnionWith(civ.UnitState.Units.Values);
        }

        var geometry = MapGeometry.Of(game.HexGrid);
        foreach (var civ in game.Controller.Civilisations)
        {
            foreach (var city in civ.CityState.Cities)
            {
                // On the plate below the town, which is tinted in the owner's colour.
                var plate = geometry.Centre(city.Position) - new Vector3(0f, 0.38f, 0f);
                if (OnScreen(map, plate, screenWidth, screenHeight, out var cx, out var cy))
                {
                    text.AppendLine(CultureInfo.InvariantCulture, $"PROBE city {city.Position.Q} {city.Position.R} {cx} {cy} {civ.UniqueId} {Colour(civ.Trait.Color)}");
                }
            }
        }

        foreach (var civ in game.Controller.Civilisations)
        {
            foreach (var hex in civ.UnitState.Attacked)
            {
                if (marked.Contains(hex) || !OnScreen(map, geometry.Centre(hex), screenWidth, screenHeight, out var ax, out var ay))
                {
                    continue;
                }

                var lit = map.Masks.Hexes(MapView.Masks.MaskSystem.MaskType.Fade).ContainsKey(hex) ? "lit" : "dark";
                var rich = PictureAt(pictures.Rich, pictures.Bounds, geometry.Centre(hex));
                text.AppendLine(CultureInfo.InvariantCulture, $"PROBE attack {hex.Q} {hex.R} {ax} {ay} {civ.UniqueId} {Colour(civ.Trait.Color)} {Colour(rich)} {lit}");
            }
        }

        foreach (var hex in data.Map.Keys)
        {
            if (marked.Contains(hex) || !OnScreen(map, geometry.Centre(hex), screenWidth, screenHeight, out var x, out var y))
            {
                continue;
            }

            var owner = owners.TryGetValue(hex, out var civ) ? civ.UniqueId : "-";
            var lit = map.Masks.Hexes(MapView.Masks.MaskSystem.MaskType.Fade).ContainsKey(hex) ? "lit" : "dark";
            var rich = PictureAt(pictures.Rich, pictures.Bounds, geometry.Centre(hex));
            var paper = PictureAt(pictures.PaperPicture, pictures.Bounds, geometry.Centre(hex));
            text.AppendLine(CultureInfo.InvariantCulture, $"PROBE centre {hex.Q} {hex.R} {x} {y} {owner} {Colour(rich)} {Colour(paper)} {lit}");
            if (civ is null)
            {
                continue;
            }

            for (var d = 0; d < Hex.DirectionCount; d++)
            {
                var neighbour = hex + Hex.Direction(d);
                if (owners.TryGetValue(neighbour, out var other) && ReferenceEquals(other, civ))
                {
                    continue;
                }

                // Just inside the side's midpoint, where the border strip is solid.
                var side = (geometry.Corner(new HexCorner(hex, d)) + geometry.Corner(new HexCorner(hex, (d + 1) % 6))) / 2f;
                var point = side + (Vector3.Normalize(geometry.Centre(hex) - side) * 0.05f);
                if (OnScreen(map, point, screenWidth, screenHeight, out var bx, out var by))
                {
                    text.AppendLine(CultureInfo.InvariantCulture, $"PROBE border {hex.Q} {hex.R} {bx} {by} {civ.UniqueId} {Colour(civ.Trait.Color)} {Colour(rich)}");
                }
            }
        }

        return text.ToString();
    }

    private static bool OnScreen(MapViewObjects map, Vector3 world, int width, int height, out int x, out int y)
    {
        var screen = map.Camera.WorldToScreenPoint(world);
        x = (int)MathF.Round(screen.X);
        // Image rows count from the top.
        y = height - 1 - (int)MathF.Round(screen.Y);
        // Keep clear of the window's edges, the top row and the HUD's panels over the map.
        return x >= 8 && x < width - 8 && y >= 90 && y < height - 8 && !UnderInterface(map, new Vector2(screen.X, screen.Y));
    }

    private static bool UnderInterface(MapViewObjects map, Vector2 screen) =>
        map.Camera.Loop.Services.TryGet<Platform.Input.EventSystem>(out var events)
        && events.RaycastAll(screen).Any(hit => hit.Module is Platform.UI.GraphicRaycaster);

    private static Rgba PictureAt(Platform.Rendering.PixelTexture texture, Platform.Rendering.Rect bounds, Vector3 world)
    {
        var u = (world.X - bounds.X) / bounds.Width;
        var v = (world.Y - bounds.Y) / bounds.Height;
        var px = Math.Clamp((int)(u * texture.Width), 0, texture.Width - 1);
        var py = Math.Clamp((int)((1f - v) * texture.Height), 0, texture.Height - 1);
        return texture.GetPixel(px, py);
    }

    private static string Colour(Rgba colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }
}
