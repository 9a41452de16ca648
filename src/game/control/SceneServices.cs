using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;

namespace HexCrowns.Game;

/// <summary>Readies the gameplay scene for a level: the hex grid and the map pictures.</summary>
public interface IScenePreparation
{
    /// <summary>Completes when the scene shows the map; fails when it cannot (a missing picture).</summary>
    Task PrepareSceneAsync(MapData mapData, CancellationToken token);
}

/// <summary>A scene with nothing to prepare: completes at once.</summary>
public sealed class ImmediateScenePreparation : IScenePreparation
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static ImmediateScenePreparation Instance { get; } = new();

    /// <inheritdoc />
    public Task PrepareSceneAsync(MapData mapData, CancellationToken token) =>
        token.IsCancellationRequested ? Task.FromCanceled(token) : Task.CompletedTask;
}

/// <summary>The map's spotlights: hexes lit on both spotlight layers while a handle is held.</summary>
public interface IMapLights
{
    /// <summary>Lights the given hexes (as they are at the call); disposing the handle puts them out.</summary>
    IDisposable CreateTempMasks(IReadOnlyCollection<Hex> hexes);
}

/// <summary>No map to light: handles that do nothing.</summary>
public sealed class NoMapLights : IMapLights
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static NoMapLights Instance { get; } = new();

    /// <inheritdoc />
    public IDisposable CreateTempMasks(IReadOnlyCollection<Hex> hexes) => Foundation.Handle.None;
}

/// <summary>The on-screen prompt banner.</summary>
public interface IGamePrompts
{
    /// <summary>Shows the text until the handle is disposed.</summary>
    IDisposable DisplayPrompt(string text);
}

/// <summary>No banner: handles that do nothing.</summary>
public sealed class NoGamePrompts : IGamePrompts
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static NoGamePrompts Instance { get; } = new();

    /// <inheritdoc />
    public IDisposable DisplayPrompt(string text) => Foundation.Handle.None;
}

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
