using System.Diagnostics.CodeAnalysis;
using HexCrowns.Game.Snapshots;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Saves;

/// <summary>A save file's content: the state within the last turn, if kept, and the turn snapshots.</summary>
/// <param name="CurrentState">The state at the moment of saving; none when the file holds none.</param>
/// <param name="Turns">The turn snapshots, oldest first; never empty.</param>
public sealed record SavedGame(JObject? CurrentState, IReadOnlyList<JObject> Turns);

/// <summary>Every file of the game, under the storage folder: the save and meta file of each session in
/// "Saves", and the won-game file of each level in "WinData".</summary>
/// <remarks>
/// <para>Safety: a session or level id reaches a path only when it is 1 to 64 of [A-Za-z0-9_-]; only regular
/// files of a sane size are read (a pipe or a device in the folder is named and skipped); every file is
/// replaced through a temporary file renamed over the old one, the save before its meta, so a crash leaves
/// the previous save readable, and a meta left behind its save resumes the save's newest turn; a file that
/// cannot be read is logged and skipped, never deleted; one bad file never stops a listing or a won-game
/// update (a damaged won-game file is kept beside as ".damaged" before it is rewritten).</para>
/// <para>The save file is its JSON object as compact text, compressed (<see cref="SaveFileFormat"/>); a
/// plain text file still loads. Saves are written one after another on the writer's thread
/// (<see cref="SaveWriteQueue"/>), in the order asked for, removals too.</para>
/// <para>The paths are fixed when the controller is made, so the save file may be read on the worker pool.</para>
/// </remarks>
public sealed class SaveController
{
    /// <summary>The folder of the save and meta files.</summary>
    public const string SAVE_DIRECTORY_NAME = "Saves";

    /// <summary>The folder of the won-game files.</summary>
    public const string WIN_DATA_DIRECTORY_NAME = "WinData";

    /// <summary>The ending of a meta file.</summary>
    public const string META_EXTENSION = ".meta.json";

    /// <summary>The ending of a save file and of a won-game file.</summary>
    public const string GAME_EXTENSION = ".json";

    /// <summary>The key of the state at the moment of saving.</summary>
    public const string CURRENT_STATE = "CurrentState";

    /// <summary>The key of the turn snapshots.</summary>
    public const string TURNS = "Turns";

    /// <summary>The largest meta file read; a real one is a few hundred bytes.</summary>
    public const long MAX_META_BYTES = 1L << 20;

    /// <summary>The largest won-game file read; a real one is a few hundred bytes.</summary>
    public const long MAX_WINS_BYTES = 1L << 20;

    /// <summary>The largest save file read, before and after decompression; a game of thousands of turns
    /// stays far below it.</summary>
    public const long MAX_SAVE_BYTES = 1L << 30;

    private const string DAMAGED_EXTENSION = ".damaged";

    private readonly StorageFolder _storage;
    private readonly IClock _clock;
    private readonly IWorkerPool _workers;
    private readonly ISaveFiles _files;
    private readonly SaveWriteQueue _writes = new();

