using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

/// <summary>A plain text label on the map.</summary>
public sealed class TextIndicator : Component
{
    /// <summary>The label.</summary>
    public TextRenderer? Text { get; set; }

    /// <summary>Shows a text.</summary>
    public void Initialize(string text)
    {
        if (Text is { } label)
        {
            label.Text = text;
        }
    }
}
