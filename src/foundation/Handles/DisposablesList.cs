using System.Runtime.ExceptionServices;

namespace HexCrowns.Foundation;

/// <summary>Disposables released together: a component's subscriptions and handles, or one operation's.</summary>
public sealed class DisposablesList : IDisposable
{
    private readonly List<IDisposable?> _disposables = [];

    /// <summary>The number of entries, empty ones included.</summary>
    public int Count => _disposables.Count;

    /// <summary>Appends an entry; a null entry is accepted and skipped on disposal.</summary>
    public void Add(IDisposable? disposable) => _disposables.Add(disposable);

    /// <summary>Disposes every entry in the order of addition and empties the list.</summary>
    /// <remarks>A failing entry does not stop the rest: every later handle (an interaction lock, say)
    /// is still released, the list is still cleared, and the first failure is rethrown at the end.</remarks>
    public void Dispose()
    {
        ExceptionDispatchInfo? first = null;
        var count = _disposables.Count;
        for (var i = 0; i < count; i++)
        {
            try
            {
                _disposables[i]?.Dispose();
            }
            catch (Exception e)
            {
                first ??= ExceptionDispatchInfo.Capture(e);
            }
        }

        _disposables.Clear();
        first?.Throw();
    }
}
