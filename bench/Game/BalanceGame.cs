using HexCrowns.Game;
using HexCrowns.Game.Ai;
using HexCrowns.Game.EndGame;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Model.Rules;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Bench.Game;

/// <summary>How one civilisation slot of a balance game is played: a brain and, on top of the game's own
/// difficulty lines, the income lines the computer players get at another difficulty.</summary>
/// <param name="Brain">The asset name of the brain that plays the slot.</param>
/// <param name="ExtraLines">The difficulty whose computer-player income lines the slot gets in addition; none for none.</param>
internal sealed record SlotPlay(string Brain, UserDifficulty? ExtraLines = null);

/// <summary>What one balance game is played with.</summary>
/// <param name="Level">The level's id.</param>
/// <param name="Civilisations">The civilisation of each slot, in slot order (the level's slots get them).</param>
/// <param name="Seed">Mixed into every civilisation's random source, as the play command does.</param>
/// <param name="MaxTurns">The turn cap.</param>
/// <param name="Difficulty">The game's difficulty: the local player (slot 0) gets its player lines, the others its computer lines.</param>
/// <param name="Slots">How each slot is played, in slot order.</param>
/// <param name="LocalSlot">The slot of the local player, whose computer player acts before each end of turn.</param>
/// <param name="ToTheDeath">True to play without win rules, until one civilisation is left or the cap.</param>
internal sealed record BalanceGameOptions(
    string Level, IReadOnlyList<string> Civilisations, int Seed, int MaxTurns, UserDifficulty Difficulty, IReadOnlyList<SlotPlay> Slots,
    int LocalSlot = 0, bool ToTheDeath = false);

/// <summary>How one balance game went.</summary>
/// <param name="Turns">Rounds played.</param>
/// <param name="Outcome">"won", "last standing" or "turn cap".</param>
/// <param name="WinnerSlot">The slot of the winner; none at the cap or when nobody is left.</param>
/// <param name="WinnerRules">The win rules the winner met when it won.</param>
/// <param name="FirstMet">Per win rule id, the first turn any civilisation met its target.</param>
/// <param name="Errors">The error and exception lines logged during the game.</param>
/// <param name="CitiesCaptured">Cities that changed hands.</param>
/// <param name="CitiesRazed">Cities taken at level 0, which are razed.</param>
/// <param name="FirstCapture">The turn of the first city captured or razed; none when no city fell.</param>
/// <param name="Unspent">Per civilisation alive at the end, its stocks of Knowledge and Wealth in turns of its own income.</param>
internal sealed record BalanceGameResult(
    int Turns, string Outcome, int? WinnerSlot, IReadOnlyList<string> WinnerRules, IReadOnlyDictionary<string, int> FirstMet,
    IReadOnlyList<string> Errors, int CitiesCaptured = 0, int CitiesRazed = 0, int? FirstCapture = null, IReadOnlyList<UnspentStock>? Unspent = null)
{
    /// <summary>Per slot and win rule id, the first turn that slot met the rule's target.</summary>
    public IReadOnlyDictionary<(int Slot, string Rule), int> MetBySlot { get; init; } = new Dictionary<(int, string), int>();
}

/// <summary>What a civilisation holds unspent at the end of a game, in turns of its own income.</summary>
/// <param name="Slot">The civilisation's slot.</param>
/// <param name="KnowledgeTurns">Its Knowledge stock divided by its Knowledge income (infinite for a stock without income).</param>
/// <param name="WealthTurns">The same for Wealth.</param>
internal sealed record UnspentStock(int Slot, double KnowledgeTurns, double WealthTurns)
{
    /// <summary>The stock in turns of income: 0 for no stock, infinite for a stock without income.</summary>
    public static double Turns(int stock, int income) =>
        stock <= 0 ? 0 : income <= 0 ? double.PositiveInfinity : (double)stock / income;
}

