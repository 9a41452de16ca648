using System.Numerics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.TestSupport;

namespace HexCrowns.Platform.Tests.UI;

/// <summary>A headless loop with presentation installed: an 800 × 600 screen, the recording backend, the
/// measuring font and synthetic pointers.</summary>
internal sealed class Stage(int width = 800, int height = 600) : ScreenHarness(width, height, tweens: false)
{
    public Scene Load(Action<Scene> build) => Load("Test", build);

    /// <summary>Presses, moves in steps to the end point, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int id = 1, int steps = 4)
    {
        Press(from, id);
        for (var i = 1; i <= steps; i++)
        {
            Press(Vector2.Lerp(from, to, (float)i / steps), id);
        }

        Release(id);
    }
}

/// <summary>A component that writes every pointer event it gets into a shared log as "name:event".</summary>
internal sealed class EventLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler,
    IDragHandler, IEndDragHandler, IScrollHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Entries { get; set; } = [];

    public List<PointerEventData> Data { get; } = [];

    public string Label { get; set; } = "";

    public void OnPointerDown(PointerEventData data) => Add("down", data);

    public void OnPointerUp(PointerEventData data) => Add("up", data);

    public void OnPointerClick(PointerEventData data) => Add("click", data);

    public void OnBeginDrag(PointerEventData data) => Add("begin", data);

    public void OnDrag(PointerEventData data) => Add("drag", data);

    public void OnEndDrag(PointerEventData data) => Add("end", data);

    public void OnScroll(PointerEventData data) => Add($"scroll {data.ScrollDelta.Y}", data);

    public void OnPointerEnter(PointerEventData data) => Add("enter", data);

    public void OnPointerExit(PointerEventData data) => Add("exit", data);

    private void Add(string what, PointerEventData data)
    {
        Entries.Add($"{Label}:{what}");
        Data.Add(data);
    }
}

/// <summary>A world raycaster that hits fixed objects inside fixed screen rectangles, with given sorting values.</summary>
internal sealed class FixedRaycaster : IRaycaster
{
    public List<(SceneObject Object, Rect Area, int Layer, int Order, float Distance)> Targets { get; } = [];

    public Camera? EventCamera => null;

    public int RenderOrderPriority { get; set; }

    public int SortOrderPriority { get; set; }

    public bool IsRaycasting { get; set; } = true;

    public void Raycast(PointerEventData pointer, List<RaycastHit> hits)
    {
        foreach (var (target, area, layer, order, distance) in Targets)
        {
            if (area.Contains(pointer.Position) && target.ActiveInHierarchy)
            {
                hits.Add(new RaycastHit(target, this, distance, hits.Count, 0, layer, order, Vector3.Zero, Vector3.UnitZ, pointer.Position));
            }
        }
    }
}
