/*
 * Checks how a scene starts its game from a save, a tutorial level or a new game choice, and what
 * it does when it cannot. Most save tests begin with SavedDuel, which plays and saves a short game
 * in its own folder, and then open a second harness on that folder, sometimes after editing the
 * files in between. Loads that should succeed wait for the start, while loads that may be refused
 * run until the save loader is ready and then look at the controller and the captured log. The
 * last tests cover the hidden backup: when it is written, removed or not made at all.
 */
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using Newtonsoft.Json.Linq;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class LoaderTests
{
    /// <summary>A duel of four turns with a move made in the fourth, saved under its session id.</summary>
    private static (TempFolder Data, string Session, List<JObject> Turns, JObject Current) SavedDuel(bool hidden = false, string? session = null)
    {
        // The caller owns this folder and must dispose it, since the save has to outlive the
        // harness that wrote it.
        var data = new TempFolder();
        using var game = new GameHarness(dataFolder: data.Path, choices: new FixedNewGameChoices(COBALT, UserDifficulty.Tutor, null));
        game.WaitForStart();
        game.EndTurn(3);
        // Changed after the snapshot of turn 4 was taken, so the current state holds 11 more
        // knowledge than the last entry of Turns. The tests use that gap to tell the two apart.
        game.Civ(COBALT).ResourcesState[Resource.Knowledge] += 11;
        // Without a given id the game's own session id is used; the backup tests pass theirs in.
        session ??= game.Controller.SessionId;
        Assert.True(game.Saves.Save(game.Controller, session, hidden));
        // Three ended turns give four snapshots, so turns.Count - 1 is index 3, the last turn.
        // They are cloned because the harness is disposed on return.
        return (data, session, [.. game.Controller.TurnStates.Select(t => (JObject)t.DeepClone())], game.Controller.GetState());
    }

    [Fact]
    public void Loading_an_earlier_turn_starts_there_with_the_snapshots_up_to_it()
    {
        var (data, session, turns, _) = SavedDuel();
        using (data)
        {
            using var game = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(session, 1));
            game.WaitForStart();

            var controller = game.Controller;
            Assert.Equal(2, controller.Turn);
            Assert.Equal(2, game.Engine.Turn);
            // Index 1 keeps the snapshots of turns 1 and 2 and drops those of turns 3 and 4.
            Assert.Equal(turns.Take(2).Select(GameHarness.Text), controller.TurnStates.Select(GameHarness.Text));
            Assert.True(JToken.DeepEquals(turns[1][COBALT], controller.GetState()[COBALT]));
            Assert.Same(game.Civ(COBALT), controller.LocalPlayer);
            Assert.Equal(UserDifficulty.Tutor, controller.Difficulty);
            // The request is cleared once used, so it is not there to be loaded a second time.
            Assert.Null(game.LoadInfo.Value);
        }
    }

    [Fact]
    public void Loading_the_last_turn_keeps_the_moves_made_in_it()
    {
        var (data, session, turns, current) = SavedDuel();
        using (data)
        {
            using var game = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(session, turns.Count - 1));
            game.WaitForStart();

            Assert.Equal(turns.Count, game.Controller.Turn);
            // The last turn resumes from the saved current state, with the 11 knowledge in it,
            // rather than from the turn's snapshot.
            Assert.True(JToken.DeepEquals(current[COBALT], game.Controller.GetState()[COBALT]));
            // Undo still leads back to the start of the turn, so the snapshot must have been
            // loaded beside the current state.
            game.Controller.RevertChanges();
            Assert.True(JToken.DeepEquals(turns[^1][COBALT], game.Controller.GetState()[COBALT]));
        }
    }

    [Fact]
    public void A_saved_game_is_playable_while_the_warm_up_runs_and_its_first_end_of_turn_stops_it_before_the_players_are_set_up()
    {
        var (data, session, turns, _) = SavedDuel();
        using (data)
        {
            using var log = LogCapture.Begin();
            // The warm-up is held open so that it is still running when the game starts and when
            // the first turn ends.
            var players = new ScriptedComputerPlayers { HoldWarmUp = true };
            using var game = new GameHarness(level: null, players: players, services: s => s with { Workers = TaskWorkerPool.Instance },
                dataFolder: data.Path, load: new LoadGameInfo(session, turns.Count - 1));
            game.WaitForStart();

            // Starting the game has neither stopped the warm-up nor set up a computer player; both
            // wait for the first end of turn.
            Assert.Empty(players.Events);
            game.EndTurn();

            // The order matters: the warm-up is stopped first and the player set up after it.
            // Amber is the one set up, because Cobalt is the local player of the saved duel.
            Assert.Equal(["warm-up stopped", "set up " + AMBER], players.Events);
            Assert.Equal(turns.Count + 1, game.Controller.Turn);
            Assert.Empty(log.Failures);
        }
    }

    [Fact]
    public void A_resumed_backup_keeps_its_session_id_and_saves_under_it_again()
    {
        var (data, session, turns, _) = SavedDuel(hidden: true, session: StateSaver.BACKUP);
        using (data)
        {
            using var game = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(session, turns.Count - 1));
            game.WaitForStart();
            game.EndTurn();

            Assert.Equal(StateSaver.BACKUP, game.Controller.SessionId);
            Assert.True(game.Scene.StateSaver.SaveBackup());
            Assert.True(game.Saves.TryLoadMeta(StateSaver.BACKUP, out var meta));
            // The save held four turns and one more was ended, so the backup now reports turn 5
            // and is still hidden.
            Assert.Equal((turns.Count + 1, true), (meta.Turn, meta.Hidden));
        }
    }

    /// <summary>
    /// Loads the same save twice, once read by the scene and once read ahead by the request, and
    /// expects the same state and the same failure messages.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_read_from_the_pick_on_starts_the_game_the_scene_would_read_and_a_damaged_one_fails_with_the_same_line(bool damaged)
    {
        var (data, session, turns, _) = SavedDuel();
        using (data)
        {
            // JSON that breaks off in the middle of a turn, so parsing it must fail. It serves
            // both as the damaged save and as the text that replaces a good save once that has
            // been read.
            const string cut = "{\"CurrentState\":null,\"Turns\":[{\"cobalt-crown\":";
            var savePath = Path.Combine(data.Path, SaveController.SAVE_DIRECTORY_NAME, session + SaveController.GAME_EXTENSION);
            if (damaged)
            {
                File.WriteAllText(savePath, cut);
            }

            (string State, string Failures) Load(bool atThePick)
            {
                using var log = LogCapture.Begin();
                var saves = new SaveController(new StorageFolder(data.Path), new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
                var request = atThePick ? LoadGameInfo.ReadingNow(saves, session, turns.Count - 1) : new LoadGameInfo(session, turns.Count - 1);
                if (atThePick && !damaged)
                {
                    // What was read at the pick is what loads: the scene reads the file no more.
                    request.Reading!.Wait();
                    // Overwriting the file only after the read has finished proves the point: if
                    // the scene opened it again, it would meet the broken text and the game would
                    // not start.
                    File.WriteAllText(savePath, cut);
                }

                using var game = new GameHarness(level: null, services: s => s with { Workers = TaskWorkerPool.Instance }, dataFolder: data.Path, load: request);
                // Readiness is awaited instead of the start, because a damaged save never starts a
                // game.
                game.RunUntil(() => game.Scene.SaveGameLoader.Ready);
                game.Step(2);
                Assert.Equal(!damaged, game.Controller.Started);
                return (damaged ? string.Empty : game.StateText() + "|" + string.Join("|", game.Controller.TurnStates.Select(GameHarness.Text)),
                    string.Join("\n", log.Failures.Select(f => f.Message)));
            }

            var byTheScene = Load(atThePick: false);
            var fromThePick = Load(atThePick: true);

            Assert.Equal(byTheScene, fromThePick);
            // The equality above would also hold if both ways failed for another reason or logged
            // nothing, so the expected line is required for a damaged save and ruled out for a
            // good one.
            Assert.Equal(damaged, fromThePick.Failures.Contains($"The save {session} cannot be read", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Covers a clean and a broken save, each loaded at its first and its last turn. Whether the
    /// checks ran at the pick or in the scene must make no difference to the outcome.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_save_checked_at_the_pick_starts_as_the_scenes_own_check_would_at_any_turn_and_a_broken_turn_fails_alike(bool broken, bool lastTurn)
    {
        var (data, session, turns, _) = SavedDuel();
        using (data)
        {
            var savePath = Path.Combine(data.Path, SaveController.SAVE_DIRECTORY_NAME, session + SaveController.GAME_EXTENSION);
            if (broken)
            {
                // The second turn claims a hex off the map: read fine, refused by the checks.
                var file = JObject.Parse(System.Text.Encoding.UTF8.GetString(SaveFileFormat.Decode(File.ReadAllBytes(savePath), SaveController.MAX_SAVE_BYTES).Span));
                // Index 1 is turn 2. The edited text is still well-formed JSON, so the reading
                // succeeds and only the checks against the map can refuse it.
                file["Turns"]![1]![COBALT]!["HexState"]!["OwnedHexes"] = new JArray("40:40");
                File.WriteAllText(savePath, file.ToString(Newtonsoft.Json.Formatting.None));
            }

            var turn = lastTurn ? turns.Count - 1 : 0;
            var content = new TestContent();
            // The pick checks against this level, and the harness below gets the same content, so
            // both judge the save by the same map and players.
            var level = content.Level(DUEL);
            (string State, string Failures) Load(bool atThePick)
            {
                using var log = LogCapture.Begin();
                var saves = new SaveController(new StorageFolder(data.Path), new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
                var request = atThePick ? LoadGameInfo.ReadingNow(saves, session, turn, level) : new LoadGameInfo(session, turn);
                if (atThePick)
                {
                    // The answer kept from the pick is the fresh one: every turn and the current state against a new game.
                    var saved = request.Reading!.GetAwaiter().GetResult()!;
                    // Repeats the check on a new engine of the level, over every saved turn and
                    // the current state; null means no problem was found. The answer prepared at
                    // the pick has to agree with it.
                    var fresh = SnapshotReader.FindProblem(new Model.Simulation.SimulationEngine(level, new ManualClock(DateTime.UnixEpoch), Model.Simulation.NoDelay.Instance),
                        saved.Turns, saved.CurrentState);
                    Assert.Equal(fresh is null, request.CheckedClean!.GetAwaiter().GetResult());
                    Assert.Equal(!broken, fresh is null);
                }

                using var game = new GameHarness(level: null, services: s => s with { Workers = TaskWorkerPool.Instance }, dataFolder: data.Path, load: request, content: content);
                game.RunUntil(() => game.Scene.SaveGameLoader.Ready);
                game.Step(2);
                // A broken turn 2 matters only if the load reaches it: index 0 needs turn 1 alone
                // and starts, while index 3 takes in turn 2 and is refused.
                Assert.Equal(!broken || !lastTurn, game.Controller.Started);
                return (game.Controller.Started ? game.StateText() + "|" + string.Join("|", game.Controller.TurnStates.Select(GameHarness.Text)) : string.Empty,
                    string.Join("\n", log.Failures.Select(f => f.Message)));
            }

            var byTheScene = Load(atThePick: false);
            var fromThePick = Load(atThePick: true);

            Assert.Equal(byTheScene, fromThePick);
            // The message counts turns from one, so the snapshot edited at index 1 is reported as
            // turn 2.
            Assert.Equal(broken && lastTurn, fromThePick.Failures.Contains($"The save {session} cannot be loaded: turn 2:", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Plays the same three turns with and without the warm-up and compares digests of the final
    /// states, so anything the warm-up changed in the running game would show.
    /// </summary>
    [Fact]
    public void The_loadings_warm_up_loads_its_throwaway_save_beside_a_game_of_the_same_level_that_plays_as_without_it()
    {
        UInt128 Play(bool warmUp)
        {
            using var log = LogCapture.Begin();
            using var game = new GameHarness(choices: new FixedNewGameChoices(COBALT, UserDifficulty.Tutor, null));
            game.WaitForStart();
            // Runs on another thread while the turns below are played, on the very level
            // configuration the game uses. The run without a warm-up gets a finished task with
            // null, the same result a successful warm-up must give.
            var warming = warmUp ? Task.Run(() => SaveLoadWarmUp.Run(game.Engine.GameConfig, CancellationToken.None)) : Task.FromResult<string?>(null);
            game.EndTurn(3);
            Assert.Null(warming.GetAwaiter().GetResult());
            Assert.Empty(log.Failures);
            return StateDigests.Game(game.Engine.Controllers, new StateDigest());
        }

        Assert.Equal(Play(warmUp: false), Play(warmUp: true));
    }

    /// <summary>Meta edits the loader refuses before anything starts, each with the words of its log line.</summary>
    public static TheoryData<string, string> RefusedMetas => new()
    {
        { "level the game lacks", "which the game does not have" },
        { "player of another level", "does not play in" },
        { "rule the game lacks", "which the game does not have" },
        { "threshold the rule lacks", "has no threshold" },
        { "rule chosen twice", "chosen twice" },
        { "no crowns to win", "crowns to win" },
        { "turn beyond the meta", "is not among its" },
        { "turn beyond the save", "not the turn" },
    };

    /// <summary>
    /// Each case spoils one thing in the meta or the request and leaves the rest valid, so the
    /// single logged line must come from the check it names.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedMetas))]
    public void A_save_that_fails_a_check_is_logged_and_starts_nothing(string edit, string words)
    {
        var (data, session, turns, _) = SavedDuel();
        using (data)
        {
            var metaPath = Path.Combine(data.Path, SaveController.SAVE_DIRECTORY_NAME, session + SaveController.META_EXTENSION);
            var meta = JObject.Parse(File.ReadAllText(metaPath));
            // The last turn by default, a valid request that only the two turn cases replace.
            var request = turns.Count - 1;
            switch (edit)
            {
                case "level the game lacks": meta["GameConfigUniqueId"] = "lost-level"; break;
                case "player of another level": meta["LocalPlayerId"] = "jade-realm"; break;
                case "rule the game lacks": meta["RequiredCrowns"] = 1; meta["OriginalRules"] = new JArray(new JObject { ["UniqueId"] = "lost-rule", ["ThresholdIndex"] = 0 }); break;
                case "threshold the rule lacks": meta["RequiredCrowns"] = 1; meta["OriginalRules"] = new JArray(new JObject { ["UniqueId"] = "wealth", ["ThresholdIndex"] = 3 }); break;
                // The two entries name different thresholds, so it is the repeated rule that is
                // refused and not an identical pair.
                case "rule chosen twice": meta["RequiredCrowns"] = 1; meta["OriginalRules"] = new JArray(new JObject { ["UniqueId"] = "wealth", ["ThresholdIndex"] = 0 }, new JObject { ["UniqueId"] = "wealth", ["ThresholdIndex"] = 1 }); break;
                // RequiredCrowns is left as it was saved, unlike in the other rule cases, so a
                // rule is chosen with no crowns to win.
                case "no crowns to win": meta["OriginalRules"] = new JArray(new JObject { ["UniqueId"] = "wealth", ["ThresholdIndex"] = 0 }); break;
                // Four turns allow indexes 0 to 3, so index 4 is the first one out of range.
                case "turn beyond the meta": request = turns.Count; break;
                // With the meta claiming 50 turns, index 49 passes the check against the meta and
                // fails only against the save, which holds four.
                case "turn beyond the save": meta["Turn"] = 50; request = 49; break;
            }

            File.WriteAllText(metaPath, meta.ToString());
            using var log = LogCapture.Begin();
            using var game = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(session, request));
            var reasons = new List<string>();
            game.Scene.SaveGameLoader.LoadFailed += reasons.Add;
            game.RunUntil(() => game.Scene.SaveGameLoader.Ready);
            game.Step(3);

            Assert.False(game.Controller.Started);
            Assert.Contains(words, Assert.Single(log.Failures).Message, StringComparison.Ordinal);
            // A refused save stays on disk.
            Assert.True(File.Exists(metaPath));
            // The wait must complete after a failure too, or whoever awaits the loader would hang.
            Assert.True(game.Scene.SaveGameLoader.WaitAsync().IsCompleted);
        }
    }

    [Fact]
    public void A_request_without_its_files_is_consumed_and_logged()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness(level: null, load: new LoadGameInfo("nowhere", 0));
        game.RunUntil(() => game.Scene.SaveGameLoader.Ready);

        // The request is used up even though it failed, so it is not tried again.
        Assert.Null(game.LoadInfo.Value);
        Assert.False(game.Controller.Initialized);
        Assert.Equal("Failed to load meta for 'nowhere'", Assert.Single(log.Failures).Message);
    }

    /// <summary>
    /// A level and a failing load request are given together. The ten steps leave time for another
    /// loader to pick up the level, which must not happen.
    /// </summary>
    [Fact]
    public void A_failed_load_starts_no_game_of_the_level_left_chosen()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness(level: TUTORIAL, load: new LoadGameInfo("nowhere", 0));
        game.Step(10);

        Assert.False(game.Controller.Initialized);
        Assert.Single(log.Failures);
    }

    [Fact]
    public void The_tutorial_loader_starts_the_first_slot_at_the_tutorial_difficulty_with_its_rules()
    {
        using var game = new GameHarness(level: TUTORIAL);
        game.WaitForStart();

        var controller = game.Controller;
        Assert.Same(game.Engine.Controllers[0], controller.LocalPlayer);
        Assert.Equal(UserDifficulty.Graduate, controller.Difficulty);
        Assert.Equal(1, controller.WinConfig!.Value.RequiredCrowns);
        Assert.Equal("00000000-0000-0000-0000-000000000001", controller.SessionId);
    }

    /// <summary>
    /// The template's build callback notes the controller's state at the moment the piece is made,
    /// which pins down its place in the order of the start.
    /// </summary>
    [Fact]
    public void A_tutorial_levels_scene_piece_is_placed_once_the_map_is_shown_and_before_the_game_starts()
    {
        var content = new TestContent();
        var tutorial = (TutorialGameConfig)content.Level(TUTORIAL);
        var placed = new List<(bool Prepared, bool Started)>();
        tutorial.TutorialTemplate = new Template("Guide", root =>
        {
            var controller = root.Scene.FindFirst<GameController>()!;
            placed.Add((controller.WaitAsync().IsCompletedSuccessfully, controller.Started));
        });
        using var game = new GameHarness(level: TUTORIAL, content: content);
        game.WaitForStart();

        // One entry means the piece was built once. Its values say that the controller's wait had
        // completed by then and that the game had not started.
        Assert.Equal([(true, false)], placed);
        Assert.Equal("Guide", game.Controller.TutorialPiece!.Name);
        Assert.Same(game.Controller.Owner.Scene, game.Controller.TutorialPiece.Scene);

        // An ordinary level has no piece.
        using var duel = new GameHarness();
        duel.WaitForStart();
        Assert.Null(duel.Controller.TutorialPiece);
    }

    /// <summary>
    /// The exception thrown while building the piece must end in the log, not in the start: the
    /// game still starts, with no piece.
    /// </summary>
    [Fact]
    public void A_tutorial_whose_piece_cannot_be_built_is_logged_and_played_without_its_guide()
    {
        using var log = LogCapture.Begin();
        var content = new TestContent();
        ((TutorialGameConfig)content.Level(TUTORIAL)).TutorialTemplate = new Template("Broken guide", _ => throw new InvalidOperationException("no steps"));
        using var game = new GameHarness(level: TUTORIAL, content: content);
        game.WaitForStart();

        Assert.Null(game.Controller.TutorialPiece);
        var failure = Assert.Single(log.Failures);
        Assert.Equal("no steps", failure.Exception?.Message);
    }

    /// <summary>
    /// The chosen player is not in the level. The map is still initialised, since the choice only
    /// matters at the start, which then fails with a logged exception.
    /// </summary>
    [Fact]
    public void The_new_game_loader_waits_for_the_choice_and_a_missing_one_starts_nothing()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness(choices: new FixedNewGameChoices("ghost-realm", UserDifficulty.Novice, null));
        game.Step(5);

        Assert.True(game.Controller.Initialized);
        Assert.False(game.Controller.Started);
        Assert.Contains(log.Failures, e => e.Exception?.Message == "No player selected");
    }

    [Fact]
    public void Pausing_the_application_writes_the_backup_and_keeps_it_from_its_removal()
    {
        using var log = LogCapture.Begin();
        using var game = new GameHarness();
        game.WaitForStart();
        // Shortened so that the removal would fall due within the 60 steps below if the pause had
        // not kept the backup.
        game.Scene.StateSaver.AutoRemoveDelay = 0.5f;

        game.Host.IsInBackground = true;
        // The step lets the scene notice the change to the background before it is switched back.
        game.Step();
        game.Host.IsInBackground = false;
        // Waits for the writes to finish, so that the checks below do not run ahead of the disk.
        Assert.True(game.Saves.WaitForWrites(TimeSpan.FromSeconds(10)));
        game.Step(60);

        Assert.True(game.Saves.TryLoadMeta(StateSaver.BACKUP, out var meta));
        Assert.True(meta.Hidden);
        Assert.Contains(log.Entries, e => e.Message == "Backup saved!");
        Assert.DoesNotContain(log.Entries, e => e.Message == "Removing backup save!");
        Assert.Empty(game.Saves.GetSaves(includeHidden: false));
    }

    [Fact]
    public void The_backup_is_removed_a_while_after_a_game_starts()
    {
        using var data = new TempFolder();
        var (saved, session, turns, _) = SavedDuel(hidden: true, session: StateSaver.BACKUP);
        using (saved)
        {
            using var log = LogCapture.Begin();
            using var game = new GameHarness(level: null, dataFolder: saved.Path, load: new LoadGameInfo(session, turns.Count - 1));
            game.WaitForStart();
            // Shows the backup survives the start itself, so its absence later is the work of the
            // delayed removal.
            Assert.True(File.Exists(game.Saves.GetMetaPath(StateSaver.BACKUP)));

            game.Step(5 * 60 + 5);

            Assert.False(File.Exists(game.Saves.GetMetaPath(StateSaver.BACKUP)));
            Assert.False(File.Exists(game.Saves.GetSavePath(StateSaver.BACKUP)));
            Assert.Contains(log.Entries, e => e.Message == "Removing backup save!");
        }
    }

    /// <summary>
    /// Tries both ways to a backup, the direct call, which must return false, and pausing the
    /// application; neither may leave a meta file.
    /// </summary>
    [Fact]
    public void A_tutorial_is_never_backed_up()
    {
        using var game = new GameHarness(level: TUTORIAL);
        game.WaitForStart();

        Assert.False(game.Scene.StateSaver.SaveBackup());
        game.Host.IsInBackground = true;
        game.Step();

        Assert.False(File.Exists(game.Saves.GetMetaPath(StateSaver.BACKUP)));
    }
}
