using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform;

/// <summary>Calls that must never take the frame loop down: a failure is logged and the caller goes on.</summary>
internal static class Guarded
{
    /// <summary>Runs the action; a failure becomes an exception entry with the given context.</summary>
    public static void Run(Action action, string context)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, context);
        }
    }

    /// <summary>Calls every subscriber of an event separately, logging each failure.</summary>
    public static void Raise(Action? handlers, string context)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Run((Action)handler, context);
        }
    }

    /// <summary>Calls every subscriber of a one-argument event separately, logging each failure.</summary>
    public static void Raise<T>(Action<T>? handlers, T argument, string context)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            var typed = (Action<T>)handler;
            Run(() => typed(argument), context);
        }
    }

    /// <summary>Calls every subscriber of a two-argument event separately, logging each failure.</summary>
    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string context)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            var typed = (Action<T1, T2>)handler;
            Run(() => typed(first, second), context);
        }
    }
}

/// <summary>A disposable that runs its action once, on the first disposal.</summary>
internal sealed class Registration(Action action) : IDisposable
{
    private Action? _action = action;

    public void Dispose() => Interlocked.Exchange(ref _action, null)?.Invoke();
}
