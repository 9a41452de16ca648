using System.Globalization;
using System.Numerics;
using System.Text;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Pies;
using HexCrowns.MapView.Terrain;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.App.Drivers;

/// <summary>Drives the map's overlays for the window tests: it can set up a flag both the player and the first
/// rival contest (each with power there) so the end of turn shows its dispute pie, take a picture a moment into
/// that stage, and tap the bare map once the game has started so the terrain icons show. It prints where the
/// pictures must show what.</summary>
internal sealed class OverlayDriver : MapDriver
{
    // Where a badge shows its flat colour, left of its picture, in world units from the hex centre.
    private static readonly Vector3 BadgeSample = new(-0.22f, 0f, 0f);

    /// <summary>Before the first turn ends, the player and the first rival both plant a flag on one free hex.</summary>
    public bool ContestFlag { get; set; }

    /// <summary>A picture taken half a second into the first contested-flags stage.</summary>
    public string? FlagStageScreenshot { get; set; }

    /// <summary>Once the game has started, tap a bare hex of the map.</summary>
    public bool TerrainTap { get; set; }

    /// <summary>Sets up the contest, then makes the tap and waits for its icons to fade in (when asked to).</summary>
    protected override async Task DriveAsync(CancellationToken token)
    {
        if (Game is not { } game || Map is not { } map)
        {
            return;
        }

        var controller = game.Controller;
        await Tasks.WaitUntilAsync(() => controller.Started, token);
        if (ContestFlag)
        {
            Contest(controller);
        }

        if (FlagStageScreenshot is { } path && controller.SimulationEngine is { } engine)
        {
            void OnFlags(IReadOnlyList<FlagConflict> conflicts)
            {
                engine.BeginFlagConflicts -= OnFlags;
                CaptureFlagStage(game, map, path, token).Forget("The contested flags' picture");
            }

            engine.BeginFlagConflicts += OnFlags;
        }

        if (!TerrainTap)
        {
            return;
        }

        await WaitForStartZoomAsync(map, token);
        await TapTerrain(game, map, token);
    }

    /// <summary>Both sides flag a free hex beside the player's land; power technology of its terrain gives each
    /// power there wherever the armies go.</summary>
    private static void Contest(GameController controller)
    {
        var local = controller.LocalPlayer;
        var engine = controller.SimulationEngine!;
        var rival = controller.Civilisations.FirstOrDefault(c => !ReferenceEquals(c, local));
        if (rival is null)
        {
            Log.Warning("No rival to contest a flag with");
            return;
        }

        var owners = engine.GetOwnedHexes();
        var map = engine.GameConfig.MapData;
        // Not the first placeable hex: the turn driver plants the player's own flag there.
        var hex = local.HexSystem.PlaceableFlagLocations(owners).Skip(2).FirstOrDefault();
        if (!map.TryGetValue(hex, out var config))
        {
            Log.Warning("No free hex to contest");
            return;
        }

        local.HexState.PlacedFlags.Add(hex);
        rival.HexState.PlacedFlags.Add(hex);
        local.TechState.State[new TechId(TechResource.Power, config.HexType)] = 4;
        rival.TechState.State[new TechId(TechResource.Power, config.HexType)] = 2;
        Log.Info($"Flag contested on {hex} by {local.UniqueId} and {rival.UniqueId}");
    }

