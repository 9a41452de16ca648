using System.Numerics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Foundation.UI.Layout;

/// <summary>Zooms the camera on its object so that a content rectangle covers the whole screen: a screen
/// wider than the content shows its full width and crops top and bottom, a narrower one its full height.</summary>
public sealed class ContentRect : Component
{
    /// <summary>The content's width and height in world units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The orthographic half-height that covers a screen of the given aspect ratio; null when the
    /// screen or the content has no size.</summary>
    public static float? HalfHeightFor(Vector2 size, float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect) || !(size.X > 0f) || !(size.Y > 0f))
        {
            return null;
        }

        var content = size.X / size.Y;
        return content < aspect ? size.X * 0.5f / aspect : size.Y * 0.5f;
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // A minimised window has no aspect ratio: the camera keeps its zoom until it comes back.
        if (GetComponent<Camera>() is { } camera && HalfHeightFor(Size, Loop.Screen.AspectRatio) is { } half)
        {
            camera.OrthographicSize = half;
        }
    }
}
