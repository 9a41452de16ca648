using System.Diagnostics;
using HexCrowns.Game.EndGame;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Game.Ai;

/// <summary>What one headless game is played with.</summary>
/// <param name="Level">The level's id.</param>
/// <param name="Seed">Mixed into every civilisation's random source, so games of one level differ by seed.</param>
/// <param name="MaxTurns">The turn cap.</param>
/// <param name="Difficulty">The difficulty, which picks the brain.</param>
/// <param name="PlayOn">True to play on to the death after a win, until one civilisation is left or the cap.</param>
public sealed record AiGameOptions(string Level, int Seed = 1, int MaxTurns = 300, UserDifficulty Difficulty = DeveloperStart.DEFAULT_DIFFICULTY, bool PlayOn = false);

/// <summary>How one headless game went.</summary>
/// <param name="Turns">Rounds played.</param>
/// <param name="Winner">The winner by the win rules or the last one standing; none at the cap.</param>
/// <param name="Outcome">"won", "last standing" or "turn cap".</param>
/// <param name="AiMilliseconds">Per round, the time all computer players took for their commands.</param>
/// <param name="EndOfTurnMilliseconds">Per round, the time of the end-of-turn sequence.</param>
/// <param name="Digest">The digest of every civilisation's records and random state at the end.</param>
/// <param name="Alive">The civilisations not defeated at the end.</param>
/// <param name="Errors">The error and exception lines logged during the game.</param>
/// <param name="Standings">One line per civilisation at the end: cities, population, hexes, units, technology levels, crowns.</param>
public sealed record AiGameResult(
    int Turns, string? Winner, string Outcome, IReadOnlyList<double> AiMilliseconds, IReadOnlyList<double> EndOfTurnMilliseconds,
    UInt128 Digest, IReadOnlyList<string> Alive, IReadOnlyList<string> Errors, IReadOnlyList<string> Standings);

/// <summary>Plays whole games headless with every civilisation a computer player and no pauses, in the
/// gameplay scene as the desktop program builds it, and times the computer players and the end of turn.</summary>
/// <remarks>The first civilisation is the scene's local player; its own computer player acts before each end
/// of turn, the others inside it. Same content, options and seed give the same game.</remarks>
public static class AiGameRunner
{
    private static readonly DateTime StartTime = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Plays one game; the save files go to dataFolder.</summary>
    /// <exception cref="ArgumentException">The content has no brain list or no such level.</exception>
    public static AiGameResult Play(ContentDatabase content, AiGameOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(options);
        if (!GameContent.TryGetBrains(content, out var brains))
        {
            throw new ArgumentException("The content has no brain list", nameof(content));
        }

        var errors = new ErrorSink();
        Log.AddSink(errors);
        try
        {
            return PlayGame(content, brains, options, dataFolder, errors);
        }
        finally
        {
            Log.RemoveSink(errors);
        }
    }

    private static AiGameResult PlayGame(ContentDatabase content, BrainLibrary brains, AiGameOptions options, string dataFolder, ErrorSink errors)
    {
        var clock = new ManualClock(StartTime);
        var timing = new TimedComputerPlayers(new BrainComputerPlayers(brains));
        var services = new GameServices(clock, new SequentialGuidSource()) { Workers = InlineWorkerPool.Instance, ComputerPlayers = timing };
        var saves = new SaveController(new StorageFolder(dataFolder), clock, services.Workers);
        if (!DeveloperStart.TryCreateSetup(content, new DeveloperStartOptions(options.Level, null, options.Difficulty), services, saves, null, null, out var setup, out var problem))
        {
            throw new ArgumentException(problem, nameof(options));
        }

        var screens = new RecordingEndGameScreens { PlayOn = options.PlayOn };
        setup = setup! with { EndScreens = screens };
        var loop = new FrameLoop(new HeadlessHost());
        GameplaySceneObjects? scene = null;
        long etsEnd = 0;
        loop.Scenes.Register(GameplayScene.NAME, s =>
        {
            scene = GameplayScene.Build(s, setup);
            var controller = scene.Controller;
            controller.GameInitialized += () =>
            {
                var engine = controller.SimulationEngine!;
                Seed(engine, options.Seed);
                engine.TurnEnd += () => etsEnd = Stopwatch.GetTimestamp();
            };
        });

        try
        {
            loop.Scenes.LoadScene(GameplayScene.NAME);
            Step(loop);
            var game = scene ?? throw new InvalidOperationException("The gameplay scene was not built");
            var controller = game.Controller;
            RunUntil(loop, () => controller.Started);
            var engine = controller.SimulationEngine!;
            var local = controller.LocalPlayer;
            var localPlayer = timing.Create(controller, local);

            var aiTimes = new List<double>();
            var etsTimes = new List<double>();
            string? winner = null;
            var outcome = "turn cap";
            var turns = 0;
            while (turns < options.MaxTurns)
            {
                timing.Reset();
                if (!local.State.Defeated)
                {
                    Run(loop, () => localPlayer.ExecuteAsync(0f, CancellationToken.None));
                }

                var roundStart = Stopwatch.GetTimestamp();
                timing.LastEnd = roundStart;
                etsEnd = 0;
                Run(loop, () => controller.AdvanceRoundAsync(1));
                if (etsEnd == 0)
                {
                    throw new InvalidOperationException($"The end of turn {engine.Turn} did not complete");
                }

                aiTimes.Add(timing.Milliseconds);
                etsTimes.Add(Stopwatch.GetElapsedTime(timing.LastEnd, etsEnd).TotalMilliseconds);
                turns++;
                Step(loop);

                var alive = engine.Controllers.Where(c => !c.State.Defeated).ToList();
                if (alive.Count <= 1)
                {
                    winner = alive.Count == 1 ? alive[0].UniqueId : null;
                    outcome = "last standing";
                    break;
                }

                if (screens.Ends.Count > 0 && !options.PlayOn)
                {
                    winner = screens.Ends[0].Winner.UniqueId;
                    outcome = "won";
                    break;
                }
            }

            if (winner is null && screens.Ends.Count > 0)
            {
                winner = screens.Ends[0].Winner.UniqueId;
                outcome = "won";
            }

            var digest = StateDigests.Game(engine.Controllers, new StateDigest());
            var standing = engine.Controllers.Where(c => !c.State.Defeated).Select(c => c.UniqueId).ToList();
            var standings = engine.Controllers.Select(Describe).ToList();
            return new AiGameResult(turns, winner, outcome, aiTimes, etsTimes, digest, standing, errors.Lines, standings);
        }
        finally
        {
            loop.Shutdown();
        }
    }

