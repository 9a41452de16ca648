using HexCrowns.Platform.Rendering;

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
