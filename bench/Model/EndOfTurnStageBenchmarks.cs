using BenchmarkDotNet.Attributes;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Bench.Model;

/// <summary>Each stage of the end-of-turn sequence on its own, from the state the stages before it leave,
/// so the stages' shares of a turn can be read off. The stages run the engine's public resolution steps in
/// the sequence's order; the set-up checks that together they end exactly where the whole sequence ends.</summary>
[MemoryDiagnoser]
[RunOncePerIteration]
// Each iteration runs one turn: enough warm-up turns that the rules run optimised code, as they do
// after a few minutes of play.
[WarmupCount(30)]
[IterationCount(30)]
public class EndOfTurnStageBenchmarks
{
    private static readonly Action<SimulationEngine, List<CivController>>[] Stages =
    [
        (engine, civs) =>
        {
            foreach (var civ in civs)
            {
                civ.AdvanceRound(out var starving);
            }
        },
        (engine, civs) =>
        {
            var claims = SimulationEngine.GetExpansionInfo(civs);
            foreach (var civ in civs)
            {
                civ.HexState.PlacedFlags.Clear();
                civ.HexState.RecentlyFailedFlags.Clear();
                civ.HexState.RecentlyLostHexes.Clear();
            }

            SimulationEngine.Expand(claims, engine.Controllers);
        },
        (engine, civs) =>
        {
            engine.Conquest(SimulationEngine.GetAttackData(civs));
            SimulationEngine.ClearAttackData(civs);
        },
        (engine, civs) => engine.DropCutOffTerritory(civs),
        (engine, civs) =>
        {
            engine.MarkAllThreats(civs);
            _ = SimulationEngine.GetAllUnderThreat(civs).Count();
        },
        (engine, civs) =>
        {
            foreach (var civ in civs)
            {
                if (civ.CityState.Cities.Count == 0)
                {
                    civ.State.DefeatTime = engine.DefeatStamp();
                }
            }

            engine.Turn++;
            engine.UpdateCrowns();
        },
    ];

    private EndOfTurnWorld _world = null!;
    private List<CivController> _civs = [];

    /// <summary>The map size.</summary>
    [Params(2500, 10000, 40000)]
    public int Hexes { get; set; }

    /// <summary>The civilisations sharing the map.</summary>
    [Params(2, 4, 8)]
    public int Civilisations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = EndOfTurnWorld.Create(Hexes, Civilisations);
        _world.Engine.Simulate().GetAwaiter().GetResult();
        var whole = _world.Digest();
        RunUpTo(Stages.Length);
        if (_world.Digest() != whole)
        {
            throw new InvalidOperationException("The stages one by one do not end where the whole sequence ends");
        }
    }

    [IterationSetup(Target = nameof(Economies))]
    public void BeforeEconomies() => RunUpTo(0);

    [IterationSetup(Target = nameof(FlagClaims))]
    public void BeforeFlagClaims() => RunUpTo(1);

    [IterationSetup(Target = nameof(Attacks))]
    public void BeforeAttacks() => RunUpTo(2);

    [IterationSetup(Target = nameof(CutOffTerritoryAndRetreat))]
    public void BeforeRetreat() => RunUpTo(3);

    [IterationSetup(Target = nameof(NewThreats))]
    public void BeforeThreats() => RunUpTo(4);

    [IterationSetup(Target = nameof(DefeatsAndCrowns))]
    public void BeforeDefeats() => RunUpTo(5);

    [Benchmark(Description = "1 economies")]
    public void Economies() => Stages[0](_world.Engine, _civs);

    [Benchmark(Description = "2 flag claims")]
    public void FlagClaims() => Stages[1](_world.Engine, _civs);

    [Benchmark(Description = "3 attacks")]
    public void Attacks() => Stages[2](_world.Engine, _civs);

    [Benchmark(Description = "4 cut-off territory and retreat")]
    public void CutOffTerritoryAndRetreat() => Stages[3](_world.Engine, _civs);

    [Benchmark(Description = "5 new threats")]
    public void NewThreats() => Stages[4](_world.Engine, _civs);

    [Benchmark(Description = "6 defeats and crowns")]
    public void DefeatsAndCrowns() => Stages[5](_world.Engine, _civs);

    private void RunUpTo(int stage)
    {
        _world.Restore();
        _civs = _world.Engine.Controllers.Where(c => !c.State.Defeated).ToList();
        for (var i = 0; i < stage; i++)
        {
            Stages[i](_world.Engine, _civs);
        }
    }
}
