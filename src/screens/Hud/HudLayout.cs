using System.Globalization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Hud;

/// <summary>Where the HUD's parts stand on its canvas, which is laid out for 1280 × 720 and scaled to the
/// window. Every part has a space of its own, so nothing the player may press is ever covered:</summary>
/// <remarks>
/// <list type="bullet">
/// <item>the stocks at the top left, the active cards under them, the territory at the bottom left (the
/// developer strip, when on, just above it);</item>
/// <item>the banners along the top, between the stocks and the menu button; the menu and crown buttons at the
/// top right;</item>
/// <item>the column of up to <see cref="MAX_TABS"/> resource tabs at the right edge and the side panels beside
/// it, both within the band below the banners and above the turn controls;</item>
/// <item>the turn controls at the bottom right, the key hints along the bottom between them and the territory.</item>
/// </list>
/// Popups (the buy popup, the banner information, the wonders, the skip stepper) open over the parts.
/// </remarks>
public static class HudLayout
{
    /// <summary>The most resource tabs the right-edge column is laid out for.</summary>
    public const int MAX_TABS = 6;

    /// <summary>Canvas pixels between the window's edges and the parts along them.</summary>
    public const float EDGE = 12f;

    /// <summary>The lower edge of the banners, from the canvas's top.</summary>
    public const float BANNERS_BOTTOM = 108f;

    /// <summary>The top of the band of the tabs and side panels, from the canvas's top.</summary>
    public const float BAND_TOP = 116f;

    /// <summary>The bottom of the band of the tabs and side panels, from the canvas's bottom: above the turn controls.</summary>
    public const float BAND_BOTTOM = 160f;

    /// <summary>The height of the band of the tabs and side panels.</summary>
    public const float BAND_HEIGHT = 720f - BAND_TOP - BAND_BOTTOM;

    /// <summary>How far the band's middle stands above the canvas's middle.</summary>
    public const float BAND_RAISE = (BAND_BOTTOM - BAND_TOP) / 2f;

    /// <summary>The width of the stocks, territory and developer panels at the left.</summary>
    public const float LEFT_PANEL_WIDTH = 344f;

    /// <summary>The left end of the banners and of the key hints: right of the left panels.</summary>
    public const float MIDDLE_LEFT = EDGE + LEFT_PANEL_WIDTH + EDGE;

    /// <summary>The right end of the banners, from the canvas's right edge: left of the menu button.</summary>
    public const float BANNERS_RIGHT = 192f;

    /// <summary>The right end of the key hints, from the canvas's right edge: left of the skip button.</summary>
    public const float HINTS_RIGHT = 294f;

    /// <summary>The visible parts of the HUD in a scene, with their rectangles on the screen (pixels from the
    /// lower left): every <see cref="HudPart"/> that is shown, not faded out, and has an area.</summary>
    public static IReadOnlyList<(string Name, Rect Screen)> VisibleParts(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        var parts = new List<(string, Rect)>();
        foreach (var part in scenes.FindAll<HudPart>())
        {
            if (part.Owner.GetComponent<RectTransform>() is not { } rect || CanvasGroup.Resolve(part.Owner).Alpha < 0.05f)
            {
                continue;
            }

            var screen = rect.WorldRect;
            if (screen.Width >= 1f && screen.Height >= 1f)
            {
                parts.Add((part.PartName, screen));
            }
        }

        return parts;
    }

    /// <summary>The pairs of parts whose rectangles overlap by more than a pixel either way.</summary>
    public static IReadOnlyList<(string First, string Second)> Overlaps(IReadOnlyList<(string Name, Rect Screen)> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var overlaps = new List<(string, string)>();
        for (var i = 0; i < parts.Count; i++)
        {
            for (var j = i + 1; j < parts.Count; j++)
            {
                var common = parts[i].Screen.Intersect(parts[j].Screen);
                if (common.Width > 1f && common.Height > 1f)
                {
                    overlaps.Add((parts[i].Name, parts[j].Name));
                }
            }
        }

        return overlaps;
    }

    /// <summary>One "HUDPART|name|x|y|width|height" line per visible part, in pixels from the screen's top left.</summary>
    public static string Describe(IReadOnlyList<(string Name, Rect Screen)> parts, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(parts);
        return string.Join('\n', parts.Select(p => string.Create(CultureInfo.InvariantCulture,
            $"HUDPART|{p.Name}|{p.Screen.X:0}|{screenHeight - p.Screen.Y - p.Screen.Height:0}|{p.Screen.Width:0}|{p.Screen.Height:0}")));
    }
}

/// <summary>Marks a part of the HUD whose space is its own: no other visible part may overlap it.</summary>
public sealed class HudPart : Component
{
    private string? _name;

    /// <summary>The part's name in the layout's reports; the object's name when not set.</summary>
    public string PartName
    {
        get => _name ?? Owner.Name;
        set => _name = value;
    }

    /// <summary>Marks an object as a part of the HUD.</summary>
    public static HudPart Mark(SceneObject owner, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.AddComponent<HudPart>(p => p._name = name);
    }
}
