using HexCrowns.Platform.Rendering;

namespace HexCrowns.Platform.Input;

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
