using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tasks;

/// <summary>Fire-and-forget flows whose failures are never lost.</summary>
public static class FlowExtensions
{
    /// <summary>Lets the task run on without anybody awaiting it; a failure is logged (with
    /// <paramref name="context"/>), a cancellation ends it silently.</summary>
    public static void Forget(this Task task, string? context = null) => _ = task.Observe(context);

    /// <summary>A task that completes when <paramref name="task"/> ends, however it ends: its failure is
    /// logged, its cancellation is silent.</summary>
    /// <remarks>The log entry is written on the thread that ended the task, as it ends (an awaiting
    /// continuation would be queued to the worker pool while the main thread's context is current).</remarks>
    public static Task Observe(this Task task, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        return task.ContinueWith(
            static (ended, state) =>
            {
                // A cancelled flow ends silently: its owner went away or a newer request replaced it.
                if (ended.Exception is { } error)
                {
                    var failure = error.InnerExceptions.Count == 1 ? error.InnerExceptions[0] : error;
                    if (failure is not OperationCanceledException)
                    {
                        Log.Exception(failure, (string?)state ?? "A flow failed");
                    }
                }
            },
            context,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}

/// <summary>Logs the failures of tasks that nobody observed, when the runtime finds them.</summary>
public static class UnobservedFailures
{
    /// <summary>Starts logging unobserved task failures; dispose the result to stop.</summary>
    public static IDisposable Install()
    {
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        return new Registration(() => TaskScheduler.UnobservedTaskException -= OnUnobserved);
    }

    private static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Exception(e.Exception, "A task failed and nobody observed it");
        e.SetObserved();
    }
}

/// <summary>One running request per owner: each <see cref="Next"/> cancels the request before it and
/// hands out a token for the new one, so a new request replaces the one still running.</summary>
public sealed class CancellationSlot : IDisposable
{
    private CancellationTokenSource? _current;

    /// <summary>True while a request's token is out and not cancelled.</summary>
    public bool IsActive => _current is { IsCancellationRequested: false };

    /// <summary>Cancels the previous request and returns the token of a new one, linked with
    /// <paramref name="linked"/> (for example the owner's destruction token).</summary>
    public CancellationToken Next(CancellationToken linked = default)
    {
        Cancel();
        var source = linked.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(linked) : new CancellationTokenSource();
        _current = source;
        return source.Token;
    }

    /// <summary>Cancels the current request, if any.</summary>
    public void Cancel()
    {
        var source = Interlocked.Exchange(ref _current, null);
        if (source is null)
        {
            return;
        }

        try
        {
            source.Cancel();
        }
        finally
        {
            // Releases the link to the owner's token; a cancelled token stays cancelled after disposal.
            source.Dispose();
        }
    }

    /// <inheritdoc />
    public void Dispose() => Cancel();
}
