using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Simulation;

/// <summary>The threat marking's log lines, held as their values and written out together, in the order the
/// threats were met, when the walk ends.</summary>
/// <remarks>A line written alone, between the rules' asks, finds the logging code and its data gone from the
/// processor's caches. Nothing logs between a held line and its writing out, so the log reads the same.</remarks>
internal sealed class HeldLines
{
    private readonly List<(CivController Civ, Hex Hex, CivController Owner)> _lines = [];

    /// <summary>Holds the line "civ attacking hex owned by owner".</summary>
    public void Add(CivController civ, Hex hex, CivController owner) => _lines.Add((civ, hex, owner));

    /// <summary>Writes out the lines held, in order.</summary>
    public void WriteOut()
    {
        foreach (var (civ, hex, owner) in _lines)
        {
            Log.Info($"{civ} attacking {hex} owned by {owner}");
        }

        _lines.Clear();
    }
}
