using HexCrowns.Foundation.Sound;
using HexCrowns.Game;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.MapView.Sounds;

/// <summary>A sound component that remembers part of every civilisation's records, plays a sound per
/// difference on a state change and takes a fresh silent copy on the turn refresh, so undo, loading and
/// turn changes make no noise.</summary>
public abstract class StateSounds : MapSoundComponent
{
    private GameController? _subscribed;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (GameController is not { } controller)
        {
            return;
        }

        _subscribed = controller;
        controller.StateChanged += OnStateChanged;
        controller.TurnRefresh += OnTurnRefresh;
        Subscribe(controller);
        if (controller.Started)
        {
            OnTurnRefresh();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is { } controller)
        {
            controller.StateChanged -= OnStateChanged;
            controller.TurnRefresh -= OnTurnRefresh;
            Unsubscribe(controller);
            _subscribed = null;
        }
    }

    /// <summary>Takes further events of the game.</summary>
    protected virtual void Subscribe(GameController controller)
    {
    }

    /// <summary>Lets go of the further events.</summary>
    protected virtual void Unsubscribe(GameController controller)
    {
    }

    /// <summary>Remembers the civilisation's part silently.</summary>
    protected abstract void Remember(CivController civ);

    /// <summary>Plays the differences of the record from the memory and remembers it.</summary>
    protected abstract void Changed(IState state, CivController civ);

    private void OnTurnRefresh()
    {
        foreach (var civ in _subscribed?.Civilisations ?? [])
        {
            Remember(civ);
        }
    }

    private void OnStateChanged(IState state, CivController civ)
    {
        if (_subscribed is { Started: true })
        {
            Changed(state, civ);
        }
    }
}

/// <summary>A <see cref="StateSounds"/> that keeps, for every civilisation, a memory of one kind of record.</summary>
/// <typeparam name="TState">The record listened to.</typeparam>
/// <typeparam name="TMemory">What is remembered of it.</typeparam>
public abstract class StateSounds<TState, TMemory> : StateSounds
    where TState : IState
{
    private readonly Dictionary<CivController, TMemory> _memories = [];

    /// <inheritdoc />
    protected sealed override void Remember(CivController civ) => _memories[civ] = Read(civ);

    /// <inheritdoc />
    protected sealed override void Changed(IState state, CivController civ)
    {
        if (state is not TState record)
        {
            return;
        }

        if (!_memories.TryGetValue(civ, out var memory))
        {
            // A civilisation the refresh never saw: learn it rather than greet all it has with sounds.
            Remember(civ);
            return;
        }

        Changed(record, civ, memory);
    }

    /// <summary>The civilisation's part of its records, read silently.</summary>
    protected abstract TMemory Read(CivController civ);

    /// <summary>Plays the differences of the record from the memory and brings the memory up to date.</summary>
    protected abstract void Changed(TState record, CivController civ, TMemory memory);
}

/// <summary>New cities, city level changes, captures, losses and starvation.</summary>
public sealed class CitySounds : StateSounds<CityState, Dictionary<Hex, int>>
{
    private SimulationEngine? _engine;

    /// <inheritdoc />
    protected override void Subscribe(GameController controller)
    {
        controller.GameInitialized += BindEngine;
        BindEngine();
    }

    /// <inheritdoc />
    protected override void Unsubscribe(GameController controller)
    {
        controller.GameInitialized -= BindEngine;
        UnbindEngine();
    }

    /// <inheritdoc />
    protected override Dictionary<Hex, int> Read(CivController civ)
    {
        var memory = new Dictionary<Hex, int>(HexComparer.Instance);
        foreach (var city in civ.CityState.Cities)
        {
            memory.TryAdd(city.Position, city.Level);
        }

        return memory;
    }

    /// <inheritdoc />
    protected override void Changed(CityState cities, CivController civ, Dictionary<Hex, int> memory)
    {
        var present = new HashSet<Hex>(cities.Cities.Select(c => c.Position), HexComparer.Instance);
        foreach (var gone in memory.Keys.Where(h => !present.Contains(h)).ToList())
        {
            memory.Remove(gone);
        }

        var local = IsLocal(civ);
        foreach (var city in cities.Cities)
        {
            if (memory.TryGetValue(city.Position, out var level))
            {
                if (level != city.Level)
                {
                    Player.Play(local ? MapSounds.CITY_GROW : MapSounds.CITY_GROW_OTHER, city.Position);
                }
            }
            else
            {
                Player.Play(local ? MapSounds.CITY_PLACE : MapSounds.CITY_PLACE_OTHER, city.Position);
            }

            memory[city.Position] = city.Level;
        }
    }

    private void BindEngine()
    {
        var engine = GameController?.SimulationEngine;
        if (ReferenceEquals(engine, _engine))
        {
            return;
        }

        UnbindEngine();
        _engine = engine;
        if (engine is not null)
        {
            engine.HexCaptured += OnHexCaptured;
            engine.CivStarving += OnCivStarving;
        }
    }

    private void UnbindEngine()
    {
        if (_engine is { } engine)
        {
            engine.HexCaptured -= OnHexCaptured;
            engine.CivStarving -= OnCivStarving;
            _engine = null;
        }
    }

