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
