using System.Diagnostics;
using System.Globalization;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Ai;

/// <summary>The computer players of the game: each computer civilisation is played by an <see cref="AISystem"/>
/// with the brain of the chosen difficulty.</summary>
public sealed class BrainComputerPlayers : IComputerPlayerFactory
{
    /// <summary>The rounds of the warm-up game: enough for the runtime to compile the players' and the end of
    /// turn's code fully, and for the game to reach its first wars, whose code (the fights, the retreats, the
    /// moves to far targets) a game meets from turn 30 or so; on the largest level about a second and a half
    /// of a worker thread (30 rounds took a second, and the first retreat of a game then compiled about a
    /// hundred methods inside its end of turn: 10 to 20 ms).</summary>
    public const int DEFAULT_WARM_UP_ROUNDS = 60;

    private static readonly DateTime WarmUpStart = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly BrainLibrary _brains;
    private readonly int _warmUpRounds;

    /// <summary>Players with the brains of the list.</summary>
    /// <param name="brains">The brain of each difficulty.</param>
    /// <param name="warmUpRounds">The rounds of the throwaway game played before a game starts; 0 for none.</param>
    public BrainComputerPlayers(BrainLibrary brains, int warmUpRounds = DEFAULT_WARM_UP_ROUNDS)
    {
        ArgumentNullException.ThrowIfNull(brains);
        ArgumentOutOfRangeException.ThrowIfNegative(warmUpRounds);
        _brains = brains;
        _warmUpRounds = warmUpRounds;
    }

    /// <summary>The brains by difficulty.</summary>
    public BrainLibrary Brains => _brains;

    /// <inheritdoc />
    public IReadOnlyList<string> Validate(GameConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var problems = new List<string>();
        foreach (var (name, brain) in _brains.Distinct())
        {
            foreach (var (field, problem) in BrainValidator.Validate(brain, level))
            {
                problems.Add($"brain {name}, {field}: {problem}");
            }
        }

        return problems;
    }

    /// <inheritdoc />
    public IComputerPlayer Create(GameController controller, CivController civilisation)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(civilisation);
        return new AISystem(civilisation, _brains.For(controller.Difficulty), controller.Services.Delay);
    }

    /// <summary>Plays the warm-up rounds on a new game of the level with every civilisation a computer player,
    /// the brains of the list in turn, and a turn snapshot of every civilisation each round; the game is
    /// dropped afterwards. Its progress lines go to the log between two lines that say so.</summary>
    /// <remarks>The runtime compiles a method fully only after it has run a while: without this, the first
    /// minutes of play ran the players, the end of turn and the snapshots several times slower.</remarks>
    public void WarmUp(GameConfig level, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (_warmUpRounds == 0)
        {
            return;
        }

        var brains = _brains.Distinct().Select(b => b.Brain).ToList();
        if (brains.Count == 0)
        {
            return;
        }

        var watch = Stopwatch.StartNew();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Warm-up: {_warmUpRounds} rounds of a throwaway game of {level.UniqueId}; its lines follow"));
        var engine = new SimulationEngine(level, new ManualClock(WarmUpStart), NoDelay.Instance);
        engine.Initialize(null, 1);
        foreach (var civ in engine.Controllers)
        {
            civ.InitializeModifiers([]);
        }

        engine.Tick();
        var players = engine.Controllers.Select((civ, i) => new AISystem(civ, brains[i % brains.Count], NoDelay.Instance)).ToList();

        // The snapshots are taken as the game takes them, so that the same code is warm.
        var written = new RecordTextCache();
        TurnSnapshot? previous = null;
        for (var round = 0; round < _warmUpRounds && engine.Controllers.Any(c => !c.State.Defeated); round++)
        {
            token.ThrowIfCancellationRequested();
            for (var i = 0; i < players.Count; i++)
            {
                if (!engine.Controllers[i].State.Defeated)
                {
                    // Without pauses neither the players nor the sequence ever wait: each task is complete here.
                    players[i].ExecuteAsync(0f, token).GetAwaiter().GetResult();
                }
            }

            engine.Simulate(token).GetAwaiter().GetResult();
            engine.Tick();
            previous = TurnSnapshot.Capture(engine.Controllers, null, false, previous, written);
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Warm-up done in {watch.ElapsedMilliseconds} ms"));
    }
}
