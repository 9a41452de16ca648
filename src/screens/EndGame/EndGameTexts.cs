using HexCrowns.Platform.Localization;

namespace HexCrowns.Screens.EndGame;

/// <summary>The end screen's entries of the game's string table.</summary>
public static class EndGameTexts
{
    /// <summary>The string table of the game's texts.</summary>
    public const string TABLE = "Game";

    /// <summary>The splash heading of a win.</summary>
    public const string VICTORY = "EndGame_Victory";

    /// <summary>The splash heading of a loss.</summary>
    public const string DEFEAT = "EndGame_Defeat";

    /// <summary>The line under a defeated civilisation's name.</summary>
    public const string DEFEATED = "EndGame_Defeated";

    /// <summary>The line under the last civilisation standing.</summary>
    public const string LAST_STANDING = "EndGame_LastStanding";

    /// <summary>The summary button.</summary>
    public const string SUMMARY = "EndGame_Summary";

    /// <summary>The keep-playing button.</summary>
    public const string KEEP_PLAYING = "EndGame_KeepPlaying";

    /// <summary>The main-menu button.</summary>
    public const string MAIN_MENU = "EndGame_MainMenu";

    /// <summary>The summary's title, with "{MapName}".</summary>
    public const string RESULT_TITLE = "EndGame_ResultTitle";

    /// <summary>The row's player text of the local player.</summary>
    public const string YOU = "EndGame_You";

    /// <summary>The row's player text of a computer player.</summary>
    public const string AI = "EndGame_AI";

    /// <summary>The prefix of the rank texts: "EndGame_Rank_1" is first place.</summary>
    public const string RANK_PREFIX = "EndGame_Rank_";

    /// <summary>The summary's difficulty line, with "{Difficulty}".</summary>
    public const string DIFFICULTY_TITLE = "EndGame_DifficultyTitle";

    /// <summary>The button that hides the screen to show the map.</summary>
    public const string VIEW_MAP = "EndGame_ViewMap";

    /// <summary>The button that brings the screen back from the map.</summary>
    public const string HIDE_MAP = "EndGame_HideMap";

    /// <summary>The line shown while the map is looked at.</summary>
    public const string VIEWING_MAP = "EndGame_ViewingMap";

    /// <summary>The name of a difficulty; the empty string when the table has none.</summary>
    public static string Difficulty(ILocalizedTextSource? source, Model.Config.UserDifficulty difficulty) =>
        Get(source, $"UserDifficulty_{difficulty}_Name", string.Empty);

    /// <summary>The text of an entry, or the fallback when the table has none.</summary>
    public static string Get(ILocalizedTextSource? source, string entry, string fallback)
    {
        var text = (source ?? KeyTextSource.Instance).GetString(TABLE, entry);
        return string.IsNullOrEmpty(text) || text == entry ? fallback : text;
    }

    /// <summary>The text of a 1-based rank; a rank with no text falls back to its number.</summary>
    public static string Rank(ILocalizedTextSource? source, int rank) =>
        Get(source, RANK_PREFIX + rank.ToString(System.Globalization.CultureInfo.InvariantCulture), rank.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
