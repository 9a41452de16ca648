using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Input;

/// <summary>The state of one pointer as the event system delivers it: positions, the objects it presses,
/// drags and hovers, and the raycasts of this frame and of the press.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The pointer's id (the mouse is 0).</summary>
    public int PointerId { get; }

    /// <summary>The screen position (pixels from the lower-left corner).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>This event's scroll amount.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True while the pointer is pressed.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The object the pointer is over (the top of the hovered chain).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), until release.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit at the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that may be dragged (its drag handler), until release.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The objects that got an enter and no exit yet.</summary>
    public List<SceneObject> Hovered { get; } = [];

    /// <summary>This frame's first hit.</summary>
    public RaycastHit PointerCurrentRaycast { get; internal set; }

    /// <summary>The first hit at the press.</summary>
    public RaycastHit PointerPressRaycast { get; internal set; }

    /// <summary>True while a release may still count as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>True between drag begin and drag end.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True when the drag waits for the movement threshold (a potential-drag handler may clear it).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>When the last click happened (unscaled seconds).</summary>
    public double ClickTime { get; internal set; }

    /// <summary>The number of clicks in a row.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>The camera of the raycaster hit at the press.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.IsValid ? PointerPressRaycast.Module.EventCamera : null;

    /// <summary>The camera of the raycaster hit now.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.IsValid ? PointerCurrentRaycast.Module.EventCamera : null;

    internal bool WasDown { get; set; }

    internal bool Ignored { get; set; }

    internal void Reset()
    {
        PointerEnter = null;
        PointerPress = null;
        RawPointerPress = null;
        PointerDrag = null;
        Hovered.Clear();
        Dragging = false;
        EligibleForClick = false;
        IsPressed = false;
    }
}