/// <summary>Plays one headless game in the gameplay scene with every civilisation a computer player, like the
/// play command, but with the civilisations given per slot and each slot's brain and extra income lines chosen,
/// so that one civilisation can play at a higher difficulty than the rest.</summary>
internal static class BalanceGame
{
    private static readonly DateTime StartTime = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Plays the game on content this thread owns: the level's slots are set to the options' civilisations.</summary>
    /// <exception cref="ArgumentException">The level or a civilisation is unknown, or the slot counts differ.</exception>
    public static BalanceGameResult Play(ContentDatabase content, BalanceGameOptions options, string dataFolder)
    {
        if (!content.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels)
            || !levels.TryGetGameConfig(options.Level, out var level))
        {
            throw new ArgumentException($"There is no level {options.Level}", nameof(options));
        }

        if (level.Civilisations.Length != options.Civilisations.Count || options.Slots.Count != options.Civilisations.Count)
        {
            throw new ArgumentException($"{options.Level} has {level.Civilisations.Length} slots", nameof(options));
        }

        for (var i = 0; i < level.Civilisations.Length; i++)
        {
            if (!content.TryGet<CivilisationInfo>(CivilisationContentKind.NAME, options.Civilisations[i], out var info))
            {
                throw new ArgumentException($"There is no civilisation {options.Civilisations[i]}", nameof(options));
            }

            level.Civilisations[i].Info = info;
        }

