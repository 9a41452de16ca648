using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.UI.Widgets;

/// <summary>Gives the graphic on its object the colour of a shared colour asset, its alpha multiplied.</summary>
public sealed class ColorGraphic : Component
{
    /// <summary>The colour asset.</summary>
    public ScriptableColor? Color { get; set; }

    /// <summary>Multiplies the asset colour's alpha.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Applies the colour when there is an asset and a graphic.</summary>
    public void GiveColor()
    {
        if (Color is not { } asset || GetComponent<Graphic>() is not { } graphic)
        {
            return;
        }

        var color = asset.Color;
        graphic.Color = color.WithAlpha(color.A * Alpha);
    }

    /// <inheritdoc />
    protected override void OnCreate() => GiveColor();
}
