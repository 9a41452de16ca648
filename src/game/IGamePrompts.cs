namespace HexCrowns.Game;

/// <summary>The on-screen prompt banner.</summary>
public interface IGamePrompts
{
    /// <summary>Shows the text until the handle is disposed.</summary>
    IDisposable DisplayPrompt(string text);
}

/// <summary>No banner: handles that do nothing.</summary>
public sealed class NoGamePrompts : IGamePrompts
{
    /// <summary>The one instance; it keeps no state.</summary>
    public static NoGamePrompts Instance { get; } = new();

    /// <inheritdoc />
    public IDisposable DisplayPrompt(string text) => Foundation.Handle.None;
}
