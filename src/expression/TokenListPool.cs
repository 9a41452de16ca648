using System.Collections.Concurrent;
using HexCrowns.Expression.Tokens;

namespace HexCrowns.Expression;

/// <summary>Reusable token lists, borrowed for one parse and given back; safe to use from several threads.</summary>
/// <remarks>Lists come back cleared. A list grown past <see cref="MAX_KEPT_CAPACITY"/> by a huge text is
/// dropped rather than kept, so one bad text does not hold its memory for the life of the process.</remarks>
public sealed class TokenListPool
{
    /// <summary>Lists with more room than this are not kept.</summary>
    public const int MAX_KEPT_CAPACITY = 1024;

    /// <summary>At most this many lists wait in the pool.</summary>
    public const int MAX_KEPT_LISTS = 16;

    private readonly ConcurrentBag<List<TokenData>> _lists = [];

    /// <summary>The number of lists waiting to be borrowed.</summary>
    public int Count => _lists.Count;

    /// <summary>An empty list, reused when one is waiting.</summary>
    public List<TokenData> Rent() => _lists.TryTake(out var list) ? list : new List<TokenData>(32);

    /// <summary>Gives a list back; it is cleared first.</summary>
    public void Return(List<TokenData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        if (list.Capacity <= MAX_KEPT_CAPACITY && _lists.Count < MAX_KEPT_LISTS)
        {
            _lists.Add(list);
        }
    }
}
