/*
 * Runs a real game through GameHarness with the card system replaced by a recording fake, and
 * checks which calls reach it and in what order. The fake goes in through the harness's services,
 * and its Calls list is shared with the test, which clears it before a phase so that an exact list
 * can be compared. For rewards, ChoiceReward keeps running until the test completes its Gate,
 * while Prompts counts the handles not yet disposed. Frames advance through WaitForStart, Step,
 * RunUntil and EndTurn, so what the game does between two assertions is set by the test.
 */
using System.Diagnostics.CodeAnalysis;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Snapshots;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

/// <summary>How the game drives the card system: ticks, fills, saved state and the rewards that ask the
/// player for a choice on the map.</summary>
public sealed class OpportunityTests
{
    /// <summary>
    /// Create returns this same object, so the instance a test holds is also the system the
    /// controller talks to.
    /// </summary>
    private sealed class FakeCards : IOpportunitySystem, IOpportunitySystemFactory
    {
        /// <summary>
        /// Saving and dequeuing add no entry, so the exact lists in the tests say nothing about how
        /// often those happen.
        /// </summary>
        public List<string> Calls { get; } = [];

        public Queue<DelayedCardReward> Pending { get; } = new();

        public JObject State { get; set; } = new() { ["Shown"] = new JArray("harvest") };

        public IOpportunitySystem Create(GameController controller, CivController localPlayer)
        {
            Calls.Add($"Create {localPlayer}");
            return this;
        }

        public void Tick() => Calls.Add("Tick");

        public void FillShowList() => Calls.Add("Fill");

        public bool TryDequeueDelayedReward([NotNullWhen(true)] out DelayedCardReward? reward) => Pending.TryDequeue(out reward);

        /// <summary>
        /// A clone, so that the tree stored in a snapshot and this State cannot change each other.
        /// </summary>
        public JObject SaveOpportunities() => (JObject)State.DeepClone();

        public void ClearState()
        {
            Calls.Add("Clear");
            State = [];
        }

        public void LoadState(JObject state)
        {
            // Unindented text, so that a test can compare the loaded state with a one-line
            // literal.
            Calls.Add("Load " + state.ToString(Newtonsoft.Json.Formatting.None));
            State = (JObject)state.DeepClone();
        }
    }

    private sealed class ChoiceReward(Func<Task>? body = null) : IDelayedReward
    {
        public TaskCompletionSource Gate { get; } = new();

        public int Runs { get; private set; }

        public async Task RewardAsync(CivController civilisation, CancellationToken token)
        {
            // Counted before the body runs, so a reward that throws still counts as run.
            Runs++;
            if (body is not null)
            {
                // An exception thrown by the body ends up in the returned task, since this method
                // is async, and does not escape from the call itself.
                await body();
            }

            await Gate.Task;
        }
    }

    private sealed class Prompts : IGamePrompts
    {
        public List<string> Shown { get; } = [];

        public int Open { get; private set; }

        public IDisposable DisplayPrompt(string text)
        {
            Shown.Add(text);
            Open++;
            // Shown keeps the text for good, while Open falls again once the handle is disposed;
            // the two together tell a removed prompt from one never shown.
            return new Foundation.Handle(() => Open--);
        }
    }

    [Fact]
    public void The_cards_tick_on_changes_and_after_each_end_of_turn_and_fill_after_it()
    {
        var cards = new FakeCards();
        using var game = new GameHarness(services: s => s with { Opportunities = cards });
        game.WaitForStart();
        game.Step(2);
        // One Tick although several frames have passed: a tick follows a change and not the frame.
        Assert.Equal([$"Create {AMBER}", "Tick"], cards.Calls);

        cards.Calls.Clear();
        game.EndTurn();
        Assert.Equal(["Tick", "Fill"], cards.Calls);
        Assert.True(JToken.DeepEquals(cards.State, game.Controller.TurnStates[^1][SnapshotReader.OPPORTUNITIES]));

        cards.Calls.Clear();
        // The list is cleared before the defeat, so neither the frame after it nor the whole end
        // of turn may tick or fill.
        game.Civ(AMBER).ForceDefeated();
        game.Step();
        game.EndTurn();
        Assert.DoesNotContain("Tick", cards.Calls);
        Assert.DoesNotContain("Fill", cards.Calls);
    }

