using HexCrowns.Platform.Logging;

namespace HexCrowns.Foundation;

/// <summary>Raising one-argument scene-wired callbacks so that one failing callback cannot silence the others.</summary>
public static class ActionOfTExtensions
{
    /// <summary>Calls each subscriber in order with the value; a failing one is logged as an exception
    /// entry and the rest still run. Nothing is rethrown.</summary>
    public static void SafeInvoke<T>(this Action<T>? action, T value)
    {
        if (action is null)
        {
            return;
        }

        foreach (var subscriber in action.GetInvocationList())
        {
            try
            {
                ((Action<T>)subscriber)(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
