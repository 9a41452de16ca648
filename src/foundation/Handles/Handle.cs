namespace HexCrowns.Foundation;

/// <summary>A disposable that runs its stored action exactly once, however often it is disposed.</summary>
public sealed class Handle : IDisposable
{
    /// <summary>A shared handle with no action; disposing it does nothing.</summary>
    public static readonly Handle None = new(null);

    private Action? _disposed;

    /// <summary>Arms the handle with the action to run on disposal (null gives a spent handle).</summary>
    public Handle(Action? action) => _disposed = action;

    /// <summary>Takes the action out in one atomic exchange and runs it; later calls do nothing.</summary>
    public void Dispose() => Interlocked.Exchange(ref _disposed, null)?.Invoke();
}
