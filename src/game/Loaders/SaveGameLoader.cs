using HexCrowns.Foundation.Scenes;
using HexCrowns.Game.Saves;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Loaders;

/// <summary>Starts a saved (or resumed) game when the menus left a load request: it reads the meta, checks
/// it against the level, prepares the scene, reads the save on the worker pool, checks every snapshot it
/// will use, cuts the snapshots at the chosen turn and starts the game.</summary>
/// <remarks>The request is consumed whatever happens. A save that fails a check is logged (naming the
/// session and the reason) and no game starts, not even a new game of the level the menus left chosen:
/// the player asked for this save; <see cref="LoadFailed"/> tells the scene. The scene-load overlay waits
/// for this loader's flow to end, in every outcome.</remarks>
[ExecutionOrder(ExecutionOrders.SAVED_GAME_LOADER)]
public sealed class SaveGameLoader : Component, IDelaySceneLoad
{
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Raised with the reason when a requested save could not be started.</summary>
    public event Action<string>? LoadFailed;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The game's files.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>Every level, to find the save's.</summary>
    public GameConfigsDatabase? Database { get; set; }

    /// <summary>The pending load request.</summary>
    public ScriptableLoadGameInfo? LoadGameInfo { get; set; }

    /// <summary>Every win rule, to rebuild the save's.</summary>
    public WinRulesDatabase? WinRulesDatabase { get; set; }

    /// <summary>Whether the flow has ended.</summary>
    public bool Ready => _ready.Task.IsCompleted;

    /// <summary>Whether this scene was entered to load a save: the other loaders then start no game of
    /// their own, even when the save fails.</summary>
    public bool LoadRequested { get; private set; }

    /// <inheritdoc />
    public Task WaitAsync() => _ready.Task.WaitAsync(DestroyCancellationToken);

    /// <inheritdoc />
    protected override void OnCreate() => StartFlow(async token =>
    {
        try
        {
            await LoadAsync(token);
        }
        finally
        {
            _ready.TrySetResult();
        }
    });

    /// <inheritdoc />
    protected override void OnDestroy() => _ready.TrySetResult();

    private async Task LoadAsync(CancellationToken token)
    {
        if (GameController is not { } controller || SaveController is not { } saves || Database is not { } levels
            || LoadGameInfo is not { } request || WinRulesDatabase is not { } rules)
        {
            Log.Error($"{nameof(SaveGameLoader)} is missing its game, files, levels, request or rules; it loads nothing");
            return;
        }

        if (controller.Initialized || request.Value is not { } info)
        {
            return;
        }

        request.Value = null;
        LoadRequested = true;
        if (string.IsNullOrEmpty(info.SessionId))
        {
            Fail("A load was requested without a session id");
            return;
        }

        var id = info.SessionId;
        var stopwatch = MillisecondStopwatch.StartNew(controller.Services.Clock);
        if (!saves.TryLoadMeta(id, out var meta))
        {
            Fail("Failed to load meta for " + SaveIds.Describe(id));
            return;
        }

        if (!levels.TryGetGameConfig(meta.GameConfigUniqueId, out var level))
        {
            Fail($"The save {id} is of the level {SaveIds.Describe(meta.GameConfigUniqueId)}, which the game does not have");
            return;
        }

        if (CheckMeta(meta, info, level, rules, out var winConfig) is { } metaProblem)
        {
            Fail($"The save {id} cannot be loaded: {metaProblem}");
            return;
        }

        Log.Info($"Loaded meta in {stopwatch.ElapsedMilliseconds}ms");

        // The file is read on the worker pool while the scene gets ready (from the pick on, when the screen that
        // asked for the load began the reading itself): it needs nothing of the scene. The simulation exists as
        // soon as the initialisation is called, and nothing writes its records before the start: the turns are
        // checked against it as soon as they are read, while the scene builds its view and shows its first frame.
        var reading = info.Reading ?? saves.TryLoadSnapshotsAsync(id);
        var initializing = controller.InitializeAsync(level);
        Task<CheckedSave> Check(SimulationEngine engine) => CheckAsync(reading, engine, meta, info, controller.Services.Workers, () => stopwatch.ElapsedMilliseconds);
        var checking = controller.SimulationEngine is { } made ? Check(made) : null;
        try
        {
            await initializing;
        }
        catch
        {
            _ = (checking ?? (Task)reading).ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw;
        }

        token.ThrowIfCancellationRequested();
        var prepared = stopwatch.ElapsedMilliseconds;
        var save = await (checking ?? Check(controller.SimulationEngine!));
        token.ThrowIfCancellationRequested();
        if (save.Warning is { } warning)
        {
            Log.Warning(warning);
        }

        if (save.Failure is { } failure)
        {
            Fail(failure);
            return;
        }

        var (turns, current, saved, read) = (save.Turns!, save.Current, save.Count, save.ReadAt);
        var checkedAt = stopwatch.ElapsedMilliseconds;
        var localPlayer = controller.SimulationEngine!.Controllers.First(c => string.Equals(c.UniqueId, meta.LocalPlayerId, StringComparison.Ordinal));
        await controller.StartFromSnapshots(localPlayer, meta.Difficulty, turns, current, id, winConfig, turns[^1].IsToTheDeath);
        Log.Info($"Loaded {id} at turn {turns.Count} in {stopwatch.ElapsedMilliseconds}ms: the scene ready at {prepared}ms, "
            + $"the file read at {read}ms, {saved} turns checked at {checkedAt}ms");
    }

