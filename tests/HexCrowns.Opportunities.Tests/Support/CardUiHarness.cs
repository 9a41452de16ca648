using HexCrowns.Foundation.Shared;
using HexCrowns.Game;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Simulation;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using HexCrowns.TestSupport;

namespace HexCrowns.Opportunities.Tests.Support;

/// <summary>A headless gameplay scene on the shipped content with the real card system and the card screens:
/// a 1280 × 720 screen, synthetic pointers and a tween runner.</summary>
internal sealed class CardUiHarness : ScreenHarness, IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "hexcrowns-cardui-" + Guid.NewGuid().ToString("N"));
    public CardUiHarness(Platform.Audio.AudioSystem? audio = null)
        : base(1280, 720)
    {
        Log = LogCapture.Begin();
        Directory.CreateDirectory(_data);
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var services = new GameServices(clock, new SequentialGuidSource())
        {
            Workers = InlineWorkerPool.Instance,
            Delay = new FrameDelay(Loop.Tasks),
            Opportunities = new OpportunitySystemFactory(ShippedContent.Cards),
        };
        var saves = new SaveController(new StorageFolder(_data), clock, services.Workers);
        Assert.True(DeveloperStart.TryCreateSetup(ShippedContent.Database, new DeveloperStartOptions(CardFixture.LEVEL, null, DeveloperStart.DEFAULT_DIFFICULTY),
            services, saves, null, null, out var setup, out var problem), problem);
        Loop.Scenes.Register(GameplayScene.NAME, scene =>
        {
            Game = GameplayScene.Build(scene, setup!);
            Ui = OpportunitiesUiScene.Build(scene, Game, disableHudRows: () =>
            {
                RowsDisabled++;
                return new Foundation.Handle(() => RowsDisabled--);
            }, texts: Texts, tweens: Tweens, audio: audio);
        });
        Loop.Scenes.LoadScene(GameplayScene.NAME);
        Step();
        RunUntil(() => Controller.Started);
        Step(2);
    }

    /// <summary>The shipped English texts.</summary>
    public static LocalizationTables Texts { get; } = new(Path.Combine(ShippedContent.Folder, "localization"));

    public LogCapture Log { get; }

    public bool ErrorsExpected { get; set; }

    public GameplaySceneObjects Game { get; private set; } = null!;

    public OpportunitiesUiObjects Ui { get; private set; } = null!;

    /// <summary>How many holders keep the HUD rows disabled.</summary>
    public int RowsDisabled { get; private set; }

    public GameController Controller => Game.Controller;

    public CivController Local => Controller.LocalPlayer;

    public OpportunitySystem Cards => Assert.IsType<OpportunitySystem>(Controller.OpportunitySystem);

    public PopupOpportunities Popup => Ui.Popup;

    /// <summary>A card made in the test, with a fixed goal.</summary>
    public static OpportunityConfig Card(string name, OpportunityCheck check, string goal = "Reach {Target}.") => new(name)
    {
        Name = LocalizableString.Fixed(name + " title"),
        GoalText = LocalizableString.Fixed(goal),
        FlavourText = LocalizableString.Fixed(name + " story"),
        RewardText = LocalizableString.Fixed(name + " reward"),
        Check = check,
        RewardExpression = "Bonus_Resource(Gold, 20)",
    };

    /// <summary>Ends the turn and waits until it is over.</summary>
    public void PlayTurn() => Run(() => Controller.AdvanceRoundAsync(1));

    /// <summary>Ends the turn and waits until the popup asks for a card.</summary>
    public void OpenOffer()
    {
        PlayTurn();
        RunUntil(() => Popup.WaitingButtons.Count > 0);
    }

    protected override int FrameLimit => 5000;

    public void Dispose()
    {
        ShutDown();
        Directory.Delete(_data, true);
        var failures = Log.Failures;
        Log.Dispose();
        if (!ErrorsExpected)
        {
            Assert.Empty(failures);
        }
    }
}

/// <summary>A goal with a progress set by the test, and optionally its own target text or a failure.</summary>
internal sealed class FixedProgressCheck : OpportunityCheck, IProgress, IProvideTargetText
{
    public int Current { get; set; }

    public int Target { get; set; } = 5;

    public string? Text { get; set; }

    public bool Fail { get; set; }

    public int Asked { get; private set; }

    public string TargetText => Text ?? Target.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void GetProgress(IReadOnlyList<Expression.Binding.INodeConverter> converters, out int current, out int target)
    {
        Asked++;
        if (Fail)
        {
            throw new InvalidOperationException("the goal broke");
        }

        current = Current;
        target = Target;
    }

    public override bool CheckCompleted() => false;

    public override void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine)
    {
    }

    public override void Unmount()
    {
    }

    protected override void ResetRuntime()
    {
    }
}

/// <summary>An action goal whose execution the test finishes.</summary>
internal sealed class PendingActionCheck : OpportunityCheck, IAction
{
    public TaskCompletionSource<bool> Outcome { get; set; } = new();

    public int Executions { get; private set; }

    public bool Executable { get; set; } = true;

    public string ActionText(ILocalizedTextSource texts) => "Do it";

    public bool CanExecute() => Executable;

    public Task<bool> TryExecute()
    {
        Executions++;
        return Outcome.Task;
    }

    public override bool CheckCompleted() => false;

    public override void Mount(OpportunitySystem system, CivController civilisation, SimulationEngine engine)
    {
    }

    public override void Unmount()
    {
    }

    // The test keeps one instance for every copy, so it can finish the copy that was mounted.
    protected override void ResetRuntime()
    {
    }
}
