using System.Diagnostics;
using HexCrowns.Game.EndGame;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Game.Ai;

/// <summary>What one headless game is played with.</summary>
/// <param name="Level">The level's id.</param>
/// <param name="Seed">Mixed into every civilisation's random source, so games of one level differ by seed.</param>
/// <param name="MaxTurns">The turn cap.</param>
/// <param name="Difficulty">The difficulty, which picks the brain.</param>
/// <param name="PlayOn">True to play on to the death after a win, until one civilisation is left or the cap.</param>
public sealed record AiGameOptions(string Level, int Seed = 1, int MaxTurns = 300, UserDifficulty Difficulty = DeveloperStart.DEFAULT_DIFFICULTY, bool PlayOn = false)
{
    /// <summary>Makes the local player's card system; none for a game without cards.</summary>
    public IOpportunitySystemFactory? Opportunities { get; init; }
}

/// <summary>How one headless game went.</summary>
/// <param name="Turns">Rounds played.</param>
/// <param name="Winner">The winner by the win rules or the last one standing; none at the cap.</param>
/// <param name="Outcome">"won", "last standing" or "turn cap".</param>
/// <param name="AiMilliseconds">Per round, the time all computer players took for their commands.</param>
/// <param name="EndOfTurnMilliseconds">Per round, the time of the end-of-turn sequence.</param>
/// <param name="Digest">The digest of every civilisation's records and random state at the end.</param>
/// <param name="Alive">The civilisations not defeated at the end.</param>
/// <param name="Errors">The error and exception lines logged during the game.</param>
/// <param name="Standings">One line per civilisation at the end: cities, population, hexes, units, technology levels, crowns.</param>
public sealed record AiGameResult(
    int Turns, string? Winner, string Outcome, IReadOnlyList<double> AiMilliseconds, IReadOnlyList<double> EndOfTurnMilliseconds,
    UInt128 Digest, IReadOnlyList<string> Alive, IReadOnlyList<string> Errors, IReadOnlyList<string> Standings);

/// <summary>Plays whole games headless with every civilisation a computer player and no pauses, in the
/// gameplay scene as the desktop program builds it, and times the computer players and the end of turn.</summary>
/// <remarks>The first civilisation is the scene's local player; its own computer player acts before each end
/// of turn, the others inside it. Same content, options and seed give the same game.</remarks>
public static class AiGameRunner
{
    /// <summary>Plays one game; the save files go to dataFolder.</summary>
    /// <exception cref="ArgumentException">The content has no brain list or no such level.</exception>
    public static AiGameResult Play(ContentDatabase content, AiGameOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(options);
        if (!GameContent.TryGetBrains(content, out var brains))
        {
            throw new ArgumentException("The content has no brain list", nameof(content));
        }

        // Only this game's lines: other games may be logging on other threads at the same time.
        using var capture = LogCapture.Begin();
        return PlayGame(content, brains, options, dataFolder, capture);
    }

    private static AiGameResult PlayGame(ContentDatabase content, BrainLibrary brains, AiGameOptions options, string dataFolder, LogCapture log)
    {
        using var game = new AiGame(content, brains, options, dataFolder);
        var engine = game.Engine;
        var screens = game.Screens;
        var aiTimes = new List<double>();
        var etsTimes = new List<double>();
        string? winner = null;
        var outcome = "turn cap";
        var turns = 0;
        while (turns < options.MaxTurns)
        {
            var (ai, ets) = game.PlayRound();
            aiTimes.Add(ai);
            etsTimes.Add(ets);
            turns++;

            // A level of one civilisation ends by its win rules only.
            var alive = engine.Controllers.Where(c => !c.State.Defeated).ToList();
            if (engine.Controllers.Length > 1 && alive.Count <= 1)
            {
                winner = alive.Count == 1 ? alive[0].UniqueId : null;
                outcome = "last standing";
                break;
            }

            if (screens.Ends.Count > 0 && !options.PlayOn)
            {
                break;
            }
        }

        if (winner is null && screens.Ends.Count > 0)
        {
            winner = screens.Ends[0].Winner.UniqueId;
            outcome = "won";
        }

        var digest = StateDigests.Game(engine.Controllers, new StateDigest());
        var standing = engine.Controllers.Where(c => !c.State.Defeated).Select(c => c.UniqueId).ToList();
        var standings = engine.Controllers.Select(Describe).ToList();
        var errors = log.Failures.Select(e => e.ToString()).ToList();
        return new AiGameResult(turns, winner, outcome, aiTimes, etsTimes, digest, standing, errors, standings);
    }

    private static string Describe(CivController civ)
    {
        var techs = 0;
        foreach (var (_, level) in civ.TechState.State)
        {
            techs += level;
        }

        var resources = civ.ResourcesState;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{civ.UniqueId,-14} {(civ.State.Defeated ? "defeated" : "alive"),-8} cities {civ.CityState.Cities.Count,2} pop {civ.CityState.TotalCityPop(),3} hexes {civ.HexState.OwnedHexes.Count,4} units {civ.UnitState.Units.Count,2} power {civ.UnitState.UnitPower,3} tech {techs,3} F {resources[Resource.Food],4} W {resources[Resource.Wealth],4} K {resources[Resource.Knowledge],4} crowns {civ.State.Crowns?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}");
    }
}
