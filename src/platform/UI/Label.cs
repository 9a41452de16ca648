using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.UI;

/// <summary>A text in a rectangle: size, alignment, colour, wrapping and optional shrinking to fit, with the
/// icon glyphs drawn inline. Its preferred size is the text's.</summary>
public sealed class Label : Graphic, ILayoutElement
{
    private TextLayout? _layout;
    private (string, Font, float, float, TextAnchor, float) _key;

    /// <summary>The text; "\n" starts a new line.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The font (null: the default one).</summary>
    public Font? Font { get; set; }

    /// <summary>The em size in canvas pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>True to wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>The line distance as a multiple of the font's.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>True to shrink the size (down to <see cref="MinFontSize"/>) until the text fits.</summary>
    public bool AutoSize { get; set; }

    /// <summary>The smallest size <see cref="AutoSize"/> goes to.</summary>
    public float MinFontSize { get; set; } = 10f;

    /// <summary>The font in use.</summary>
    public Font UsedFont => Font ?? DefaultFont;

    /// <inheritdoc />
    public override Texture? MainTexture => UsedFont.Atlas;

    /// <summary>The size of the whole text at the font size, without wrapping.</summary>
    public Vector2 PreferredSize => Layout(FontSize, 0).Size;

    /// <inheritdoc />
    public float MinWidth => 0;

    /// <inheritdoc />
    public float PreferredWidth => PreferredSize.X;

    /// <inheritdoc />
    public float FlexibleWidth => -1;

    /// <inheritdoc />
    public float MinHeight => 0;

    /// <inheritdoc />
    public float PreferredHeight => Wrap && RectTransform.Size.X > 0 ? Layout(FontSize, RectTransform.Size.X).Size.Y : PreferredSize.Y;

    /// <inheritdoc />
    public float FlexibleHeight => -1;

    /// <inheritdoc />
    public int LayoutPriority => 0;

    /// <summary>The font size in use after shrinking to fit the rectangle.</summary>
    public float FittedFontSize(Rect rect)
    {
        if (!AutoSize)
        {
            return FontSize;
        }

        var size = FontSize;
        while (size > MinFontSize)
        {
            var laid = Layout(size, Wrap ? rect.Width : 0).Size;
            if (laid.X <= rect.Width + 0.5f && laid.Y <= rect.Height + 0.5f)
            {
                break;
            }

            size = MathF.Max(MinFontSize, size - 1);
        }

        return size;
    }

    /// <inheritdoc />
    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <inheritdoc />
    public void CalculateLayoutInputVertical()
    {
    }

    /// <inheritdoc />
    protected internal override void Populate(UiGeometry geometry, Rect rect, Rgba color)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return;
        }

        var layout = Layout(FittedFontSize(rect), Wrap ? rect.Width : 0);
        var size = layout.Size;
        var origin = new Vector2(
            rect.X + ((rect.Width - size.X) * Alignment.Horizontal()),
            rect.Y + rect.Height - ((rect.Height - size.Y) * (1f - Alignment.Vertical())));
        foreach (var glyph in layout.Glyphs)
        {
            var r = glyph.Rect;
            geometry.AddQuad(new Rect(origin.X + r.X, origin.Y + r.Y, r.Width, r.Height), glyph.Uv, color);
        }
    }

    private TextLayout Layout(float size, float width)
    {
        var font = UsedFont;
        var key = (Text ?? string.Empty, font, size, width, Alignment, LineSpacing);
        if (_layout is null || _key != key)
        {
            _layout = TextLayout.Build(font, key.Item1, size, width, Alignment, LineSpacing);
            _key = key;
        }

        return _layout;
    }
}
