using HexCrowns.Platform.Input;

namespace HexCrowns.Game.DevTools;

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
