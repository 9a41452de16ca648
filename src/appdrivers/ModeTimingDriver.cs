using System.Globalization;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Attacks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Pies;
using HexCrowns.Platform.Scenes;
using HexCrowns.Screens.Hud;

namespace HexCrowns.App.Drivers;

/// <summary>Times the map's modes on a game that has gone on for a while: it ends the given number of turns (the
/// player acting for nobody, the computer players spreading), then measures the frames with no mode, the frames
/// around entering and leaving each mode with the overlay rebuilds they cause, and a long stretch of each power
/// view with every pie shown. It prints TIMING lines; the frame times come from the frame timer.</summary>
internal sealed class ModeTimingDriver : ScriptedDriver
{
    private const int STEADY_FRAMES = 300;
    private const int AROUND_FRAMES = 4;
    private const int SETTLE_FRAMES = 30;
    private const int ROUNDS = 6;
    private const int WINDOW_FRAMES = 60;

    public GameplaySceneObjects? Game { get; set; }

    public MapViewObjects? Map { get; set; }

    public HudObjects? Hud { get; set; }

    public FrameTimer? Timer { get; set; }

    /// <summary>Turns to end before the timing.</summary>
    public int Turns { get; set; }

    protected override async Task DriveAsync(CancellationToken token)
    {
        if (Game is not { } game || Map is not { } map || Timer is not { } timer || Hud?.Tabs is not { } tabs)
        {
            return;
        }

        var controller = game.Controller;
        await Tasks.WaitUntilAsync(() => controller.Started, token);
        await Tasks.WaitUntilAsync(() => !map.ZoomOnStart.IsZooming, token);
        for (var turn = 0; turn < Turns && !controller.LocalPlayer.State.Defeated && !game.EndGame.Finished; turn++)
        {
            await controller.AdvanceRoundAsync(1);
        }

        await Tasks.FramesAsync(SETTLE_FRAMES * 3, token);
        var engine = controller.SimulationEngine!;
        Print($"TIMING level {controller.GameConfig.UniqueId} hexes {engine.GameConfig.MapData.Map.Count} turn {engine.Turn} owned {engine.GetOwnedHexes().Count} civilisations {controller.Civilisations.Count(c => !c.State.Defeated)}");
        await SteadyAsync("no mode", timer, token);

        var machine = map.Modes.Machine;
        (string Name, GameViewMode Mode)[] modes =
        [
            ("expansion", map.Modes.Expand), ("yield", map.Modes.Yield), ("power", map.Modes.Power), ("combined power", map.Modes.CombinedPower),
            ("units panel", tabs.UnitsMode), ("spending panel", tabs.WealthMode), ("upgrade panel", tabs.UpgradeMode),
        ];
        var masks = map.Masks;
        var zones = map.Zones;
        var attacks = Loop.Scenes.FindFirst<PlayerAttackAreaBehaviour>();
        foreach (var (name, mode) in modes)
        {
            foreach (var entering in new[] { true, false })
            {
                var (m, z, a) = (masks.Rebuilds, zones.OutlineRebuilds, attacks?.Rebuilds ?? 0);
                var from = timer.ThreadCpu.Count;
                machine.GoToState(entering ? mode : null);
                await Tasks.FramesAsync(AROUND_FRAMES + 1, token);
                var frames = timer.ThreadCpu.Skip(from).Take(AROUND_FRAMES).Select(f => f.ToString("0.00", CultureInfo.InvariantCulture));
                Print($"TIMING {(entering ? "enter" : "leave")} {name} frames ms {string.Join(" ", frames)} rebuilds masks {masks.Rebuilds - m} borders {zones.OutlineRebuilds - z} attacks {(attacks?.Rebuilds ?? 0) - a}");
                await Tasks.FramesAsync(SETTLE_FRAMES, token);
            }
        }

        // The machine is shared and its load drifts: the views are timed in turns with the bare map, so each
        // compares with frames of the same stretch of time.
        foreach (var (name, mode) in new (string, GameViewMode)[] { ("power", map.Modes.Power), ("combined power", map.Modes.CombinedPower) })
        {
            var bare = new List<double>();
            var shown = new List<double>();
            for (var round = 0; round < ROUNDS; round++)
            {
                machine.LeaveState();
                bare.AddRange(await WindowAsync(timer, token));
                machine.GoToState(mode);
                shown.AddRange(await WindowAsync(timer, token));
            }

            Print($"TIMING {name} shows {map.Disputes?.Pies.Count ?? 0} pies over {((PowerViewMode)mode).Powers.Count} hexes of power");
            Print($"TIMING steady {name} view main thread CPU ms {Stats(shown)}, bare map in the same stretch {Stats(bare)}");
            machine.LeaveState();
        }
    }

    private static string Stats(List<double> frames)
    {
        var sorted = frames.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"mean {frames.Average():0.00} p95 {sorted[(int)Math.Ceiling(sorted.Count * 0.95) - 1]:0.00} max {sorted[^1]:0.00} over {frames.Count} frames");
    }

    // One window of frames after the change has settled.
    private async Task<List<double>> WindowAsync(FrameTimer timer, CancellationToken token)
    {
        await Tasks.FramesAsync(SETTLE_FRAMES / 3, token);
        var from = timer.ThreadCpu.Count;
        await Tasks.FramesAsync(WINDOW_FRAMES + 1, token);
        return [.. timer.ThreadCpu.Skip(from).Take(WINDOW_FRAMES)];
    }

    private static void Print(FormattableString text) => Console.WriteLine(text.ToString(CultureInfo.InvariantCulture));

    private async Task SteadyAsync(string what, FrameTimer timer, CancellationToken token)
    {
        var from = timer.ThreadCpu.Count;
        await Tasks.FramesAsync(STEADY_FRAMES, token);
        var cpu = timer.ThreadCpu.Skip(from).ToList();
        var work = timer.Work.Skip(from).ToList();
        if (cpu.Count == 0)
        {
            return;
        }

        var sorted = cpu.Order().ToList();
        Print($"TIMING steady {what} main thread CPU ms mean {cpu.Average():0.00} p95 {sorted[(int)Math.Ceiling(sorted.Count * 0.95) - 1]:0.00} max {sorted[^1]:0.00} wall mean {work.Average():0.00} over {cpu.Count} frames");
    }
}
