using Newtonsoft.Json;

namespace HexCrowns.Model.State;

/// <summary>A civilisation's defeat, crowns and progress; also the ranking of every standings display.</summary>
public sealed class CivState : IState
{
    /// <summary>True once the civilisation was defeated; not part of the saved form.</summary>
    [JsonIgnore]
    public bool Defeated => DefeatTime != 0;

    /// <summary>0 while alive; otherwise the moment of defeat, a stamp that grows with time.</summary>
    public long DefeatTime { get; set; }

    /// <summary>The crowns held; absent when the game has no win rules or the civilisation is defeated.</summary>
    public int? Crowns { get; set; } = 0;

    /// <summary>Progress toward the win rules' thresholds, 0 to 1; absent until crowns are first computed.</summary>
    public float? Progress { get; set; }

    /// <summary>Crowns granted by card rewards.</summary>
    public int BonusCrowns { get; set; }

    /// <summary>A new list of (civilisation, state) pairs in ranking order, best first.</summary>
    public static List<CivRanking<TCiv>> Sort<TCiv>(IEnumerable<TCiv> controllers)
        where TCiv : ICivStateOwner
    {
        ArgumentNullException.ThrowIfNull(controllers);
        var list = new List<CivRanking<TCiv>>();
        foreach (var civ in controllers)
        {
            list.Add(new CivRanking<TCiv>(civ, civ.CivState));
        }

        Sort(list);
        return list;
    }

    /// <summary>Sorts pairs in place into ranking order; pairs that compare equal keep their order.</summary>
    public static void Sort<TCiv>(List<CivRanking<TCiv>> list)
        where TCiv : ICivStateOwner
    {
        ArgumentNullException.ThrowIfNull(list);

        // Insertion sort: stable, so equal standings never swap between two refreshes of a display,
        // and the lists are a handful of civilisations.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && Compare(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    /// <summary>The ranking comparison: negative when a ranks before b.</summary>
    /// <remarks>Crowns first (absent last), then progress (absent last; when both have one, equal progress
    /// ends the comparison), then the defeat time (alive first, later defeats before earlier ones), then
    /// the ordinal order of the ids.</remarks>
    public static int Compare<TCiv>(CivRanking<TCiv> a, CivRanking<TCiv> b)
        where TCiv : ICivStateOwner
    {
        var sa = a.State;
        var sb = b.State;
        if (sa.Crowns != sb.Crowns)
        {
            if (sa.Crowns is not { } crownsA)
            {
                return 1;
            }

            if (sb.Crowns is not { } crownsB)
            {
                return -1;
            }

            return crownsB.CompareTo(crownsA);
        }

        if (sa.Progress is { } progressA)
        {
            return sb.Progress is { } progressB ? progressB.CompareTo(progressA) : -1;
        }

        if (sb.Progress is not null)
        {
            return 1;
        }

        var timeA = sa.DefeatTime == 0 ? long.MaxValue : sa.DefeatTime;
        var timeB = sb.DefeatTime == 0 ? long.MaxValue : sb.DefeatTime;
        if (timeA != timeB)
        {
            return timeB.CompareTo(timeA);
        }

        return string.CompareOrdinal(a.Civ.UniqueId, b.Civ.UniqueId);
    }

    /// <inheritdoc />
    public void BuildHash(StateDigest digest)
    {
        // The stamp goes in as a float: only its change from 0 to a defeat matters to the displays.
        digest.Append((float)DefeatTime);
        digest.Append(Crowns ?? -1);
        digest.Append(BonusCrowns);
    }

    /// <inheritdoc />
    public void Reset()
    {
        DefeatTime = 0;
        Crowns = 0;
        Progress = null;
        BonusCrowns = 0;
    }
}

/// <summary>Something ranked by its <see cref="CivState"/>: a civilisation in play.</summary>
public interface ICivStateOwner
{
    /// <summary>The civilisation's id, the last tie-break of the ranking.</summary>
    string UniqueId { get; }

    /// <summary>The civilisation's defeat, crowns and progress.</summary>
    CivState CivState { get; }
}

/// <summary>One civilisation with its state, as the ranking lists them.</summary>
/// <param name="Civ">The civilisation.</param>
/// <param name="State">Its defeat, crowns and progress.</param>
public readonly record struct CivRanking<TCiv>(TCiv Civ, CivState State)
    where TCiv : ICivStateOwner;
