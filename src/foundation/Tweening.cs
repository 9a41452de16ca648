using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Foundation;

/// <summary>How the foundation's components reach the tween runner, wait for their tweens and begin their
/// awaited operations on the frame loop.</summary>
internal static class Tweening
{
    /// <summary>The loop's tween runner; the app registers it as a service and advances it in the
    /// Tweens stage.</summary>
    public static TweenRunner Tweens(this FrameLoop loop) =>
        loop.Services.TryGet<TweenRunner>(out var runner)
            ? runner
            : throw new InvalidOperationException("No TweenRunner service is registered on the frame loop");

    /// <summary>Begins an awaited operation under the loop's main-thread context, so that its continuations
    /// come back to the frame loop whoever called it (a test, a callback outside the loop's step).</summary>
    public static Task BeginOnLoop(this FrameLoop loop, Func<Task> operation) => loop.InContext(operation);

    /// <inheritdoc cref="BeginOnLoop(FrameLoop, Func{Task})"/>
    public static Task<T> BeginOnLoop<T>(this FrameLoop loop, Func<Task<T>> operation) => loop.InContext(operation);

    /// <summary>Waits frame by frame until the tween has completed or is no longer active. A cancelled token
    /// kills the tween where it stands (no jump to its end, no completion) and ends the wait as cancelled.</summary>
    public static async Task WaitForTweenAsync(this FrameTasks tasks, Tween tween, CancellationToken token)
    {
        while (tween.IsActive && !tween.IsComplete)
        {
            if (token.IsCancellationRequested)
            {
                tween.Kill();
                token.ThrowIfCancellationRequested();
            }

            try
            {
                await tasks.NextFrameAsync(token);
            }
            catch (OperationCanceledException)
            {
                tween.Kill();
                throw;
            }
        }
    }
}
