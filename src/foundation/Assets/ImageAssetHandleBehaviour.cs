using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Assets;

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
