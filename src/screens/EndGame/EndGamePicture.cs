using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;

namespace HexCrowns.Screens.EndGame;

/// <summary>The end screen's main picture, drawn by code: the wonder that won the game as its icon on a gold
/// disc ringed in the winner's colour, or, for a defeat and a last civilisation standing, a fallen crown on
/// a dark disc.</summary>
public sealed class EndGamePicture : Component
{
    private static readonly Rgba Gold = Rgba.FromBytes(236, 196, 84);
    private static readonly Rgba Dusk = Rgba.FromBytes(70, 64, 72);

    /// <summary>The ring in the civilisation's colour.</summary>
    public Image? Ring { get; set; }

    /// <summary>The disc, swept in by the reveal.</summary>
    public Image? Disc { get; set; }

    /// <summary>The icon on the disc.</summary>
    public Label? Glyph { get; set; }

    /// <summary>The wonder shown; none for the defeat picture.</summary>
    public WinRule? Rule { get; private set; }

    /// <summary>Whether the defeat picture is shown.</summary>
    public bool ShowsDefeat { get; private set; }

    /// <summary>Builds the picture's parts in a square parent.</summary>
    public static EndGamePicture Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var size = parent.Rect().Size;
        var side = MathF.Min(size.X, size.Y);
        var ring = parent.CreateUiChild("Ring", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(side, side));
        var ringImage = ring.Owner.AddComponent<Image>(i => (i.CornerRadius, i.RaycastTarget) = (side / 2f, false));
        var disc = ring.Owner.CreateUiChild("Disc", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(side - 16, side - 16));
        var discImage = disc.Owner.AddComponent<Image>(i => (i.CornerRadius, i.RaycastTarget, i.FillMethod, i.FillOrigin) = ((side - 16) / 2f, false, FillMethod.Radial360, 2));
        var glyph = disc.Owner.CreateUiChild("Icon", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(side, side));
        var label = glyph.Owner.AddComponent<Label>(l => (l.FontSize, l.RaycastTarget) = (side * 0.55f, false));
        return parent.AddComponent<EndGamePicture>(p => (p.Ring, p.Disc, p.Glyph) = (ringImage, discImage, label));
    }

    /// <summary>Shows the wonder that won, ringed in the winner's colour.</summary>
    public void ShowWonder(WinRule rule, Rgba colour)
    {
        ArgumentNullException.ThrowIfNull(rule);
        (Rule, ShowsDefeat) = (rule, false);
        Paint(colour, Gold, WonderIcons.Glyph(rule), Rgba.White);
    }

    /// <summary>Shows the fallen crown, ringed in the civilisation's colour.</summary>
    public void ShowDefeat(Rgba colour)
    {
        (Rule, ShowsDefeat) = (null, true);
        Paint(colour, Dusk, TextTag<FontCharacters>.Get(FontCharacters.CrownOutline), Rgba.FromBytes(150, 140, 150));
    }

    private void Paint(Rgba ring, Rgba disc, string glyph, Rgba glyphColour)
    {
        if (Ring is not null)
        {
            Ring.Color = ring;
        }

        if (Disc is not null)
        {
            Disc.Color = disc;
        }

        if (Glyph is not null)
        {
            Glyph.Text = glyph;
            Glyph.Color = glyphColour;
        }
    }
}
