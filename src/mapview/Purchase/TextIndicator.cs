using System.Numerics;
using HexCrowns.MapView.Pictures;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

/// <summary>A plain text label on the map.</summary>
public sealed class TextIndicator : Component
{
    /// <summary>The em height of a map label, in world units.</summary>
    public const float LABEL_SIZE = 0.32f;

    /// <summary>Where a label stands below its hex's centre, clear of the city and unit markers there.</summary>
    public static readonly Vector3 LabelOffset = new(0f, -0.38f, 0f);

    /// <summary>The label.</summary>
    public TextRenderer? Text { get; set; }

    /// <summary>A label on a dark backing, which keeps any colour of text readable on the map.</summary>
    public static Template CreateTemplate(MarkerArt art, int sortingLayer)
    {
        ArgumentNullException.ThrowIfNull(art);
        return new Template("Text marker", root =>
        {
            var label = root.CreateChild("Label");
            label.Transform.LocalPosition = LabelOffset;
            var backing = label.CreateChild("Backing");
            backing.Transform.LocalScale = new Vector3(0.78f, 0.38f, 1f);
            backing.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = art.Plate;
                r.SortingLayer = sortingLayer;
                r.Color = PurchaseMarkerLook.PriceBacking;
            });
            var text = label.AddComponent<TextRenderer>(t =>
            {
                t.Size = LABEL_SIZE;
                t.SortingLayer = sortingLayer;
                t.SortingOrder = 1;
                t.Color = Rgba.White;
            });
            root.AddComponent<TextIndicator>(i => i.Text = text);
        });
    }

    /// <summary>Shows a text.</summary>
    public void Initialize(string text)
    {
        if (Text is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>Colours the text.</summary>
    public void SetColor(Rgba color)
    {
        if (Text is { } label)
        {
            label.Color = color;
        }
    }
}
