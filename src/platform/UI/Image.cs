using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Platform.UI;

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
