using System.Diagnostics;
using HexCrowns.Game;
using HexCrowns.Game.Ai;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Opportunities;
using HexCrowns.Opportunities.Content;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Bench.Game;

/// <summary>The gameplay scene as the game builds it, headless, entered with a load request for a save: the
/// way the load screen and the resume start a saved game.</summary>
internal sealed class HeadlessLoad : IDisposable
{
    private readonly FrameLoop _loop = new(new HeadlessHost());
    private GameplaySceneObjects? _built;

    /// <summary>Builds the scene with a pending request for the save's turn (zero-based) and loads it.</summary>
    /// <exception cref="InvalidOperationException">The content has no such level.</exception>
    public HeadlessLoad(ContentDatabase content, string level, string dataFolder, string sessionId, int turn)
    {
        var clock = new SystemClock();
        var services = new GameServices(clock, new RandomGuidSource()) { Workers = TaskWorkerPool.Instance };
        if (GameContent.TryGetBrains(content, out var brains))
        {
            services = services with { ComputerPlayers = new BrainComputerPlayers(brains) };
        }

        if (CardContent.TryGetCards(content, out var cards))
        {
            services = services with { Opportunities = new OpportunitySystemFactory(cards) };
        }

        Saves = new SaveController(new StorageFolder(dataFolder), clock, services.Workers);
        if (!DeveloperStart.TryCreateSetup(content, new DeveloperStartOptions(level), services, Saves, null, null, out var setup, out var problem))
        {
            throw new InvalidOperationException(problem);
        }

        var scene = setup! with { LoadGameInfo = new ScriptableLoadGameInfo { Value = new LoadGameInfo(sessionId, turn) } };
        _loop.Scenes.Register(GameplayScene.NAME, s => _built = GameplayScene.Build(s, scene));
        _loop.Scenes.LoadScene(GameplayScene.NAME);
    }

    /// <summary>The scene's files.</summary>
    public SaveController Saves { get; }

    /// <summary>The scene's game; none before the first frame.</summary>
    public GameController? Controller => _built?.Controller;

    /// <summary>Whether the saved-game loader's flow has ended, in any outcome.</summary>
    public bool LoaderDone => _built is { SaveGameLoader.Ready: true };

    /// <summary>Steps frames until the game started or the loader gave up; frames are paced at 60 a second
    /// when asked, as a window's are.</summary>
    /// <returns>Whether the game started, and the frames it took.</returns>
    /// <exception cref="TimeoutException">Neither happened within the time.</exception>
    public (bool Started, int Frames) Run(TimeSpan limit, bool paced)
    {
        var start = Stopwatch.GetTimestamp();
        for (var frame = 0; ; frame++)
        {
            if (Controller is { Started: true })
            {
                return (true, frame);
            }

            if (LoaderDone)
            {
                // A few more frames: a game whose start was awaited last may still start.
                for (var extra = 0; extra < 3; extra++)
                {
                    _loop.Step(1f / 60f);
                }

                return (Controller is { Started: true }, frame);
            }

            if (Stopwatch.GetElapsedTime(start) > limit)
            {
                throw new TimeoutException($"The load did not end within {limit.TotalSeconds} s");
            }

            _loop.Step(1f / 60f);
            if (paced)
            {
                var due = start + (long)((frame + 1) * Stopwatch.Frequency / 60.0);
                while (Stopwatch.GetTimestamp() < due)
                {
                    Thread.Sleep(1);
                }
            }
        }
    }

    /// <summary>Ends one round of the started game (every computer player, the end of turn) and waits for it.</summary>
    /// <exception cref="TimeoutException">The round did not end within the time.</exception>
    public void EndTurn(TimeSpan limit)
    {
        var controller = Controller ?? throw new InvalidOperationException("No game");
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_loop.Context);
        Task task;
        try
        {
            task = controller.AdvanceRoundAsync(1);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        var start = Stopwatch.GetTimestamp();
        while (!task.IsCompleted)
        {
            if (Stopwatch.GetElapsedTime(start) > limit)
            {
                throw new TimeoutException($"The round did not end within {limit.TotalSeconds} s");
            }

            _loop.Step(1f / 60f);
        }

        task.GetAwaiter().GetResult();
        _loop.Step(1f / 60f);
    }

    /// <inheritdoc />
    public void Dispose() => _loop.Shutdown();
}
