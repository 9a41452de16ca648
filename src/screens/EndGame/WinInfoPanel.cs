using System.Globalization;
using System.Text;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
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
