using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tasks;

namespace HexCrowns.App.Drivers;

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
