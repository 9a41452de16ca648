using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Text;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.UI;

/// <summary>Something drawn on a canvas within its object's rectangle: a colour (times the tint of a
/// selectable and the alpha of the canvas groups above), an optional material, and whether pointers hit it.</summary>
public abstract class Graphic : Component, IColorTarget
{
    private RectTransform? _rect;

    /// <summary>The colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>True when pointers hit this graphic (and are blocked by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material (null: the default one).</summary>
    public Material? Material { get; set; }

    /// <summary>The tint a selectable lays over the colour (its normal, hover, pressed or disabled look).</summary>
    public Rgba Tint { get; set; } = Rgba.White;

    /// <summary>An opacity multiplied in (a toggle's checkmark fades with it).</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>The object's rectangle.</summary>
    public RectTransform RectTransform => _rect ??= Owner.Rect();

    /// <summary>The main texture drawn (null: plain colour).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>True when a screen point lies inside the graphic's rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    /// <summary>Builds the graphic's triangles in its rectangle's space with the given colour.</summary>
    protected internal abstract void Populate(UiGeometry geometry, Rect rect, Rgba color);

    /// <summary>The fonts of the loop (or a measuring font without them).</summary>
    protected Font DefaultFont => Loop.Services.TryGet<FontLibrary>(out var fonts) ? fonts.Default : MeasuringFont.Instance;
}

/// <summary>How an image is cut to show a part of it.</summary>
public enum FillMethod
{
    /// <summary>Shown whole.</summary>
    None,

    /// <summary>Cut left to right (origin 0) or right to left (origin 1).</summary>
    Horizontal,

    /// <summary>Cut bottom to top (origin 0) or top to bottom (origin 1).</summary>
    Vertical,

    /// <summary>Cut as a clock hand sweeping from the origin: 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>A sprite or a plain colour in a rectangle, optionally with rounded corners, as a ring of a border
/// width, and cut to a fill amount.</summary>
public sealed class Image : Graphic, ILayoutElement
{
    /// <summary>The sprite (null: plain colour).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The corner radius in pixels (0: square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Above 0, only a ring this many pixels wide is drawn (a filled shape at 0).</summary>
    public float BorderWidth { get; set; }

    /// <summary>How the image is cut.</summary>
    public FillMethod FillMethod { get; set; }

    /// <summary>The part shown, 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Where the cut starts (see <see cref="FillMethod"/>).</summary>
    public int FillOrigin { get; set; }

    /// <summary>True when a radial fill sweeps clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>True to keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <inheritdoc />
    public override Texture? MainTexture => Sprite?.Texture;

    /// <inheritdoc />
    public float MinWidth => 0;

    /// <inheritdoc />
    public float PreferredWidth => Sprite?.Rect.Width ?? 0;

    /// <inheritdoc />
    public float FlexibleWidth => -1;

    /// <inheritdoc />
    public float MinHeight => 0;

    /// <inheritdoc />
    public float PreferredHeight => Sprite?.Rect.Height ?? 0;

    /// <inheritdoc />
    public float FlexibleHeight => -1;

    /// <inheritdoc />
    public int LayoutPriority => 0;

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
        if (PreserveAspect && Sprite is { } sprite && sprite.Rect.Width > 0 && sprite.Rect.Height > 0)
        {
            var aspect = sprite.Rect.Width / sprite.Rect.Height;
            var fitted = rect.Width / rect.Height > aspect ? new Vector2(rect.Height * aspect, rect.Height) : new Vector2(rect.Width, rect.Width / aspect);
            rect = new Rect(rect.Center.X - (fitted.X / 2), rect.Center.Y - (fitted.Y / 2), fitted.X, fitted.Y);
        }

        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        if (CornerRadius <= 0 && BorderWidth <= 0)
        {
            geometry.AddQuad(rect, uv, color);
        }
        else
        {
            geometry.AddRoundedRect(rect, CornerRadius, BorderWidth, uv, color);
        }

        ApplyFill(geometry, rect);
    }

    private void ApplyFill(UiGeometry geometry, Rect rect)
    {
        if (FillMethod == FillMethod.None || FillAmount >= 1f)
        {
            return;
        }

        var amount = Math.Clamp(FillAmount, 0, 1);
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 0)
                {
                    geometry.ClipHalfPlane(new Vector2(rect.X + (rect.Width * amount), 0), -Vector2.UnitX);
                }
                else
                {
                    geometry.ClipHalfPlane(new Vector2(rect.X + (rect.Width * (1 - amount)), 0), Vector2.UnitX);
                }

                break;
            case FillMethod.Vertical:
                if (FillOrigin == 0)
                {
                    geometry.ClipHalfPlane(new Vector2(0, rect.Y + (rect.Height * amount)), -Vector2.UnitY);
                }
                else
                {
                    geometry.ClipHalfPlane(new Vector2(0, rect.Y + (rect.Height * (1 - amount))), Vector2.UnitY);
                }

                break;
            case FillMethod.Radial360:
                ClipRadial(geometry, rect, amount);
                break;
        }
    }

    private void ClipRadial(UiGeometry geometry, Rect rect, float amount)
    {
        if (amount <= 0)
        {
            geometry.Clear();
            return;
        }

        var start = FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2f, 3 => MathF.PI, _ => -MathF.PI / 2f };
        var direction = FillClockwise ? -1f : 1f;
        var sweep = amount * MathF.PI * 2f;
        var center = rect.Center;
        var whole = geometry.Copy();
        geometry.Clear();
        // A sweep over half a turn is two wedges, each the meeting of two half-planes.
        var first = MathF.Min(sweep, MathF.PI);
        geometry.Append(Wedge(whole, center, start, first, direction));
        if (sweep > MathF.PI)
        {
            geometry.Append(Wedge(whole, center, start + (direction * MathF.PI), sweep - MathF.PI, direction));
        }
    }

    private static UiGeometry Wedge(UiGeometry source, Vector2 center, float from, float sweep, float direction)
    {
        var wedge = source.Copy();
        var a = new Vector2(MathF.Cos(from), MathF.Sin(from));
        var to = from + (direction * sweep);
        var b = new Vector2(MathF.Cos(to), MathF.Sin(to));
        // Inside lies on the sweep's side of the start ray and behind the end ray.
        var normalA = direction > 0 ? new Vector2(-a.Y, a.X) : new Vector2(a.Y, -a.X);
        var normalB = direction > 0 ? new Vector2(b.Y, -b.X) : new Vector2(-b.Y, b.X);
        wedge.ClipHalfPlane(center, normalA);
        wedge.ClipHalfPlane(center, normalB);
        return wedge;
    }
}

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

/// <summary>The measuring font used where no font library is installed.</summary>
internal static class MeasuringFont
{
    public static Font Instance { get; } = Font.CreateMeasuringOnly();
}
