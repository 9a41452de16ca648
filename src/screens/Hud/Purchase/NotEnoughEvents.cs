using HexCrowns.Foundation.Shared;
using HexCrowns.Model.State;

namespace HexCrowns.Screens.Hud.Purchase;

/// <summary>One event per resource, raised when the player asks for a purchase that the resource cannot pay
/// (a tap on a price, a unit key): the HUD flashes that resource's stock and buzzes.</summary>
public sealed class NotEnoughEvents
{
    private readonly Dictionary<Resource, ScriptableEvent> _events = [];

    /// <summary>The event of a resource.</summary>
    public ScriptableEvent this[Resource resource]
    {
        get
        {
            if (!_events.TryGetValue(resource, out var e))
            {
                e = new ScriptableEvent();
                _events[resource] = e;
            }

            return e;
        }
    }

    /// <summary>Tells that a purchase paid in the resource could not be paid.</summary>
    public void Raise(Resource resource) => this[resource].Invoke();
}
