using HexCrowns.Foundation;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game;

/// <summary>The running game of the gameplay scene: it creates the simulation of a level, starts a new,
/// saved or tutorial game for the scene loaders, keeps the turn snapshots, runs the rounds, and turns the
/// per-frame change detection of the civilisations' records into events for every view.</summary>
/// <remarks>
/// <para>Start order: <see cref="InitializeAsync"/> once, then <see cref="StartGame"/> once. From the start
/// on, every frame (unless a pause handle is held) ticks the simulation and raises
/// <see cref="StateChanged"/> for each record whose digest changed, <see cref="FullStateChanged"/> per
/// civilisation with a change, then <see cref="AnyStateChanged"/>.</para>
/// <para>Main thread only, apart from the worker-pool jobs it starts itself (the warm-up save, the warm-up's
/// throwaway game and the rehearsal of the rounds on a throwaway controller of its own, the first snapshot of a
/// new game, the computer-player set-up), none of which changes a record of the game.</para>
/// </remarks>
[ExecutionOrder(ExecutionOrders.GAME_CONTROLLER)]
public sealed partial class GameController : Component, IDelaySceneLoad
{
    private readonly GameServices _services;
    private readonly RefCounter _pauseRefCounter = new();
    private readonly TurnHistory _turnStates = new();
    private readonly ComputerPlayerRoster _computerPlayers;
    private readonly IdleCollection _idleCollection;
    private readonly TaskCompletionSource _prepared = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CivController[] _civilisations = [];
    private CivController? _localPlayer;
    private CivController? _inspectedCivilisation;
    private Task? _warmupSave;
    private Task? _delayedRewardTask;
    private bool _isPrepared;
    private bool _startRequested;

    /// <summary>A controller using the given services; it does nothing until a loader initialises it.</summary>
    public GameController(GameServices services)
        : this(services, rehearsal: false)
    {
    }

