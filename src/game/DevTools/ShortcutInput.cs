using System.Numerics;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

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

/// <summary>The keyboard as the shortcuts read it: keys pressed in this frame and the Control keys held.</summary>
public interface IShortcutInput
{
    /// <summary>Whether either Control key is held.</summary>
    bool IsControlHeld { get; }

    /// <summary>Whether the key went down in this frame.</summary>
    bool WasPressed(ShortcutKey key);
}

/// <summary>The keys the platform's input system reports (Enter, S and Escape); Control is never held there, so the
/// Control shortcuts need a keyboard that reports it.</summary>
public sealed class InputSystemShortcuts(InputSystem input) : IShortcutInput
{
    private readonly InputSystem _input = input ?? throw new ArgumentNullException(nameof(input));

    /// <inheritdoc />
    public bool IsControlHeld => false;

    /// <inheritdoc />
    public bool WasPressed(ShortcutKey key) => key switch
    {
        ShortcutKey.Enter => _input.WasKeyPressed(Key.Enter),
        ShortcutKey.S => _input.WasKeyPressed(Key.S),
        ShortcutKey.Escape => _input.WasBackPressed,
        _ => false,
    };
}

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

/// <summary>The map hex under the pointer.</summary>
public interface IHoveredHex
{
    /// <summary>The hex of the level's map under the pointer; false off the map or without a pointer.</summary>
    bool TryGetHoveredHex(out Hex hex);
}

/// <summary>The hex under the pointer: a ray from the main camera through the pointer onto the hex grid,
/// rounded to the nearest hex, which must be on the grid's map.</summary>
/// <param name="scenes">The scenes, to find the main camera.</param>
/// <param name="grid">The scene's hex grid.</param>
/// <param name="pointer">The pointer's screen position (pixels from the bottom-left), none without one.</param>
public sealed class PointerHoveredHex(SceneManager scenes, HexGridComponent grid, Func<Vector2?> pointer) : IHoveredHex
{
    /// <inheritdoc />
    public bool TryGetHoveredHex(out Hex hex)
    {
        hex = default;
        if (pointer() is not { } position || Camera.FindMain(scenes) is not { } camera || grid.MapData is not { } map)
        {
            return false;
        }

        if (!grid.Raycast(camera.ScreenPointToRay(position), out var hit, out _))
        {
            return false;
        }

        // A ray that grazes the plane far away lands beyond the 16-bit range of a hex.
        try
        {
            hex = hit.RoundedHex;
        }
        catch (ArgumentException)
        {
            return false;
        }

        return map.HasKey(hex);
    }
}
