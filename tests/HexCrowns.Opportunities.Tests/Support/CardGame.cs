using HexCrowns.Game;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Opportunities.Tests.Support;

/// <summary>A headless gameplay scene on the shipped content with the real card system and passive computer players.</summary>
internal sealed class CardGame : IDisposable
{
    private readonly FrameLoop _loop = new(new HeadlessHost());
    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexcrowns-cardgame-" + Guid.NewGuid().ToString("N"));

    public CardGame(string level = CardFixture.LEVEL)
    {
        Directory.CreateDirectory(_data);
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var services = new GameServices(clock, new SequentialGuidSource())
        {
            Workers = InlineWorkerPool.Instance,
            Opportunities = new OpportunitySystemFactory(ShippedContent.Cards),
        };
        var saves = new SaveController(new StorageFolder(_data), clock, services.Workers);
        Assert.True(DeveloperStart.TryCreateSetup(ShippedContent.Database, new DeveloperStartOptions(level, null, DeveloperStart.DEFAULT_DIFFICULTY), services, saves, null, null, out var setup, out var problem), problem);
        GameplaySceneObjects? built = null;
        _loop.Scenes.Register(GameplayScene.NAME, scene => built = GameplayScene.Build(scene, setup!));
        _loop.Scenes.LoadScene(GameplayScene.NAME);
        Step();
        Controller = built!.Controller;
        RunUntil(() => Controller.Started);
    }

    public GameController Controller { get; }

    public SimulationEngine Engine => Controller.SimulationEngine!;

    public CivController Local => Controller.LocalPlayer;

    public OpportunitySystem Cards => Assert.IsType<OpportunitySystem>(Controller.OpportunitySystem);

    public void EndTurn() => Run(() => Controller.AdvanceRoundAsync(1));

    public void Run(Func<Task> flow)
    {
        var previous = SynchronizationContext.Current;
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
        task.GetAwaiter().GetResult();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _loop.Step(1f / 60f);
        }
    }

    public void Dispose()
    {
        _loop.Shutdown();
        Directory.Delete(_data, true);
    }

    private void RunUntil(Func<bool> condition)
    {
        for (var frame = 0; !condition(); frame++)
        {
            Assert.True(frame < 5000, "the game did not get there within 5000 frames");
            Step();
        }
    }
}
