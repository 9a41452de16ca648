using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Input;

/// <summary>Delivers one event to the handler components of an object: every active and enabled component
/// of the handler kind, in component order, each guarded (a failing handler is logged, the rest still run).</summary>
public static class ExecuteEvents
{
    /// <summary>The first object, from <paramref name="start"/> up through its parents, with a live handler of kind T.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        for (var current = start; current is not null; current = current.Parent)
        {
            if (HasHandler<T>(current))
            {
                return current;
            }
        }

        return null;
    }

    /// <summary>True when the object has an active and enabled component of kind T.</summary>
    public static bool HasHandler<T>(SceneObject target) where T : class
    {
        foreach (var component in target.Components)
        {
            if (component is T && component.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls every live handler of kind T on the object; <paramref name="after"/> runs after each one
    /// with that handler. True when any handler was called.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call,
        Action<object, PointerEventData>? after = null) where T : class
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        var any = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component is not T handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            any = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"The {typeof(T).Name} of {component} failed");
            }

            if (after is not null)
            {
                try
                {
                    after(handler, data);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"A global {typeof(T).Name} hook failed");
                }
            }
        }

        return any;
    }

    /// <summary>Delivers the event to the first object up the chain that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call,
        Action<object, PointerEventData>? after = null) where T : class
    {
        var target = GetEventHandler<T>(start);
        Execute(target, data, call, after);
        return target;
    }
}
