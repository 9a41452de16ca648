using System.Numerics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Input;

/// <summary>Takes taps on the bare map and hands each one to the single subscriber with the highest
/// priority. A press that ends farther than <see cref="MoveThreshold"/> from where it began was a drag.</summary>
public sealed class MapClickHandler : Component, IPointerClickHandler
{
    private readonly List<(Action<PointerEventData> Callback, int Priority)> _callbacks = [];

    /// <summary>Screen pixels a tap may move between press and release.</summary>
    public float MoveThreshold { get; set; } = 15f;

    /// <summary>Subscribes a callback at a priority (higher first).</summary>
    public void Sub(Action<PointerEventData> callback, int priority)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _callbacks.Add((callback, priority));
        // A stable sort keeps equal priorities in the order they joined.
        var sorted = _callbacks.OrderByDescending(c => c.Priority).ToList();
        _callbacks.Clear();
        _callbacks.AddRange(sorted);
    }

    /// <summary>Removes every subscription of the callback.</summary>
    public void Unsub(Action<PointerEventData> callback) => _callbacks.RemoveAll(c => c.Callback == callback);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Vector2.Distance(data.PressPosition, data.Position) > MoveThreshold || _callbacks.Count == 0)
        {
            return;
        }

        _callbacks[0].Callback(data);
    }
}
