using BenchmarkDotNet.Attributes;
using HexCrowns.Game.Ai;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Bench.Game;

/// <summary>One whole turn of the largest shipped level with all its civilisations played by the computer
/// (wide-world, 8 civilisations): every computer player's commands, then the end-of-turn sequence, from the
/// same mid-game state each time (seed 1, after the warm-up turns), headless and without pauses.</summary>
/// <remarks>The state is loaded again before every measured turn, outside the measurement. The players
/// compile their expressions when they are set up; the long warm-up lets the runtime's own tiered compiler
/// optimise the rules and the players, as it has after a few minutes of play.</remarks>
[MemoryDiagnoser]
[MedianColumn]
[RunOncePerIteration]
[WarmupCount(150)]
[IterationCount(100)]
public class ComputerPlayerTurnBenchmarks
{
    private const string LEVEL = "wide-world";

    private AiGame _game = null!;
    private JObject _state = null!;
    private int _turn;
    private string _data = null!;

    /// <summary>Turns played before the state that every measurement starts from.</summary>
    [Params(12, 60)]
    public int Turn { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.RemoveSink(ConsoleLogSink.Instance);
        var content = PlayCommand.FindContent() ?? throw new InvalidOperationException("No content folder found: run from the repository");
        var loaded = GameContent.Load(content);
        if (!loaded.Succeeded || !GameContent.TryGetBrains(loaded.Database!, out var brains))
        {
            throw new InvalidOperationException(loaded.Describe());
        }

        _data = Path.Combine(Path.GetTempPath(), "hexcrowns-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        _game = new AiGame(loaded.Database!, brains, new AiGameOptions(LEVEL, Seed: 1, PlayOn: true), _data);
        for (var i = 0; i < Turn; i++)
        {
            _game.PlayRound();
        }

        _state = _game.Controller.GetState();
        _turn = _game.Engine.Turn;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [IterationSetup(Targets = [nameof(ComputerPlayersAndEndOfTurn), nameof(ComputerPlayers)])]
    public void Restore()
    {
        // The snapshot holds the records and random sources; the turn number, which scripts read, is the engine's.
        _game.Controller.LoadState(_state);
        _game.Engine.Turn = _turn;
    }

    [IterationSetup(Target = nameof(EndOfTurn))]
    public void RestoreAndPlay()
    {
        Restore();
        PlayComputers();
    }

    [Benchmark(Description = "Computer players and end of turn")]
    public int ComputerPlayersAndEndOfTurn()
    {
        PlayComputers();
        return EndOfTurn();
    }

    [Benchmark(Description = "Computer players")]
    public int ComputerPlayers() => PlayComputers();

    [Benchmark(Description = "End of turn")]
    public int EndOfTurn()
    {
        // Without pauses the sequence never suspends: the task is complete when it returns.
        _game.Engine.Simulate().GetAwaiter().GetResult();
        return _game.Engine.Turn;
    }

    // Every undefeated civilisation's player in the game's order, the local player first, as a round plays them.
    private int PlayComputers()
    {
        var played = 0;
        foreach (var civ in _game.Controller.Civilisations)
        {
            if (!civ.State.Defeated && _game.Players.TryGetValue(civ, out var player))
            {
                _game.Run(() => player.ExecuteAsync(0f, CancellationToken.None));
                played++;
            }
        }

        return played;
    }
}
