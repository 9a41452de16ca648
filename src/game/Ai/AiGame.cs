/*
 * Plays whole games without a display by driving the gameplay scene's frame loop by hand, and
 * measures what the computer players and the end of turn cost. The constructor registers and loads
 * the scene, steps frames until the controller has started, then creates a computer player for the
 * local seat too. After that the caller repeats PlayRound, which runs asynchronous flows through
 * Run; that method steps the loop until the flow's task is complete. The nested timing factory
 * wraps each player it creates and adds up ticks and bytes, which PlayRound resets first and reads
 * last. Disposing shuts the loop down.
 */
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

/// <summary>One headless AI-only game in the gameplay scene: started on construction, played round by round.</summary>
public sealed class AiGame : IDisposable
{
    /// <summary>
    /// The manual clock starts from this fixed moment, so its first reading does not depend on when
    /// the game is run.
    /// </summary>
    private static readonly DateTime StartTime = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly FrameLoop _loop;
    private readonly TimedComputerPlayers _timing;
    private readonly IComputerPlayer _localPlayer;
    /// <summary>
    /// Stopwatch timestamp of the latest TurnEnd event; PlayRound sets it to 0 first, so 0
    /// afterwards means the event was not raised.
    /// </summary>
    private long _etsEnd;

    /// <summary>Starts a new game of the options' level with every civilisation a computer player.</summary>
    /// <exception cref="ArgumentException">There is no such level.</exception>
    public AiGame(ContentDatabase content, BrainLibrary brains, AiGameOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(brains);
        ArgumentNullException.ThrowIfNull(options);
        var clock = new ManualClock(StartTime);
        _timing = new TimedComputerPlayers(new BrainComputerPlayers(brains));
        var services = new GameServices(clock, new SequentialGuidSource())
        {
            Workers = InlineWorkerPool.Instance,
            ComputerPlayers = _timing,
            Opportunities = options.Opportunities ?? EmptyOpportunitySystemFactory.Instance,
        };
        var saves = new SaveController(new StorageFolder(dataFolder), clock, services.Workers);
        if (!DeveloperStart.TryCreateSetup(content, new DeveloperStartOptions(options.Level, null, options.Difficulty), services, saves, null, null, out var setup, out var problem))
        {
            throw new ArgumentException(problem, nameof(options));
        }

        Screens = new RecordingEndGameScreens { PlayOn = options.PlayOn };
        var scene = setup! with { EndScreens = Screens };
        _loop = new FrameLoop(new HeadlessHost());
        GameplaySceneObjects? built = null;
        _loop.Scenes.Register(GameplayScene.NAME, s =>
        {
            built = GameplayScene.Build(s, scene);
            var controller = built.Controller;
            // Subscribed while the scene is being built, before the frames that start the game are
            // stepped. The engine is read inside the handler, where the random streams are seeded
            // and the end-of-turn timestamp is hooked up.
            controller.GameInitialized += () =>
            {
                var engine = controller.SimulationEngine!;
                Seed(engine, options.Seed);
                engine.TurnEnd += () => _etsEnd = Stopwatch.GetTimestamp();
            };
        });

        try
        {
            _loop.Scenes.LoadScene(GameplayScene.NAME);
            Step();
            Controller = (built ?? throw new InvalidOperationException("The gameplay scene was not built")).Controller;
            RunUntil(() => Controller.Started);
            // Created through the timing factory, not the inner one, so the local player's
            // commands count in the round's totals and it appears in Players.
            _localPlayer = _timing.Create(Controller, Controller.LocalPlayer);
        }
        catch
        {
            // A constructor that throws leaves the caller no object to dispose, so the loop has to
            // be shut down here.
            _loop.Shutdown();
            throw;
        }
    }

    /// <summary>The running game.</summary>
    public GameController Controller { get; }

    /// <summary>The game's simulation.</summary>
    public SimulationEngine Engine => Controller.SimulationEngine!;

    /// <summary>The end screens shown so far.</summary>
    public RecordingEndGameScreens Screens { get; }

    /// <summary>What every computer player's commands allocated on the game's thread in the last round.</summary>
    public long ComputerPlayersAllocated => _timing.AllocatedBytes;

    /// <summary>Every civilisation's computer player, the local player's included, by civilisation.</summary>
    public IReadOnlyDictionary<CivController, IComputerPlayer> Players => _timing.Players;

    /// <summary>One round: the local player's computer player, then the end of the turn with the others.</summary>
    /// <returns>The milliseconds of all computer players' commands and of the end-of-turn sequence.</returns>
    public (double Ai, double EndOfTurn) PlayRound()
    {
        _timing.Reset();
        if (!Controller.LocalPlayer.State.Defeated)
        {
            Run(() => _localPlayer.ExecuteAsync(0f, CancellationToken.None));
        }

        // The end-of-turn time runs from the end of the last computer player to TurnEnd. Each
        // player run during the advance overwrites this value; setting it here gives a starting
        // point when none runs.
        _timing.LastEnd = Stopwatch.GetTimestamp();
        _etsEnd = 0;
        Run(() => Controller.AdvanceRoundAsync(1));
        if (_etsEnd == 0)
        {
            throw new InvalidOperationException($"The end of turn {Engine.Turn} did not complete");
        }

        var ets = Stopwatch.GetElapsedTime(_timing.LastEnd, _etsEnd).TotalMilliseconds;
        // This frame is stepped after the measurement is taken, so it is not part of the returned
        // times.
        Step();
        return (_timing.Milliseconds, ets);
    }

