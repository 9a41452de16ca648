using BenchmarkDotNet.Attributes;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Bench.Model;

/// <summary>The per-frame poll of the game control: the engine's tick, every controller's change report
/// walked to its end and a rebuild of the owned-hex table, in a frame in which one civilisation's territory
/// changed (a hex given up and taken back, so every part has something to do).</summary>
[MemoryDiagnoser]
public class FramePollBenchmarks
{
    private EndOfTurnWorld _world = null!;
    private int _frame;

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

    [Benchmark(Description = "Frame poll with a territory change")]
    public int Poll()
    {
        var engine = _world.Engine;
        var civ = engine.Controllers[_frame++ % engine.Controllers.Length];
        var owned = civ.HexState.OwnedHexes;
        Hex first = default;
        foreach (var hex in owned)
        {
            first = hex;
            break;
        }

        owned.Remove(first);
        owned.Add(first);

        engine.Tick();
        var changed = 0;
        foreach (var controller in engine.Controllers)
        {
            foreach (var _ in controller.CheckDirtyStates())
            {
                changed++;
            }
        }

        return changed + engine.GetOwnedHexes().Count;
    }
}
