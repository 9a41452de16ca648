using HexCrowns.Foundation;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;
using HexCrowns.Game.Snapshots;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game;

/// <summary>The rounds: the computer players' turns, the end-of-turn sequence, the cards and the new snapshot.</summary>
public sealed partial class GameController
{
    // While a round advances, the last state that holds together: the state when the end of the turn
    // began (the player's moves included), then each new turn snapshot. The resume save writes it, and a
    // failed end of turn goes back to it.
    private TurnSnapshot? _roundStartState;

    /// <summary>Plays up to count rounds: the computer players act, the end-of-turn sequence runs, the cards
    /// tick and fill, and a snapshot is stored, each round; the rounds stop early once a civilisation that was
    /// alive is defeated. Then <see cref="TurnRefresh"/>, the ranking and <see cref="EndedETS"/>.</summary>
    /// <remarks>
    /// <para>It never fails. A computer player's failure is logged and the next one plays; a failed
    /// end-of-turn sequence is logged, the state goes back to where the round began, and no further round
    /// is played. The closing steps (the local player inspected again, <see cref="TurnRefresh"/>, the
    /// ranking, <see cref="EndedETS"/>, the flags cleared) run in every outcome but the controller's
    /// destruction, so the views never stay locked in the end of turn.</para>
    /// <para>A call while rounds advance, before the start or with a count below 1 does nothing.</para>
    /// </remarks>
    public Task AdvanceRoundAsync(int count)
    {
        if (AdvancingRound)
        {
            Log.Warning("The end of the turn is already running; the request is ignored");
            return Task.CompletedTask;
        }

        if (!Started || _localPlayer is null)
        {
            Log.Warning("The game has not started: there is no turn to end");
            return Task.CompletedTask;
        }

        if (count < 1)
        {
            Log.Warning($"{count} rounds cannot be played");
            return Task.CompletedTask;
        }

        AdvancingRound = true;
        return AdvanceRoundsAsync(count);
    }

    /// <summary>The state to save as the current one: while a round advances, the last state that holds
    /// together; otherwise a new snapshot of the live state.</summary>
    public JObject GetSaveState() => GetSaveSnapshot().ToJObject();

    /// <summary>The snapshot to save as the current state: while a round advances, the last state that
    /// holds together; otherwise a new snapshot of the live state.</summary>
    public TurnSnapshot GetSaveSnapshot() => AdvancingRound && _roundStartState is { } stable ? stable : CaptureSnapshot();

    private async Task AdvanceRoundsAsync(int count)
    {
        var token = DestroyCancellationToken;
        var engine = Engine;
        var local = LocalPlayer;
        var cancelled = false;
        try
        {
            _roundStartState = CaptureSnapshot();
            BegunETS.SafeInvoke();
            if (!local.State.Defeated)
            {
                var milliseconds = ToMilliseconds(AICivSwitchDelay);
                if (milliseconds >= 1)
                {
                    using var lights = _services.Lights.CreateTempMasks(local.HexState.OwnedHexes);
                    await _services.Delay.WaitAsync(milliseconds / 1000f, token);
                }
            }

            for (var round = 0; round < count; round++)
            {
                var alive = _civilisations.Where(c => !c.State.Defeated).ToArray();
                if (!await PlayRoundAsync(engine, alive, token))
                {
                    break;
                }

                if (alive.Any(c => c.State.Defeated))
                {
                    break;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Ending the turn failed");
        }
        finally
        {
            _roundStartState = null;
            TakingAIActions = false;
            if (!cancelled && !IsDestroyed)
            {
                CloseRounds();
            }

            AdvancingRound = false;
        }
    }

    /// <summary>One round; false when its end-of-turn sequence failed and the state went back.</summary>
    private async Task<bool> PlayRoundAsync(SimulationEngine engine, CivController[] alive, CancellationToken token)
    {
        await DoAIAsync(alive, token);
        try
        {
            await engine.Simulate(token);
        }
        catch (Exception e) when (!(e is OperationCanceledException && token.IsCancellationRequested))
        {
            Log.Exception(e, "The end-of-turn sequence failed; the turn goes back to where it began");
            GoBackToRoundStart(engine);
            return false;
        }

        var local = LocalPlayer;
        if (!local.State.Defeated && OpportunitySystem is { } cards)
        {
            // The round itself is complete: a card that fails to tick or offer does not undo it.
            try
            {
                cards.Tick();
                cards.FillShowList();
            }
            catch (Exception e)
            {
                Log.Exception(e, "The cards could not be updated after the end of the turn");
            }
        }

        var snapshot = CaptureSnapshot();
        _turnStates.Add(snapshot);
        _roundStartState = snapshot;
        return true;
    }

    /// <summary>The computer players' turns of one round, in ranking order, each lit while it acts.</summary>
    private async Task DoAIAsync(CivController[] alive, CancellationToken token)
    {
        TakingAIActions = true;
        try
        {
            var players = await _computerPlayers.ReadyAsync();
            foreach (var civ in alive)
            {
                if (ReferenceEquals(civ, _localPlayer) || civ.State.Defeated)
                {
                    continue;
                }

                try
                {
                    InspectedCivilisation = civ;
                    using var lights = _services.Lights.CreateTempMasks(civ.HexState.OwnedHexes);
                    var milliseconds = ToMilliseconds(AICivSwitchDelay);
                    if (milliseconds > 0)
                    {
                        await _services.Delay.WaitAsync(milliseconds / 1000f, token);
                    }

                    if (players.TryGetValue(civ, out var player))
                    {
                        await player.ExecuteAsync(AIActionDelay, token);
                    }
                }
                catch (Exception e) when (!(e is OperationCanceledException && token.IsCancellationRequested))
                {
                    Log.Exception(e, $"The computer player {civ} failed its turn; the next one plays");
                }
            }

            if (PostActionsDelay > 0f && float.IsFinite(PostActionsDelay))
            {
                await _services.Delay.WaitAsync(PostActionsDelay, token);
            }
        }
        finally
        {
            TakingAIActions = false;
        }

        InspectedCivilisation = LocalPlayer;
    }

    /// <summary>The closing steps of the end of turn; each is guarded, so one failure skips no other.</summary>
    private void CloseRounds()
    {
        try
        {
            InspectedCivilisation = LocalPlayer;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Inspecting the local player again failed");
        }

        TurnRefresh.SafeInvoke();
        try
        {
            Sort();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Ranking the civilisations failed");
        }

        EndedETS.SafeInvoke();
        RequestIdleCollection(0);
    }

    private void GoBackToRoundStart(SimulationEngine engine)
    {
        try
        {
            if (_roundStartState is { } start)
            {
                LoadState(start);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The state before the end of the turn could not be restored");
        }

        engine.Turn = _turnStates.Count;
        engine.UpdateCrowns();
    }

    // Whole milliseconds, the fraction dropped; a delay that is no number is no delay.
    private static int ToMilliseconds(float seconds) =>
        float.IsFinite(seconds) && seconds > 0f ? (int)Math.Min(seconds * 1000f, int.MaxValue) : 0;
}
