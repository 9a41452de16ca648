using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Interaction;

/// <summary>Holds one key locked while it is enabled.</summary>
public sealed class BehaviourDisableInteraction : Component
{
    private IDisposable? _handle;

    /// <summary>The key held.</summary>
    public InteractionKey? Key { get; set; }

    /// <summary>The controller; when not set, the nearest on the object or its parents, else the first in
    /// the scene, taken at creation.</summary>
    public InteractionController? Controller { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        Controller ??= ControllerLookup.NearestOrFirst(this);
        if (Controller is null)
        {
            Log.Error($"{this} found no interaction controller");
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => _handle = Controller?.GetDisableHandle(Key);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        var handle = _handle;
        _handle = null;
        handle?.Dispose();
    }
}
