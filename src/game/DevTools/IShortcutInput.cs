namespace HexCrowns.Game.DevTools;

/// <summary>The keyboard as the shortcuts read it: keys pressed in this frame and the Control keys held.</summary>
public interface IShortcutInput
{
    /// <summary>Whether either Control key is held.</summary>
    bool IsControlHeld { get; }

    /// <summary>Whether the key went down in this frame.</summary>
    bool WasPressed(ShortcutKey key);
}
