namespace HexCrowns.Game;

/// <summary>Takes the collector's work out of the rounds: after each end of turn, a collection of the youngest
/// generation in the player's turn, on the second frame of it, so that a round starts with the young
/// generation nearly empty and no collection falls inside it; after the start, one of the whole heap, which
/// holds the garbage of the set-up and of the warm-up's throwaway games.</summary>
/// <remarks>Left to itself the runtime collected every twenty rounds or so, inside a round: 2 to 20 ms of
/// pause, up to 28 ms under load, as the rounds' garbage had grown. Collected every round, the young
/// generation holds one round's garbage, of which little lives, and the collection takes a fraction of a
/// millisecond in a frame where the player is only looking at the map.</remarks>
public sealed class IdleCollection
{
    /// <summary>The idle frames of the player's turn before the collection: the first one shows the new turn.</summary>
    public const int IDLE_FRAMES = 2;

    private readonly IGarbageCollector _collector;
    private int _framesLeft;
    private int _generation = -1;

    /// <summary>Collections made by the given collector.</summary>
    public IdleCollection(IGarbageCollector collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        _collector = collector;
    }

    /// <summary>Asks for a collection of the generations up to the given one in the coming idle frames; an
    /// older generation already asked for stays.</summary>
    public void Request(int generation)
    {
        _generation = Math.Max(_generation, generation);
        _framesLeft = IDLE_FRAMES;
    }

    /// <summary>One frame: an idle one counts towards the collection asked for, a busy one starts the count again.</summary>
    public void OnFrame(bool idle)
    {
        if (_generation < 0)
        {
            return;
        }

        if (!idle)
        {
            _framesLeft = IDLE_FRAMES;
            return;
        }

        if (--_framesLeft > 0)
        {
            return;
        }

        var generation = _generation;
        _generation = -1;
        _collector.Collect(generation);
    }
}