    /// <summary>Runs a flow on the game's main thread and steps frames until it ends; its failure is rethrown.</summary>
    public void Run(Func<Task> flow)
    {
        ArgumentNullException.ThrowIfNull(flow);
        var previous = SynchronizationContext.Current;
        // Awaits in the flow capture the loop's context, so their continuations come back to the
        // loop instead of a pool thread. The previous context is restored as soon as the flow
        // returns its task, even if it throws at once.
        SynchronizationContext.SetSynchronizationContext(_loop.Context);
        Task task;
        try
        {
            task = flow();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        RunUntil(() => task.IsCompleted);
        // The task is already complete, so this does not block; it rethrows the flow's own
        // exception instead of an AggregateException.
        task.GetAwaiter().GetResult();
    }

    /// <inheritdoc />
    public void Dispose() => _loop.Shutdown();

    // Each civilisation gets its own stream from the seed (the level starts them all alike).
    private static void Seed(SimulationEngine engine, int seed)
    {
        var controllers = engine.Controllers;
        for (var i = 0; i < controllers.Length; i++)
        {
            // Casting through uint keeps a negative seed from being sign-extended: -1 becomes
            // 4294967295. Using i + 1 gives the first civilisation a non-zero term as well. The
            // multiplier is odd, so different indexes give different products modulo 2^64, and
            // neither the XOR nor the shift below can make two of them equal.
            var mixed = unchecked(((ulong)(uint)seed * 0x9E3779B97F4A7C15UL) ^ ((ulong)(i + 1) * 0xBF58476D1CE4E5B9UL));
            mixed ^= mixed >> 31;
            controllers[i].Random.State = mixed;
        }
    }

    private void Step() => _loop.Step(1f / 60f);

    private void RunUntil(Func<bool> condition)
    {
        // The condition is tested before each step, so one that already holds costs no frame. The
        // limit turns a flow that never finishes into an exception instead of an endless loop;
        // 10000 frames are about 167 seconds of game time.
        for (var frame = 0; !condition(); frame++)
        {
            if (frame > 10_000)
            {
                throw new InvalidOperationException("The game did not get there within 10000 frames");
            }

            Step();
        }
    }

    /// <summary>Computer players whose commands are timed, round by round.</summary>
    private sealed class TimedComputerPlayers(IComputerPlayerFactory inner) : IComputerPlayerFactory
    {
        private readonly Dictionary<CivController, IComputerPlayer> _players = [];
        private long _ticks;
        private long _bytes;

        public IReadOnlyDictionary<CivController, IComputerPlayer> Players => _players;

        public long LastEnd { get; set; }

        /// <summary>
        /// Converts stopwatch ticks to TimeSpan ticks, multiplying before dividing to keep the
        /// fraction: at a frequency of 1,000,000,000, 2,500,000 ticks become 25,000 TimeSpan ticks,
        /// or 2.5 ms.
        /// </summary>
        public double Milliseconds => TimeSpan.FromTicks(_ticks * TimeSpan.TicksPerSecond / Stopwatch.Frequency).TotalMilliseconds;

        public long AllocatedBytes => _bytes;

        /// <summary>
        /// Leaves LastEnd alone; PlayRound sets that separately, after the local player has run.
        /// </summary>
        public void Reset() => (_ticks, _bytes) = (0, 0);

        public IReadOnlyList<string> Validate(GameConfig level) => inner.Validate(level);

        public void WarmUp(GameConfig level, CancellationToken token) => inner.WarmUp(level, token);

        public IComputerPlayer Create(GameController controller, CivController civilisation)
        {
            var player = new TimedPlayer(this, inner.Create(controller, civilisation));
            // Creating a player again for the same civilisation replaces its entry here.
            _players[civilisation] = player;
            return player;
        }

        private sealed class TimedPlayer(TimedComputerPlayers owner, IComputerPlayer inner) : IComputerPlayer
        {
            public async Task ExecuteAsync(float actionDelay, CancellationToken token)
            {
                var start = Stopwatch.GetTimestamp();
                // The counter belongs to the current thread, so the difference is meaningful only
                // if the code after the await resumes on the same thread.
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    await inner.ExecuteAsync(actionDelay, token);
                }
                finally
                {
                    // In the finally block so that a turn that fails or is cancelled still adds
                    // its time and bytes. The elapsed time includes any waiting inside the turn.
                    var end = Stopwatch.GetTimestamp();
                    owner._ticks += end - start;
                    owner._bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                    owner.LastEnd = end;
                }
            }
        }
    }
}