    private static string Describe(CivController civ)
    {
        var techs = 0;
        foreach (var (_, level) in civ.TechState.State)
        {
            techs += level;
        }

        var resources = civ.ResourcesState;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{civ.UniqueId,-14} {(civ.State.Defeated ? "defeated" : "alive"),-8} cities {civ.CityState.Cities.Count,2} pop {civ.CityState.TotalCityPop(),3} hexes {civ.HexState.OwnedHexes.Count,4} units {civ.UnitState.Units.Count,2} power {civ.UnitState.UnitPower,3} tech {techs,3} F {resources[Resource.Food],4} W {resources[Resource.Wealth],4} K {resources[Resource.Knowledge],4} crowns {civ.State.Crowns?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}");
    }

    // Each civilisation gets its own stream from the seed (the level starts them all alike).
    private static void Seed(SimulationEngine engine, int seed)
    {
        var controllers = engine.Controllers;
        for (var i = 0; i < controllers.Length; i++)
        {
            var mixed = unchecked(((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) ^ ((ulong)(i + 1) * 0xBF58476D1CE4E5B9UL));
            mixed ^= mixed >> 31;
            controllers[i].Random.State = mixed;
        }
    }

    private static void Step(FrameLoop loop) => loop.Step(1f / 60f);

    private static void RunUntil(FrameLoop loop, Func<bool> condition)
    {
        for (var frame = 0; !condition(); frame++)
        {
            if (frame > 10_000)
            {
                throw new InvalidOperationException("The game did not get there within 10000 frames");
            }

            Step(loop);
        }
    }

    // Runs a flow on the frame loop's main thread and steps until it ends; its failure is rethrown.
    private static void Run(FrameLoop loop, Func<Task> flow)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(loop.Context);
        Task task;
        try
        {
            task = flow();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        RunUntil(loop, () => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    private sealed class ErrorSink : ILogSink
    {
        private readonly List<string> _lines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    return [.. _lines];
                }
            }
        }

        public void Write(in LogEntry entry)
        {
            if (entry.Level is LogLevel.Error or LogLevel.Exception)
            {
                lock (_lines)
                {
                    _lines.Add(entry.ToString());
                }
            }
        }
    }

    /// <summary>Computer players whose commands are timed, round by round.</summary>
    private sealed class TimedComputerPlayers(IComputerPlayerFactory inner) : IComputerPlayerFactory
    {
        private long _ticks;

        public long LastEnd { get; set; }

        public double Milliseconds => TimeSpan.FromTicks(_ticks * TimeSpan.TicksPerSecond / Stopwatch.Frequency).TotalMilliseconds;

        public void Reset() => _ticks = 0;

        public IReadOnlyList<string> Validate(GameConfig level) => inner.Validate(level);

        public IComputerPlayer Create(GameController controller, CivController civilisation) => new TimedPlayer(this, inner.Create(controller, civilisation));

        private sealed class TimedPlayer(TimedComputerPlayers owner, IComputerPlayer inner) : IComputerPlayer
        {
            public async Task ExecuteAsync(float actionDelay, CancellationToken token)
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    await inner.ExecuteAsync(actionDelay, token);
                }
                finally
                {
                    var end = Stopwatch.GetTimestamp();
                    owner._ticks += end - start;
                    owner.LastEnd = end;
                }
            }
        }
    }
}