    private async Task CaptureFlagStage(GameplaySceneObjects game, MapViewObjects map, string path, CancellationToken token)
    {
        await Tasks.DelayUnscaledAsync(0.5f, token);
        if (!Loop.Services.TryGet<Platform.Rendering.ScreenCapture>(out var capture))
        {
            return;
        }

        var text = new StringBuilder();
        var height = Loop.Screen.Height;
        foreach (var pie in Loop.Scenes.FindAll<PowerDisputeIndicator>())
        {
            var generator = pie.PieGenerator!;
            var centre = game.HexGrid.GetPosition(pie.InputHex);
            var (cx, cy) = Screen(map, centre, height);
            text.AppendLine(CultureInfo.InvariantCulture, $"PIEPROBE pie {pie.InputHex.Q} {pie.InputHex.R} {cx} {cy} {string.Join(",", pie.Contenders.Select(c => $"{c.Civ.UniqueId}:{c.Power}"))}");
            var radius = (generator.MinRadius + generator.MaxRadius) / 2f;
            foreach (var segment in generator.Segments)
            {
                var point = centre + PieGenerator.PointAt((segment.StartDegrees + segment.EndDegrees) / 2f, radius);
                var (x, y) = Screen(map, point, height);
                text.AppendLine(CultureInfo.InvariantCulture, $"PIEPROBE segment {pie.InputHex.Q} {pie.InputHex.R} {x} {y} {Colour(segment.Color)}");
            }
        }

        // The pointer is off during the end of turn: the panel a press would open is opened by hand, so the
        // picture shows it beside its pie.
        if (Loop.Scenes.FindFirst<PowerDisputeIndicator>() is { } first && Loop.Scenes.FindFirst<PowerDisputeInfoPanel>(includeInactive: true) is { } panel)
        {
            panel.DisplayInfo(first.InputHex, [.. first.Contenders.Select(c => c.Civ)]);
            foreach (var row in panel.Elements)
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"PIEPROBE row {first.InputHex.Q} {first.InputHex.R} 0 0 {row.Civilisation!.UniqueId} {row.Title!.Text.Replace(' ', '_')}");
            }

            await Tasks.DelayUnscaledAsync(0.3f, token);
        }

        Console.Write(text.ToString());
        await capture.RequestAsync(path);
    }

    private async Task TapTerrain(GameplaySceneObjects game, MapViewObjects map, CancellationToken token)
    {
        var engine = game.Controller.SimulationEngine!;
        var data = engine.GameConfig.MapData;
        var owners = engine.GetOwnedHexes();
        var rect = map.Camera.PixelRect;
        Hex? target = null;
        foreach (var hex in data.Map.Keys)
        {
            var screen = map.Camera.WorldToScreenPoint(game.HexGrid.GetPosition(hex));
            // Away from the window's edges and the HUD's panels along the left and the top, on a ring nobody
            // owns or marks.
            if (screen.X > 420 && screen.Y > 150 && screen.X < rect.Width - 120 && screen.Y < rect.Height - 150
                && HexUtils.Disc(hex, 1).All(n => data.HasKey(n) && !owners.ContainsKey(n) && !Flagged(game.Controller, n)))
            {
                target = hex;
                break;
            }
        }

        if (target is not { } tapped || Pointer is null)
        {
            Log.Warning("No bare hex in view to tap");
            return;
        }

        // The last picture is taken a little after this flow ends; however slow the frames, the icons must
        // still be there.
        if (Loop.Scenes.FindFirst<ShowHexTypesOnMapClick>() is { } taps)
        {
            taps.HideDelay = 3600f;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"TERRAIN tap {tapped.Q} {tapped.R}"));
        await TapAsync(map, tapped, token);
        // Until the icons have faded in, well before they go: the fade runs on the game's clamped frame time,
        // so on slow frames it takes longer than its half second.
        await Tasks.DelayUnscaledAsync(0.5f, token);
        var icons = Loop.Scenes.FindFirst<HexTypeDisplaySystem>();
        var waited = 0f;
        while (icons is not null && icons.ShownHexes.Any(h => icons.IndicatorAt(h) is { Fading: true }) && waited < LONGEST_START_ZOOM)
        {
            await Tasks.NextFrameAsync(token);
            waited += Clock.UnscaledDeltaTime;
        }

        foreach (var hex in icons?.ShownHexes ?? [])
        {
            var (x, y) = Screen(map, game.HexGrid.GetPosition(hex) + BadgeSample, Loop.Screen.Height);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"TERRAINPROBE icon {hex.Q} {hex.R} {x} {y} {Colour(data[hex]!.FlatColor)}"));
        }
    }

    protected override int PointerId => 43;

    private static bool Flagged(GameController controller, Hex hex) => controller.Civilisations.Any(c => c.HexState.PlacedFlags.Contains(hex));

    private static (int X, int Y) Screen(MapViewObjects map, Vector3 world, int height)
    {
        var screen = map.Camera.WorldToScreenPoint(world);
        // Image rows count from the top.
        return ((int)MathF.Round(screen.X), height - 1 - (int)MathF.Round(screen.Y));
    }

    private static string Colour(Rgba colour)
    {
        var (r, g, b, _) = colour.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }
}
