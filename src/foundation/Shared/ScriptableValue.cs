namespace HexCrowns.Foundation.Shared;

/// <summary>A shared asset holding one value, seen by every component that references it.</summary>
public abstract class ScriptableValueBase
{
    /// <summary>The run-time type of the value held.</summary>
    public abstract Type Type();
}

/// <summary>A shared value that announces its changes; it outlives scenes, so one scene can hand a value
/// to the next.</summary>
/// <remarks>Subscribers run in subscription order on the caller's thread; a failing subscriber ends the
/// raise and its failure reaches the setter (the value stays stored). Subscribing and unsubscribing swap
/// the subscriber list atomically, so they are safe from any thread.</remarks>
public class ScriptableValue<T> : ScriptableValueBase
{
    private T _value;

    /// <summary>A value asset that starts at its stored value.</summary>
    public ScriptableValue(T initial = default!) => _value = initial;

    /// <summary>Raised with the new value after it was stored.</summary>
    public event Action<T>? OnChanged;

    /// <summary>The current value; setting an equal value stores nothing and raises nothing.</summary>
    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value))
            {
                return;
            }

            // Stored before any subscriber runs, so a subscriber reading Value sees the new one.
            _value = value;
            OnChanged?.Invoke(value);
        }
    }

    /// <summary>The run-time type of the current value, or T while it holds nothing.</summary>
    public override Type Type() => _value?.GetType() ?? typeof(T);
}

/// <summary>A shared bool.</summary>
public sealed class ScriptableBool(bool initial = false) : ScriptableValue<bool>(initial);

/// <summary>A shared int.</summary>
public sealed class ScriptableInt(int initial = 0) : ScriptableValue<int>(initial);

/// <summary>A shared float.</summary>
public sealed class ScriptableFloat(float initial = 0f) : ScriptableValue<float>(initial);

/// <summary>A shared text; equal texts count as the same value.</summary>
public sealed class ScriptableString(string initial = "") : ScriptableValue<string>(initial);
