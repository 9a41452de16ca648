using HexCrowns.Platform.Tasks;

namespace HexCrowns.Model.Simulation;

/// <summary>The timed pauses between the stages of the end-of-turn sequence, so the map view can show
/// each stage; tests and the headless runner pass waits that end at once.</summary>
public interface ISimulationDelay
{
    /// <summary>Completes after the given number of seconds, or ends as cancelled when the token fires.</summary>
    Task WaitAsync(float seconds, CancellationToken token);
}

/// <summary>Pauses that end at once: the sequence runs straight through.</summary>
public sealed class NoDelay : ISimulationDelay
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static NoDelay Instance { get; } = new();

    /// <inheritdoc />
    public Task WaitAsync(float seconds, CancellationToken token) =>
        token.IsCancellationRequested ? Task.FromCanceled(token) : Task.CompletedTask;
}

/// <summary>Pauses in the frame loop's scaled time, resumed on the main thread.</summary>
/// <param name="tasks">The frame loop's awaitables.</param>
public sealed class FrameDelay(FrameTasks tasks) : ISimulationDelay
{
    private readonly FrameTasks _tasks = tasks ?? throw new ArgumentNullException(nameof(tasks));

    /// <inheritdoc />
    public Task WaitAsync(float seconds, CancellationToken token) => _tasks.DelayAsync(seconds, token);
}
