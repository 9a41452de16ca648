using HexCrowns.Model.Config;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus;

/// <summary>The badge of one difficulty: its short text and colour.</summary>
/// <param name="Difficulty">The difficulty.</param>
/// <param name="Text">The badge's text.</param>
/// <param name="Color">The badge's colour.</param>
public sealed record DifficultyIconEntry(UserDifficulty Difficulty, string Text, Rgba Color);

/// <summary>One civilisation of a level tile: its icon, with a badge of the best difficulty at which the
/// player has won the level with it.</summary>
public sealed class LevelSelectionCivElement : Component
{
    /// <summary>The civilisation's icon.</summary>
    public Image? Icon { get; set; }

    /// <summary>The badge's object.</summary>
    public SceneObject? DifficultyIcon { get; set; }

    /// <summary>The badge's picture.</summary>
    public Image? DifficultyImage { get; set; }

    /// <summary>The badge's text.</summary>
    public Label? DifficultyText { get; set; }

    /// <summary>The badges by difficulty.</summary>
    public IReadOnlyList<DifficultyIconEntry> Icons { get; set; } = [];

    /// <summary>The difficulty the badge shows; none while it is hidden.</summary>
    public UserDifficulty? Shown { get; private set; }

    /// <summary>Shows the civilisation's colour and, with a best win, the badge of its difficulty; a difficulty
    /// with no badge leaves the badge as it was.</summary>
    public void SetUp(Rgba icon, UserDifficulty? best)
    {
        if (Icon is not null)
        {
            Icon.Color = icon;
        }

        if (best is not { } difficulty)
        {
            DifficultyIcon?.SetActive(false);
            Shown = null;
            return;
        }

        var entry = Icons.FirstOrDefault(i => i.Difficulty == difficulty);
        if (entry is null)
        {
            return;
        }

        if (DifficultyImage is not null)
        {
            DifficultyImage.Color = entry.Color;
        }

        if (DifficultyText is not null)
        {
            DifficultyText.Text = entry.Text;
        }

        DifficultyIcon?.SetActive(true);
        Shown = difficulty;
    }
}