    private void OnHexCaptured(CivController oldOwner, CivController newOwner, Hex hex, City? city)
    {
        if (city is null)
        {
            return;
        }

        if (IsLocal(newOwner))
        {
            Player.Play(MapSounds.CITY_CAPTURED, hex);
        }
        else if (IsLocal(oldOwner))
        {
            Player.Play(MapSounds.CITY_LOST, hex);
        }
    }

    private void OnCivStarving(CivController civ) => Player.Play(MapSounds.CITY_STARVING);
}

/// <summary>Flags planted, with a "Cycle" that climbs with the number of flags.</summary>
public sealed class ExpansionSounds : StateSounds<HexState, HashSet<Hex>>
{
    private const int CYCLE_TOP = 16;
    private const int CYCLE_REPEAT = 5;
    private const int CYCLE_REPEAT_FROM = 11;

    /// <summary>The "Cycle" of the n-th flag: 1 to 15, then 11 to 15 over and over.</summary>
    public static int Cycle(int n) => n < CYCLE_TOP ? n : ((n - CYCLE_TOP) % CYCLE_REPEAT) + CYCLE_REPEAT_FROM;

    /// <inheritdoc />
    protected override HashSet<Hex> Read(CivController civ) => new(civ.HexState.PlacedFlags, HexComparer.Instance);

    /// <inheritdoc />
    protected override void Changed(HexState hexes, CivController civ, HashSet<Hex> memory)
    {
        memory.RemoveWhere(h => !hexes.PlacedFlags.Contains(h));
        var local = IsLocal(civ);
        foreach (var flag in hexes.PlacedFlags)
        {
            if (memory.Add(flag))
            {
                Player.Play(local ? MapSounds.FLAG_PLACED : MapSounds.FLAG_PLACED_OTHER, flag,
                    new SoundParameter(MapSounds.CYCLE, Cycle(memory.Count)));
            }
        }
    }
}

/// <summary>Unit moves and deaths on the map, and the unit mode's pick-up, path change and refusal.</summary>
public sealed class UnitSounds : StateSounds<UnitState, Dictionary<UnitId, Hex>>
{

    /// <summary>The unit mode whose callbacks are heard.</summary>
    public Units.UnitViewMode? UnitViewMode { get; set; }

    /// <inheritdoc />
    protected override void Subscribe(GameController controller)
    {
        if (UnitViewMode is { } mode)
        {
            mode.UnitPickup = OnUnitPickup;
            mode.UnitPathChanged = OnUnitPathChanged;
            mode.UnitReject = OnUnitReject;
        }
    }

    /// <inheritdoc />
    protected override void Unsubscribe(GameController controller)
    {
        // Only our own callbacks are cleared: whoever set theirs since keeps them.
        if (UnitViewMode is { } mode)
        {
            Action<CivController, UnitType, Hex> pickup = OnUnitPickup, path = OnUnitPathChanged, reject = OnUnitReject;
            mode.UnitPickup = mode.UnitPickup == pickup ? null : mode.UnitPickup;
            mode.UnitPathChanged = mode.UnitPathChanged == path ? null : mode.UnitPathChanged;
            mode.UnitReject = mode.UnitReject == reject ? null : mode.UnitReject;
        }
    }

    /// <summary>Plays the pick-up of a unit of the type at the hex.</summary>
    public void OnUnitPickup(CivController civ, UnitType type, Hex hex) =>
        Player.Play(type switch
        {
            UnitType.Army => MapSounds.ARMY_PICKUP,
            UnitType.Fleet => MapSounds.FLEET_PICKUP,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a unit type"),
        }, hex);

    /// <summary>Plays a change of the unit's path.</summary>
    public void OnUnitPathChanged(CivController civ, UnitType type, Hex hex)
    {
        CheckType(type);
        Player.Play(MapSounds.PATH_CHANGED, hex);
    }

    /// <summary>Plays a refused unit action.</summary>
    public void OnUnitReject(CivController civ, UnitType type, Hex hex)
    {
        CheckType(type);
        Player.Play(MapSounds.REJECT, hex);
    }

    /// <inheritdoc />
    protected override Dictionary<UnitId, Hex> Read(CivController civ) => new(civ.UnitState.Units);

    /// <inheritdoc />
    protected override void Changed(UnitState units, CivController civ, Dictionary<UnitId, Hex> memory)
    {
        foreach (var (id, hex) in memory.Where(p => !units.Units.ContainsKey(p.Key)).ToList())
        {
            memory.Remove(id);
            Player.Play(Kind(id.Type) == UnitType.Fleet ? MapSounds.FLEET_KILL : MapSounds.UNIT_KILL, hex);
        }

        var local = IsLocal(civ);
        foreach (var (id, hex) in units.Units)
        {
            if (memory.TryGetValue(id, out var was) && was == hex)
            {
                continue;
            }

            memory[id] = hex;
            var fleet = Kind(id.Type) == UnitType.Fleet;
            Player.Play(fleet
                ? local ? MapSounds.FLEET_MOVED : MapSounds.FLEET_MOVED_OTHER
                : local ? MapSounds.ARMY_MOVED : MapSounds.ARMY_MOVED_OTHER, hex);
        }
    }

    private static UnitType Kind(UnitType type)
    {
        CheckType(type);
        return type;
    }

    private static void CheckType(UnitType type)
    {
        if (type is not (UnitType.Army or UnitType.Fleet))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Not a unit type");
        }
    }
}
