/*
 * Plays rounds of a scripted game and checks the order of turns, the round events, the pauses and
 * lights, and what remains after a failure. A test builds a GameHarness, waits for the start, and
 * only then sets delays, changes a civilisation or hooks events, so that what it records belongs
 * to the rounds it plays. EndTurn plays rounds to their end, while Run with AdvanceRoundAsync
 * leaves a round open, held by a task that a scripted player returns. The game starts at turn 1,
 * so the expected turn is 1 plus the rounds completed.
 */
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class RoundTests
{
    /// <summary>
    /// The returned list is live: the handlers stay subscribed and append to it during later
    /// rounds, so call this just before the rounds under test and read the list after them.
    /// </summary>
    private static List<string> RecordRoundEvents(GameController controller)
    {
        var events = new List<string>();
        controller.BegunETS += () => events.Add("BegunETS");
        controller.TurnRefresh += () => events.Add("TurnRefresh");
        controller.EndedETS += () => events.Add("EndedETS");
        return events;
    }

    [Fact]
    public void A_skip_stops_after_the_round_of_a_defeat_and_closes_once()
    {
        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(level: THREE_REALMS, players: players);
        var rounds = 0;
        // The script runs once per Cobalt turn, so the counter equals the number of the round
        // being played.
        players.Play(COBALT, _ =>
        {
            // The third round's end of turn defeats Jade.
            if (++rounds == 3)
            {
                // A realm without cities is counted as defeated at the end of that same round,
                // which is what has to cut the skip short.
                game.Civ(JADE).CityState.Cities.Clear();
            }
        });
        game.WaitForStart();
        var events = RecordRoundEvents(game.Controller);

        game.EndTurn(10);

        // Ten rounds were asked for and three played: 1 + 3 = 4. The controller and the engine
        // count turns separately, so both are checked.
        Assert.Equal(4, game.Controller.Turn);
        Assert.Equal(4, game.Engine.Turn);
        Assert.True(game.Civ(JADE).State.Defeated);
        // The events frame the whole skip, not its single rounds: three rounds still give one
        // entry of each.
        Assert.Equal(["BegunETS", "TurnRefresh", "EndedETS"], events);
        Assert.Same(game.Controller.LocalPlayer, game.Controller.InspectedCivilisation);
        Assert.Same(game.Controller.LocalPlayer, game.Controller.Civilisations[0]);
    }

    [Fact]
    public void Computer_players_act_in_ranking_order_and_the_defeated_take_no_turn()
    {
        var players = new ScriptedComputerPlayers();
        var content = new TestContent();
        var rules = new WinRuleConfig(99, [new WinRuleData(content.Rule("captured-cities"), 2)]);
        using var game = new GameHarness(level: THREE_REALMS, players: players, choices: new FixedNewGameChoices(AMBER, UserDifficulty.Scholar, rules));
        game.WaitForStart();
        game.EndTurn();
        Assert.Equal([COBALT, JADE], players.Turns);

        // Jade's crowns rank it above Cobalt from the next ranking on.
        game.Civ(JADE).State.BonusCrowns = 2;
        // This round still belongs to the set-up: it lets the new ranking take effect. Its turns
        // are cleared together with those of the first round, so the assertion sees only the round
        // after it.
        game.EndTurn();
        players.Turns.Clear();
        game.EndTurn();
        Assert.Equal([JADE, COBALT], players.Turns);

        players.Turns.Clear();
        // Cobalt is defeated before the round begins, so it must be passed over when the turns are
        // handed out, not just at the end of the round.
        game.Civ(COBALT).ForceDefeated();
        game.EndTurn();
        Assert.Equal([JADE], players.Turns);
    }

    [Fact]
    public void Without_delays_nothing_is_lit_or_waited_and_every_player_still_acts()
    {
        var delay = new RecordingDelay();
        var lights = new RecordingLights();
        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(level: THREE_REALMS, players: players, services: s => s with { Delay = delay, Lights = lights });
        game.WaitForStart();
        // The value is above zero yet too small to count as a delay, so a plain comparison with
        // zero in the controller would make this test fail.
        game.Controller.AICivSwitchDelay = 0.0009f;

        game.EndTurn();

        Assert.Empty(delay.Waits);
        // The computer players are still lit as they act. What falls away without a delay is the
        // local player's light, as the next test shows by expecting Amber first.
        Assert.Equal([COBALT, JADE], lights.Lit.Select(l => HexOwner(game, l.Hexes[0])));
        Assert.Equal([COBALT, JADE], players.Turns);
        // Lit keeps the history while Active counts lights still on, so zero means that what was
        // lit was also put out.
        Assert.Equal(0, lights.Active);
    }

    [Fact]
    public void With_delays_the_player_is_lit_first_and_every_pause_is_waited()
    {
        var delay = new RecordingDelay();
        var lights = new RecordingLights();
        using var game = new GameHarness(level: THREE_REALMS, services: s => s with { Delay = delay, Lights = lights });
        game.WaitForStart();
        game.Controller.AICivSwitchDelay = 0.5f;
        game.Controller.PostActionsDelay = 0.25f;

        game.EndTurn();

        // One switch delay for each of the three realms, Amber included, then the single pause
        // after the actions: 3 x 0.5 and 1 x 0.25.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.25f], delay.Waits);
        Assert.Equal([AMBER, COBALT, JADE], lights.Lit.Select(l => HexOwner(game, l.Hexes[0])));
        Assert.Equal(0, lights.Active);
    }

    [Fact]
    public void A_failing_computer_player_is_logged_and_the_next_one_plays()
    {
        using var log = LogCapture.Begin();
        var players = new ScriptedComputerPlayers();
        // The script throws directly instead of returning a failed task. The turn is recorded all
        // the same, which is why Cobalt still appears in Turns below.
        players.Play(COBALT, _ => throw new InvalidOperationException("cobalt broke"));
        using var game = new GameHarness(level: THREE_REALMS, players: players);
        game.WaitForStart();
        var events = RecordRoundEvents(game.Controller);

        game.EndTurn();

        Assert.Equal([COBALT, JADE], players.Turns);
        Assert.Equal(2, game.Controller.Turn);
        Assert.Equal(["BegunETS", "TurnRefresh", "EndedETS"], events);
        // The exception ends up in the log and not in the caller, so the round completes, the turn
        // advances and the closing event is raised as usual.
        Assert.Contains(log.Failures, e => e.Exception?.Message == "cobalt broke");
        Assert.False(game.Controller.TakingAIActions);
        Assert.Same(game.Controller.LocalPlayer, game.Controller.InspectedCivilisation);
    }

    [Fact]
    public void A_failing_end_of_turn_goes_back_to_the_round_start_and_still_closes()
    {
        using var log = LogCapture.Begin();
        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(players: players);
        game.WaitForStart();
        var amber = game.Civ(AMBER);
        var flag = amber.HexSystem.PlaceableFlagLocations(game.Engine.GetOwnedHexes()).First();
        // The flag is a move made after the turn began. It separates the state at the round's
        // start, which must come back, from the state at the turn's start, which would lack the
        // flag.
        Assert.True(amber.HexSystem.PlaceFlag(flag, pay: true));
        var beforeEnd = game.StateText();
        var threwOnce = false;
        // The handler throws inside the engine's end of turn, after the computer players have
        // acted, so there are changes to take back.
        game.Engine.TurnEnd += () =>
        {
            threwOnce = true;
            throw new InvalidOperationException("a stage failed");
        };
        // This wealth is gained during the failing round. If the state were not restored, the text
        // compared below would differ by it.
        players.Play(COBALT, c => c.ResourcesState[Resource.Wealth] += 1000);
        var events = RecordRoundEvents(game.Controller);

        // Three rounds are asked for, but the first failure ends the skip: the turn stays at 1 and
        // the events are raised once, with no further attempt.
        game.EndTurn(3);

        Assert.True(threwOnce);
        Assert.Contains(log.Failures, e => e.Exception?.Message == "a stage failed");
        Assert.Equal(beforeEnd, game.StateText());
        Assert.Equal(1, game.Controller.Turn);
        Assert.Equal(1, game.Engine.Turn);
        Assert.Equal(["BegunETS", "TurnRefresh", "EndedETS"], events);
        Assert.False(game.Controller.AdvancingRound);
        Assert.False(game.Controller.TakingAIActions);
    }

    [Fact]
    public void A_second_call_while_a_round_advances_returns_at_once()
    {
        using var log = LogCapture.Begin();
        var gate = new TaskCompletionSource();
        var players = new ScriptedComputerPlayers();
        // Returning the unfinished task holds Cobalt's turn open, and the round with it, until the
        // gate is set.
        players.Play(COBALT, _ => gate.Task);
        using var game = new GameHarness(players: players);
        game.WaitForStart();
        var controller = game.Controller;

        Task first = null!, second = null!;
        // Both calls are made in one step and neither is awaited. Waiting for the first here would
        // deadlock, because the gate is opened only further down.
        game.Run(() =>
        {
            first = controller.AdvanceRoundAsync(1);
            second = controller.AdvanceRoundAsync(5);
            return Task.CompletedTask;
        });

        Assert.True(second.IsCompleted);
        Assert.False(first.IsCompleted);
        Assert.True(controller.AdvancingRound);
        Assert.True(controller.TakingAIActions);
        // While a computer player acts, the inspected civilisation is that player. The other tests
        // check that it returns to the local player afterwards.
        Assert.Same(game.Civ(COBALT), controller.InspectedCivilisation);
        gate.SetResult();
        game.RunUntil(() => first.IsCompleted);
        // 1 + 1 = 2: the five rounds of the second call are dropped, not queued behind the first.
        Assert.Equal(2, controller.Turn);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("already running", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_set_up_is_logged_once_and_the_computer_players_pass()
    {
        using var log = LogCapture.Begin();
        var players = new ScriptedComputerPlayers { SetUpFailure = new InvalidOperationException("no brain") };
        using var game = new GameHarness(players: players);
        game.WaitForStart();

        game.EndTurn();
        game.EndTurn();

        Assert.Equal(3, game.Controller.Turn);
        Assert.Empty(players.Turns);
        // Two rounds are played without computer players, but the message must appear once in
        // total, so it may not be logged per round.
        Assert.Single(log.Failures, e => e.Message.Contains("pass their turns", StringComparison.Ordinal));
    }

    [Fact]
    public void A_defeated_local_player_gets_no_light_and_the_others_play_on()
    {
        var lights = new RecordingLights();
        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(level: THREE_REALMS, players: players, services: s => s with { Lights = lights });
        game.WaitForStart();
        // With a delay this long the local player would normally be lit too. Only its defeat keeps
        // the count below at two lights.
        game.Controller.AICivSwitchDelay = 0.25f;
        game.Civ(AMBER).ForceDefeated();

        game.EndTurn();

        Assert.Equal([COBALT, JADE], players.Turns);
        Assert.Equal(2, lights.Lit.Count);
        Assert.Equal(2, game.Controller.Turn);
    }

    [Fact]
    public void The_resume_save_of_an_advancing_round_holds_the_state_when_it_began()
    {
        var gate = new TaskCompletionSource();
        var players = new ScriptedComputerPlayers();
        players.Play(COBALT, c =>
        {
            // The food is added before the gate closes, so the live state already differs from the
            // one at the round's start when the backup is written.
            c.ResourcesState[Resource.Food] += 500;
            return gate.Task;
        });
        using var game = new GameHarness(players: players);
        game.WaitForStart();
        var amber = game.Civ(AMBER);
        Assert.True(amber.HexSystem.PlaceFlag(amber.HexSystem.PlaceableFlagLocations(game.Engine.GetOwnedHexes()).First(), pay: true));
        var begun = game.StateText();

        Task advance = null!;
        game.Run(() =>
        {
            advance = game.Controller.AdvanceRoundAsync(1);
            return Task.CompletedTask;
        });
        // The backup is taken with the round half played. It must hold the text captured in begun:
        // with the flag, without the food, and still at turn 1.
        Assert.True(game.Scene.StateSaver.SaveBackup());
        gate.SetResult();
        game.RunUntil(() => advance.IsCompleted);

        Assert.True(game.Saves.TryLoad(Loaders.StateSaver.BACKUP, out var current, out var turns));
        Assert.Equal(begun, GameHarness.Text(current!));
        Assert.Single(turns);
        Assert.True(game.Saves.TryLoadMeta(Loaders.StateSaver.BACKUP, out var meta));
        Assert.Equal(1, meta.Turn);
        Assert.True(meta.Hidden);
    }

    /// <summary>
    /// Turns a light into a player's id through one of its hexes. It looks at ownership at the time
    /// of the call, after the round, and Single throws if the hex has no owner or more than one.
    /// </summary>
    private static string HexOwner(GameHarness game, Model.HexGrid.Hex hex) =>
        game.Engine.Controllers.Single(c => c.HexState.OwnedHexes.Contains(hex)).UniqueId;
}
