using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Simulation;

/// <summary>The end of turn's own log lines of a stage, held as their values and written out together, in
/// the order they were met, when the stage ends or before anything else may log.</summary>
/// <remarks>A line written alone, between the rules' asks, finds the logging code and its data gone from the
/// processor's caches and costs several times what it costs among others. Nothing logs between a held line
/// and its writing out, so the log reads the same.</remarks>
internal sealed class HeldLines
{
    private readonly List<(Kind Kind, CivController Civ, Hex Hex, CivController Other)> _lines = [];

    public enum Kind
    {
        /// <summary>"civ attacking hex owned by other".</summary>
        Attacking,

        /// <summary>"civ attacked city hex from other".</summary>
        AttackedCity,

        /// <summary>"civ conquered hex from other".</summary>
        Conquered,
    }

    /// <summary>Holds a line.</summary>
    public void Add(Kind kind, CivController civ, Hex hex, CivController other) => _lines.Add((kind, civ, hex, other));

    /// <summary>Writes out the lines held, in order.</summary>
    public void WriteOut()
    {
        foreach (var (kind, civ, hex, other) in _lines)
        {
            switch (kind)
            {
                case Kind.Attacking:
                    Log.Info($"{civ} attacking {hex} owned by {other}");
                    break;
                case Kind.AttackedCity:
                    Log.Info($"{civ} attacked city {hex} from {other}");
                    break;
                default:
                    Log.Info($"{civ} conquered {hex} from {other}");
                    break;
            }
        }

        _lines.Clear();
    }
}