    [Fact]
    public void Undo_clears_the_cards_and_loads_the_snapshot_s_card_state()
    {
        var cards = new FakeCards();
        using var game = new GameHarness(services: s => s with { Opportunities = cards });
        game.WaitForStart();
        game.EndTurn();
        // Replaced after the end of turn has stored its snapshot. A load that shows "harvest"
        // therefore comes from the snapshot, and one that showed "later" would come from the live
        // cards.
        cards.State = new JObject { ["Active"] = new JArray("later") };
        cards.Calls.Clear();

        game.Controller.RevertChanges();

        // Only the first two calls are fixed, Clear before Load; others may follow them.
        Assert.Equal(["Clear", "Load {\"Shown\":[\"harvest\"]}"], cards.Calls.Take(2));
    }

    [Fact]
    public void The_stand_in_keeps_the_card_state_of_a_save_written_with_cards()
    {
        using var data = new TempFolder();
        string session;
        var saved = new JObject { ["Shown"] = new JArray("harvest", "scholars"), ["States"] = new JObject { ["harvest"] = 3 } };
        using (var game = new GameHarness(dataFolder: data.Path, services: s => s with { Opportunities = new FakeCards { State = saved } }))
        {
            game.WaitForStart();
            game.EndTurn();
            session = game.Controller.SessionId;
            Assert.True(game.Saves.Save(game.Controller, session, hidden: false));
        }

        // No card system is passed here, so the game's default one must carry the saved object
        // through unchanged, including members it has no cards for.
        using var reloaded = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(session, 1));
        reloaded.WaitForStart();
        Assert.True(JToken.DeepEquals(saved, reloaded.Controller.GetState()[SnapshotReader.OPPORTUNITIES]));
    }

    [Fact]
    public void One_choice_reward_runs_at_a_time_with_its_prompt_and_none_while_the_turn_ends()
    {
        var cards = new FakeCards();
        var prompts = new Prompts();
        var gate = new TaskCompletionSource();
        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(players: players, services: s => s with { Opportunities = cards, Prompts = prompts });
        game.WaitForStart();
        var first = new ChoiceReward();
        var second = new ChoiceReward();

        // Cobalt's turn waits on the gate, which holds the round open until the test sets the
        // result.
        players.Play(COBALT, _ => gate.Task);
        game.Run(() =>
        {
            // Started but not awaited: awaiting it would wait for the gate, which is opened only
            // further down.
            game.Controller.AdvanceRoundAsync(1);
            return Task.CompletedTask;
        });
        cards.Pending.Enqueue(new DelayedCardReward("harvest", "Choose a hex", first));
        // The empty text means no prompt, which is why Shown still has a single entry after the
        // second reward has run.
        cards.Pending.Enqueue(new DelayedCardReward("scholars", string.Empty, second));
        game.Step(3);
        Assert.Equal(0, first.Runs);

        gate.SetResult();
        game.RunUntil(() => !game.Controller.AdvancingRound);
        game.Step(3);
        // The second reward stays queued while the first waits on its Gate, even though three more
        // frames have passed.
        Assert.Equal((1, 0), (first.Runs, second.Runs));
        Assert.True(game.Controller.IsRewardingPlayer);
        Assert.Equal(["Choose a hex"], prompts.Shown);
        Assert.Equal(1, prompts.Open);

        first.Gate.SetResult();
        game.Step(3);
        Assert.Equal((1, 1), (first.Runs, second.Runs));
        Assert.Equal(0, prompts.Open);
        Assert.Single(prompts.Shown);
        second.Gate.SetResult();
        game.Step(2);
        Assert.False(game.Controller.IsRewardingPlayer);
    }

    [Fact]
    public void A_failing_reward_is_logged_its_prompt_removed_and_the_next_one_may_run()
    {
        using var log = LogCapture.Begin();
        var cards = new FakeCards();
        var prompts = new Prompts();
        using var game = new GameHarness(services: s => s with { Opportunities = cards, Prompts = prompts });
        game.WaitForStart();
        var failing = new ChoiceReward(() => throw new InvalidOperationException("no hex to choose"));
        var next = new ChoiceReward();
        cards.Pending.Enqueue(new DelayedCardReward("harvest", "Choose", failing));
        cards.Pending.Enqueue(new DelayedCardReward("scholars", "Choose again", next));

        game.Step(4);

        Assert.Contains(log.Failures, e => e.Exception?.Message == "no hex to choose" && e.Message.Contains("harvest", StringComparison.Ordinal));
        Assert.Equal(1, next.Runs);
        // The open prompt is that of the second reward, still waiting on its Gate. Had the failed
        // one left its prompt behind, the count would be 2.
        Assert.Equal(1, prompts.Open);
    }
}
