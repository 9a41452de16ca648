using System.Globalization;
using System.Numerics;
using System.Text;
using HexCrowns.Foundation.Collections;
using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.EndGame;

/// <summary>A civilisation's progress on every wonder of the game, shown while its result row is pressed: per
/// wonder its crowns (filled when the target is met), its name, target and description.</summary>
public sealed class WinInfoPanel : Component
{
    /// <summary>The panel's text.</summary>
    public Label? Text { get; set; }

    /// <summary>Where the wonders' names and descriptions are looked up; when not set, they show their entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The panel, shown while a row is pressed.</summary>
    public SceneObject? Panel { get; set; }

    /// <summary>The civilisation shown; none while hidden.</summary>
    public CivController? Shown { get; private set; }

    /// <summary>The lines for a civilisation under a game's wonders.</summary>
    public static string Describe(CivController civilisation, WinRuleConfig config, ILocalizedTextSource texts)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        var text = new StringBuilder();
        foreach (var (rule, index) in config.WinRules)
        {
            var threshold = rule.GetThreshold(index);
            var glyph = rule.GetCurrentValue(civilisation) >= threshold ? FontCharacters.CrownFilled : FontCharacters.CrownOutline;
            text.Append(string.Concat(Enumerable.Repeat(TextTag<FontCharacters>.Get(glyph), index + 1)))
                .Append(' ').Append(rule.NameText(texts))
                .Append(" (").Append(threshold.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(rule.DescriptionText(texts)).Append(')')
                .Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Fills the panel for a civilisation and shows it.</summary>
    public void Show(CivController civilisation, WinRuleConfig config)
    {
        Shown = civilisation;
        if (Text is not null)
        {
            Text.Text = Describe(civilisation, config, Texts ?? KeyTextSource.Instance);
        }

        Panel?.SetActive(true);
    }

    /// <summary>Hides the panel.</summary>
    public void Hide()
    {
        Shown = null;
        Panel?.SetActive(false);
    }
}

/// <summary>One row of the results: rank, name, crowns and who played it; pressing it shows the civilisation's
/// progress on the wonders beside the row (none for a defeated civilisation or a game to the death).</summary>
public sealed class ScreenGameEndResultElement : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float PANEL_GAP = 20f;

    /// <summary>The panel shown while pressed.</summary>
    public WinInfoPanel? Panel { get; private set; }

    /// <summary>The civilisation of the row.</summary>
    public CivController? Civilisation { get; private set; }

    /// <summary>The scene's game, for its wonders.</summary>
    public GameController? GameController { get; private set; }

    /// <summary>Binds the row.</summary>
    public void Init(WinInfoPanel? panel, GameController controller, CivController civilisation)
    {
        Panel = panel;
        GameController = controller;
        Civilisation = civilisation;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData data)
    {
        if (Panel is not { } panel || Civilisation is not { } civ || civ.State.Defeated || GameController?.WinConfig is not { } config)
        {
            return;
        }

        panel.Show(civ, config);
        if (panel.Panel?.Rect() is { } rect && rect.ParentRect is { } parent)
        {
            // Beside the row, half its width plus a gap to the right of its middle.
            var row = Owner.Rect().WorldRect;
            var scale = parent.WorldRect.Width / MathF.Max(1f, parent.Size.X);
            var local = (row.Center - parent.WorldRect.Center) / scale;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f);
            rect.AnchoredPosition = local + new Vector2((Owner.Rect().Size.X / 2f) + PANEL_GAP + (rect.Size.X * rect.Pivot.X), 0f);
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData data) => Panel?.Hide();
}
