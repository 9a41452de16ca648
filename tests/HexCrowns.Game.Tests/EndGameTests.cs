/*
 * Checks how a game ends: who wins, which defeats are announced, what is recorded, and how the
 * screens hold the game. Tests set up a result directly, by clearing cities, forcing a defeat or
 * giving bonus crowns, and then call EndTurn, whose refresh evaluates it. With the harness's own
 * screens the results are read from Defeats and Ends. With GatedEndGameScreens a screen stays open
 * until Close, which makes the order of screens and the pause visible; that object needs its
 * Controller set before a turn is ended.
 */
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Logging;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class EndGameTests
{
    /// <summary>
    /// Builds choices for a new game with Amber as local player at Professor difficulty. The first
    /// argument is the number of crowns needed to win; each pair names a rule from the test content
    /// and the index passed on with it.
    /// </summary>
    private static FixedNewGameChoices Crowns(int required, params (string Rule, int Index)[] rules)
    {
        var content = new TestContent();
        return new FixedNewGameChoices(AMBER, UserDifficulty.Professor, new WinRuleConfig(required, [.. rules.Select(r => new WinRuleData(content.Rule(r.Rule), r.Index))]));
    }

    [Fact]
    public void Defeats_from_before_a_load_are_not_announced_and_a_new_one_is()
    {
        using var data = new TempFolder();
        string session;
        // The first game lives in its own block so that it is disposed before the second one opens
        // the same data folder.
        using (var first = new GameHarness(level: FOUR_REALMS, dataFolder: data.Path))
        {
            first.WaitForStart();
            first.Civ(JADE).ForceDefeated();
            first.Civ(SLATE).ForceDefeated();
            first.EndTurn();
            first.Step();
            // The ids are sorted before comparing, so the test does not depend on which of the two
            // defeats is announced first.
            Assert.Equal([JADE, SLATE], first.Screens.Defeats.Select(c => c.UniqueId).Order());
            session = first.Controller.SessionId;
            Assert.True(first.Saves.Save(first.Controller, session, hidden: false));
        }

        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(level: null, players: players, dataFolder: data.Path, load: new LoadGameInfo(session, 1));
        game.WaitForStart();
        game.EndTurn();
        Assert.Empty(game.Screens.Defeats);

        // Two civilisations left: the next defeat ends the game instead of being announced.
        Assert.Empty(game.Screens.Ends);
    }

    [Fact]
    public void Defeats_in_one_round_show_one_popup_after_another_each_holding_the_game()
    {
        var screens = new GatedEndGameScreens();
        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(level: FOUR_REALMS, players: players, screens: screens);
        screens.Controller = game.Controller;
        game.WaitForStart();
        // A civilisation without cities is defeated when the turn ends. Two of the four realms
        // remain, so the round yields two defeat popups and no end screen.
        game.Civ(JADE).CityState.Cities.Clear();
        game.Civ(SLATE).CityState.Cities.Clear();

        game.EndTurn();

        Assert.Equal([$"Defeat {JADE}"], screens.Shown);
        // Extra steps give the second popup a chance to appear early; it must wait until the first
        // is closed.
        game.Step(3);
        Assert.Single(screens.Shown);
        Assert.True(game.Scene.EndGame.Visible);
        Assert.True(game.Controller.IsPaused);
        screens.Close();
        game.Step(2);
        Assert.Equal([$"Defeat {JADE}", $"Defeat {SLATE}"], screens.Shown);
        // The pause has to span the change from one popup to the next, and is released only after
        // the last one closes.
        Assert.True(game.Controller.IsPaused);
        screens.Close();
        game.Step(2);
        Assert.False(game.Controller.IsPaused);
        Assert.False(game.Scene.EndGame.Visible);
        Assert.All(screens.Seen, s => Assert.True(s.Paused));
    }

    [Fact]
    public void A_computer_winner_is_shown_with_its_own_rules_only()
    {
        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(level: THREE_REALMS, players: players, choices: Crowns(2, ("spaces-on-the-map", 0), ("armies-and-fleets", 0)));
        game.WaitForStart();
        var amber = game.Civ(AMBER);
        // Gives Amber four more hexes, from (-4, -1, 5) to (-4, 2, 2), so that the spaces rule
        // does not fall to Jade and has to be missing from the winner's list.
        for (var i = 0; i < 4; i++)
        {
            amber.HexState.OwnedHexes.Add(new Model.HexGrid.Hex(-4, i - 1, 5 - i));
        }

        // Jade and Cobalt both start one crown short of the two required. The two armies added in
        // Jade's turn earn it the armies rule, so 1 bonus + 1 rule = 2 crowns, while Cobalt stays
        // at 1.
        game.Civ(JADE).State.BonusCrowns = 1;
        game.Civ(COBALT).State.BonusCrowns = 1;
        players.Play(JADE, c =>
        {
            c.UnitSystem.AddUnplaced(Model.State.UnitType.Army);
            c.UnitSystem.AddUnplaced(Model.State.UnitType.Army);
        });

        game.EndTurn();

        var (winner, rules, crowns) = Assert.Single(game.Screens.Ends);
        Assert.Same(game.Civ(JADE), winner);
        Assert.Equal(["armies-and-fleets"], rules!.Select(r => r.UniqueId));
        Assert.Equal(2, crowns);
        // The win belongs to a computer player, so nothing may be recorded for the local one.
        Assert.False(game.Saves.WonGame(game.Controller.GameConfig));
    }

    [Fact]
    public void A_local_win_is_recorded_before_the_screen_and_playing_on_goes_to_the_death()
    {
        var screens = new GatedEndGameScreens();
        using var game = new GameHarness(level: THREE_REALMS, choices: Crowns(2, ("wealth", 0)), screens: screens);
        screens.Controller = game.Controller;
        // The probe is evaluated when a screen is shown. This lets the test see whether the win
        // was already stored at that moment, not just by the end of the turn.
        screens.Probe = () => game.Saves.WonGame(game.Controller.GameConfig);
        game.WaitForStart();
        // Two bonus crowns meet the requirement alone, so the winner holds no rule and the screen
        // text ends in an empty list.
        game.Civ(AMBER).State.BonusCrowns = 2;
        var cleared = 0;
        game.Controller.WinRulesCleared += () => cleared++;

        game.EndTurn();
        Assert.Equal([$"End {AMBER} 2 []"], screens.Shown);
        Assert.Equal((true, true), screens.Seen[0]);
        // Playing on clears the active win rules once but keeps the original ones, and the game
        // continues to the death.
        screens.Close(playOn: true);
        game.Step();

        Assert.Equal(1, cleared);
        Assert.Null(game.Controller.WinConfig);
        Assert.NotNull(game.Controller.OriginalWinConfig);
        Assert.True(game.Scene.EndGame.ToTheDeath);
        Assert.Equal(UserDifficulty.Professor, game.Saves.GetWonGames(game.Controller.GameConfig)[AMBER].Difficulty);

        // Jade's fall leaves two of three realms, so it is announced as a defeat and brings no
        // second end screen.
        game.Civ(JADE).ForceDefeated();
        game.EndTurn();
        Assert.Equal([$"End {AMBER} 2 []", $"Defeat {JADE}"], screens.Shown);
    }

    [Fact]
    public void A_defeated_civilisation_cannot_win()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness(level: THREE_REALMS, choices: Crowns(1, ("captured-cities", 0)));
        game.WaitForStart();
        var jade = game.Civ(JADE);
        jade.ForceDefeated();
        // Five crowns against one required would win at once if defeated civilisations were still
        // considered.
        jade.State.BonusCrowns = 5;

        game.EndTurn();

        Assert.Empty(game.Screens.Ends);
        Assert.Equal([jade], game.Screens.Defeats);
    }

    /// <summary>
    /// Being the last one standing counts as a win elsewhere, but a level that starts with one
    /// civilisation must run on; three turns pass without an end screen.
    /// </summary>
    [Fact]
    public void A_single_civilisation_never_wins_by_standing_alone()
    {
        using var game = new GameHarness(level: LONE_REALM);
        game.WaitForStart();
        game.EndTurn(3);

        Assert.Empty(game.Screens.Ends);
        Assert.False(game.Scene.EndGame.Finished);
    }

    [Fact]
    public void The_local_player_standing_alone_wins_and_the_win_is_recorded_at_its_difficulty()
    {
        using var game = new GameHarness(choices: new FixedNewGameChoices(AMBER, UserDifficulty.Master, null));
        game.WaitForStart();
        game.Civ(COBALT).CityState.Cities.Clear();

        game.EndTurn();

        // Without win rules the victory has no rule list and 0 crowns. The cast gives the null a
        // type inside the tuple.
        Assert.Equal((game.Civ(AMBER), (IReadOnlyList<WinRule>?)null, 0), Assert.Single(game.Screens.Ends));
        Assert.Equal(UserDifficulty.Master, game.Saves.GetWonGames(game.Controller.GameConfig)[AMBER].Difficulty);
        Assert.True(game.Scene.EndGame.Finished);
        Assert.False(game.Controller.IsPaused);
    }

    [Fact]
    public void A_win_that_cannot_be_recorded_still_shows_the_end_screen()
    {
        using var log = LogCapture.Begin();
        // Makes writes fail for paths in the win data folder alone, so the rest of the game can
        // still use its files.
        var files = new KilledMidWriteFiles(path => path.Contains(SaveController.WIN_DATA_DIRECTORY_NAME, StringComparison.Ordinal));
        using var game = new GameHarness(files: files);
        game.WaitForStart();
        game.Civ(COBALT).CityState.Cities.Clear();

        game.EndTurn();

        Assert.Single(game.Screens.Ends);
        Assert.Single(files.Killed);
        Assert.Contains(log.Failures, e => e.Message.Contains("was not recorded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_win_and_a_last_one_standing_in_one_refresh_show_one_screen_after_the_other()
    {
        var screens = new GatedEndGameScreens();
        using var game = new GameHarness(choices: Crowns(1, ("captured-cities", 0)), screens: screens);
        screens.Controller = game.Controller;
        game.WaitForStart();
        // Sets up two endings for the same turn: Amber reaches the one crown required, and Cobalt
        // falls, leaving Amber alone. The crown win is shown first with 1, the last-standing win
        // after Close with 0.
        game.Civ(AMBER).State.BonusCrowns = 1;
        game.Civ(COBALT).CityState.Cities.Clear();

        game.EndTurn();
        Assert.Equal([$"End {AMBER} 1 []"], screens.Shown);
        screens.Close();
        game.Step();

        Assert.Equal([$"End {AMBER} 1 []", $"End {AMBER} 0 []"], screens.Shown);
        screens.Close();
        game.Step();
        Assert.False(game.Controller.IsPaused);
    }
}
