/*
 * Drives whole games through GameHarness to check the controls that move a game from turn to turn:
 * the end-turn button, the skip stepper, undo, the keyboard shortcuts and the initialised hook.
 * Each test builds its own harness, waits for the game to start and then advances frames by hand.
 * Rounds run over several frames, so a test waits with RunUntil for a round to end before it reads
 * the turn number.
 */
using HexCrowns.Foundation.Shared;
using HexCrowns.Game.Controls;
using HexCrowns.Game.DevTools;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Tests.Support;
using HexCrowns.Model.State;
using static HexCrowns.Game.Tests.Support.TestContent;

namespace HexCrowns.Game.Tests;

public sealed class TurnControlTests
{
    [Fact]
    public void Two_clicks_within_the_turn_of_the_button_end_one_turn()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        var closed = 0;
        var panels = new ScriptableEvent();
        panels.OnInvoked += () => closed++;
        var endTurn = game.Scene.EndTurn;
        endTurn.ClosePanelsEvent = panels;

        endTurn.Click();
        // Waiting for the round leaves the button's own turning as the thing that can still refuse
        // the next click.
        game.RunUntil(() => !game.Controller.AdvancingRound);
        endTurn.Click();
        // The second click was ignored: the turn went from 1 to 2 and no further.
        Assert.Equal(2, game.Controller.Turn);
        Assert.True(endTurn.Turning);

        // Turns the duration into frames at 60 per second, with two spare so the turning is surely
        // over.
        game.Step((int)(EndTurn.DURATION_TURN * 60) + 2);
        Assert.False(endTurn.Turning);
        endTurn.Click();
        game.RunUntil(() => !game.Controller.AdvancingRound);
        Assert.Equal(3, game.Controller.Turn);
        // Three clicks, two events: the ignored click did not ask the panels to close either.
        Assert.Equal(2, closed);
    }

    [Fact]
    public void The_skip_stepper_runs_from_1_to_98_and_ignores_a_confirm_while_its_rounds_run()
    {
        // Holds the cobalt player's play open, so the first skipped round cannot finish before the
        // second Confirm.
        var gate = new TaskCompletionSource();
        var players = new ScriptedComputerPlayers();
        using var game = new GameHarness(players: players);
        var skip = game.Scene.Controller.Owner.CreateChild("Skip").AddComponent<SkipTurn>(s => s.GameController = game.Controller);
        game.WaitForStart();

        Assert.Equal(1, skip.Current);
        skip.SetCurrent(0);
        Assert.Equal(1, skip.Current);
        skip.SetCurrent(500);
        Assert.Equal(98, skip.Current);

        skip.SetCurrent(3);
        // Each call returns the same task, so once the gate is set the later rounds are not held
        // up.
        players.Play(COBALT, _ => gate.Task);
        game.Run(() =>
        {
            skip.Confirm();
            return Task.CompletedTask;
        });
        Assert.True(skip.Advancing);
        skip.Confirm();
        gate.SetResult();
        game.RunUntil(() => !skip.Advancing);

        // Starting at turn 1, the three confirmed rounds end at 1 + 3 = 4; a second accepted
        // Confirm would have gone further.
        Assert.Equal(4, game.Controller.Turn);
    }

    [Fact]
    public void Undo_is_locked_in_a_new_game_until_a_change_and_again_after_undo()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        game.Step();
        var interactions = game.Scene.Interactions;
        Assert.True(game.Scene.RevertDisabler.Locked);
        // The key being set in Interactions means undo is blocked, the same state the disabler
        // reports as Locked.
        Assert.True(interactions.IsSet(GameplayScene.UndoKey));

        var amber = game.Civ(AMBER);
        // A paid flag serves as the change; placing it must succeed, or the unlock below would
        // prove nothing.
        Assert.True(amber.HexSystem.PlaceFlag(amber.HexSystem.PlaceableFlagLocations(game.Engine.GetOwnedHexes()).First(), pay: true));
        game.Step();
        Assert.False(interactions.IsSet(GameplayScene.UndoKey));

        game.Scene.Undo.Click();
        // Read without a step in between: the click itself puts the lock back.
        Assert.True(interactions.IsSet(GameplayScene.UndoKey));

        game.EndTurn();
        game.Step();
        Assert.False(interactions.IsSet(GameplayScene.UndoKey));
    }

    [Fact]
    public void Undo_is_never_locked_in_a_game_resumed_after_its_first_turn()
    {
        // Declared before the second harness, so it is disposed after it and the folder outlives
        // the game that uses it.
        using var data = new TempFolder();
        string session;
        // The first game is disposed at the end of this block, before the second harness opens the
        // same data folder; only the session id is carried out.
        using (var first = new GameHarness(dataFolder: data.Path))
        {
            first.WaitForStart();
            first.EndTurn(4);
            session = first.Controller.SessionId;
            Assert.True(first.Saves.Save(first.Controller, session, hidden: false));
        }

        using var game = new GameHarness(level: null, dataFolder: data.Path, load: new LoadGameInfo(session, 4));
        game.WaitForStart();
        game.Step(2);

        Assert.False(game.Scene.RevertDisabler.Locked);
        // Undoing with nothing changed since loading must not bring the lock back, unlike in a new
        // game.
        game.Scene.Undo.Click();
        game.Step();
        Assert.False(game.Scene.RevertDisabler.Locked);
    }

    [Fact]
    public void Enter_ends_the_turn_and_control_z_undoes_unless_undo_is_locked()
    {
        using var game = new GameHarness();
        game.WaitForStart();
        game.Step();
        var amber = game.Civ(AMBER);
        // The state as text lets one comparison cover everything the text includes.
        var start = game.StateText();

        game.Keys.IsControlHeld = true;
        game.Keys.Press(ShortcutKey.Z);
        game.Step();
        // Undo is still locked here, so the shortcut leaves the state as it was.
        Assert.Equal(start, game.StateText());

        // Writes to the state directly, which is enough of a change to unlock undo.
        amber.ResourcesState[Resource.Knowledge] += 4;
        game.Step();
        game.Keys.Press(ShortcutKey.Z);
        game.Step();
        Assert.Equal(start, game.StateText());

        // Control has stayed held through both undo presses and is released so that Enter arrives
        // on its own.
        game.Keys.IsControlHeld = false;
        game.Keys.Press(ShortcutKey.Enter);
        game.Step();
        game.RunUntil(() => !game.Controller.AdvancingRound);
        Assert.Equal(2, game.Controller.Turn);
    }

    [Fact]
    public void The_initialised_hook_raises_its_event_once()
    {
        using var game = new GameHarness(level: null);
        // The hook is attached before the game is initialised, so it is already listening when
        // that happens.
        var raised = 0;
        game.Controller.Owner.CreateChild("Hook").AddComponent<GameInitDoAction>(h =>
        {
            h.GameController = game.Controller;
            h.OnGameInitialized += () => raised++;
        });
        game.Step();

        game.Run(() => game.Controller.InitializeAsync(game.Content.Level(DUEL)));
        // The extra frames give a repeated raise time to show up in the count.
        game.Step(3);

        Assert.Equal(1, raised);
    }
}
