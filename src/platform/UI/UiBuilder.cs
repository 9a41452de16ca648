using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Platform.UI;

/// <summary>The labels and buttons every screen's builder makes: each screen passes where the box sits and the
/// style of its text, and gets labels that let pointers through to what lies under them.</summary>
public static class UiBuilder
{
    /// <summary>The top-left corner of a parent: the anchor and pivot of boxes laid out from it.</summary>
    public static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>The middle of a parent's top edge.</summary>
    public static readonly Vector2 TopMiddle = new(0.5f, 1);

    /// <summary>The middle of a parent.</summary>
    public static readonly Vector2 Middle = new(0.5f);

    /// <summary>A label in a box anchored at one point of its parent (its pivot in the box's middle unless given).</summary>
    public static Label Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, LabelStyle style, Vector2? pivot = null,
        string? text = null) =>
        Label(parent.CreateUiChild(name, anchor, anchor, position, size, pivot), style, text);

    /// <summary>A label in a box placed from its parent's top-left corner (the box's own top-left corner).</summary>
    public static Label LabelFromTopLeft(RectTransform parent, string name, Vector2 topLeft, Vector2 size, LabelStyle style, string? text = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Label(parent.Owner, name, TopLeft, topLeft, size, style, TopLeft, text);
    }

    /// <summary>A label stretched across the top of its parent, <paramref name="top"/> below its top edge and
    /// <paramref name="inset"/> narrower than it (half on each side).</summary>
    public static Label LabelAcrossTop(SceneObject parent, string name, float top, float inset, float height, LabelStyle style, string? text = null) =>
        Label(parent.CreateUiChild(name, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -top), new Vector2(-inset, height), new Vector2(0.5f, 1)), style, text);

    /// <summary>A label stretched over the whole of its parent: a button's caption, a mark's word, a glyph.</summary>
    public static Label Caption(SceneObject parent, string name, LabelStyle style, string? text = null)
    {
        var rect = parent.CreateUiChild(name);
        rect.StretchToParent();
        return Label(rect, style, text);
    }

    /// <summary>A label on a box already placed.</summary>
    public static Label Label(RectTransform rect, LabelStyle style, string? text = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(style);
        return rect.Owner.AddComponent<Label>(l =>
        {
            l.FontSize = style.FontSize;
            l.Color = style.Colour;
            l.Alignment = style.Alignment;
            l.Wrap = style.Wrap;
            l.AutoSize = style.AutoSize;
            l.MinFontSize = style.MinFontSize;
            l.Font = style.Font;
            l.RaycastTarget = false;
            if (text is not null)
            {
                l.Text = text;
            }
        });
    }

    /// <summary>A button on a rounded face of one colour, in a box anchored at one point of its parent (its
    /// pivot in the box's middle unless given), tinted by its state with the given tints (the default ones unless
    /// given); its caption is the caller's to add, with <see cref="Caption"/>.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba face, float cornerRadius,
        Vector2? pivot = null, ColorBlock? tints = null)
    {
        var rect = parent.CreateUiChild(name, anchor, anchor, position, size, pivot);
        var image = rect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius) = (face, cornerRadius));
        return rect.Owner.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.Colors = tints ?? b.Colors;
        });
    }
}
