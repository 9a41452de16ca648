namespace HexCrowns.Platform.Frames;

/// <summary>The services of one frame loop by type: the presentation's own parts (fonts, input, event system,
/// renderer, screen capture), which the platform's canvases and graphics find here, and what the app offers its
/// scripted drivers.</summary>
/// <remarks>The game's components never read it: their builders hand them what they use, and the build refuses a
/// lookup outside the platform, the app and its drivers.</remarks>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    /// <summary>Registers a service under type T; a second service of the same type is refused.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_services.TryAdd(typeof(T), service))
        {
            throw new InvalidOperationException($"A service of type {typeof(T).Name} is registered already");
        }
    }

    /// <summary>The service of type T; a missing one throws.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered");

    /// <summary>The service of type T, with true, or false when there is none.</summary>
    public bool TryGet<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null!;
        return false;
    }
}
