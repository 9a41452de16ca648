namespace HexCrowns.Foundation.Shared;

/// <summary>A shared signal without argument that any component raises and any other listens to.</summary>
/// <remarks>Subscribers run in subscription order from the list as it stood when the raise began; a
/// failing subscriber ends the raise and its failure reaches the caller of <see cref="Invoke"/>.</remarks>
public sealed class ScriptableEvent
{
    /// <summary>The listeners.</summary>
    public event Action? OnInvoked;

    /// <summary>Raises <see cref="OnInvoked"/>; does nothing without subscribers.</summary>
    public void Invoke() => OnInvoked?.Invoke();
}

/// <summary>A shared signal carrying one value of type T.</summary>
/// <remarks>Raised like <see cref="ScriptableEvent"/>.</remarks>
public class ScriptableEvent<T>
{
    /// <summary>The listeners.</summary>
    public event Action<T>? OnInvoked;

    /// <summary>Raises <see cref="OnInvoked"/> with value; does nothing without subscribers.</summary>
    public void Invoke(T value) => OnInvoked?.Invoke(value);
}
