using System.Globalization;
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
/// other, as the developer key would; <see cref="Done"/> tells when the last one is over. Asked to, it first
/// plays the game on to a later turn with every civilisation a computer player and the end of turn skipped,
/// so that the turns it ends (and the frames timed in them) are those of a game in full swing.</summary>
internal sealed class TurnDriver : Component
{
    /// <summary>The phase of the frames of the player's turn, the map view standing (<see cref="MeasuredPhase"/>).</summary>
    public const string PLAYERS_TURN = "player's turn";

    /// <summary>The phase of the frames of the end of turn.</summary>
    public const string END_OF_TURN = "end of turn";

    private const float SETTLE_SECONDS = 0.3f;
    private const float LONGEST_START_ZOOM = 15f;

    // The map view standing still before the first turn ends, timed as the player's turn.
    private const float MAP_VIEW_SECONDS = 5f;
    private bool _measuring;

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

    /// <summary>The turn to play on to before the turns are ended (none: they start from the game's first).</summary>
    public int? PlayToTurn { get; set; }

    /// <summary>The phase of the frame now for the frame timer: null until the turns to time (after any playing
    /// on), then the end of turn while a round advances and the player's turn otherwise.</summary>
    public string? MeasuredPhase => !_measuring ? null : Controller is { AdvancingRound: true } ? END_OF_TURN : PLAYERS_TURN;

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
        if (PlayToTurn is { } target)
        {
            await PlayOnAsync(controller, target, token);
            await Tasks.DelayUnscaledAsync(SETTLE_SECONDS, token);
        }

        _measuring = true;
        if (PlayToTurn is not null)
        {
            await Tasks.DelayUnscaledAsync(MAP_VIEW_SECONDS, token);
        }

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

    /// <summary>Plays the game on to the turn: the player's own computer player moves before each end of turn,
    /// the others inside it, and the end of turn runs with every pause and light skipped.</summary>
    private async Task PlayOnAsync(GameController controller, int turn, CancellationToken token)
    {
        var speed = Loop.Scenes.FindFirst<MapView.EndOfTurn.ETSVisuals>()?.AnimationSpeedMultiplier;
        var chosen = speed?.Value;
        if (speed is not null)
        {
            speed.Value = MapView.EndOfTurn.EndOfTurnSpeed.MAX;
        }

        try
        {
            var player = controller.Services.ComputerPlayers.Create(controller, controller.LocalPlayer);
            while (controller.Turn < turn && !controller.LocalPlayer.State.Defeated)
            {
                await player.ExecuteAsync(0f, token);
                await controller.AdvanceRoundAsync(1);
            }

            Log.Info($"Played on to turn {controller.Turn}");
        }
        finally
        {
            if (speed is not null && chosen is { } value)
            {
                speed.Value = value;
            }
        }
    }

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
