using System.Numerics;
using RL = Raylib_cs;

namespace HexCrowns.Platform.Input;

/// <summary>The window's mouse and keyboard: the mouse is pointer 0 (pressed while its left button is down),
/// its wheel scrolls, and the keys of <see cref="Key"/> are reported when they go down.</summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>The mouse's pointer id.</summary>
    public const int MOUSE_POINTER = 0;

    private static readonly (Key Key, RL.KeyboardKey Raylib)[] Keys =
    [
        (Key.Escape, RL.KeyboardKey.Escape), (Key.Enter, RL.KeyboardKey.Enter), (Key.Space, RL.KeyboardKey.Space),
        (Key.Backspace, RL.KeyboardKey.Backspace), (Key.Tab, RL.KeyboardKey.Tab), (Key.Left, RL.KeyboardKey.Left),
        (Key.Right, RL.KeyboardKey.Right), (Key.Up, RL.KeyboardKey.Up), (Key.Down, RL.KeyboardKey.Down),
        (Key.F1, RL.KeyboardKey.F1), (Key.F2, RL.KeyboardKey.F2), (Key.F3, RL.KeyboardKey.F3), (Key.F4, RL.KeyboardKey.F4),
        (Key.F5, RL.KeyboardKey.F5), (Key.F6, RL.KeyboardKey.F6), (Key.F7, RL.KeyboardKey.F7), (Key.F8, RL.KeyboardKey.F8),
        (Key.F9, RL.KeyboardKey.F9), (Key.F10, RL.KeyboardKey.F10), (Key.F11, RL.KeyboardKey.F11), (Key.F12, RL.KeyboardKey.F12),
        (Key.S, RL.KeyboardKey.S), (Key.D, RL.KeyboardKey.D),
    ];

    /// <inheritdoc />
    public void Read(InputFrame frame)
    {
        var mouse = RL.Raylib.GetMousePosition();
        // raylib counts from the top-left corner; the game counts from the bottom-left, y up.
        var position = new Vector2(mouse.X, RL.Raylib.GetScreenHeight() - mouse.Y);
        frame.AddPointer(new PointerSample(MOUSE_POINTER, position, RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left)));
        var wheel = RL.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            frame.AddScroll(new ScrollSample(MOUSE_POINTER, position, wheel));
        }

        foreach (var (key, raylib) in Keys)
        {
            if (RL.Raylib.IsKeyPressed(raylib))
            {
                frame.AddKey(key);
            }
        }
    }
}
