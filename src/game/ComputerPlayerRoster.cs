using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game;

/// <summary>The computer players of one game: their brains warmed up on a throwaway game, set up on the
/// worker pool once the game starts, and handed out once the set-up is done.</summary>
/// <remarks>The set-up starts only after the warm-up has ended, so the throwaway game and the real players
/// are never made or played at the same time; asking for the players stops what is left of the warm-up.</remarks>
internal sealed class ComputerPlayerRoster
{
    private readonly IComputerPlayerFactory _factory;
    private readonly IWorkerPool _workers;
    private Task _warmUp = Task.CompletedTask;
    private CancellationTokenSource? _warmUpStop;
    private Task<IReadOnlyDictionary<CivController, IComputerPlayer>>? _setUp;
    private IReadOnlyDictionary<CivController, IComputerPlayer>? _ready;

    /// <summary>A roster whose players the factory makes on the worker pool.</summary>
    public ComputerPlayerRoster(IComputerPlayerFactory factory, IWorkerPool workers)
    {
        _factory = factory;
        _workers = workers;
    }

    /// <summary>Ends when the warm-up has ended, in any outcome; it never fails.</summary>
    public Task WarmedUp => _warmUp;

    /// <summary>Starts running the rounds' code once on a throwaway game after the given step, so the first
    /// end of turn already runs compiled code; a failure only makes the first rounds slower.</summary>
    /// <param name="config">The level to play the throwaway game on.</param>
    /// <param name="after">What must end before the throwaway game starts; its failure is the caller's to log.</param>
    /// <param name="rehearsal">Runs on the worker pool after the players' throwaway game, with the same token: the
    /// game's own round code played once on a throwaway game of its own.</param>
    /// <param name="token">Stops the warm-up between two of its rounds.</param>
    public void StartWarmUp(GameConfig config, Task after, Action<CancellationToken> rehearsal, CancellationToken token)
    {
        var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        _warmUpStop = stop;
        _warmUp = WarmUpAsync(config, after, rehearsal, stop);
    }

    /// <summary>Asks the warm-up to stop after the round it plays; <see cref="WarmedUp"/> tells when it has.</summary>
    public void StopWarmUp()
    {
        // A warm-up that has ended has disposed of its source: cancelling it then would only throw (and the
        // first throw of a process costs the first round a millisecond or two).
        if (_warmUp.IsCompleted)
        {
            return;
        }

        try
        {
            _warmUpStop?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>Starts making a player for every civilisation but the local player's on the worker pool, once
    /// the warm-up has ended.</summary>
    public void SetUp(GameController controller, CivController[] civilisations, CivController localPlayer)
    {
        var task = SetUpAfterWarmUpAsync(controller, civilisations, localPlayer);

        // Observed here, so a failure nobody awaits yet is not reported again as unobserved.
        _ = task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        _setUp = task;
    }

    /// <summary>The computer players once their set-up is done, what is left of the warm-up stopped first; a
    /// failed set-up is logged once and the computer civilisations then pass their turns.</summary>
    public async Task<IReadOnlyDictionary<CivController, IComputerPlayer>> ReadyAsync()
    {
        if (_ready is { } ready)
        {
            return ready;
        }

        // The player is waiting for the end of the turn: the throwaway rounds only make it faster.
        StopWarmUp();
        try
        {
            ready = _setUp is null ? new Dictionary<CivController, IComputerPlayer>() : await _setUp;
        }
        catch (Exception e)
        {
            Log.Exception(e, "The computer players could not be set up; they pass their turns");
            ready = new Dictionary<CivController, IComputerPlayer>();
        }

        _ready = ready;
        return ready;
    }

    private async Task WarmUpAsync(GameConfig config, Task after, Action<CancellationToken> rehearsal, CancellationTokenSource stop)
    {
        var token = stop.Token;
        try
        {
            await after;
        }
        catch (Exception)
        {
            // The step before reports its own failure; the warm-up still runs.
        }

        try
        {
            var factory = _factory;
            await _workers.Run(() =>
            {
                factory.WarmUp(config, token);
                return true;
            });
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, "The warm-up of the computer players failed; the first rounds will be slower");
        }

        try
        {
            await _workers.Run(() =>
            {
                rehearsal(token);
                return true;
            });
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, "The rehearsal of the rounds failed; the first round will be slower");
        }
        finally
        {
            stop.Dispose();
        }
    }

    private async Task<IReadOnlyDictionary<CivController, IComputerPlayer>> SetUpAfterWarmUpAsync(
        GameController controller, CivController[] civilisations, CivController localPlayer)
    {
        await _warmUp;
        var factory = _factory;
        return await _workers.Run<IReadOnlyDictionary<CivController, IComputerPlayer>>(() =>
        {
            try
            {
                Log.Info("Initializing AI");
                var players = new Dictionary<CivController, IComputerPlayer>();
                foreach (var civ in civilisations)
                {
                    if (ReferenceEquals(civ, localPlayer))
                    {
                        continue;
                    }

                    Log.Info("Initializing AI for " + civ.UniqueId);
                    players.Add(civ, factory.Create(controller, civ));
                }

                return players;
            }
            catch (Exception e)
            {
                Log.Exception(e, "Setting up the computer players failed");
                throw;
            }
        });
    }
}
