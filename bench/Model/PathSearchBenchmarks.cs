using BenchmarkDotNet.Attributes;
using HexCrowns.Foundation.Pcg;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Bench.Model;

/// <summary>Repeated cheapest-path searches over a map-like area of 500 or 5,000 hexes with entry costs
/// from 1 to 4, as unit moves, the retreat and the computer players run them.</summary>
[MemoryDiagnoser]
public class PathSearchBenchmarks
{
    private readonly AStarSearch _search = new();
    private readonly List<Hex> _path = [];
    private Dictionary<Hex, int> _costs = [];
    private Hex _start;
    private Hex _goal;
    private Hex _near;
    private Hex[] _starts = [];

    /// <summary>The number of walkable hexes.</summary>
    [Params(500, 5000)]
    public int Hexes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The first hexes of a disc in ring order: a roughly round area of exactly Hexes hexes.
        var radius = 1;
        while (HexUtils.DiscSize(radius) < Hexes)
        {
            radius++;
        }

        var random = new PcgRandom(20240601);
        var disc = HexUtils.Disc(Hex.Zero, radius);
        _costs = new Dictionary<Hex, int>(Hexes, HexComparer.Instance);
        foreach (var hex in disc.Take(Hexes))
        {
            _costs[hex] = random.Next(1, 5);
        }

        // Across the whole area, and a short hop.
        var inner = radius - 1;
        _start = new Hex(-inner, 0, inner);
        _goal = new Hex(inner, 0, -inner);
        _near = new Hex(-inner + 3, 0, inner - 3);
        _starts = [_start, new Hex(0, -inner, inner), new Hex(0, inner, -inner)];
    }

    [Benchmark(Description = "Search across the area, with a path")]
    public int AcrossWithPath()
    {
        _path.Clear();
        _search.Search(_start, _goal, _costs, _path, out var cost);
        return cost + _path.Count;
    }

    [Benchmark(Description = "Search three hexes away, with a path")]
    public int NearWithPath()
    {
        _path.Clear();
        _search.Search(_start, _near, _costs, _path, out var cost);
        return cost + _path.Count;
    }

    [Benchmark(Description = "Cheapest of three starts across the area")]
    public float ThreeStarts()
    {
        _search.Search(_starts, _goal, _costs, out var cost);
        return cost;
    }

    [Benchmark(Description = "Cost table of every hex from one start")]
    public int CostTable()
    {
        _search.BuildSearchDictionary(_start, _costs);
        _search.TryGetCost(_goal, out var cost);
        return cost;
    }
}
