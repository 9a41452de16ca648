namespace HexCrowns.Game.DevTools;

/// <summary>A keyboard driven by a test: keys pressed until <see cref="EndFrame"/>, Control held while set.</summary>
public sealed class ScriptedShortcutInput : IShortcutInput
{
    private readonly HashSet<ShortcutKey> _pressed = [];

    /// <inheritdoc />
    public bool IsControlHeld { get; set; }

    /// <summary>Presses a key for the next frame.</summary>
    public void Press(ShortcutKey key) => _pressed.Add(key);

    /// <summary>Releases the keys pressed.</summary>
    public void EndFrame() => _pressed.Clear();

    /// <inheritdoc />
    public bool WasPressed(ShortcutKey key) => _pressed.Contains(key);
}
