using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Platform.UI;

/// <summary>A texture (a render texture, a computed picture) shown in a rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture, or null (plain colour).</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <inheritdoc />
    public override Texture? MainTexture => Texture;

    /// <inheritdoc />
    protected internal override void Populate(UiGeometry geometry, Rect rect, Rgba color) => geometry.AddQuad(rect, UvRect, color);
}
