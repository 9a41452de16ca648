using BenchmarkDotNet.Attributes;
using HexCrowns.Model.Simulation;

namespace HexCrowns.Bench.Model;

/// <summary>Each stage of the end-of-turn sequence on its own, so the stages' shares of a turn can be read
/// off: every iteration is a whole turn of the ongoing game, whose stages before the measured one run in the
/// set-up and whose stages after it in the clean-up. The stages call the engine's public resolution steps in
/// the sequence's order; the set-up checks on a twin game that together they end exactly where the whole
/// sequence ends.</summary>
[MemoryDiagnoser]
[RunOncePerIteration]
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
        EndOfTurnWorld.QuietConsole();
        var whole = EndOfTurnWorld.Create(Hexes, Civilisations);
        _world = EndOfTurnWorld.Create(Hexes, Civilisations);
        for (var turn = 0; turn < 3; turn++)
        {
            whole.Engine.Simulate().GetAwaiter().GetResult();
            whole.PlayTurn();
            StartTurn(Stages.Length);
            FinishTurn(Stages.Length);
        }

        if (_world.Digest() != whole.Digest())
        {
            throw new InvalidOperationException("The stages one by one do not end where the whole sequence ends");
        }
    }

    [IterationSetup(Target = nameof(Economies))]
    public void BeforeEconomies() => StartTurn(0);

    [IterationCleanup(Target = nameof(Economies))]
    public void AfterEconomies() => FinishTurn(0);

    [IterationSetup(Target = nameof(FlagClaims))]
    public void BeforeFlagClaims() => StartTurn(1);

    [IterationCleanup(Target = nameof(FlagClaims))]
    public void AfterFlagClaims() => FinishTurn(1);

    [IterationSetup(Target = nameof(Attacks))]
    public void BeforeAttacks() => StartTurn(2);

    [IterationCleanup(Target = nameof(Attacks))]
    public void AfterAttacks() => FinishTurn(2);

    [IterationSetup(Target = nameof(CutOffTerritoryAndRetreat))]
    public void BeforeRetreat() => StartTurn(3);

    [IterationCleanup(Target = nameof(CutOffTerritoryAndRetreat))]
    public void AfterRetreat() => FinishTurn(3);

    [IterationSetup(Target = nameof(NewThreats))]
    public void BeforeThreats() => StartTurn(4);

    [IterationCleanup(Target = nameof(NewThreats))]
    public void AfterThreats() => FinishTurn(4);

    [IterationSetup(Target = nameof(DefeatsAndCrowns))]
    public void BeforeDefeats() => StartTurn(5);

    [IterationCleanup(Target = nameof(DefeatsAndCrowns))]
    public void AfterDefeats() => FinishTurn(5);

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

    // The civilisations' moves, then the stages before the measured one.
    private void StartTurn(int stage)
    {
        _civs = _world.Engine.Controllers.Where(c => !c.State.Defeated).ToList();
        for (var i = 0; i < stage; i++)
        {
            Stages[i](_world.Engine, _civs);
        }
    }

    // The stages after the measured one, then the moves of the next turn.
    private void FinishTurn(int stage)
    {
        for (var i = stage + 1; i < Stages.Length; i++)
        {
            Stages[i](_world.Engine, _civs);
        }

        _world.PlayTurn();
    }
}
