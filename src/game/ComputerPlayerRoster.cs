using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Game;

/// <summary>The computer players of one game: their brains warmed up on a throwaway game, set up on the
/// worker pool once the game starts, and handed out once the set-up is done.</summary>
internal sealed class ComputerPlayerRoster
{
    private readonly IComputerPlayerFactory _factory;
    private readonly IWorkerPool _workers;
    private Task<IReadOnlyDictionary<CivController, IComputerPlayer>>? _setUp;
    private IReadOnlyDictionary<CivController, IComputerPlayer>? _ready;

    /// <summary>A roster whose players the factory makes on the worker pool.</summary>
    public ComputerPlayerRoster(IComputerPlayerFactory factory, IWorkerPool workers)
    {
        _factory = factory;
        _workers = workers;
    }

    /// <summary>Runs the rounds' code once on a throwaway game, so the first end of turn already runs
    /// compiled code; a failure only makes the first rounds slower.</summary>
    public async Task WarmUpAsync(GameConfig config, CancellationToken token)
    {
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
    }

    /// <summary>Starts making a player for every civilisation but the local player's on the worker pool.</summary>
    public void SetUp(GameController controller, CivController[] civilisations, CivController localPlayer)
    {
        var factory = _factory;
        var task = _workers.Run<IReadOnlyDictionary<CivController, IComputerPlayer>>(() =>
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

        // Observed here, so a failure nobody awaits yet is not reported again as unobserved.
        _ = task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        _setUp = task;
    }

    /// <summary>The computer players once their set-up is done; a failed set-up is logged once and the
    /// computer civilisations then pass their turns.</summary>
    public async Task<IReadOnlyDictionary<CivController, IComputerPlayer>> ReadyAsync()
    {
        if (_ready is { } ready)
        {
            return ready;
        }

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
}
