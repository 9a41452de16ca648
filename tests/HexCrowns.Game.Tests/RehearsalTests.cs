using System.Diagnostics.CodeAnalysis;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

/// <summary>What the game does before and between rounds so that no round pays for it: the rounds' code
/// rehearsed on a throwaway game before the start, and the collector's work done in the player's turn.</summary>
public sealed class RehearsalTests
{
    /// <summary>Cards that record which game asked for them and what each game's card system was asked to do.</summary>
    private sealed class RecordingCards(Exception? rehearsalFailure = null) : IOpportunitySystemFactory
    {
        public List<(GameController Controller, Cards System)> Real { get; } = [];

        public List<(GameController Controller, SimulationEngine Engine, Cards System)> Rehearsals { get; } = [];

        public IOpportunitySystem Create(GameController controller, CivController localPlayer)
        {
            var system = new Cards();
            Real.Add((controller, system));
            return system;
        }

        public IOpportunitySystem CreateRehearsal(GameController controller, CivController localPlayer)
        {
            if (rehearsalFailure is not null)
            {
                throw rehearsalFailure;
            }

            var system = new Cards();
            Rehearsals.Add((controller, controller.SimulationEngine!, system));
            return system;
        }
    }

    private sealed class Cards : IOpportunitySystem
    {
        public int Fills { get; private set; }

        public int Ticks { get; private set; }

        public void Tick() => Ticks++;

        public void FillShowList() => Fills++;

        public bool TryDequeueDelayedReward([NotNullWhen(true)] out DelayedCardReward? reward)
        {
            reward = null;
            return false;
        }

        public JObject SaveOpportunities() => [];

        public void ClearState()
        {
        }

        public void LoadState(JObject state)
        {
        }
    }

    /// <summary>Records each collection asked for, with whether the end of the turn was running.</summary>
    private sealed class RecordingCollector : IGarbageCollector
    {
        public Func<bool>? Advancing { get; set; }

        public List<(int Generation, bool DuringRound)> Collections { get; } = [];

        public void Collect(int generation) => Collections.Add((generation, Advancing?.Invoke() ?? false));
    }

    [Fact]
    public void The_rounds_are_rehearsed_with_the_cards_on_a_throwaway_game_that_leaves_the_real_one_and_its_players_alone()
    {
        using var log = LogCapture.Begin();
        var cards = new RecordingCards();
        using var plain = new GameHarness();
        plain.WaitForStart();
        using var game = new GameHarness(services: s => s with { Opportunities = cards });
        game.WaitForStart();

        // One rehearsal, on a controller and a simulation of its own, whose rounds drew the cards each time.
        var (controller, engine, system) = Assert.Single(cards.Rehearsals);
        Assert.NotSame(game.Controller, controller);
        Assert.NotSame(game.Engine, engine);
        Assert.Equal(GameController.REHEARSAL_ROUNDS, system.Fills);
        Assert.False(controller.AdvancingRound);

        // The real game got its own card system, untouched by the rehearsal, and its players played no turn.
        var (realController, realSystem) = Assert.Single(cards.Real);
        Assert.Same(game.Controller, realController);
        Assert.Equal(0, realSystem.Fills);
        Assert.Empty(game.Players.Turns);
        Assert.Equal(1, game.Controller.Turn);
        Assert.Equal(plain.StateText(), game.StateText());

        // Its save and its won game's record stayed in memory: nothing of it is on the disk.
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), GameController.REHEARSAL_FOLDER)));
        Assert.False(Directory.Exists(Path.Combine(game.DataFolder, Saves.SaveController.WIN_DATA_DIRECTORY_NAME)));

        game.EndTurn();
        Assert.Equal(1, realSystem.Fills);
        Assert.Equal(GameController.REHEARSAL_ROUNDS, system.Fills);
        Assert.Empty(log.Failures);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Rehearsal of the rounds done in ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_rehearsal_is_logged_and_the_game_still_starts_and_plays()
    {
        using var log = LogCapture.Begin();
        var cards = new RecordingCards(new InvalidOperationException("no deck"));
        using var game = new GameHarness(services: s => s with { Opportunities = cards });
        game.WaitForStart();
        game.EndTurn();

        Assert.Equal(2, game.Controller.Turn);
        Assert.Single(cards.Real);
        Assert.Equal(["The rehearsal of the rounds failed; the first round will be slower: no deck"], log.Failures.Select(e => e.Message));
    }

    [Fact]
    public void The_collector_runs_in_the_second_idle_frame_of_the_players_turn_the_whole_heap_after_the_start_and_never_inside_a_round()
    {
        var collector = new RecordingCollector();
        using var game = new GameHarness(services: s => s with { Collector = collector });
        collector.Advancing = () => game.Controller.AdvancingRound;
        game.RunUntil(() => game.Controller.Started);
        Assert.Empty(collector.Collections);

        game.Step(IdleCollection.IDLE_FRAMES);
        Assert.Equal([(2, false)], collector.Collections);

        game.Step(5);
        game.EndTurn(3);
        Assert.Equal([(2, false)], collector.Collections);
        game.Step(IdleCollection.IDLE_FRAMES);
        Assert.Equal([(2, false), (0, false)], collector.Collections);

        // Standing still asks for nothing more; the next end of turn asks again.
        game.Step(10);
        game.EndTurn();
        game.Step(IdleCollection.IDLE_FRAMES);
        Assert.Equal([(2, false), (0, false), (0, false)], collector.Collections);
    }
}
