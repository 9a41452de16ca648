using System.Numerics;
using HexCrowns.Game;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.EndGame;

/// <summary>The numbers of the ranking graph: every civilisation's place at every stored turn, the points of
/// its line in the unit square, and where the turn labels go.</summary>
public static class ResultsGraph
{
    private static readonly int[] Intervals = [1, 2, 5, 10, 20, 50, 100, 200, 500, 1000];

    /// <summary>The step between turn labels for a last turn index, chosen to give about four labels.</summary>
    public static int GetInterval(int value)
    {
        var best = Intervals[0];
        var bestScore = int.MaxValue;
        foreach (var interval in Intervals)
        {
            var score = Math.Abs((value / interval) - 4);
            if (score < bestScore)
            {
                best = interval;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>The turns that carry a label for <paramref name="turns"/> stored turns; turn 0 has none, and a
    /// game of one stored turn or none has none at all.</summary>
    public static IReadOnlyList<int> LabelTurns(int turns)
    {
        var last = turns - 1;
        if (last < 1)
        {
            return [];
        }

        var step = GetInterval(last);
        var result = new List<int>();
        for (var b = step; b <= last; b += step)
        {
            result.Add(b);
        }

        return result;
    }

    /// <summary>The height in the unit square of the lines of a 1-based place among <paramref name="count"/>
    /// civilisations; first place is highest.</summary>
    public static float PlaceHeight(int place, int count) => 1f - (place / (float)(count + 1));

    /// <summary>The points of one line: the turn across, the 0-based place up; a single turn sits at x 0.</summary>
    public static Vector2[] NormalizedPoints(IReadOnlyList<int> places, int count)
    {
        ArgumentNullException.ThrowIfNull(places);
        var points = new Vector2[places.Count];
        for (var j = 0; j < places.Count; j++)
        {
            var x = places.Count > 1 ? j / (float)(places.Count - 1) : 0f;
            points[j] = new Vector2(x, PlaceHeight(places[j] + 1, count));
        }

        return points;
    }

    /// <summary>Every civilisation's 0-based place at every stored turn, in the order of the game's
    /// civilisations; the last turn is the live ranking, even when the last snapshot differs. With no stored
    /// turn the live ranking is the only one.</summary>
    public static int[][] ExtractTurns(GameController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var civilisations = controller.Civilisations;
        var snapshots = controller.Snapshots;
        var n = Math.Max(1, snapshots.Count);
        var places = civilisations.Select(_ => new int[n]).ToArray();
        for (var t = 0; t < snapshots.Count; t++)
        {
            var ranking = civilisations
                .Select(civ => new CivRanking<CivController>(civ, StateAt(snapshots[t], civ)))
                .ToList();
            CivState.Sort(ranking);
            for (var place = 0; place < ranking.Count; place++)
            {
                places[IndexOf(civilisations, ranking[place].Civ)][t] = place;
            }
        }

        var live = CivState.Sort(civilisations);
        for (var place = 0; place < live.Count; place++)
        {
            var index = IndexOf(civilisations, live[place].Civ);
            places[index][n - 1] = place;
        }

        return places;
    }

    private static CivState StateAt(TurnSnapshot snapshot, CivController civ) => snapshot.GetStanding(civ.UniqueId);

    private static int IndexOf(IReadOnlyList<CivController> civilisations, CivController civ)
    {
        for (var i = 0; i < civilisations.Count; i++)
        {
            if (ReferenceEquals(civilisations[i], civ))
            {
                return i;
            }
        }

        return -1;
    }
}
