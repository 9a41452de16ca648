namespace HexCrowns.Game.DevTools;

/// <summary>The keys of the game's keyboard shortcuts.</summary>
public enum ShortcutKey
{
    /// <summary>Return or Enter: end the turn.</summary>
    Enter,

    /// <summary>S (with Control: save).</summary>
    S,

    /// <summary>T (with Control: mark an attack).</summary>
    T,

    /// <summary>B (with Control: back one turn).</summary>
    B,

    /// <summary>Z (with Control: undo).</summary>
    Z,

    /// <summary>Keypad 8 (with Control: clear a hex).</summary>
    Keypad8,

    /// <summary>Keypad 9 (with Control: take a hex).</summary>
    Keypad9,

    /// <summary>F: open or close the expansion mode.</summary>
    F,

    /// <summary>Escape: leave the current view mode.</summary>
    Escape,

    /// <summary>A: buy an army and place it.</summary>
    A,

    /// <summary>U: move one of the player's units.</summary>
    U,
}
