using BenchmarkDotNet.Attributes;

namespace HexCrowns.Bench.Model;

/// <summary>One whole end-of-turn sequence, headless (no pauses, no listeners), on generated games of
/// 2,500, 10,000 and 40,000 hexes with 2, 4 and 8 civilisations. The game goes on from turn to turn: before
/// each measured end of turn the civilisations make their moves, outside the measurement.</summary>
[MemoryDiagnoser]
[RunOncePerIteration]
// Each iteration is one turn: enough warm-up turns that the rules run optimised code, as they do after a
// few minutes of play.
[WarmupCount(30)]
[IterationCount(30)]
public class EndOfTurnBenchmarks
{
    private EndOfTurnWorld _world = null!;

    /// <summary>The map size.</summary>
    [Params(2500, 10000, 40000)]
    public int Hexes { get; set; }

    /// <summary>The civilisations sharing the map.</summary>
    [Params(2, 4, 8)]
    public int Civilisations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EndOfTurnWorld.QuietConsole();
        _world = EndOfTurnWorld.Create(Hexes, Civilisations);
    }

    [IterationSetup]
    public void PlayTurn() => _world.PlayTurn();

    [Benchmark(Description = "End of turn")]
    public int EndOfTurn()
    {
        // Without pauses the sequence never suspends: the task is complete when it returns.
        _world.Engine.Simulate().GetAwaiter().GetResult();
        return _world.Engine.Turn;
    }
}
