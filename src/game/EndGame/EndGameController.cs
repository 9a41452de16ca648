using HexCrowns.Foundation.StateMachines;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Game.EndGame;

/// <summary>The end and defeat screens.</summary>
public interface IEndGameScreens
{
    /// <summary>Shows the end of the game for its winner (by the win rules, or the last one standing with
    /// no rules and 0 crowns); completes with true when the player chose to play on to the death.</summary>
    Task<bool> ShowEndAsync(CivController civilisation, IReadOnlyList<WinRule>? completedRules, int crowns, CancellationToken token);

    /// <summary>Announces a civilisation's defeat; completes when the popup is closed.</summary>
    Task ShowDefeatAsync(CivController civilisation, CancellationToken token);
}

/// <summary>Screens that close at once and remember what they were asked to show: the headless stand-in.</summary>
public sealed class RecordingEndGameScreens : IEndGameScreens
{
    /// <summary>The end screens shown: the winner, the rules it met and its crowns.</summary>
    public List<(CivController Winner, IReadOnlyList<WinRule>? Rules, int Crowns)> Ends { get; } = [];

    /// <summary>The defeats announced, in order.</summary>
    public List<CivController> Defeats { get; } = [];

    /// <summary>The answer to the end screen: true to play on to the death.</summary>
    public bool PlayOn { get; set; }

    /// <inheritdoc />
    public Task<bool> ShowEndAsync(CivController civilisation, IReadOnlyList<WinRule>? completedRules, int crowns, CancellationToken token)
    {
        Ends.Add((civilisation, completedRules, crowns));
        Log.Info($"The game is over: {civilisation} wins with {crowns} crowns");
        return Task.FromResult(PlayOn);
    }

    /// <inheritdoc />
    public Task ShowDefeatAsync(CivController civilisation, CancellationToken token)
    {
        Defeats.Add(civilisation);
        Log.Info($"{civilisation} is defeated");
        return Task.CompletedTask;
    }
}

/// <summary>Decides when the game is over and when a defeat is announced: after every
/// <see cref="GameController.TurnRefresh"/> it checks the win rules and whether one civilisation is left,
/// opens the end screen, and queues one defeat popup per newly defeated civilisation, one at a time. While a
/// screen is open it holds a pause handle of the game. Wins of the local player are recorded.</summary>
[ExecutionOrder(ExecutionOrders.END_GAME_CONTROLLER)]
public sealed class EndGameController : Component
{
    private readonly List<WinRule> _listOfCompleted = [];
    private readonly HashSet<string> _deadCivs = new(StringComparer.Ordinal);
    private readonly Queue<CivController> _defeatedQueue = new();
    private GameController? _subscribed;
    private Task? _popup;
    private bool _started;
    private bool _finished;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The end and defeat screens.</summary>
    public IEndGameScreens? Screens { get; set; }

    /// <summary>The map's view modes, left before a screen opens.</summary>
    public StateMachine? ViewModes { get; set; }

    /// <summary>The game's files, for the won-game record.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>Whether an end or defeat screen is open.</summary>
    public bool Visible => _popup is { IsCompleted: false };

    /// <summary>Whether the game is played to the death.</summary>
    public bool ToTheDeath => GameController?.WinConfig is null;

    /// <summary>Whether the game is over for good (one civilisation left).</summary>
    public bool Finished => _finished;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscribed = GameController;
        if (_subscribed is null)
        {
            Log.Error($"{nameof(EndGameController)} has no game to watch");
            return;
        }

