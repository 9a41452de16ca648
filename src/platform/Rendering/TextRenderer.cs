using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.Rendering;

/// <summary>Draws text in the world: its em height is <see cref="Size"/> world units, placed around its object
/// by <see cref="Alignment"/> (middle centre: the text's middle sits on the object). Icon glyphs
/// (U+E000 to U+E028) are drawn inline.</summary>
public sealed class TextRenderer : Renderer
{
    private TextLayout? _layout;
    private (string Text, Font Font, float Size, float Width, TextAnchor Alignment) _laidOut;

    /// <summary>The text; "\n" starts a new line.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The font (null: the default one).</summary>
    public Font? Font { get; set; }

    /// <summary>The em height in world units.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Where the text sits relative to its object.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>The width at which lines wrap (0: no wrapping).</summary>
    public float WrapWidth { get; set; }

    /// <summary>The layout of the current text (made when first needed after a change).</summary>
    public TextLayout GetLayout(Font font)
    {
        var key = (Text, font, Size, WrapWidth, Alignment);
        if (_layout is null || _laidOut != key)
        {
            _layout = TextLayout.Build(font, Text, Size, WrapWidth, Alignment);
            _laidOut = key;
        }

        return _layout;
    }

    /// <inheritdoc />
    protected internal override void Render(RenderContext context)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return;
        }

        var font = Font ?? context.Fonts.Default;
        var layout = GetLayout(font);
        var box = layout.Size;
        var origin = new Vector2(-box.X * Alignment.Horizontal(), box.Y * (1f - Alignment.Vertical()));
        var world = Transform.WorldMatrix;
        var vertices = new Vertex[layout.Glyphs.Count * 4];
        var indices = new ushort[layout.Glyphs.Count * 6];
        var count = layout.WriteQuads(vertices, indices, origin, Rgba.White, p => Vector3.Transform(new Vector3(p, 0), world));
        context.DrawTriangles(this, font.Atlas, vertices.AsSpan(0, count * 4), indices.AsSpan(0, count * 6));
    }
}
