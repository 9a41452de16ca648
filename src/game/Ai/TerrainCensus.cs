using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Scripting;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Ai;

/// <summary>Per terrain, how many hexes a civilisation owns and how many free and foreign hexes border its
/// territory; counted again only when some civilisation's territory changed, which happens at the end of a
/// turn, not while the computer players act.</summary>
internal sealed class TerrainCensus
{
    private const int TERRAINS = (int)HexType.Plains + 1;

    private readonly CivController _civilisation;
    private readonly int[] _owned = new int[TERRAINS];
    private readonly int[] _free = new int[TERRAINS];
    private readonly int[] _enemy = new int[TERRAINS];
    private readonly HashSet<Hex> _seen = new(HexComparer.Instance);
    private long _countedKey = -1;

    public TerrainCensus(CivController civilisation) => _civilisation = civilisation;

    public int Owned(GameExtensions.TechTypes terrain) => Read(_owned, terrain);

    public int Free(GameExtensions.TechTypes terrain) => Read(_free, terrain);

    public int Enemy(GameExtensions.TechTypes terrain) => Read(_enemy, terrain);

    private int Read(int[] counts, GameExtensions.TechTypes terrain)
    {
        if (!GameExtensions.TryGetHexType(terrain, out var hexType))
        {
            return 0;
        }

        var key = WorldKeys.Territories(_civilisation);
        if (key != _countedKey)
        {
            Count();
            _countedKey = key;
        }

        return counts[(int)hexType];
    }

    private void Count()
    {
        Array.Clear(_owned);
        Array.Clear(_free);
        Array.Clear(_enemy);
        _seen.Clear();
        var map = _civilisation.HexSystem.MapData;
        var owners = _civilisation.SimulationEngine.GetOwnedHexes();
        var owned = _civilisation.HexState.OwnedHexes;
        foreach (var hex in owned)
        {
            if (map.TryGetValue(hex, out var config) && (int)config.HexType < TERRAINS)
            {
                _owned[(int)config.HexType]++;
            }

            foreach (var neighbour in hex.Adjacent())
            {
                if (owned.Contains(neighbour) || !_seen.Add(neighbour) || !map.TryGetValue(neighbour, out var around) || (int)around.HexType >= TERRAINS)
                {
                    continue;
                }

                if (owners.ContainsKey(neighbour))
                {
                    _enemy[(int)around.HexType]++;
                }
                else
                {
                    _free[(int)around.HexType]++;
                }
            }
        }

        _seen.Clear();
    }
}
