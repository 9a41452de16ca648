using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Steppers;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Setup;

/// <summary>A difficulty level the stepper offers, with its name and description.</summary>
/// <param name="Difficulty">The level.</param>
/// <param name="LocalizedName">Its name.</param>
/// <param name="LocalizedDescription">What it means for the game.</param>
public sealed record UserDifficultyModule(UserDifficulty Difficulty, LocalizableString LocalizedName, LocalizableString LocalizedDescription);

/// <summary>The stepper over the seven difficulty levels: remembers the last one in the settings store and
/// hands it to the civilisation popup.</summary>
public sealed class CyclerForUserDifficulty : CyclerWithTextDisplay
{
    /// <summary>The settings key of the last chosen level.</summary>
    public const string SAVE_KEY = "CyclerForUserDifficulty";

    /// <summary>Shown when a level has no module.</summary>
    public const string NOT_FOUND = "User Difficulty Not Found!";

    private bool _initialized;

    /// <summary>The popup that passes the level on.</summary>
    public PopupCivilisationSelect? CivilisationSelect { get; set; }

    /// <summary>The label of the level's description.</summary>
    public Label? DescriptionText { get; set; }

    /// <summary>The levels with their texts.</summary>
    public IReadOnlyList<UserDifficultyModule> DifficultyModules { get; set; } = [];

    /// <summary>The player's settings; none remembers nothing.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The settings key of the last chosen level.</summary>
    public string SaveKey { get; set; } = SAVE_KEY;

    /// <summary>Where the texts are looked up; when not set, they show their entry keys.</summary>
    public ILocalizedTextSource? Texts { get; set; }

    /// <summary>The level shown.</summary>
    public UserDifficulty Difficulty => (UserDifficulty)Current;

    /// <inheritdoc />
    protected override int MaxValue => Enum.GetValues<UserDifficulty>().Length;

    /// <inheritdoc />
    protected override string Display => GetDisplayString(true);

    /// <summary>The level's name (title) or description; <see cref="NOT_FOUND"/> when it has no module.</summary>
    public string GetDisplayString(bool title)
    {
        var module = DifficultyModules.FirstOrDefault(m => (int)m.Difficulty == Current);
        if (module is null)
        {
            return NOT_FOUND;
        }

        var texts = Texts ?? KeyTextSource.Instance;
        return (title ? module.LocalizedName : module.LocalizedDescription).GetText(texts);
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        base.OnCreate();
        var stored = Settings is { } settings && settings.HasKey(SaveKey) ? settings.GetInt(SaveKey) : (int)UserDifficulty.Novice;
        SetCurrent(stored);
        _initialized = true;
    }

    /// <inheritdoc />
    protected override void Set()
    {
        base.Set();
        if (_initialized)
        {
            Settings?.SetInt(SaveKey, Current);
        }

        if (CivilisationSelect is { } popup)
        {
            popup.UserDifficulty = Difficulty;
        }

        if (DescriptionText is { } description)
        {
            description.Text = GetDisplayString(false);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Settings?.Flush();
    }
}
