/*
 * Starts a full game on the shipped content without a display and steps its frame loop until the
 * controller reports that it has started. The constructor does all the waiting, so a test can use
 * the players and the card system as soon as it returns, and then moves on with EndTurn. Each
 * instance keeps its saves in its own temporary folder, which Dispose removes.
 */
using HexCrowns.Game;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Storage;
using HexCrowns.TestSupport;

namespace HexCrowns.Opportunities.Tests.Support;

/// <summary>A headless gameplay scene on the shipped content with the real card system and passive computer players.</summary>
internal sealed class CardGame : FrameHarness, IDisposable
{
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
        // Filled in by the scene callback, which runs only once the scene is loaded and stepped,
        // so it must not be read before Step returns.
        GameplaySceneObjects? built = null;
        Loop.Scenes.Register(GameplayScene.NAME, scene => built = GameplayScene.Build(scene, setup!));
        Loop.Scenes.LoadScene(GameplayScene.NAME);
        Step();
        Controller = built!.Controller;
        RunUntil(() => Controller.Started);
    }

    public GameController Controller { get; }

    public SimulationEngine Engine => Controller.SimulationEngine!;

    public CivController Local => Controller.LocalPlayer;

    public OpportunitySystem Cards => Assert.IsType<OpportunitySystem>(Controller.OpportunitySystem);

    public void EndTurn() => Run(() => Controller.AdvanceRoundAsync(1));

    protected override int FrameLimit => 5000;

    public void Dispose()
    {
        // The game is shut down first so that nothing is still using the save folder when it is
        // deleted.
        ShutDown();
        Directory.Delete(_data, true);
    }
}
