using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Rendering;

/// <summary>Shows the picture of the camera on its object in a UI image: the camera renders into a texture
/// of the screen's size, and is switched off while the image is transparent so a faded-out picture costs
/// no rendering.</summary>
/// <remarks>The texture follows the screen: when the window is resized it is made again at the new size
/// (the old one is unloaded). It is unloaded when the component is destroyed.</remarks>
public sealed class RenderTextureForCamera : Component
{
    /// <summary>The alpha at or below which the camera stops rendering.</summary>
    public const float VISIBLE_ALPHA = 0.01f;

    private Camera? _cam;

    /// <summary>The image's colour; its alpha also decides whether the camera renders.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>The image that shows the picture.</summary>
    public RawImage? RawImage { get; set; }

    /// <summary>The texture rendered into, or null while there is none.</summary>
    public RenderTexture? Texture { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _cam = GetComponent<Camera>() ?? throw new InvalidOperationException($"{this} needs a camera on its object");
        FitTexture();
        UpdateCamera();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        FitTexture();
        UpdateCamera();
        if (RawImage is not null)
        {
            RawImage.Color = Color;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_cam is not null && ReferenceEquals(_cam.TargetTexture, Texture))
        {
            _cam.TargetTexture = null;
        }

        if (RawImage is not null && ReferenceEquals(RawImage.Texture, Texture))
        {
            RawImage.Texture = null;
        }

        Texture?.Dispose();
        Texture = null;
    }

    private void UpdateCamera()
    {
        if (_cam is not null)
        {
            _cam.Enabled = Color.A > VISIBLE_ALPHA;
        }
    }

    private void FitTexture()
    {
        var width = Loop.Screen.Width;
        var height = Loop.Screen.Height;
        // A minimised window has no size: the last picture stays until it comes back.
        if (width <= 0 || height <= 0 || (Texture is { } current && current.Width == width && current.Height == height))
        {
            return;
        }

        var old = Texture;
        Texture = new RenderTexture(width, height, $"{Name} camera picture");
        _cam!.TargetTexture = Texture;
        if (RawImage is not null)
        {
            RawImage.Texture = Texture;
        }

        old?.Dispose();
    }
}
