using System.Numerics;
using HexCrowns.Game.DevTools;
using HexCrowns.Game.EndGame;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game.Loaders;

/// <summary>A new game of a named level straight from the command line, with the choices the setup
/// screens would otherwise make.</summary>
/// <param name="Level">The level's id, from the level list.</param>
/// <param name="Civilisation">The civilisation to play; none for the first slot's.</param>
/// <param name="Difficulty">The difficulty; none for <see cref="DeveloperStart.DEFAULT_DIFFICULTY"/>.</param>
/// <param name="DeveloperTools">Whether the developer tools are on.</param>
public sealed record DeveloperStartOptions(string Level, string? Civilisation = null, UserDifficulty? Difficulty = null, bool DeveloperTools = false);

/// <summary>Builds the gameplay scene's set-up for a developer start; the desktop program and the headless
/// runner start a game through it the same way.</summary>
public static class DeveloperStart
{
    /// <summary>The difficulty when none is asked for: the middle one, without bonus lines on either side.</summary>
    public const UserDifficulty DEFAULT_DIFFICULTY = UserDifficulty.Scholar;

    /// <summary>The set-up of a new game of the level: the level chosen, the civilisation and difficulty
    /// given (or the defaults), every win rule worth two crowns with seven to win; a tutorial keeps its own
    /// player, difficulty and rules.</summary>
    /// <param name="content">The loaded content.</param>
    /// <param name="options">The level and choices.</param>
    /// <param name="services">The game's services.</param>
    /// <param name="saves">The game's files.</param>
    /// <param name="shortcuts">The keyboard of the shortcuts; none for no shortcuts.</param>
    /// <param name="pointer">The pointer's screen position, for the developer tools.</param>
    /// <param name="setup">The set-up; none when the options name no level, or no civilisation of it.</param>
    /// <param name="error">Why there is no set-up: the text names what is known.</param>
    public static bool TryCreateSetup(
        ContentDatabase content, DeveloperStartOptions options, GameServices services, SaveController saves,
        IShortcutInput? shortcuts, Func<Vector2?>? pointer, out GameplaySceneSetup? setup, out string? error)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(saves);
        setup = null;
        if (!content.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels)
            || !content.TryGet<WinRulesDatabase>(WinRuleListContentKind.NAME, WinRuleListContentKind.ASSET_NAME, out var rules))
        {
            error = "The content has no level list or no win-rule list";
            return false;
        }

        if (!levels.TryGetGameConfig(options.Level, out var level))
        {
            error = $"There is no level '{options.Level}'; the levels are: {string.Join(", ", levels.GameConfigs.Select(l => l.UniqueId))}";
            return false;
        }

        if (options.Civilisation is { } civ && !level.Civilisations.Any(s => s.Info.UniqueId == civ))
        {
            error = $"The level {level.UniqueId} has no civilisation '{civ}'; it has: {string.Join(", ", level.Civilisations.Select(s => s.Info.UniqueId))}";
            return false;
        }

        if (level is TutorialGameConfig && (options.Civilisation is not null || options.Difficulty is not null))
        {
            Log.Warning($"{level.UniqueId} is a tutorial: it is played with its own civilisation and difficulty");
        }

        var choices = new FixedNewGameChoices(options.Civilisation, options.Difficulty ?? DEFAULT_DIFFICULTY, FixedNewGameChoices.DefaultWinRules(rules));
        var chosen = new ScriptableGameConfig { Value = level };
        setup = new GameplaySceneSetup
        {
            Services = services,
            Saves = saves,
            Levels = levels,
            WinRules = rules,
            GameConfig = chosen,
            CivilisationSelector = choices,
            WinRuleSelector = choices,
            EndScreens = new RecordingEndGameScreens(),
            ShowCivilisationsDelay = 0f,
            Shortcuts = shortcuts,
            Pointer = pointer,
            DeveloperTools = options.DeveloperTools,
        };
        error = null;
        return true;
    }
}
