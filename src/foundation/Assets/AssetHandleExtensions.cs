using HexCrowns.Platform.Assets;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.Assets;

/// <summary>Attaches asset-handle components on demand.</summary>
public static class AssetHandleExtensions
{
    /// <summary>Loads the referenced asset through the loader into the object's handle component of type
    /// THandle, adding one when there is none. The component stays on the object, so a later call for the
    /// same object cancels this request and releases this asset once the new one is applied.</summary>
    public static Task SetAssetAsync<THandle, T>(this SceneObject target, AssetLoader loader, AssetReference reference,
        CancellationToken token = default, bool forceSync = false)
        where THandle : AssetHandleBehaviour<T>, new()
        where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(loader);
        var handle = target.GetComponent<THandle>() ?? target.AddComponent<THandle>(h => h.Loader = loader);
        handle.Loader = loader;
        return handle.SetReference(reference, token, forceSync);
    }
}
