using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Tasks;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Foundation;

/// <summary>How the foundation's components check the tween runner they were given, wait for their tweens and
/// begin their awaited operations on the frame loop.</summary>
internal static class Tweening
{
    /// <summary>The tween runner a component or animator was given, or a clear failure naming what lacks it.</summary>
    public static TweenRunner Required(this TweenRunner? tweens, string owner) =>
        tweens ?? throw new InvalidOperationException($"{owner} was given no tween runner");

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