        using var capture = LogCapture.Begin();
        var result = PlayGame(content, level, options, dataFolder);
        return result with { Errors = [.. capture.Failures.Select(e => e.ToString())] };
    }

    private static BalanceGameResult PlayGame(ContentDatabase content, GameConfig level, BalanceGameOptions options, string dataFolder)
    {
        var clock = new ManualClock(StartTime);
        var players = new SlotComputerPlayers(content, level, options.Slots);
        var services = new GameServices(clock, new SequentialGuidSource()) { Workers = InlineWorkerPool.Instance, ComputerPlayers = players };
        var saves = new SaveController(new StorageFolder(dataFolder), clock, services.Workers);
        if (!DeveloperStart.TryCreateSetup(content, new DeveloperStartOptions(options.Level, options.Civilisations[options.LocalSlot], options.Difficulty), services, saves, null, null, out var setup, out var problem))
        {
            throw new ArgumentException(problem, nameof(options));
        }

        if (options.ToTheDeath)
        {
            var choices = new FixedNewGameChoices(options.Civilisations[options.LocalSlot], options.Difficulty, winRules: null);
            setup = setup! with { CivilisationSelector = choices, WinRuleSelector = choices };
        }

        var screens = new RecordingEndGameScreens();
        var loop = new FrameLoop(new HeadlessHost());
        GameplaySceneObjects? built = null;
        loop.Scenes.Register(GameplayScene.NAME, s =>
        {
            built = GameplayScene.Build(s, setup! with { EndScreens = screens });
            var controller = built.Controller;
            controller.GameInitialized += () => Seed(controller.SimulationEngine!, options.Seed);
        });

        try
        {
            loop.Scenes.LoadScene(GameplayScene.NAME);
            Step(loop);
            var controller = (built ?? throw new InvalidOperationException("The gameplay scene was not built")).Controller;
            RunUntil(loop, () => controller.Started);
            var engine = controller.SimulationEngine!;
            var slots = engine.Controllers;
            var captured = 0;
            var razed = 0;
            int? firstCapture = null;
            engine.HexCaptured += (_, _, _, city) =>
            {
                if (city is null)
                {
                    return;
                }

                // The city has lost its level by now: below 0 it is razed.
                if (city.Level < 0)
                {
                    razed++;
                }
                else
                {
                    captured++;
                }

                firstCapture ??= engine.Turn;
            };
            for (var i = 0; i < slots.Length; i++)
            {
                if (options.Slots[i].ExtraLines is { } extra)
                {
                    AddIncomeLines(slots[i], UserDifficultyHelper.GetAIDifficultyModifiers(extra));
                }
            }

            var local = players.Create(controller, controller.LocalPlayer);
            var firstMet = new Dictionary<string, int>(StringComparer.Ordinal);
            var metBySlot = new Dictionary<(int, string), int>();
            var met = new List<WinRule>();
            var turns = 0;
            var outcome = "turn cap";
            int? winnerSlot = null;
            IReadOnlyList<string> winnerRules = [];
            while (turns < options.MaxTurns)
            {
                if (!controller.LocalPlayer.State.Defeated)
                {
                    Run(loop, () => local.ExecuteAsync(0f, CancellationToken.None));
                }

                Run(loop, () => controller.AdvanceRoundAsync(1));
                Step(loop);
                turns++;
                if (engine.WinConfig is { } config)
                {
                    for (var i = 0; i < slots.Length; i++)
                    {
                        met.Clear();
                        config.GetCrowns(slots[i], met);
                        foreach (var rule in met)
                        {
                            firstMet.TryAdd(rule.UniqueId, turns);
                            metBySlot.TryAdd((i, rule.UniqueId), turns);
                        }
                    }
                }

                var alive = slots.Where(c => !c.State.Defeated).ToList();
                if (slots.Length > 1 && alive.Count <= 1)
                {
                    outcome = "last standing";
                    winnerSlot = alive.Count == 1 ? slots.IndexOf(alive[0]) : null;
                    break;
                }

                if (screens.Ends.Count > 0)
                {
                    var (winner, rules, _) = screens.Ends[0];
                    outcome = "won";
                    winnerSlot = slots.IndexOf(winner);
                    winnerRules = rules?.Select(r => r.UniqueId).ToList() ?? [];
                    break;
                }
            }

            var unspent = new List<UnspentStock>();
            for (var i = 0; i < slots.Length; i++)
            {
                var civ = slots[i];
                if (civ.State.Defeated)
                {
                    continue;
                }

                var stocks = civ.ResourcesState;
                unspent.Add(new UnspentStock(
                    i,
                    UnspentStock.Turns(stocks[Resource.Knowledge], civ.YieldSystem.GetTotalYield(Resource.Knowledge)),
                    UnspentStock.Turns(stocks[Resource.Wealth], civ.YieldSystem.GetTotalYield(Resource.Wealth))));
            }

            return new BalanceGameResult(turns, outcome, winnerSlot, winnerRules, firstMet, [], captured, razed, firstCapture, unspent) { MetBySlot = metBySlot };
        }
        finally
        {
            loop.Shutdown();
        }
    }

    // Sorted as the game sorts a civilisation's lines at the start; difficulty lines are income lines only.
    private static void AddIncomeLines(CivController civ, IEnumerable<IModifier> lines)
    {
        foreach (var line in lines)
        {
            switch (line)
            {
                case YieldSystem.TotalYieldModifier total:
                    civ.YieldSystem.TotalYieldModifiers.Add(total);
                    break;
                case YieldSystem.TotalBonusModifier bonus:
                    civ.YieldSystem.TotalBonusModifiers.Add(bonus);
                    break;
                default:
                    throw new InvalidOperationException($"A difficulty line of kind {line.GetType().Name} is not an income line");
            }
        }
    }

    // The same streams as the play command's games of the same seed.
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

    /// <summary>Computer players whose brain is chosen per slot instead of by the game's difficulty.</summary>
    /// <remarks>The brains were checked when the content loaded.</remarks>
    private sealed class SlotComputerPlayers(ContentDatabase content, GameConfig level, IReadOnlyList<SlotPlay> slots) : IComputerPlayerFactory
    {
        public IReadOnlyList<string> Validate(GameConfig config) => [];

        public IComputerPlayer Create(GameController controller, CivController civilisation)
        {
            var slot = Array.FindIndex(level.Civilisations, s => ReferenceEquals(s.Info, civilisation.CivInfo));
            if (!content.TryGet<BrainConfig>(BrainContentKind.NAME, slots[slot].Brain, out var brain))
            {
                throw new ArgumentException($"There is no brain {slots[slot].Brain}");
            }

            return new AISystem(civilisation, brain, controller.Services.Delay);
        }
    }
}
