namespace HexCrowns.Foundation;

/// <summary>Subscribes to an event of a source that may be missing, and hands back the handle that lets go of
/// that same source: a component whose property is set to another source later still unsubscribes from the one
/// it subscribed to.</summary>
public static class Subscription
{
    /// <summary>Runs <paramref name="subscribe"/> on the source when there is one; the handle runs
    /// <paramref name="unsubscribe"/> on it once, however often it is disposed (nothing without a source).</summary>
    public static IDisposable To<T>(T? source, Action<T> subscribe, Action<T> unsubscribe)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(subscribe);
        ArgumentNullException.ThrowIfNull(unsubscribe);
        if (source is null)
        {
            return Handle.None;
        }

        subscribe(source);
        return new Handle(() => unsubscribe(source));
    }
}
