using HexCrowns.Platform.Assets;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Assets;

/// <summary>Loads sprites onto renderers and images through a handle component on their object, added on
/// first use and reused: a new request cancels the previous one, and the previous sprite's asset is
/// released when the new one is applied.</summary>
public static class AssetSpriteExtensions
{
    /// <summary>Loads the referenced sprite through the loader (at once when <paramref name="forceSync"/>) and shows it on the renderer.</summary>
    public static Task SetSpriteAsync(this SpriteRenderer renderer, AssetLoader loader, AssetReference reference, CancellationToken token = default,
        bool forceSync = false)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.Owner.SetAssetAsync<SpriteAssetHandleBehaviour, Sprite>(loader, reference, token, forceSync);
    }

    /// <summary>Loads the referenced sprite through the loader (at once when <paramref name="forceSync"/>) and shows it on the image.</summary>
    public static Task SetSpriteAsync(this Image image, AssetLoader loader, AssetReference reference, CancellationToken token = default,
        bool forceSync = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        return image.Owner.SetAssetAsync<ImageAssetHandleBehaviour, Sprite>(loader, reference, token, forceSync);
    }
}
