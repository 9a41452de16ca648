using HexCrowns.Platform.Logging;

namespace HexCrowns.Foundation;

/// <summary>Raising argument-less events so that one failing subscriber cannot silence the others.</summary>
public static class ActionExtensions
{
    /// <summary>Calls each subscriber in order; a failing one is logged as an exception entry and the
    /// rest still run. Nothing is rethrown.</summary>
    public static void SafeInvoke(this Action? action)
    {
        if (action is null)
        {
            return;
        }

        if (action.HasSingleTarget)
        {
            Call(action);
            return;
        }

        foreach (var subscriber in action.GetInvocationList())
        {
            Call((Action)subscriber);
        }
    }

    private static void Call(Action subscriber)
    {
        try
        {
            subscriber();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