    /// <summary>Reads the save (awaiting the reading begun before), cuts its snapshots at the turn asked for and
    /// checks every one of them against the game, off the main thread; the turns to start from, or the reason
    /// the save cannot be loaded.</summary>
    private static async Task<CheckedSave> CheckAsync(
        Task<SavedSnapshots?> reading, SimulationEngine engine, GameMeta meta, LoadGameInfo info, IWorkerPool workers, Func<long> elapsed)
    {
        var id = info.SessionId;
        SavedSnapshots? saved;
        try
        {
            // Goes on where the reading ended, never waiting for the main thread's busy first frames.
            saved = await reading.ConfigureAwait(false);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return CheckedSave.Failed($"The save {id} cannot be read: {e.Message}");
        }

        var read = elapsed();
        if (saved is null)
        {
            return CheckedSave.Failed("Failed to load state for " + id);
        }

        // The newest turn the meta names is the newest the save holds: the save is written before its meta,
        // so a game killed between the two has a meta behind its save, and the save decides. A meta ahead
        // of its save is no pair any game writes.
        var last = (info.Turn == meta.Turn - 1 && saved.Turns.Count >= meta.Turn) || info.Turn == saved.Turns.Count - 1;
        var turn = last ? saved.Turns.Count - 1 : info.Turn;
        if (turn >= saved.Turns.Count)
        {
            return CheckedSave.Failed($"The save {id} cannot be loaded: it holds {saved.Turns.Count} turns, not the turn {info.Turn + 1} asked for");
        }

        var warning = last && saved.Turns.Count != meta.Turn
            ? $"The meta of {id} names {meta.Turn} turns and its save holds {saved.Turns.Count}; the save's newest turn is resumed"
            : null;

        // Resuming the last turn keeps the moves made in it; an earlier turn starts from its snapshot.
        List<TurnSnapshot> turns = [.. saved.Turns.Take(turn + 1)];
        var current = last ? saved.CurrentState : null;
        // A save already found clean at the pick, against a game of this very level, is clean at every turn
        // it may start from; anything else is checked here.
        var clean = info.Reading is not null && ReferenceEquals(info.Reading, reading) && info.CheckedClean is { } checking
            && ReferenceEquals(info.CheckedLevel, engine.GameConfig) && await checking.ConfigureAwait(false);
        var problem = clean ? null : await workers.Run(() => SnapshotReader.FindProblem(engine, turns, current)).ConfigureAwait(false);
        return problem is null
            ? new CheckedSave(turns, current, saved.Turns.Count, read, null, warning)
            : CheckedSave.Failed($"The save {id} cannot be loaded: {problem}") with { Warning = warning };
    }

    /// <summary>The first problem of the meta for this request and level, or none; the win rules it names.</summary>
    private static string? CheckMeta(GameMeta meta, LoadGameInfo info, GameConfig level, WinRulesDatabase rules, out WinRuleConfig? winConfig)
    {
        winConfig = null;
        if (info.Turn < 0 || info.Turn >= meta.Turn)
        {
            return $"the turn {info.Turn + 1} asked for is not among its {meta.Turn} turns";
        }

        if (!level.Civilisations.Any(s => string.Equals(s.Info.UniqueId, meta.LocalPlayerId, StringComparison.Ordinal)))
        {
            return $"its player {SaveIds.Describe(meta.LocalPlayerId)} does not play in {level.UniqueId}";
        }

        if (meta.OriginalRules is not { Count: > 0 } saved)
        {
            return null;
        }

        var chosen = new List<WinRuleData>();
        foreach (var (ruleId, index) in saved)
        {
            if (!rules.TryGetRule(ruleId, out var rule))
            {
                return $"it is won by the rule {SaveIds.Describe(ruleId)}, which the game does not have";
            }

            if (!rule.HasThreshold(index))
            {
                return $"the rule {ruleId} has no threshold {index}";
            }

            if (chosen.Any(c => ReferenceEquals(c.Rule, rule)))
            {
                return $"the rule {ruleId} is chosen twice";
            }

            chosen.Add(new WinRuleData(rule, index));
        }

        if (meta.RequiredCrowns < 1)
        {
            return $"it asks for {meta.RequiredCrowns} crowns to win";
        }

        winConfig = new WinRuleConfig(meta.RequiredCrowns, chosen);
        return null;
    }

    // The checked turns to start from (and the current state to resume), the turns the file holds and when it
    // was read; or why the save cannot be loaded. A warning is told either way.
    private sealed record CheckedSave(List<TurnSnapshot>? Turns, TurnSnapshot? Current, int Count, long ReadAt, string? Failure, string? Warning)
    {
        public static CheckedSave Failed(string reason) => new(null, null, 0, 0, reason, null);
    }

    private void Fail(string reason)
    {
        Log.Error(reason);
        LoadFailed?.Invoke(reason);
    }
}
