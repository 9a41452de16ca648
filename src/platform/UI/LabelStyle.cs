using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.UI;

/// <summary>How a label's text looks: its size, colour, alignment and how it fits its box. A screen names its
/// few styles once and builds every label of that look with <see cref="UiBuilder"/>.</summary>
/// <param name="FontSize">The size of the text, in pixels.</param>
/// <param name="Colour">The colour of the text.</param>
public sealed record LabelStyle(float FontSize, Rgba Colour)
{
    /// <summary>A style of the given size in the label's default colour (white).</summary>
    public LabelStyle(float fontSize)
        : this(fontSize, Rgba.White)
    {
    }

    /// <summary>Where the text sits in its box.</summary>
    public TextAnchor Alignment { get; init; } = TextAnchor.MiddleCenter;

    /// <summary>Whether the text breaks into lines at the box's width.</summary>
    public bool Wrap { get; init; }

    /// <summary>Whether the text shrinks, down to <see cref="MinFontSize"/>, until it fits its box.</summary>
    public bool AutoSize { get; init; }

    /// <summary>The smallest size <see cref="AutoSize"/> shrinks to.</summary>
    public float MinFontSize { get; init; } = 10f;

    /// <summary>The font; the default font when null.</summary>
    public Font? Font { get; init; }
}
