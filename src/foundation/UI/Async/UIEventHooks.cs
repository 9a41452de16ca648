using HexCrowns.Platform.Input;

namespace HexCrowns.Foundation.UI.Async;

/// <summary>Observers of every pointer down, up and click that the event system delivers to an interface
/// element, called right after the element's own handler, once per handler.</summary>
/// <remarks>One instance per event system, made by <see cref="HookEvents"/> at start-up (the app registers
/// it as a service), so that a component can react to clicks anywhere on the interface.</remarks>
public sealed class UIEventHooks : IDisposable
{
    private readonly EventSystem _events;

    private UIEventHooks(EventSystem events)
    {
        _events = events;
        _events.PointerDownDelivered += Down;
        _events.PointerUpDelivered += Up;
        _events.PointerClickDelivered += Click;
    }

    /// <summary>Called with the handler that received a pointer down and the event.</summary>
    public event Action<object, PointerEventData>? PointerDown;

    /// <summary>Called with the handler that received a pointer up and the event.</summary>
    public event Action<object, PointerEventData>? PointerUp;

    /// <summary>Called with the handler that received a click and the event.</summary>
    public event Action<object, PointerEventData>? PointerClick;

    /// <summary>Hooks the forwarders into the event system's delivery of pointer down, up and click.</summary>
    public static UIEventHooks HookEvents(EventSystem events)
    {
        ArgumentNullException.ThrowIfNull(events);
        return new UIEventHooks(events);
    }

    /// <summary>Calls <see cref="PointerDown"/> when it is set.</summary>
    public void Down(object handler, PointerEventData data) => PointerDown?.Invoke(handler, data);

    /// <summary>Calls <see cref="PointerUp"/> when it is set.</summary>
    public void Up(object handler, PointerEventData data) => PointerUp?.Invoke(handler, data);

    /// <summary>Calls <see cref="PointerClick"/> when it is set.</summary>
    public void Click(object handler, PointerEventData data) => PointerClick?.Invoke(handler, data);

    /// <summary>Unhooks the forwarders.</summary>
    public void Dispose()
    {
        _events.PointerDownDelivered -= Down;
        _events.PointerUpDelivered -= Up;
        _events.PointerClickDelivered -= Click;
    }
}
