/*
 * Plays whole games without a screen and checks that saved turns bring back the game that was
 * played. The first test lets one scripted rival conquer a passive local player, while the second
 * has two rivals place flags by random picks and expects a replay to repeat them. Both tests run a
 * first harness that ends turns and saves into a temporary folder, then open a second harness on
 * that folder with a LoadGameInfo naming the session and a turn index. Indexes count from zero and
 * turns from one, so index 1 means turn 2.
 */
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

/// <summary>A whole game, headless: the local player passive, snapshots, undo, saves, the list, a reload at
/// a chosen turn and the end of the game by the local player's defeat.</summary>
public sealed class GameFlowTests
{
    [Fact]
    public void A_passive_player_saves_reloads_an_earlier_turn_and_is_conquered()
    {
        using var log = LogCapture.Begin();
        using var data = new TempFolder();
        string session;
        JObject secondTurn;
        var firstPlayers = new ScriptedComputerPlayers();
        using (var game = new GameHarness(players: firstPlayers, dataFolder: data.Path, choices: new FixedNewGameChoices(AMBER, UserDifficulty.Scholar, null)))
        {
            // The script needs the game's own civilisations, so it is registered once the harness
            // exists, but before the start, so that it is in place for the first computer turn.
            firstPlayers.Play(COBALT, c => ScriptedComputerPlayers.Conquer(c, game.Civ(AMBER)));
            game.WaitForStart();
            var controller = game.Controller;
            var amber = game.Civ(AMBER);
            session = controller.SessionId;
            Assert.Same(amber, controller.LocalPlayer);
            Assert.Equal("00000000-0000-0000-0000-000000000001", session);
            Assert.Single(controller.TurnStates);

            game.EndTurn();
            Assert.Equal(2, controller.Turn);
            Assert.Equal(2, game.Engine.Turn);
            Assert.Equal([COBALT], firstPlayers.Turns);

            // A purchase, then undo: the turn's snapshot comes back exactly.
            var turnStart = game.StateText();
            var flag = amber.HexSystem.PlaceableFlagLocations(game.Engine.GetOwnedHexes()).First();
            Assert.True(amber.HexSystem.PlaceFlag(flag, pay: true));
            game.Step();
            // Without this check the undo below could pass on a purchase that never changed the
            // state text.
            Assert.NotEqual(turnStart, game.StateText());
            controller.RevertChanges();
            Assert.Equal(turnStart, game.StateText());

            Assert.True(game.Saves.Save(controller, session, hidden: false));
            // Cloned so that the second harness can be compared with turn 2 as it stood here,
            // whatever the first game does to its snapshots afterwards.
            secondTurn = (JObject)controller.TurnStates[1].DeepClone();
            game.EndTurn();
            Assert.True(game.Saves.Save(controller, session, hidden: false));
            // Both saves use the same session id, so the list holds one entry, and it carries turn
            // 3 of the later save.
            var listed = Assert.Single(game.Saves.GetSaves(includeHidden: false));
            Assert.Equal((session, 3, DUEL, AMBER), (listed.SessionId, listed.Turn, listed.GameConfigUniqueId, listed.LocalPlayerId));
        }

        // Back to the second turn of the save: the game there is the game that was.
        var players = new ScriptedComputerPlayers();
        // The level is null because the save names it; the folder is the one the first harness
        // wrote to.
        using (var game = new GameHarness(level: null, players: players, dataFolder: data.Path, load: new LoadGameInfo(session, 1)))
        {
            players.Play(COBALT, c => ScriptedComputerPlayers.Conquer(c, game.Civ(AMBER)));
            game.WaitForStart();
            var controller = game.Controller;
            Assert.Equal(2, controller.Turn);
            Assert.Equal(session, controller.SessionId);
            foreach (var civ in game.Engine.Controllers)
            {
                // Compared one civilisation at a time, with its id as the message, so a failure
                // tells whose state differs.
                Assert.True(JToken.DeepEquals(secondTurn[civ.UniqueId], controller.GetState()[civ.UniqueId]), civ.UniqueId);
            }

            var amber = game.Civ(AMBER);
            // The conquest may take several rounds; the cap of ten makes a rival that never wins
            // fail the assertions below instead of looping forever.
            for (var round = 0; round < 10 && game.Screens.Ends.Count == 0; round++)
            {
                game.EndTurn();
            }

            Assert.True(amber.State.Defeated);
            var (winner, rules, crowns) = Assert.Single(game.Screens.Ends);
            Assert.Same(game.Civ(COBALT), winner);
            Assert.Null(rules);
            Assert.Equal(0, crowns);
            Assert.True(game.Scene.EndGame.Finished);
            Assert.Empty(amber.CityState.Cities);
            Assert.Contains(game.Civ(COBALT).CityState.Cities, c => c.Captured);
            Assert.Same(amber, controller.Civilisations[0]);
            Assert.False(controller.AdvancingRound);
        }

        Assert.Empty(log.Failures);
    }

    [Fact]
    public void A_game_replayed_from_a_saved_turn_repeats_the_same_turns()
    {
        // Places up to two flags for one civilisation. The options are listed once, so the first
        // pick is removed to keep the second from choosing the same place. The picks come from
        // civ.Random, so a replay matches only if the same draws come again.
        static void Expand(CivController civ, SimulationEngine engine)
        {
            // The player's own random source decides, as the computer players' choices do.
            var options = civ.HexSystem.PlaceableFlagLocations(engine.GetOwnedHexes()).ToList();
            for (var i = 0; i < 2 && options.Count > 0; i++)
            {
                var pick = options[civ.Random.Next(0, options.Count)];
                options.Remove(pick);
                civ.HexSystem.PlaceFlag(pick, pay: true);
            }
        }

        using var data = new TempFolder();
        List<string> original;
        string session;
        var players = new ScriptedComputerPlayers();
        using (var game = new GameHarness(level: THREE_REALMS, players: players, dataFolder: data.Path))
        {
            players.Play(COBALT, c => Expand(c, game.Engine)).Play(JADE, c => Expand(c, game.Engine));
            game.WaitForStart();
            game.EndTurn(5);
            // Five ended turns after the opening snapshot give six texts, indexes 0 to 5. The
            // replay starts with the first two and ends four more turns, which again makes six.
            original = [.. game.Controller.TurnStates.Select(GameHarness.Text)];
            session = game.Controller.SessionId;
            Assert.True(game.Saves.Save(game.Controller, session, hidden: false));
        }

        var again = new ScriptedComputerPlayers();
        using var replay = new GameHarness(level: null, players: again, dataFolder: data.Path, load: new LoadGameInfo(session, 1));
        again.Play(COBALT, c => Expand(c, replay.Engine)).Play(JADE, c => Expand(c, replay.Engine));
        replay.WaitForStart();
        replay.EndTurn(4);

        Assert.Equal(original, replay.Controller.TurnStates.Select(GameHarness.Text));
        // Shows that the flags did change the game between turn 2 and turn 6; otherwise the
        // equality above could hold for a game in which nothing happens.
        Assert.NotEqual(original[1], original[5]);
    }
}
