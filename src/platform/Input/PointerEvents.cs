using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.Input;

/// <summary>What a raycaster found under a pointer: the object hit, the raycaster, the distance along the ray,
/// its index in the frame's hit list, its depth within its raycaster (the UI's drawing order), its sorting
/// layer and order, the world point and normal, and the pointer's screen position.</summary>
public readonly record struct RaycastHit(SceneObject Object, IRaycaster Module, float Distance, int Index, int Depth,
    int SortingLayer, int SortingOrder, Vector3 WorldPosition, Vector3 WorldNormal, Vector2 ScreenPosition, int DisplayIndex = 0)
{
    /// <summary>True when something was hit.</summary>
    public bool IsValid => Object is not null;
}

/// <summary>Finds what lies under a pointer for the event system (the UI's canvases, the hex map).</summary>
public interface IRaycaster
{
    /// <summary>The camera the raycaster sees through (null for the screen-space UI).</summary>
    Camera? EventCamera { get; }

    /// <summary>Among raycasters: a higher render order wins first (the screen-space UI is 1, the world 0).</summary>
    int RenderOrderPriority { get; }

    /// <summary>Among raycasters of equal render order: higher wins (a canvas's sorting order).</summary>
    int SortOrderPriority { get; }

    /// <summary>True while the raycaster takes part.</summary>
    bool IsRaycasting { get; }

    /// <summary>Appends the hits under the pointer's position.</summary>
    void Raycast(PointerEventData pointer, List<RaycastHit> hits);
}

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

/// <summary>Takes the pointer's press on its object.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down on the object.</summary>
    void OnPointerDown(PointerEventData data);
}

/// <summary>Takes the release of a press that began on its object.</summary>
public interface IPointerUpHandler
{
    /// <summary>The pointer that pressed the object went up.</summary>
    void OnPointerUp(PointerEventData data);
}

/// <summary>Takes clicks: press and release on the same object (also after a drag of that object).</summary>
public interface IPointerClickHandler
{
    /// <summary>The object was clicked.</summary>
    void OnPointerClick(PointerEventData data);
}

/// <summary>Takes the pointer coming over its object.</summary>
public interface IPointerEnterHandler
{
    /// <summary>The pointer came over the object.</summary>
    void OnPointerEnter(PointerEventData data);
}

/// <summary>Takes the pointer leaving its object.</summary>
public interface IPointerExitHandler
{
    /// <summary>The pointer left the object.</summary>
    void OnPointerExit(PointerEventData data);
}

/// <summary>Takes the press that may become a drag (before the threshold is crossed).</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>A press on a draggable object began.</summary>
    void OnInitializePotentialDrag(PointerEventData data);
}

/// <summary>Takes the start of a drag.</summary>
public interface IBeginDragHandler
{
    /// <summary>The pointer moved past the drag threshold.</summary>
    void OnBeginDrag(PointerEventData data);
}

/// <summary>Takes the movements of a drag (an object with this handler is what a press may drag).</summary>
public interface IDragHandler
{
    /// <summary>The dragging pointer moved.</summary>
    void OnDrag(PointerEventData data);
}

/// <summary>Takes the end of a drag.</summary>
public interface IEndDragHandler
{
    /// <summary>The dragging pointer went up (or input was switched off).</summary>
    void OnEndDrag(PointerEventData data);
}

/// <summary>Takes scrolling (the wheel) over its object.</summary>
public interface IScrollHandler
{
    /// <summary>The pointer scrolled over the object.</summary>
    void OnScroll(PointerEventData data);
}
