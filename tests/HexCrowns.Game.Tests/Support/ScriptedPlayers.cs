using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.Game.Tests.Support;

/// <summary>Computer players whose turns a test writes; a civilisation without a script passes.</summary>
internal sealed class ScriptedComputerPlayers : IComputerPlayerFactory
{
    private readonly Dictionary<string, Func<CivController, Task>> _scripts = new(StringComparer.Ordinal);

    public List<string> Turns { get; } = [];

    public List<string> Problems { get; } = [];

    public Exception? SetUpFailure { get; set; }

    public List<string> WarmedUp { get; } = [];

    public Exception? WarmUpFailure { get; set; }

    /// <summary>When set, the warm-up lasts until it is asked to stop (or a minute passes).</summary>
    public bool HoldWarmUp { get; set; }

    /// <summary>What the warm-up and the set-up did, in order, from whichever thread they ran on.</summary>
    public List<string> Events { get; } = [];

    public ScriptedComputerPlayers Play(string civ, Action<CivController> turn) => Play(civ, c =>
    {
        turn(c);
        return Task.CompletedTask;
    });

    public ScriptedComputerPlayers Play(string civ, Func<CivController, Task> turn)
    {
        _scripts[civ] = turn;
        return this;
    }

    /// <summary>The managed thread the brains were last checked on.</summary>
    public int? ValidatedOn { get; private set; }

    public IReadOnlyList<string> Validate(GameConfig level)
    {
        ValidatedOn = Environment.CurrentManagedThreadId;
        return Problems;
    }

    public void WarmUp(GameConfig level, CancellationToken token)
    {
        WarmedUp.Add(level.UniqueId);
        if (WarmUpFailure is { } failure)
        {
            throw failure;
        }

        if (HoldWarmUp)
        {
            var stopped = token.WaitHandle.WaitOne(TimeSpan.FromMinutes(1));
            Record(stopped ? "warm-up stopped" : "warm-up timed out");
            token.ThrowIfCancellationRequested();
        }
    }

    public IComputerPlayer Create(GameController controller, CivController civilisation)
    {
        if (SetUpFailure is { } failure)
        {
            throw failure;
        }

        Record("set up " + civilisation.UniqueId);
        return new Player(this, civilisation);
    }

    private void Record(string what)
    {
        lock (Events)
        {
            Events.Add(what);
        }
    }

    /// <summary>A conqueror: unit power 50 and one army standing on its own hex closest to the target's
    /// first city, so it takes the target's land hex by hex, its cities last.</summary>
    public static void Conquer(CivController civ, CivController target)
    {
        civ.UnitState.UnitPower = 50;
        if (target.CityState.Cities.Count == 0)
        {
            return;
        }

        var goal = target.CityState.Cities[0].Position;
        var best = civ.HexState.OwnedHexes.OrderBy(h => Hex.Distance(h, goal)).ThenBy(h => h.Q).ThenBy(h => h.R).First();
        if (civ.UnitState.Units.Count == 0)
        {
            civ.UnitSystem.AddUnplaced(UnitType.Army);
        }

        var army = civ.UnitState.Units.Keys.First();
        civ.UnitState.Units[army] = best;
    }

    private sealed class Player(ScriptedComputerPlayers owner, CivController civ) : IComputerPlayer
    {
        public Task ExecuteAsync(float actionDelay, CancellationToken token)
        {
            owner.Turns.Add(civ.UniqueId);
            return owner._scripts.TryGetValue(civ.UniqueId, out var script) ? script(civ) : Task.CompletedTask;
        }
    }
}

/// <summary>Pauses that end at once and are written down.</summary>
internal sealed class RecordingDelay : ISimulationDelay
{
    public List<float> Waits { get; } = [];

    public Task WaitAsync(float seconds, CancellationToken token)
    {
        Waits.Add(seconds);
        return Task.CompletedTask;
    }
}

/// <summary>Lights that remember what they lit and whether they are still on.</summary>
internal sealed class RecordingLights : IMapLights
{
    public List<(Hex[] Hexes, bool[] On)> Lit { get; } = [];

    public int Active { get; private set; }

    public IDisposable CreateTempMasks(IReadOnlyCollection<Hex> hexes)
    {
        var on = new[] { true };
        Lit.Add(([.. hexes], on));
        Active++;
        return new Foundation.Handle(() =>
        {
            on[0] = false;
            Active--;
        });
    }
}

/// <summary>End screens that stay open until the test closes them, and tell what the game was like when
/// each one opened.</summary>
internal sealed class GatedEndGameScreens : EndGame.IEndGameScreens
{
    public GameController? Controller { get; set; }

    public Func<bool>? Probe { get; set; }

    public List<string> Shown { get; } = [];

    public List<TaskCompletionSource<bool>> Open { get; } = [];

    public List<(bool Paused, bool Probe)> Seen { get; } = [];

    public Task<bool> ShowEndAsync(CivController civilisation, IReadOnlyList<WinRule>? completedRules, int crowns, CancellationToken token)
    {
        Shown.Add($"End {civilisation} {crowns} [{string.Join(",", completedRules?.Select(r => r.UniqueId) ?? [])}]");
        return Hold();
    }

    public async Task ShowDefeatAsync(CivController civilisation, CancellationToken token)
    {
        Shown.Add($"Defeat {civilisation}");
        await Hold();
    }

    /// <summary>Closes the oldest open screen with the answer given (true: play on).</summary>
    public void Close(bool playOn = false)
    {
        var screen = Open[0];
        Open.RemoveAt(0);
        screen.SetResult(playOn);
    }

    private Task<bool> Hold()
    {
        Seen.Add((Controller?.IsPaused ?? false, Probe?.Invoke() ?? false));
        var screen = new TaskCompletionSource<bool>();
        Open.Add(screen);
        return screen.Task;
    }
}
