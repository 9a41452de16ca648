namespace HexCrowns.Game;

/// <summary>Runs work off the main thread; awaited from a main-thread flow, the result comes back there.</summary>
public interface IWorkerPool
{
    /// <summary>Runs the work and gives its result (or its failure).</summary>
    Task<T> Run<T>(Func<T> work);
}

/// <summary>The runtime's worker pool.</summary>
public sealed class TaskWorkerPool : IWorkerPool
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static TaskWorkerPool Instance { get; } = new();

    /// <inheritdoc />
    public Task<T> Run<T>(Func<T> work) => Task.Run(work);
}

/// <summary>Runs the work at once on the calling thread: a headless run that must repeat exactly.</summary>
public sealed class InlineWorkerPool : IWorkerPool
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static InlineWorkerPool Instance { get; } = new();

    /// <inheritdoc />
    public Task<T> Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        try
        {
            return Task.FromResult(work());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }
}
