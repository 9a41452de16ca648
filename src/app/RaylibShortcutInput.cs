using HexCrowns.Game.DevTools;
using HexCrowns.Platform.Input;
using Raylib_cs;

namespace HexCrowns.App;

/// <summary>The window's keyboard for the game's shortcuts: Enter, S and Escape through the platform's input
/// system, and the Control keys, T, B, Z, F, A, U and the keypad, which the platform's keys do not cover yet,
/// straight from raylib.</summary>
internal sealed class RaylibShortcutInput : IShortcutInput
{
    /// <summary>The platform's input, set once presentation is installed.</summary>
    public InputSystem? Input { get; set; }

    /// <inheritdoc />
    public bool IsControlHeld => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    /// <inheritdoc />
    public bool WasPressed(ShortcutKey key) => key switch
    {
        ShortcutKey.Enter => Input?.WasKeyPressed(Key.Enter) == true || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
        ShortcutKey.S => Input?.WasKeyPressed(Key.S) == true,
        ShortcutKey.T => Raylib.IsKeyPressed(KeyboardKey.T),
        ShortcutKey.B => Raylib.IsKeyPressed(KeyboardKey.B),
        ShortcutKey.Z => Raylib.IsKeyPressed(KeyboardKey.Z),
        ShortcutKey.Keypad8 => Raylib.IsKeyPressed(KeyboardKey.Kp8),
        ShortcutKey.Keypad9 => Raylib.IsKeyPressed(KeyboardKey.Kp9),
        ShortcutKey.F => Raylib.IsKeyPressed(KeyboardKey.F),
        ShortcutKey.A => Raylib.IsKeyPressed(KeyboardKey.A),
        ShortcutKey.U => Raylib.IsKeyPressed(KeyboardKey.U),
        ShortcutKey.Escape => Input?.WasBackPressed == true,
        _ => false,
    };
}
