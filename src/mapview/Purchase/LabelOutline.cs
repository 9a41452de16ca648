using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

/// <summary>Draws a label's text again in a dark colour on every side of it, so that a long white name stays
/// readable on pale land and over its own banner, where a backing plate would cover the banner. The copies
/// follow the label's text and size, and its colour's alpha, so a fade of the label fades them too.</summary>
public sealed class LabelOutline : Component
{
    /// <summary>The outline's colour.</summary>
    public static readonly Rgba Colour = Rgba.FromBytes(40, 30, 22, 230);

    // Eight directions: the four sides and the four corners a little closer, for an even edge.
    private static readonly Vector2[] Directions =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7f, 0.7f), new(-0.7f, 0.7f), new(0.7f, -0.7f), new(-0.7f, -0.7f),
    ];

    private readonly List<TextRenderer> _copies = [];

    /// <summary>The label outlined.</summary>
    public TextRenderer? Text { get; private set; }

    /// <summary>The copies under the label, one per direction.</summary>
    public IReadOnlyList<TextRenderer> Copies => _copies;

    /// <summary>Outlines <paramref name="text"/> with copies <paramref name="width"/> em away on every side, drawn
    /// just under it.</summary>
    public static LabelOutline Add(TextRenderer text, float width = 0.08f)
    {
        ArgumentNullException.ThrowIfNull(text);
        var label = text.Owner;
        var outline = label.AddComponent<LabelOutline>(o => o.Text = text);
        foreach (var direction in Directions)
        {
            var copy = label.CreateChild("Outline");
            copy.Transform.LocalPosition = new Vector3(direction * (width * text.Size), 0f);
            outline._copies.Add(copy.AddComponent<TextRenderer>(t =>
            {
                t.SortingLayer = text.SortingLayer;
                t.SortingOrder = text.SortingOrder - 1;
                t.Color = Colour;
            }));
        }

        outline.Follow();
        return outline;
    }

    /// <inheritdoc />
    protected override void OnLateUpdate() => Follow();

    /// <summary>Gives the copies the label's text, size, alignment and alpha.</summary>
    public void Follow()
    {
        if (Text is not { } text)
        {
            return;
        }

        var colour = Colour.WithAlpha(Colour.A * text.Color.A);
        foreach (var copy in _copies)
        {
            copy.Text = text.Text;
            copy.Font = text.Font;
            copy.Size = text.Size;
            copy.Alignment = text.Alignment;
            copy.WrapWidth = text.WrapWidth;
            copy.Color = colour;
        }
    }
}
