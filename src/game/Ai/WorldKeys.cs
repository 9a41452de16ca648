using HexCrowns.Model.Simulation;

namespace HexCrowns.Game.Ai;

/// <summary>Keys of what the builders' cached candidates depend on.</summary>
internal static class WorldKeys
{
    /// <summary>Changes whenever any civilisation's territory changes (every version only grows).</summary>
    public static long Territories(CivController civ)
    {
        long sum = 0;
        foreach (var other in civ.SimulationEngine.Controllers)
        {
            sum += other.HexState.OwnedHexes.Version;
        }

        return sum;
    }
}
