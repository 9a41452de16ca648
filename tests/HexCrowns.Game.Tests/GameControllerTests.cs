/*
 * Exercises the controller's life cycle: initialising, starting, polling for changes, pausing,
 * inspecting a civilisation, and the checks that run before a start. Tests of StartGame itself use
 * Prepared, which stops after InitializeAsync, and then call Start or StartGame; the others let
 * the harness's loaders start the game and call WaitForStart. Events are gathered in lists so that
 * their order and number can be compared. State changes are reported by a poll during Step, so a
 * test that counts them first steps once to use up the initial report.
 */
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class GameControllerTests
{
    /// <summary>A scene whose new game waits for the test to call StartGame itself.</summary>
    private static GameHarness Prepared(ScriptedComputerPlayers? players = null, Func<GameServices, GameServices>? services = null)
    {
        // With level null and no load request, nothing starts the game by itself. InitializeAsync
        // creates the civilisations, so they can be changed or looked up while Started is still
        // false.
        var game = new GameHarness(level: null, players: players, services: services);
        game.Run(() => game.Controller.InitializeAsync(game.Content.Level(DUEL)));
        return game;
    }

    /// <summary>
    /// Starts a new game: the null after the difficulty means there are no snapshots to resume
    /// from. It works once per controller, as a second call throws InvalidOperationException.
    /// </summary>
    private static void Start(GameHarness game, CivController local, WinRuleConfig? rules = null, bool toTheDeath = false) =>
        game.Run(() => game.Controller.StartGame(local, UserDifficulty.Scholar, null, null, "session-1", rules, toTheDeath));

    [Fact]
    public void The_start_raises_refresh_started_and_inspected_in_order_and_the_first_poll_reports_every_record()
    {
        using var game = Prepared();
        var events = new List<string>();
        var controller = game.Controller;
        controller.TurnRefresh += () => events.Add("TurnRefresh");
        controller.GameStarted += () => events.Add("GameStarted");
        controller.InspectedCivilisationChanged += () => events.Add("InspectedCivilisationChanged");
        controller.StateChanged += (record, civ) => events.Add($"StateChanged {civ} {record.GetType().Name}");
        controller.FullStateChanged += civ => events.Add($"FullStateChanged {civ}");
        controller.AnyStateChanged += () => events.Add("AnyStateChanged");

        Start(game, game.Civ(COBALT));

        // These three events come from StartGame itself, before any step has run; no state event
        // may be among them yet.
        Assert.Equal(["TurnRefresh", "GameStarted", "InspectedCivilisationChanged"], events);
        events.Clear();
        game.Step();
        // The records in the order in which the poll reports them. With two civilisations the
        // expected list holds 2 x (7 + 1) + 1 = 17 entries: seven records and one full change for
        // each, then a single AnyStateChanged. Cobalt comes first because it is the local player.
        var records = new[] { "ResourcesState", "TechState", "CityState", "HexState", "UnitState", "ExchangeState", "CivState" };
        List<string> expected = [];
        foreach (var civ in new[] { COBALT, AMBER })
        {
            expected.AddRange(records.Select(r => $"StateChanged {civ} {r}"));
            expected.Add($"FullStateChanged {civ}");
        }

        expected.Add("AnyStateChanged");
        Assert.Equal(expected, events);
        events.Clear();
        // Nothing changed since the last poll, so a second step must stay silent.
        game.Step();
        Assert.Empty(events);
    }

    /// <summary>
    /// The expected value is true when the choice is made or when there are no rules: without
    /// rules, a game can only be played to the death.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void The_first_snapshot_has_no_cards_and_records_the_to_the_death_choice(bool toTheDeath, bool withRules, bool expected)
    {
        using var game = Prepared();
        WinRuleConfig? rules = withRules ? new WinRuleConfig(1, [new WinRuleData(game.Content.Rule("wealth"), 0)]) : null;

        Start(game, game.Civ(AMBER), rules, toTheDeath);

        var first = Assert.Single(game.Controller.TurnStates);
        Assert.Null(first[SnapshotReader.OPPORTUNITIES]);
        Assert.Equal(expected, GameController.IsToTheDeath(first));
        // Playing to the death leaves WinConfig null even when rules were given, while
        // OriginalWinConfig still tells whether there were any.
        Assert.Equal(expected, game.Controller.WinConfig is null);
        Assert.Equal(rules.HasValue, game.Controller.OriginalWinConfig.HasValue);
        // The opportunities are missing from the stored first snapshot but present in a state
        // taken now, so the two must not be treated as interchangeable.
        Assert.NotNull(game.Controller.GetState()[SnapshotReader.OPPORTUNITIES]);
    }

    [Fact]
    public void A_start_without_a_snapshot_or_with_a_stranger_is_refused_before_anything_changes()
    {
        using var game = Prepared();
        var controller = game.Controller;
        // A second game on the same level: its Amber has the same id but is another object, so the
        // refusal cannot rest on comparing ids.
        var stranger = new GameHarness(level: null);
        stranger.Run(() => stranger.Controller.InitializeAsync(stranger.Content.Level(DUEL)));

        // Four refusals in turn: an empty snapshot list, a civilisation of another game, null, and
        // a session id that contains a path. Assert.Throws matches the exact type, so a derived
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => game.Run(() => controller.StartGame(game.Civ(AMBER), UserDifficulty.Novice, [], null, "s", null, false)));
        Assert.Throws<ArgumentException>(() => game.Run(() => controller.StartGame(stranger.Civ(AMBER), UserDifficulty.Novice, null, null, "s", null, false)));
        Assert.Throws<ArgumentException>(() => game.Run(() => controller.StartGame(null!, UserDifficulty.Novice, null, null, "s", null, false)));
        Assert.Throws<ArgumentException>(() => game.Run(() => controller.StartGame(game.Civ(AMBER), UserDifficulty.Novice, null, null, "../escape", null, false)));
        stranger.Dispose();

        Assert.False(controller.Started);
        Assert.Empty(controller.TurnStates);
        // A normal start still works after the refusals, which shows that none of them left the
        // controller half started.
        Start(game, game.Civ(AMBER));
        Assert.True(controller.Started);
        Assert.Throws<InvalidOperationException>(() => Start(game, game.Civ(AMBER)));
    }

    [Fact]
    public void A_broken_state_to_resume_fails_the_start_and_leaves_the_game_unstarted()
    {
        using var log = LogCapture.Begin();
        using var game = Prepared();
        // A snapshot with a hex entry that cannot be restored. The digest taken before the attempt
        // is compared afterwards, so any part of the state that was applied and not undone would
        // show up.
        var snapshot = new JObject { [AMBER] = new JObject { ["HexState"] = new JObject { ["OwnedHexes"] = new JArray("40:40") } } };
        var before = StateDigests.Game(game.Engine.Controllers, new StateDigest());

        Assert.Throws<SnapshotException>(() => game.Run(() => game.Controller.StartGame(game.Civ(AMBER), UserDifficulty.Novice, [snapshot], null, "s", null, false)));

        Assert.False(game.Controller.Started);
        Assert.Equal(before, StateDigests.Game(game.Engine.Controllers, new StateDigest()));
    }

    [Fact]
    public void A_held_pause_stops_the_poll_until_the_last_handle_goes()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        // Uses up the initial report, so that the counter below sees nothing but the change made
        // by this test.
        game.Step();
        var changes = 0;
        game.Controller.AnyStateChanged += () => changes++;
        var first = game.Controller.GetPauseHandle();
        var second = game.Controller.GetPauseHandle();

        // The change is made while both handles are held. Releasing one keeps the game paused;
        // after the second, the next step reports the change once, so a pause delays a report
        // without losing it.
        game.Civ(AMBER).ResourcesState[Resource.Food] += 5;
        game.Step(3);
        first.Dispose();
        game.Step(3);
        Assert.Equal(0, changes);
        Assert.True(game.Controller.IsPaused);

        second.Dispose();
        game.Step();
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Inspecting_announces_the_civilisation_and_its_records_once()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        game.Step();
        var events = new List<string>();
        var controller = game.Controller;
        controller.InspectedCivilisationChanged += () => events.Add("Inspected");
        controller.StateChanged += (_, civ) => events.Add($"State {civ}");
        controller.FullStateChanged += civ => events.Add($"Full {civ}");

        // The local player is already being inspected, so assigning it again must raise nothing.
        controller.InspectedCivilisation = controller.LocalPlayer;
        Assert.Empty(events);
        controller.InspectedCivilisation = game.Civ(COBALT);

        // The events arrive during the assignment, without a step: the announcement, one state
        // event per record, then the full change.
        Assert.Equal(["Inspected", .. Enumerable.Repeat($"State {COBALT}", CivController.STATE_COUNT), $"Full {COBALT}"], events);
        Assert.False(controller.IsInspectingLocalPlayer);
    }

    [Fact]
    public void The_local_player_leads_the_list_even_when_it_ranks_last()
    {
        using var game = Prepared();
        // A requirement of 99 crowns keeps the rules from ending the game, while Cobalt's three
        // bonus crowns rank it above Amber.
        var rules = new WinRuleConfig(99, [new WinRuleData(game.Content.Rule("wealth"), 0)]);
        game.Civ(COBALT).State.BonusCrowns = 3;

        Start(game, game.Civ(AMBER), rules);
        Assert.Equal([AMBER, COBALT], game.Controller.Civilisations.Select(c => c.UniqueId));
        game.Civ(AMBER).ForceDefeated();
        game.EndTurn();

        Assert.Same(game.Civ(AMBER), game.Controller.Civilisations[0]);
    }

    [Fact]
    public void Two_loaders_in_one_scene_start_one_game()
    {
        using var data = new TempFolder();
        using (var first = new GameHarness(dataFolder: data.Path))
        {
            first.WaitForStart();
            Assert.True(first.Saves.Save(first.Controller, first.Controller.SessionId, hidden: false));
        }

        // A load request and a tutorial level: the saved game wins, the others see it initialised.
        using var game = new GameHarness(level: TUTORIAL, dataFolder: data.Path, load: new LoadGameInfo("00000000-0000-0000-0000-000000000001", 0));
        game.WaitForStart();

        Assert.Equal(DUEL, game.Controller.GameConfig.UniqueId);
        Assert.Equal("00000000-0000-0000-0000-000000000001", game.Controller.SessionId);
        // The load request is cleared once it has been used, so it is not left over for a later
        // scene.
        Assert.Null(game.LoadInfo.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_brain_that_cannot_play_the_level_stops_the_game_before_the_map_shows(bool onWorkers)
    {
        using var log = LogCapture.Begin();
        var players = new ScriptedComputerPlayers();
        players.Problems.Add("mode 'Attack' shares 1.2 of the wealth");
        using var game = new GameHarness(players: players, services: onWorkers ? s => s with { Workers = TaskWorkerPool.Instance } : null);
        // Waits for the logged failure, since WaitForStart would wait for a start that does not
        // come. The extra steps then give a wrongly continuing start time to show itself.
        game.RunUntil(() => log.Failures.Any(e => e.Message.Contains("mode 'Attack' shares 1.2 of the wealth", StringComparison.Ordinal)));
        game.Step(3);

        Assert.False(game.Controller.Started);
        Assert.False(game.Controller.WaitAsync().IsCompleted);
        // The check parses every brain's expressions: off the main thread when the game has workers.
        Assert.Equal(onWorkers, players.ValidatedOn != Environment.CurrentManagedThreadId);
        Assert.DoesNotContain(log.Entries, e => e.Message == "Warmup save complete!");
    }

    [Fact]
    public void The_warm_up_runs_on_the_worker_pool_and_the_start_waits_for_it()
    {
        using var log = LogCapture.Begin();
        // Replaces just the worker pool and keeps the harness's other services, so the warm-up and
        // the computer player's setup run with real workers.
        using var game = new GameHarness(services: s => s with { Workers = TaskWorkerPool.Instance });
        game.WaitForStart();
        game.EndTurn();

        Assert.Contains(log.Entries, e => e.Message == "Warmup save complete!");
        Assert.Contains(log.Entries, e => e.Message == "Initializing AI for " + COBALT);
        Assert.Equal(2, game.Controller.Turn);
        Assert.Empty(log.Failures);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_computer_players_warm_up_on_the_level_before_the_start_and_a_failed_warm_up_only_slows_the_first_rounds(bool fails)
    {
        using var log = LogCapture.Begin();
        // The failure is injected into the warm-up alone. In both cases the game must start and
        // reach turn 2; the one difference is a single logged failure that ends with the
        // exception's message.
        var players = new ScriptedComputerPlayers { WarmUpFailure = fails ? new InvalidOperationException("no room") : null };
        using var game = new GameHarness(players: players);
        game.WaitForStart();
        game.EndTurn();

        Assert.Equal([TestContent.DUEL], players.WarmedUp);
        Assert.Equal(2, game.Controller.Turn);
        var failures = log.Failures.Select(e => e.Message).ToList();
        Assert.Equal(fails ? ["The warm-up of the computer players failed; the first rounds will be slower: no room"] : [], failures);
    }
}