    private GameController(GameServices services, bool rehearsal)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        _rehearsal = rehearsal;
        _computerPlayers = new ComputerPlayerRoster(services.ComputerPlayers, services.Workers);
        _idleCollection = new IdleCollection(services.Collector);
    }

    /// <summary>Raised when the inspected civilisation changes, before its records are announced.</summary>
    public event Action? InspectedCivilisationChanged;

    /// <summary>Raised first by an undo, before the snapshot is reloaded.</summary>
    public event Action? BeforeReset;

    /// <summary>Raised when the end of the turn begins.</summary>
    public event Action? BegunETS;

    /// <summary>Raised when the end of the turn is over, after the closing <see cref="TurnRefresh"/>.</summary>
    public event Action? EndedETS;

    /// <summary>Raised when the turn's picture is new as a whole: at the start, after the rounds, after an undo.</summary>
    public event Action? TurnRefresh;

    /// <summary>Raised once the scene shows the level's map.</summary>
    public event Action? GameInitialized;

    /// <summary>Raised once, when the game has started.</summary>
    public event Action? GameStarted;

    /// <summary>Raised when the win rules are dropped and the game goes on to the death.</summary>
    public event Action? WinRulesCleared;

    /// <summary>Raised for a record whose content changed, and for every record of a newly inspected
    /// civilisation. Subscribers are called directly: a failure reaches the frame's poll.</summary>
    public event Action<IState, CivController>? StateChanged;

    /// <summary>Raised once per civilisation with a changed record, after its <see cref="StateChanged"/> events.</summary>
    public event Action<CivController>? FullStateChanged;

    /// <summary>Raised once per poll in which any record changed.</summary>
    public event Action? AnyStateChanged;

    /// <summary>The running simulation; none until <see cref="InitializeAsync"/>.</summary>
    public SimulationEngine? SimulationEngine { get; private set; }

    /// <summary>The running level.</summary>
    /// <exception cref="InvalidOperationException">The game is not initialised.</exception>
    public GameConfig GameConfig => Engine.GameConfig;

    /// <summary>The civilisations ranked, local player first, after the start and after every end of turn;
    /// in slot order before the start. The same list object for the whole game.</summary>
    public IReadOnlyList<CivController> Civilisations => _civilisations;

    /// <summary>The human player's civilisation.</summary>
    /// <exception cref="InvalidOperationException">The game has not started.</exception>
    public CivController LocalPlayer => _localPlayer ?? throw new InvalidOperationException("The game has not started: there is no local player yet");

    /// <summary>The civilisation whose data the HUD shows; setting another one announces it and its records.</summary>
    /// <exception cref="InvalidOperationException">The game has not started.</exception>
    /// <exception cref="ArgumentException">The civilisation does not play in this game.</exception>
    public CivController InspectedCivilisation
    {
        get => _inspectedCivilisation ?? throw new InvalidOperationException("The game has not started: nobody is inspected yet");
        set => SetInspectedCivilisation(value);
    }

    /// <summary>Whether somebody is inspected: from the start of the game on.</summary>
    public bool HasInspectedCivilisation => _inspectedCivilisation is not null;

    /// <summary>Whether the inspected civilisation is the local player.</summary>
    public bool IsInspectingLocalPlayer => _localPlayer is not null && ReferenceEquals(_inspectedCivilisation, _localPlayer);

    /// <summary>Whether the simulation exists.</summary>
    public bool Initialized => SimulationEngine is not null;

    /// <summary>Whether the game has started: the simulation's turn is above 0.</summary>
    public bool Started => SimulationEngine is { Turn: > 0 };

    /// <summary>The number of stored turn snapshots: 1 during the first turn.</summary>
    public int Turn => _turnStates.Count;

    /// <summary>The turn snapshots as documents, oldest first; each read makes a new document, so nobody
    /// can change a stored snapshot.</summary>
    public IReadOnlyList<JObject> TurnStates => _turnStates.Documents;

    /// <summary>The turn snapshots, oldest first, as they are kept; stored snapshots are never changed.</summary>
    public IReadOnlyList<TurnSnapshot> Snapshots => _turnStates.All;

    /// <summary>The session id, the base name of the save files; empty before the start.</summary>
    public string SessionId { get; private set; } = string.Empty;

    /// <summary>The difficulty the player chose for this session.</summary>
    public UserDifficulty Difficulty { get; private set; }

    /// <summary>The local player's card system; none before the start.</summary>
    public IOpportunitySystem? OpportunitySystem { get; private set; }

    /// <summary>The win configuration in force; none means the game is played to the death.</summary>
    public WinRuleConfig? WinConfig => SimulationEngine?.WinConfig;

    /// <summary>The win configuration the game started with; it stays when the win rules are dropped.</summary>
    public WinRuleConfig? OriginalWinConfig { get; private set; }

    /// <summary>Whether the computer players are acting.</summary>
    public bool TakingAIActions { get; private set; }

    /// <summary>Whether the end of the turn is running, from its first step to its last.</summary>
    public bool AdvancingRound { get; private set; }

    /// <summary>Whether an undo is reloading a snapshot.</summary>
    public bool Resetting { get; private set; }

    /// <summary>Seconds of the pause after each action of a computer player that the map shows.</summary>
    public float AIActionDelay { get; set; }

    /// <summary>Seconds of the pause after the last computer player of a round.</summary>
    public float PostActionsDelay { get; set; }

    /// <summary>Seconds a civilisation's territory is lit before it acts (and the local player's at the start).</summary>
    public float AICivSwitchDelay { get; set; }

    /// <summary>Whether a card reward that asks for a choice on the map is running.</summary>
    public bool IsRewardingPlayer => _delayedRewardTask is { IsCompleted: false };

    /// <summary>Whether a pause handle is held (the poll then rests).</summary>
    public bool IsPaused => _pauseRefCounter.Count > 0;

    /// <summary>The services the game runs with.</summary>
    public GameServices Services => _services;

    /// <summary>The tutorial's scene piece placed into the scene at initialisation; none outside a tutorial.</summary>
    public SceneObject? TutorialPiece { get; private set; }

    private SimulationEngine Engine => SimulationEngine ?? throw new InvalidOperationException("The game is not initialised");

    /// <summary>Creates the simulation of the level and readies the scene; the simulation exists before the
    /// first wait, so a loader that comes later in the same frame sees <see cref="Initialized"/>, and
    /// <see cref="GameInitialized"/> comes at the earliest in the next frame, when every component of the
    /// scene exists.</summary>
    /// <exception cref="InvalidOperationException">The controller was already initialised, or the computer
    /// players' brains cannot play the level (each problem is logged).</exception>
    public async Task InitializeAsync(GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (SimulationEngine is not null)
        {
            throw new InvalidOperationException("The game is already initialised");
        }

        var engine = new SimulationEngine(config, _services.Clock, _services.Delay);
        SimulationEngine = engine;
        _civilisations = [.. engine.Controllers];

        // The brains' check parses every expression of every brain (50 ms and more): it runs on the worker pool
        // while the scene builds its view and shows its first frame, and nothing else is begun before it passed.
        var computerPlayers = _services.ComputerPlayers;
        var problems = await _services.Workers.Run(() => computerPlayers.Validate(config));
        if (problems.Count > 0)
        {
            foreach (var problem in problems)
            {
                Log.Error($"The computer players cannot play {config.UniqueId}: {problem}");
            }

            throw new InvalidOperationException($"The computer players' brains cannot play {config.UniqueId} ({problems.Count} problems)");
        }

        // Begun before the scene's first frame, so that the start of a saved game, which waits for it, finds
        // it done: nothing writes the records before the start.
        _warmupSave = engine.Controllers.Length > 0 ? WarmUpSaveAsync(engine.Controllers[0]) : null;
        await _services.ScenePreparation.PrepareSceneAsync(config.MapData, DestroyCancellationToken);

        // The scene's other components are created in the frame it loads; a preparation that ends at once
        // must not announce the game before they can listen.
        await Tasks.NextFrameAsync(DestroyCancellationToken);
        if (_warmupSave is not null)
        {
            // The rounds' code runs once on a throwaway game after the warm-up save, while the player
            // chooses or the save is read; the two never share records.
            var services = _services;
            _computerPlayers.StartWarmUp(config, _warmupSave, token => Rehearse(services, config, token), DestroyCancellationToken);
        }

        GameInitialized.SafeInvoke();
        _isPrepared = true;
        _prepared.TrySetResult();
        PlaceTutorial(config);
    }

    /// <summary>Starts the game once the scene is prepared: difficulty lines, the snapshots (the first one
    /// taken on the worker pool for a new game), the win configuration, the card system, a saved state,
    /// the ranking; then <see cref="TurnRefresh"/>, <see cref="GameStarted"/> and
    /// <see cref="InspectedCivilisationChanged"/>, and the computer-player set-up on the worker pool.</summary>
    /// <remarks>A new game starts after the computer players' warm-up; a saved game starts at once, the
    /// warm-up going on during the player's turn until the first end of turn stops it.</remarks>
    /// <param name="localPlayer">The human player's civilisation.</param>
    /// <param name="difficulty">The chosen difficulty.</param>
    /// <param name="turnStates">The snapshots of a saved game, oldest first; none for a new game.</param>
    /// <param name="currentState">The saved state within the last turn; none to start from the last snapshot.</param>
    /// <param name="sessionId">The session id: a GUID string, or "Backup" for a resumed game.</param>
    /// <param name="winConfig">The win rules; none to play to the death.</param>
    /// <param name="toTheDeath">True to play to the death although win rules are given (a won game continued).</param>
    /// <remarks>A saved state is read and checked before anything changes: a broken one fails the start and
    /// leaves the game unstarted.</remarks>
    /// <exception cref="ArgumentException">The local player is no civilisation of the game, the snapshot list
    /// is empty, or the session id is not a valid save id.</exception>
    /// <exception cref="SnapshotException">The state to resume from is not sound for the level.</exception>
    public Task StartGame(
        CivController localPlayer, UserDifficulty difficulty, IReadOnlyList<JObject>? turnStates, JObject? currentState,
        string sessionId, WinRuleConfig? winConfig, bool toTheDeath)
    {
        List<TurnSnapshot>? snapshots = null;
        if (turnStates is not null)
        {
            snapshots = new List<TurnSnapshot>(turnStates.Count);
            foreach (var turn in turnStates)
            {
                snapshots.Add(TurnSnapshot.FromJObject(turn, snapshots.Count > 0 ? snapshots[^1] : null));
            }
        }

        var current = currentState is null ? null : TurnSnapshot.FromJObject(currentState, snapshots is { Count: > 0 } ? snapshots[^1] : null);
        return StartFromSnapshots(localPlayer, difficulty, snapshots, current, sessionId, winConfig, toTheDeath);
    }

    /// <summary>Starts the game as <c>StartGame</c> does, from snapshots as they are kept.</summary>
    /// <exception cref="ArgumentException">The local player is no civilisation of the game, the snapshot list
    /// is empty, or the session id is not a valid save id.</exception>
    /// <exception cref="SnapshotException">The state to resume from is not sound for the level.</exception>
    public async Task StartFromSnapshots(
        CivController localPlayer, UserDifficulty difficulty, IReadOnlyList<TurnSnapshot>? turnStates, TurnSnapshot? currentState,
        string sessionId, WinRuleConfig? winConfig, bool toTheDeath)
    {
        var engine = Engine;
        if (!_isPrepared)
        {
            throw new InvalidOperationException("The scene is not prepared yet: await InitializeAsync first");
        }

        if (_startRequested)
        {
            throw new InvalidOperationException("The game has already been started");
        }

        if (localPlayer is null || !engine.Controllers.Contains(localPlayer))
        {
            throw new ArgumentException("The local player is not a civilisation of this game", nameof(localPlayer));
        }

        if (turnStates is { Count: 0 })
        {
            throw new ArgumentException("A saved game needs at least one turn snapshot", nameof(turnStates));
        }

        if (!Saves.SaveIds.IsValid(sessionId))
        {
            throw new ArgumentException($"'{sessionId}' is not a session id: use 1 to 64 letters, digits, '-' or '_'", nameof(sessionId));
        }

        var resume = turnStates is null ? null : currentState ?? turnStates[^1];
        var reading = resume is null ? null : SnapshotReader.Read(engine, resume, null);
        _startRequested = true;

        // The warm-up save reads the first civilisation's records on the worker pool; nothing may write them
        // meanwhile.
        if (_warmupSave is not null)
        {
            await _warmupSave;
        }

        // A new game starts on the level's data after the throwaway game is done with it, the player's choice
        // having taken that time anyway. A saved game is playable at once: the throwaway rounds go on
        // during the player's turn, on their own game, and the first end of turn stops what is left of them
        // and sets the computer players up after them.
        if (turnStates is null)
        {
            await _computerPlayers.WarmedUp;
        }

        SetDifficulty(localPlayer, difficulty, winConfig);
        List<TurnSnapshot> states;
        if (turnStates is not null)
        {
            states = [.. turnStates];
        }
        else
        {
            var firstToTheDeath = toTheDeath || winConfig is null;
            states = [await _services.Workers.Run(() => CaptureState(firstToTheDeath))];
        }

        Begin(localPlayer, states, reading, sessionId, winConfig, toTheDeath);
    }

    /// <summary>The first step of a start: the win rules it starts with and every civilisation's difficulty lines.</summary>
    private void SetDifficulty(CivController localPlayer, UserDifficulty difficulty, WinRuleConfig? winConfig)
    {
        OriginalWinConfig = winConfig;
        List<Model.Rules.IModifier> playerLines = [.. UserDifficultyHelper.GetPlayerDifficultyModifiers(difficulty)];
        List<Model.Rules.IModifier> computerLines = [.. UserDifficultyHelper.GetAIDifficultyModifiers(difficulty)];
        foreach (var civ in Engine.Controllers)
        {
            civ.InitializeModifiers(ReferenceEquals(civ, localPlayer) ? playerLines : computerLines);
        }

        Difficulty = difficulty;
    }

    /// <summary>The rest of a start, once the snapshots are known: the history, the simulation, the cards, a
    /// saved state, the ranking, the start's events and the computer players' set-up.</summary>
    private void Begin(
        CivController localPlayer, List<TurnSnapshot> states, SnapshotReading? reading, string sessionId, WinRuleConfig? winConfig, bool toTheDeath)
    {
        var engine = Engine;
        _turnStates.Reset(states);
        _localPlayer = localPlayer;
        _inspectedCivilisation = localPlayer;
        SessionId = sessionId;
        engine.Initialize(toTheDeath ? null : winConfig, _turnStates.Count);
        engine.Tick();
        OpportunitySystem = _rehearsal
            ? _services.Opportunities.CreateRehearsal(this, localPlayer)
            : _services.Opportunities.Create(this, localPlayer);
        if (reading is not null)
        {
            Apply(reading);
        }

        Sort();
        TurnRefresh.SafeInvoke();
        GameStarted.SafeInvoke();
        InspectedCivilisationChanged.SafeInvoke();
        _computerPlayers.SetUp(this, [.. _civilisations], localPlayer);
        RequestIdleCollection(GC.MaxGeneration);
    }

    // The rehearsal's throwaway game runs on a worker: the real game's frames collect.
    private void RequestIdleCollection(int generation)
    {
        if (!_rehearsal)
        {
            _idleCollection.Request(generation);
        }
    }

    /// <summary>Holds the game: while any handle is held, the per-frame poll rests.</summary>
    public IDisposable GetPauseHandle() => _pauseRefCounter.GetHandle();

    /// <summary>Drops the win rules: the game goes on to the death and the crowns become none;
    /// <see cref="OriginalWinConfig"/> stays.</summary>
    public void ClearWinConfig()
    {
        Engine.ClearWinConfig();
        WinRulesCleared.SafeInvoke();
    }

    /// <summary>Completes once the scene shows the map; ends as cancelled when the controller is destroyed.</summary>
    public Task WaitAsync() => _prepared.Task.WaitAsync(DestroyCancellationToken);

    /// <inheritdoc />
    protected override void OnUpdate() => Poll();

    /// <inheritdoc />
    protected override void OnDestroy() => _prepared.TrySetCanceled();

    private void SetInspectedCivilisation(CivController value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_localPlayer is null)
        {
            throw new InvalidOperationException("The game has not started: nobody can be inspected yet");
        }

        if (ReferenceEquals(_inspectedCivilisation, value))
        {
            return;
        }

        if (Array.IndexOf(_civilisations, value) < 0)
        {
            throw new ArgumentException("The civilisation does not play in this game", nameof(value));
        }

        _inspectedCivilisation = value;
        InspectedCivilisationChanged.SafeInvoke();
        foreach (var record in value.States)
        {
            StateChanged?.Invoke(record, value);
        }

        FullStateChanged?.Invoke(value);
    }

    /// <summary>The per-frame change detection, also run at once by an undo.</summary>
    private void Poll()
    {
        if (SimulationEngine is not { Turn: > 0 } engine || _localPlayer is not { } local || _pauseRefCounter.Count > 0)
        {
            return;
        }

        _idleCollection.OnFrame(!AdvancingRound && !Resetting && !IsRewardingPlayer);
        engine.Tick();
        var anyChanged = false;
        foreach (var civ in _civilisations)
        {
            var changed = false;
            foreach (var record in civ.CheckDirtyStates())
            {
                changed = true;
                StateChanged?.Invoke(record, civ);
            }

            if (changed)
            {
                anyChanged = true;
                FullStateChanged?.Invoke(civ);
            }
        }

        if (!local.State.Defeated && OpportunitySystem is { } cards)
        {
            if (anyChanged)
            {
                cards.Tick();
            }

            if (!AdvancingRound && !IsRewardingPlayer && cards.TryDequeueDelayedReward(out var reward))
            {
                _delayedRewardTask = HandleDelayedRewardAsync(reward);
            }
        }

        if (anyChanged)
        {
            AnyStateChanged.SafeInvoke();
        }
    }

    private async Task HandleDelayedRewardAsync(DelayedCardReward reward)
    {
        IDisposable? prompt = null;
        try
        {
            if (!string.IsNullOrEmpty(reward.ChoicePrompt))
            {
                prompt = _services.Prompts.DisplayPrompt(reward.ChoicePrompt);
            }

            await reward.Reward.RewardAsync(LocalPlayer, DestroyCancellationToken);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The reward of the card {reward.CardName} failed");
        }
        finally
        {
            prompt?.Dispose();
        }
    }

    // A piece that cannot be built leaves the tutorial without guidance, but the game still starts.
    private void PlaceTutorial(GameConfig config)
    {
        if (config is not TutorialGameConfig { TutorialTemplate: { } template } tutorial)
        {
            return;
        }

        try
        {
            TutorialPiece = Owner.Scene.Instantiate(template);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The guide of the tutorial {tutorial.UniqueId} could not be placed");
        }
    }

    // Never fails: a failed warm-up save is logged and only makes the first save slower.
    private async Task WarmUpSaveAsync(CivController civ)
    {
        try
        {
            await _services.Workers.Run(() => SaveHelper.Save(civ));
            Log.Info("Warmup save complete!");
        }
        catch (Exception e)
        {
            Log.Exception(e, "The warm-up save failed");
        }
    }

    /// <summary>Ranks the civilisations in place, local player first, the others in ranking order.</summary>
    private void Sort()
    {
        var local = LocalPlayer;
        var ranking = CivState.Sort(_civilisations);
        var index = 0;
        _civilisations[index++] = local;
        foreach (var (civ, _) in ranking)
        {
            if (!ReferenceEquals(civ, local))
            {
                _civilisations[index++] = civ;
            }
        }
    }
}