    /// <summary>The files under the storage folder.</summary>
    /// <param name="storage">The persistent data folder.</param>
    /// <param name="clock">The source of save and win dates.</param>
    /// <param name="workers">Where <see cref="TryLoadAsync"/> reads; the runtime's pool when none is given.</param>
    /// <param name="files">The file operations; the disk when none are given.</param>
    public SaveController(StorageFolder storage, IClock clock, IWorkerPool? workers = null, ISaveFiles? files = null)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(clock);
        _storage = storage;
        _clock = clock;
        _workers = workers ?? TaskWorkerPool.Instance;
        _files = files ?? DiskSaveFiles.Instance;
        SaveFolder = storage.GetPath(SAVE_DIRECTORY_NAME);
        WinDataFolder = storage.GetPath(WIN_DATA_DIRECTORY_NAME);
    }

    /// <summary>The folder of the save and meta files.</summary>
    public string SaveFolder { get; }

    /// <summary>The folder of the won-game files.</summary>
    public string WinDataFolder { get; }

    /// <summary>The save file of a session.</summary>
    /// <exception cref="ArgumentException">The id is not a valid save id.</exception>
    public string GetSavePath(string sessionId) => _storage.GetPath(SAVE_DIRECTORY_NAME, CheckedId(sessionId) + GAME_EXTENSION);

    /// <summary>The meta file of a session.</summary>
    /// <exception cref="ArgumentException">The id is not a valid save id.</exception>
    public string GetMetaPath(string sessionId) => _storage.GetPath(SAVE_DIRECTORY_NAME, CheckedId(sessionId) + META_EXTENSION);

    /// <summary>The won-game file of a level.</summary>
    /// <exception cref="ArgumentException">The id is not a valid level id.</exception>
    public string GetWonGamePath(string levelId) => _storage.GetPath(WIN_DATA_DIRECTORY_NAME, CheckedId(levelId) + GAME_EXTENSION);

    /// <summary>Writes the save file (the current state and every snapshot), then the meta file, of the
    /// running game, and waits until both are written; while a round advances the current state is the last
    /// one that holds together.</summary>
    /// <returns>True when both were written; false before the game has started, for an invalid id, or when a
    /// write failed (logged; the files not yet replaced keep their old content).</returns>
    public bool Save(GameController controller, string sessionId, bool hidden) =>
        Prepare(controller, sessionId, hidden) is { } save && _writes.Run(() => Write(save));

    /// <summary>Takes what the save holds now, on the calling thread, and writes the files in the
    /// background, after any write asked for before; the task says whether both were written.</summary>
    /// <remarks>What the calling thread does is cheap whatever the length of the game: it takes one
    /// snapshot of the live state and the list of stored ones, which never change. Writing (the text, its
    /// compression, the files) happens on the writer's thread, which finishes before the process ends.</remarks>
    /// <returns>A task of false at once before the game has started or for an invalid id.</returns>
    public Task<bool> SaveInBackground(GameController controller, string sessionId, bool hidden) =>
        Prepare(controller, sessionId, hidden) is { } save ? _writes.Enqueue(() => Write(save)) : Task.FromResult(false);

    /// <summary>Waits until every save and removal asked for so far is done; false when the time ran out.</summary>
    public bool WaitForWrites(TimeSpan limit) => _writes.WaitForIdle(limit);

    /// <summary>The meta of a session whose save and meta files both exist and read.</summary>
    /// <remarks>An empty or unreadable meta is logged and kept as it is: it is never deleted.</remarks>
    public bool TryLoadMeta(string sessionId, [NotNullWhen(true)] out GameMeta? meta)
    {
        meta = null;
        if (!SaveIds.IsValid(sessionId))
        {
            Log.Error($"No save can have the id {SaveIds.Describe(sessionId)}");
            return false;
        }

        var metaPath = GetMetaPath(sessionId);
        if (!HasBothFiles(sessionId))
        {
            return false;
        }

        return TryReadMeta(metaPath, sessionId, out meta);
    }

    /// <summary>The metas of the saves, in the order of their file names, the hidden resume save only when
    /// asked for; produced as walked. A file that is not a meta, or cannot be read, is logged and skipped.</summary>
    public IEnumerable<GameMeta> GetSaves(bool includeHidden)
    {
        foreach (var (path, sessionId) in MetaFiles())
        {
            if (!TryReadMeta(path, sessionId, out var meta))
            {
                continue;
            }

            if (meta.Hidden && !includeHidden)
            {
                continue;
            }

            yield return meta;
        }
    }

    /// <summary>Reads a session's save file: the current state (none when the file holds none) and the turn
    /// snapshots.</summary>
    /// <returns>False when the id is invalid or the save or meta file is missing.</returns>
    /// <exception cref="JsonException">The file is no JSON object.</exception>
    /// <exception cref="InvalidDataException">The file lacks its snapshots or holds something else.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public bool TryLoad(string sessionId, out JObject? currentState, [NotNullWhen(true)] out List<JObject>? turns)
    {
        currentState = null;
        turns = null;
        if (!TryLoadSnapshots(sessionId, out var saved))
        {
            return false;
        }

        currentState = saved.CurrentState?.ToJObject();
        turns = [.. saved.Turns.Select(t => t.ToJObject())];
        return true;
    }

    /// <summary>Reads a session's save file into the compact form the game keeps: the current state (none
    /// when the file holds none) and the turn snapshots.</summary>
    /// <returns>False when the id is invalid or the save or meta file is missing.</returns>
    /// <exception cref="InvalidDataException">The file is no JSON object, lacks its snapshots or holds something else.</exception>
    /// <exception cref="IOException">The file cannot be read, is no regular file or is far too large.</exception>
    public bool TryLoadSnapshots(string sessionId, [NotNullWhen(true)] out SavedSnapshots? saved)
    {
        saved = null;
        if (!SaveIds.IsValid(sessionId))
        {
            Log.Error($"No save can have the id {SaveIds.Describe(sessionId)}");
            return false;
        }

        var savePath = GetSavePath(sessionId);
        if (!HasBothFiles(sessionId))
        {
            return false;
        }

        var json = SaveFileFormat.Decode(_files.ReadAllBytes(savePath, MAX_SAVE_BYTES), MAX_SAVE_BYTES);
        saved = SaveFileReader.Read(json, savePath);
        return true;
    }

    /// <summary>Reads a session's save file on the worker pool; none when <see cref="TryLoad"/> gives false.</summary>
    public Task<SavedGame?> TryLoadAsync(string sessionId) => _workers.Run(() =>
        TryLoad(sessionId, out var current, out var turns) ? new SavedGame(current, turns) : null);

    /// <summary>Reads a session's save file on the worker pool, in the compact form; none when
    /// <see cref="TryLoadSnapshots"/> gives false.</summary>
    public Task<SavedSnapshots?> TryLoadSnapshotsAsync(string sessionId) => _workers.Run(() =>
        TryLoadSnapshots(sessionId, out var saved) ? saved : null);

    /// <summary>Removes the temporary files that writes killed before their rename left in the save and
    /// won-game folders; run at start, before anything is written. A write still in progress in another
    /// running game is left alone.</summary>
    public static void RemoveStaleTemporaryFiles(StorageFolder storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        AtomicFile.RemoveStaleTemporaryFiles(storage.GetPath(SAVE_DIRECTORY_NAME), "*" + GAME_EXTENSION);
        AtomicFile.RemoveStaleTemporaryFiles(storage.GetPath(WIN_DATA_DIRECTORY_NAME), "*" + GAME_EXTENSION);
    }

    /// <summary>Deletes a session's meta file, then its save file, when they exist; failures are logged.</summary>
    public void RemoveSave(string sessionId)
    {
        if (!SaveIds.IsValid(sessionId))
        {
            Log.Error($"No save can have the id {SaveIds.Describe(sessionId)}");
            return;
        }

        // After any write asked for before, so a save still being written cannot come back after its removal.
        _writes.Run(() => Remove(sessionId));
    }

    private bool Remove(string sessionId)
    {
        // The meta first: a save whose meta is gone is no longer listed, whatever happens next.
        foreach (var path in new[] { GetMetaPath(sessionId), GetSavePath(sessionId) })
        {
            try
            {
                if (_files.FileExists(path))
                {
                    _files.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Exception(e, $"Could not remove {path}");
            }
        }

        return true;
    }

    /// <summary>Records a win of the local player's civilisation at the session's difficulty in the level's
    /// won-game file: a first win, or one at an equal or higher difficulty than the recorded one, is stored
    /// with the date now; a win at a lower difficulty leaves the file as it is.</summary>
    /// <returns>False (logged) when the file could not be updated.</returns>
    public bool TrackWonGame(GameController controller, CivController civilisation)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(civilisation);
        var level = controller.GameConfig;
        if (!SaveIds.IsValid(level.UniqueId) || !SaveIds.IsValid(civilisation.UniqueId))
        {
            Log.Error($"The win of {SaveIds.Describe(civilisation.UniqueId)} on {SaveIds.Describe(level.UniqueId)} cannot be recorded: not valid ids");
            return false;
        }

        var path = GetWonGamePath(level.UniqueId);
        try
        {
            var wins = ReadWins(path, out var damaged);
            if (damaged && !KeepDamaged(path))
            {
                Log.Error($"The win on {level.UniqueId} is not recorded: the damaged {path} could not be kept aside");
                return false;
            }

            var difficulty = controller.Difficulty;
            if (wins.TryGetValue(civilisation.UniqueId, out var recorded) && recorded.BinaryDate != 0 && difficulty < recorded.Difficulty)
            {
                return true;
            }

            wins[civilisation.UniqueId] = new WonGameStats(difficulty, PackedLocalDate.Pack(DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc), _clock.TimeZone));
            if (!_files.TryReplace(path, WinsText(wins)))
            {
                Log.Error($"The win on {level.UniqueId} could not be recorded in {path}");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The win on {level.UniqueId} could not be recorded in {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The recorded wins of a level by civilisation id, in file order; empty when none are
    /// recorded. Damaged entries (or a damaged file) are logged and left out.</summary>
    public Dictionary<string, WonGameStats> GetWonGames(GameConfig level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!SaveIds.IsValid(level.UniqueId))
        {
            Log.Error($"The level id {SaveIds.Describe(level.UniqueId)} names no won-game file");
            return new Dictionary<string, WonGameStats>(StringComparer.Ordinal);
        }

        try
        {
            return ReadWins(GetWonGamePath(level.UniqueId), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The wins of {level.UniqueId} could not be read: {e.Message}");
            return new Dictionary<string, WonGameStats>(StringComparer.Ordinal);
        }
    }

    /// <summary>Whether a win of the level is recorded (an entry with a date).</summary>
    public bool WonGame(GameConfig level) => GetWonGames(level).Values.Any(w => w.BinaryDate != 0);

    // Both files of a session are regular files; otherwise one line names what is missing or wrong.
    private bool HasBothFiles(string sessionId)
    {
        var savePath = GetSavePath(sessionId);
        var metaPath = GetMetaPath(sessionId);
        var save = _files.Inspect(savePath);
        var meta = _files.Inspect(metaPath);
        if (save == FileKind.Regular && meta == FileKind.Regular)
        {
            return true;
        }

        if (save == FileKind.Missing && meta == FileKind.Missing)
        {
            Log.Info($"There is no save {SaveIds.Describe(sessionId)} in {SaveFolder}");
        }
        else
        {
            var (path, kind) = save != FileKind.Regular ? (savePath, save) : (metaPath, meta);
            Log.Warning($"The save {SaveIds.Describe(sessionId)} cannot be loaded: {path}: {RegularFile.Refusal(kind, 0, MAX_SAVE_BYTES)}");
        }

        return false;
    }

    private static string CheckedId(string id) =>
        SaveIds.IsValid(id) ? id : throw new ArgumentException($"{SaveIds.Describe(id)} is not a valid id: use 1 to 64 letters, digits, '-' or '_'", nameof(id));

    // What a save writes, taken on the calling thread: everything in it is immutable from here on.
    private PreparedSave? Prepare(GameController controller, string sessionId, bool hidden)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (!SaveIds.IsValid(sessionId))
        {
            Log.Error($"The game cannot be saved under the id {SaveIds.Describe(sessionId)}: an id is 1 to 64 letters, digits, '-' or '_'");
            return null;
        }

        if (controller.SimulationEngine is not { Turn: > 0 })
        {
            return null;
        }

        var meta = new GameMeta
        {
            GameConfigUniqueId = controller.GameConfig.UniqueId,
            SaveDate = Now(),
            LocalPlayerId = controller.LocalPlayer.UniqueId,
            Turn = controller.Turn,
            RequiredCrowns = controller.OriginalWinConfig?.RequiredCrowns ?? 0,
            OriginalRules = controller.OriginalWinConfig is { } rules
                ? [.. rules.WinRules.Select(r => new SerializedRule(r.Rule.UniqueId, r.ThresholdIndex))]
                : null,
            Difficulty = controller.Difficulty,
            Hidden = hidden,
        };
        return new PreparedSave(GetSavePath(sessionId), GetMetaPath(sessionId), controller.GetSaveSnapshot(), [.. controller.Snapshots], meta);
    }

    // The save file, then its meta: a kill between the two leaves a meta behind its save, which the
    // loader reads as the save's newest turn.
    private bool Write(PreparedSave save)
    {
        if (!_files.TryReplace(save.SavePath, SaveFileFormat.Encode(save.Current, save.Turns)))
        {
            Log.Error($"The game could not be saved to {save.SavePath}; the previous save is kept");
            return false;
        }

        if (!_files.TryReplace(save.MetaPath, SaveHelper.ToText(MetaFormat.Write(save.Meta))))
        {
            Log.Error($"The meta file {save.MetaPath} could not be written; the save lists with its previous meta");
            return false;
        }

        Log.Info("Saved to " + save.SavePath);
        return true;
    }

    private static string WinsText(Dictionary<string, WonGameStats> wins)
    {
        var array = new JArray();
        foreach (var (civ, stats) in wins)
        {
            array.Add(new JObject
            {
                ["Key"] = civ,
                ["Value"] = new JObject { ["Difficulty"] = (int)stats.Difficulty, ["BinaryDate"] = stats.BinaryDate },
            });
        }

        return array.ToString(Formatting.None);
    }

    private DateTimeOffset Now()
    {
        var utc = DateTime.SpecifyKind(_clock.UtcNow, DateTimeKind.Utc);
        return new DateTimeOffset(utc).ToOffset(_clock.TimeZone.GetUtcOffset(utc));
    }

    private IEnumerable<(string Path, string SessionId)> MetaFiles()
    {
        List<string> paths;
        try
        {
            if (!_files.FolderExists(SaveFolder))
            {
                yield break;
            }

            paths = [.. _files.ListEntries(SaveFolder)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e, $"The saves in {SaveFolder} could not be listed");
            yield break;
        }

        paths.Sort(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(META_EXTENSION, StringComparison.Ordinal))
            {
                continue;
            }

            var sessionId = name[..^META_EXTENSION.Length];
            if (!SaveIds.IsValid(sessionId))
            {
                Log.Warning($"The file {SaveIds.Describe(name)} in {SaveFolder} is no save's meta file; it is skipped");
                continue;
            }

            // Only regular files are read: a pipe would block the listing for ever, a folder reads as nothing.
            var kind = _files.Inspect(path);
            if (kind != FileKind.Regular)
            {
                Log.Warning($"The meta entry {SaveIds.Describe(name)} in {SaveFolder} is skipped: {RegularFile.Refusal(kind, 0, MAX_META_BYTES)}");
                continue;
            }

            yield return (path, sessionId);
        }
    }

    private bool TryReadMeta(string path, string sessionId, [NotNullWhen(true)] out GameMeta? meta)
    {
        meta = null;
        string text;
        try
        {
            text = _files.ReadAllText(path, MAX_META_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The meta file {path} could not be read ({e.Message}); it is skipped");
            return false;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("Meta data is empty!");
            return false;
        }

        try
        {
            meta = MetaFormat.Read(SaveHelper.Parse(text)) with { SessionId = sessionId };
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Log.Error($"The meta file {path} cannot be read ({e.Message}); it is kept and skipped");
            return false;
        }
    }

    private Dictionary<string, WonGameStats> ReadWins(string path, out bool damaged)
    {
        var wins = new Dictionary<string, WonGameStats>(StringComparer.Ordinal);
        damaged = false;
        var kind = _files.Inspect(path);
        if (kind == FileKind.Missing)
        {
            return wins;
        }

        if (kind != FileKind.Regular)
        {
            // Neither read nor kept aside (copying a pipe blocks): the caller cannot record a win over it.
            throw new IOException($"The won-game file {path} is not read: {RegularFile.Refusal(kind, 0, MAX_WINS_BYTES)}");
        }

        JToken root;
        try
        {
            root = SaveHelper.ParseToken(_files.ReadAllText(path, MAX_WINS_BYTES));
        }
        catch (JsonException e)
        {
            Log.Error($"The won-game file {path} is damaged ({e.Message}); its wins cannot be read");
            root = new JArray();
            damaged = true;
        }

        if (root is not JArray array)
        {
            Log.Error($"The won-game file {path} holds no list of wins");
            array = [];
            damaged = true;
        }

        for (var i = 0; i < array.Count; i++)
        {
            if (TryReadWin(array[i], out var civ, out var stats))
            {
                if (!wins.TryAdd(civ, stats))
                {
                    Log.Warning($"The won-game file {path} records {civ} twice; the first entry counts");
                }
            }
            else
            {
                Log.Warning($"Entry {i} of the won-game file {path} is damaged; it is left out");
                damaged = true;
            }
        }

        return wins;
    }

    private static bool TryReadWin(JToken entry, out string civ, out WonGameStats stats)
    {
        civ = string.Empty;
        stats = default;
        // The range is checked on the 64-bit number: cast first, -4294967293 would read as 3.
        if (entry is not JObject pair || pair["Key"] is not { Type: JTokenType.String } key || pair["Value"] is not JObject value
            || value["Difficulty"] is not JValue { Value: long difficulty } || value["BinaryDate"] is not JValue { Value: long date }
            || difficulty is < 0 or > int.MaxValue || !Enum.IsDefined((UserDifficulty)(int)difficulty))
        {
            return false;
        }

        civ = key.Value<string>()!;
        if (!SaveIds.IsValid(civ))
        {
            return false;
        }

        stats = new WonGameStats((UserDifficulty)(int)difficulty, date);
        return true;
    }

    // The damaged file stays beside the one about to replace it: a player's record is never thrown away.
    private bool KeepDamaged(string path)
    {
        for (var n = 0; n < 100; n++)
        {
            var copy = n == 0 ? path + DAMAGED_EXTENSION : $"{path}.{n}{DAMAGED_EXTENSION}";
            if (_files.FileExists(copy))
            {
                continue;
            }

            try
            {
                _files.Copy(path, copy);
                Log.Warning($"The damaged won-game file is kept as {copy}");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Exception(e, $"The damaged won-game file {path} could not be kept aside");
                return false;
            }
        }

        Log.Error($"Too many damaged copies of {path} are kept already");
        return false;
    }
}

/// <summary>Everything one save writes, taken when it was asked for.</summary>
internal sealed record PreparedSave(string SavePath, string MetaPath, TurnSnapshot Current, TurnSnapshot[] Turns, GameMeta Meta);
