using System.Diagnostics;
using System.Globalization;
using HexCrowns.Model.Config;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Game;

/// <summary>The rehearsal: the rounds' own code played once on a throwaway game before the real one starts.</summary>
public sealed partial class GameController
{
    /// <summary>The rounds the rehearsal plays: the first draws of the cards, the snapshots that find records
    /// unchanged and the history's growth each come in the first two.</summary>
    public const int REHEARSAL_ROUNDS = 3;

    /// <summary>The name of the folder the rehearsal's files would be in: they are kept in memory, and the log
    /// lines of its save name them so.</summary>
    public const string REHEARSAL_FOLDER = "hexcrowns-rehearsal-in-memory";

    private static readonly DateTime RehearsalStart = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly bool _rehearsal;

    /// <summary>Plays the game's own part of a round on a throwaway game of the level: the rounds' flow, the
    /// cards' draw with their expressions bound, the snapshots and the history, the frame's change detection,
    /// a saved state written out and an undo. The computer players' throwaway game warms their code and the
    /// end of turn's, not this; without it the first round of a game compiled about 150 methods on the main
    /// thread (20 ms).</summary>
    /// <remarks>Runs on the worker pool beside the real game, which it never touches: its controller has no
    /// scene and no listeners, its services are the headless stand-ins (no pauses, no lights or prompts,
    /// passive computer players, the work run at once), and its cards choose without asking anybody. Only the
    /// level's read-only data is shared.</remarks>
    /// <param name="services">The real game's services: only the card factory is used.</param>
    /// <param name="config">The level to play.</param>
    /// <param name="token">Stops the rehearsal between two of its steps.</param>
    internal static void Rehearse(GameServices services, GameConfig config, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(config);
        token.ThrowIfCancellationRequested();
        var watch = Stopwatch.StartNew();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Rehearsal of the rounds: {REHEARSAL_ROUNDS} rounds of a throwaway game of {config.UniqueId}, its files kept in memory; its lines follow"));
        var rehearsal = new GameController(
            new GameServices(new ManualClock(RehearsalStart), new SequentialGuidSource())
            {
                Workers = InlineWorkerPool.Instance,
                Opportunities = services.Opportunities,
            },
            rehearsal: true);
        var engine = new SimulationEngine(config, rehearsal._services.Clock, NoDelay.Instance);
        rehearsal.SimulationEngine = engine;
        rehearsal._civilisations = [.. engine.Controllers];
        if (engine.Controllers.Length == 0)
        {
            return;
        }

        var local = engine.Controllers[0];
        rehearsal._isPrepared = true;
        rehearsal._startRequested = true;
        rehearsal.SetDifficulty(local, DeveloperStartDifficulty, null);
        rehearsal.Begin(local, [rehearsal.CaptureState(true)], null, "Rehearsal", null, toTheDeath: true);
        rehearsal.Poll();
        for (var round = 0; round < REHEARSAL_ROUNDS; round++)
        {
            token.ThrowIfCancellationRequested();

            // Without pauses, with passive players and the work run at once, nothing in the round waits.
            rehearsal.AdvanceRoundAsync(1).GetAwaiter().GetResult();
            rehearsal.Poll();
        }

        // A save and a won game's record, kept in memory: the first save and the first win of a game then
        // find their code compiled (about seventy methods at the first win, on the main thread).
        token.ThrowIfCancellationRequested();
        var saves = new Saves.SaveController(
            new StorageFolder(Path.Combine(Path.GetTempPath(), REHEARSAL_FOLDER)), rehearsal._services.Clock, InlineWorkerPool.Instance, new RehearsalFiles());
        saves.Save(rehearsal, rehearsal.SessionId, hidden: true);
        saves.TrackWonGame(rehearsal, local);
        rehearsal.RevertChanges();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Rehearsal of the rounds played in {watch.ElapsedMilliseconds} ms"));

        // What three rounds do not meet, later rounds do: the cards' other goals and rewards, a win, a defeat, the
        // autosave's clean-up, a unit's longer searches. Their code is compiled here, not in the middle of a round.
        var prepared = Loaders.MethodWarmUp.RunOnce(RoundAssemblies(services), token);
        token.ThrowIfCancellationRequested();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Rehearsal of the rounds done in {watch.ElapsedMilliseconds} ms ({prepared} methods compiled ahead)"));
    }

    /// <summary>The assemblies whose code a round runs: the game's, the model's, those of the services' own kinds
    /// (the cards, the computer players) and the shared ones under them (the files, the scenes' flows).</summary>
    internal static IEnumerable<System.Reflection.Assembly> RoundAssemblies(GameServices services) =>
        new[]
        {
            typeof(GameController).Assembly, typeof(SimulationEngine).Assembly, services.Opportunities.GetType().Assembly,
            services.ComputerPlayers.GetType().Assembly, typeof(Foundation.DisposablesList).Assembly, typeof(AtomicFile).Assembly,
        }.Distinct();

    private static UserDifficulty DeveloperStartDifficulty => Loaders.DeveloperStart.DEFAULT_DIFFICULTY;

    /// <summary>The rehearsal's files: kept in memory and dropped with it, so it never touches the disk.</summary>
    private sealed class RehearsalFiles : Saves.ISaveFiles
    {
        private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

        public FileKind Inspect(string path) => _files.ContainsKey(path) ? FileKind.Regular : FileKind.Missing;

        public bool FolderExists(string path) => true;

        public byte[] ReadAllBytes(string path, long maxBytes) =>
            _files.TryGetValue(path, out var bytes) && bytes.LongLength <= maxBytes ? bytes : throw new IOException(path + " cannot be read");

        public bool TryReplace(string path, ReadOnlySpan<byte> bytes)
        {
            _files[path] = bytes.ToArray();
            return true;
        }

        public void Copy(string from, string to) => _files[to] = ReadAllBytes(from, long.MaxValue);

        public void Delete(string path) => _files.Remove(path);

        public IEnumerable<string> ListEntries(string folder) =>
            _files.Keys.Where(path => string.Equals(Path.GetDirectoryName(path), folder, StringComparison.Ordinal)).ToList();
    }
}