        _subscribed.GameStarted += OnGameStarted;
        _subscribed.TurnRefresh += OnTurnRefresh;
    }

    /// <inheritdoc />
    protected override void OnUpdate() => ShowNextDefeat();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.GameStarted -= OnGameStarted;
            _subscribed.TurnRefresh -= OnTurnRefresh;
        }
    }

    private void OnGameStarted()
    {
        _deadCivs.Clear();
        AddAlreadyDefeated();
        _started = true;
    }

    private void OnTurnRefresh()
    {
        if (_finished || GameController is not { } controller)
        {
            return;
        }

        // The start's refresh comes before GameStarted: defeats from before the start are no news.
        if (!_started)
        {
            AddAlreadyDefeated();
        }

        var civilisations = controller.Civilisations;
        if (!ToTheDeath)
        {
            CheckWinner(controller, civilisations);
        }

        if (civilisations.Count >= 2 && LastStanding(civilisations) is { } last)
        {
            _finished = true;
            Enabled = false;
            StartEnd(controller, last, null, 0);
            return;
        }

        foreach (var civ in civilisations)
        {
            if (civ.State.Defeated && _deadCivs.Add(civ.UniqueId))
            {
                _defeatedQueue.Enqueue(civ);
            }
        }

        ShowNextDefeat();
    }

    /// <summary>The first civilisation, in ranking order, that holds the crowns to win starts the end.</summary>
    /// <remarks>A defeated civilisation cannot win: its stocks stay after its cities are gone.</remarks>
    private void CheckWinner(GameController controller, IReadOnlyList<CivController> civilisations)
    {
        if (controller.WinConfig is not { } config)
        {
            Log.Error("No win config, this should not happen!");
            return;
        }

        foreach (var civ in civilisations)
        {
            if (civ.State.Defeated)
            {
                continue;
            }

            _listOfCompleted.Clear();
            if (config.WonGame(civ, _listOfCompleted) is { } crowns)
            {
                StartEnd(controller, civ, [.. _listOfCompleted], crowns);
                return;
            }
        }
    }

    // The one civilisation not defeated; none when more or none are left.
    private static CivController? LastStanding(IReadOnlyList<CivController> civilisations)
    {
        CivController? alive = null;
        foreach (var civ in civilisations)
        {
            if (!civ.State.Defeated)
            {
                if (alive is not null)
                {
                    return null;
                }

                alive = civ;
            }
        }

        return alive;
    }

    private void ShowNextDefeat()
    {
        if (GameController is { Started: true } controller && !Visible && _defeatedQueue.Count > 0)
        {
            _popup = CivilisationDefeatedAsync(controller, _defeatedQueue.Dequeue());
        }
    }

    // A second end in the same refresh waits for the first screen to close.
    private void StartEnd(GameController controller, CivController civ, IReadOnlyList<WinRule>? rules, int crowns) =>
        _popup = GameEndedAsync(controller, _popup, civ, rules, crowns);

    private void AddAlreadyDefeated()
    {
        if (GameController is not { } controller)
        {
            return;
        }

        foreach (var civ in controller.Civilisations)
        {
            if (civ.State.Defeated)
            {
                _deadCivs.Add(civ.UniqueId);
            }
        }
    }

    private async Task GameEndedAsync(GameController controller, Task? previous, CivController civ, IReadOnlyList<WinRule>? rules, int crowns)
    {
        var pause = controller.GetPauseHandle();
        try
        {
            if (previous is not null)
            {
                await previous;
            }

            ViewModes?.LeaveState();
            if (ReferenceEquals(civ, controller.LocalPlayer))
            {
                RecordWin(controller, civ);
            }

            if (Screens is not { } screens)
            {
                Log.Warning($"{civ} ends the game, but there is no end screen to show it");
                return;
            }

            if (await screens.ShowEndAsync(civ, rules, crowns, DestroyCancellationToken))
            {
                controller.ClearWinConfig();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The end screen of {civ} failed");
        }
        finally
        {
            pause.Dispose();
        }
    }

    // The player sees the end screen whatever happens to the record.
    private void RecordWin(GameController controller, CivController civ)
    {
        try
        {
            if (SaveController is { } saves && !saves.TrackWonGame(controller, civ))
            {
                Log.Error($"The win of {civ} on {controller.GameConfig.UniqueId} was not recorded");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The win of {civ} could not be recorded");
        }
    }

    private async Task CivilisationDefeatedAsync(GameController controller, CivController civ)
    {
        var pause = controller.GetPauseHandle();
        try
        {
            ViewModes?.LeaveState();
            if (Screens is { } screens)
            {
                await screens.ShowDefeatAsync(civ, DestroyCancellationToken);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The defeat popup of {civ} failed");
        }
        finally
        {
            pause.Dispose();
        }
    }
}
