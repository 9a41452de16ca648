namespace HexCrowns.Game;

/// <summary>The runtime's garbage collector, asked to collect at a moment the game chooses.</summary>
public interface IGarbageCollector
{
    /// <summary>A blocking collection of the generations up to the given one (0 to 2).</summary>
    void Collect(int generation);
}

/// <summary>The runtime's own collector.</summary>
public sealed class RuntimeGarbageCollector : IGarbageCollector
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static RuntimeGarbageCollector Instance { get; } = new();

    /// <inheritdoc />
    public void Collect(int generation) =>
        GC.Collect(generation, GCCollectionMode.Forced, blocking: true, compacting: generation >= GC.MaxGeneration);
}
