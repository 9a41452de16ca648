using HexCrowns.Platform.Assets;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Assets;

/// <summary>Holds one loaded sprite and shows it on the sprite renderer of its object.</summary>
public sealed class SpriteAssetHandleBehaviour : AssetHandleBehaviour<Sprite>
{
    private SpriteRenderer? _renderer;

    /// <inheritdoc />
    public override void Set(Sprite? asset)
    {
        base.Set(asset);
        _renderer ??= Owner.GetComponent<SpriteRenderer>();
        if (_renderer is not null)
        {
            _renderer.Sprite = asset;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate() => _renderer = GetComponent<SpriteRenderer>();
}

/// <summary>Holds one loaded sprite and shows it on the UI image of its object, switching the image off
/// while it has no sprite when <see cref="DisableWhenNull"/>.</summary>
public sealed class ImageAssetHandleBehaviour : AssetHandleBehaviour<Sprite>
{
    private Image? _image;

    /// <summary>True (the default) to switch the image off while it shows no sprite.</summary>
    public bool DisableWhenNull { get; set; } = true;

    /// <inheritdoc />
    public override void Set(Sprite? asset)
    {
        base.Set(asset);
        _image ??= Owner.GetComponent<Image>();
        if (_image is null)
        {
            return;
        }

        _image.Sprite = asset;
        if (DisableWhenNull)
        {
            _image.Enabled = asset is not null;
        }
    }
}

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
