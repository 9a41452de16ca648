using System.Numerics;
using HexCrowns.Platform.Frames;

namespace HexCrowns.Platform.Input;

/// <summary>The keys the game listens to (the back key and developer shortcuts).</summary>
public enum Key
{
    /// <summary>Escape: the back key.</summary>
    Escape,

    /// <summary>Enter.</summary>
    Enter,

    /// <summary>Space.</summary>
    Space,

    /// <summary>Backspace.</summary>
    Backspace,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Left arrow.</summary>
    Left,

    /// <summary>Right arrow.</summary>
    Right,

    /// <summary>Up arrow.</summary>
    Up,

    /// <summary>Down arrow.</summary>
    Down,

    /// <summary>F1.</summary>
    F1,

    /// <summary>F2.</summary>
    F2,

    /// <summary>F3.</summary>
    F3,

    /// <summary>F4.</summary>
    F4,

    /// <summary>F5.</summary>
    F5,

    /// <summary>F6.</summary>
    F6,

    /// <summary>F7.</summary>
    F7,

    /// <summary>F8.</summary>
    F8,

    /// <summary>F9.</summary>
    F9,

    /// <summary>F10.</summary>
    F10,

    /// <summary>F11.</summary>
    F11,

    /// <summary>F12.</summary>
    F12,

    /// <summary>The letter S (developer screenshots).</summary>
    S,

    /// <summary>The letter D (developer tools).</summary>
    D,
}

/// <summary>One pointer as a source saw it this frame: its id, its screen position (pixels from the lower-left
/// corner) and whether it is pressed.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool IsDown);

/// <summary>One scroll step of a pointer this frame: where, and by how much (the mouse wheel gives y = +1 per
/// notch away from the user).</summary>
public readonly record struct ScrollSample(int PointerId, Vector2 Position, Vector2 Delta);

/// <summary>What the input sources report for one frame.</summary>
public sealed class InputFrame
{
    private readonly List<PointerSample> _pointers = [];
    private readonly List<ScrollSample> _scrolls = [];
    private readonly HashSet<Key> _keys = [];

    /// <summary>The pointers, in the order reported.</summary>
    public IReadOnlyList<PointerSample> Pointers => _pointers;

    /// <summary>The scroll steps.</summary>
    public IReadOnlyList<ScrollSample> Scrolls => _scrolls;

    /// <summary>The keys that went down this frame.</summary>
    public IReadOnlySet<Key> PressedKeys => _keys;

    /// <summary>Reports a pointer.</summary>
    public void AddPointer(PointerSample sample) => _pointers.Add(sample);

    /// <summary>Reports a scroll step.</summary>
    public void AddScroll(ScrollSample scroll) => _scrolls.Add(scroll);

    /// <summary>Reports a key that went down.</summary>
    public void AddKey(Key key) => _keys.Add(key);

    internal void Clear()
    {
        _pointers.Clear();
        _scrolls.Clear();
        _keys.Clear();
    }
}

/// <summary>A device (the mouse and keyboard) or a stand-in (synthetic pointers) read once per frame.</summary>
public interface IInputSource
{
    /// <summary>Adds this frame's pointers, scrolls and key presses.</summary>
    void Read(InputFrame frame);
}

/// <summary>The Input-stage system: reads every source into this frame's input, which the event system and
/// the key listeners (the back key, developer shortcuts) then use.</summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly List<IInputSource> _sources = [];

    /// <summary>An input system over the given sources.</summary>
    public InputSystem(params IInputSource[] sources) => _sources.AddRange(sources);

    /// <summary>This frame's input.</summary>
    public InputFrame Current { get; } = new();

    /// <summary>True when Escape, the back key, went down this frame.</summary>
    public bool WasBackPressed => WasKeyPressed(Key.Escape);

    /// <summary>Adds a source, read after the others.</summary>
    public void AddSource(IInputSource source) => _sources.Add(source ?? throw new ArgumentNullException(nameof(source)));

    /// <summary>True when the key went down this frame.</summary>
    public bool WasKeyPressed(Key key) => Current.PressedKeys.Contains(key);

    /// <inheritdoc />
    public void Run(FrameClock clock)
    {
        Current.Clear();
        foreach (var source in _sources)
        {
            source.Read(Current);
        }
    }
}

/// <summary>Pointers, scrolls and keys driven by code: tests press, move and release pointers between frames
/// (several at once for multi-pointer gestures), and the demo clicks its own button. A pointer stays where
/// it was put until moved or released; scrolls and keys are reported once, at the next read.</summary>
public sealed class SyntheticInput : IInputSource
{
    private readonly SortedDictionary<int, PointerSample> _pointers = [];
    private readonly List<ScrollSample> _scrolls = [];
    private readonly List<Key> _keys = [];

    /// <summary>The pointers held now.</summary>
    public IEnumerable<PointerSample> Pointers => _pointers.Values;

    /// <summary>Puts a pointer down (or moves a held one) at a screen position.</summary>
    public void Press(int id, Vector2 position) => _pointers[id] = new PointerSample(id, position, true);

    /// <summary>Moves a pointer (pressed or hovering); an unknown pointer starts hovering there.</summary>
    public void Move(int id, Vector2 position) =>
        _pointers[id] = new PointerSample(id, position, _pointers.TryGetValue(id, out var current) && current.IsDown);

    /// <summary>Lifts a pointer where it is; it keeps hovering there.</summary>
    public void Release(int id)
    {
        if (_pointers.TryGetValue(id, out var current))
        {
            _pointers[id] = current with { IsDown = false };
        }
    }

    /// <summary>Takes a pointer away altogether (a finger that left the screen).</summary>
    public void Remove(int id) => _pointers.Remove(id);

    /// <summary>Scrolls at a screen position once.</summary>
    public void Scroll(Vector2 position, Vector2 delta, int id = 0) => _scrolls.Add(new ScrollSample(id, position, delta));

    /// <summary>Presses a key once.</summary>
    public void PressKey(Key key) => _keys.Add(key);

    /// <inheritdoc />
    public void Read(InputFrame frame)
    {
        foreach (var pointer in _pointers.Values)
        {
            frame.AddPointer(pointer);
        }

        foreach (var scroll in _scrolls)
        {
            frame.AddScroll(scroll);
        }

        foreach (var key in _keys)
        {
            frame.AddKey(key);
        }

        _scrolls.Clear();
        _keys.Clear();
    }
}
