using System.Runtime.CompilerServices;
using System.Globalization;
using System.Numerics;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Snapshots;

/// <summary>A turn snapshot that was read and found sound for a game: the members of the civilisations it
/// holds, its card state and its to-the-death flag.</summary>
/// <param name="Civilisations">Each civilisation the snapshot holds, with its member, in the snapshot's order.</param>
/// <param name="Opportunities">The card state; none when the snapshot has none.</param>
/// <param name="ToTheDeath">The to-the-death flag; false when absent.</param>
public sealed record SnapshotReading(
    IReadOnlyList<(CivController Civilisation, SnapshotMember State)> Civilisations, JObject? Opportunities, bool ToTheDeath);

/// <summary>A snapshot that cannot be loaded into a game; the live records were not touched.</summary>
public sealed class SnapshotException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads a turn snapshot into fresh records and checks them against the game before anything
/// live is filled, so a damaged or edited save can never leave a game half loaded or in a state the rules
/// cannot play.</summary>
/// <remarks>
/// <para>Checked: the snapshot names only civilisations of the game (and "Opportunities", "ToTheDeath");
/// every record reads (<see cref="RecordTextReader"/>: no type names, hexes and unit ids in their 16-bit
/// ranges); every hex of a territory, flag, attack mark and city is on the map; no hex has two owners; every
/// city has a level from 0 to 7 on its own territory, with the population and top-level mark of that level
/// when the file states them, and no hex holds two cities; every unit stands on the map or waits unplaced,
/// with an id the counter has handed out; technology levels stay within their lines; shares and progress
/// are finite, discounts within a whole price either way, crowns not negative, and at most
/// <see cref="MAX_ACTIVE_CARDS"/> cards active. Values the rules allow, such as a stock below 0, load.</para>
/// <para>A civilisation the snapshot does not hold keeps its live records, which take part in the checks.
/// Reading touches no live record, so it may run on the worker pool while nothing changes the game. The
/// checks of a record on its own run when its text is read; with a <see cref="SnapshotReadCache"/> a text
/// that several turns share is read and checked once.</para>
/// </remarks>
public static class SnapshotReader
{
    /// <summary>The key of the card state.</summary>
    public const string OPPORTUNITIES = "Opportunities";

    /// <summary>The key of the to-the-death flag.</summary>
    public const string TO_THE_DEATH = "ToTheDeath";

    /// <summary>The most active cards a game holds: the card panel's three places.</summary>
    public const int MAX_ACTIVE_CARDS = 3;

    /// <summary>The largest discount, as a fraction of a price, either way: a card takes off at most the
    /// whole price, and no rule ever makes one cost more than twice as much.</summary>
    public const float MAX_DISCOUNT = 1f;

    private const int MAX_REPORTED = 5;

    // Fewer turns than this per run are not worth a thread.
    private const int MIN_TURNS_PER_RUN = 32;

    /// <summary>Reads and checks a snapshot for the game.</summary>
    /// <exception cref="SnapshotException">The snapshot is not sound for this game; the message names the problems.</exception>
    public static SnapshotReading Read(SimulationEngine engine, JObject snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return Read(engine, TurnSnapshot.FromJObject(snapshot), null);
    }

    /// <summary>Reads and checks a snapshot for the game; records whose text the cache has read before are
    /// not read again (a saved game's turns share most of their text).</summary>
    /// <exception cref="SnapshotException">The snapshot is not sound for this game; the message names the problems.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SnapshotReading Read(SimulationEngine engine, TurnSnapshot snapshot, SnapshotReadCache? cache)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(snapshot);
        cache ??= new SnapshotReadCache();
        var problems = new List<string>();
        var present = new List<(CivController Civilisation, SnapshotMember State)>();
        var records = new Dictionary<CivController, Records>();
        JObject? opportunities = null;
        var toTheDeath = false;
        foreach (var member in snapshot.Members)
        {
            switch (member.Name)
            {
                case OPPORTUNITIES:
                    if (cache.Token(member.Value!) is JObject cards)
                    {
                        opportunities = cards;
                        CheckCards(cards, problems);
                    }
                    else
                    {
                        problems.Add($"\"{OPPORTUNITIES}\" is {Describe(member.Value!, cache)}, not an object");
                    }

                    break;
                case TO_THE_DEATH:
                    if (cache.Token(member.Value!) is { Type: JTokenType.Boolean } flag)
                    {
                        toTheDeath = flag.Value<bool>();
                    }
                    else
                    {
                        problems.Add($"\"{TO_THE_DEATH}\" is {Describe(member.Value!, cache)}, not true or false");
                    }

                    break;
                default:
                    var civ = Find(engine, member.Name);
                    if (civ is null)
                    {
                        problems.Add($"'{Clip(member.Name)}' is no civilisation of the level {engine.GameConfig.UniqueId}");
                    }
                    else if (member.Members is null)
                    {
                        problems.Add($"{civ}: the civilisation is {Describe(member.Value!, cache)}, not an object");
                    }
                    else
                    {
                        present.Add((civ, member));
                        records[civ] = Records.Read(civ, member, engine.GameConfig, problems, cache);
                    }

                    break;
            }
        }

        if (problems.Count == 0)
        {
            var all = new List<(CivController Civ, Records Records)>();
            foreach (var civ in engine.Controllers)
            {
                if (!records.TryGetValue(civ, out var read))
                {
                    read = Records.Live(civ);
                    for (var i = 0; i < SaveHelper.RecordKeys.Count; i++)
                    {
                        read.CheckLive(i, civ, engine.GameConfig, cache.Map(engine.GameConfig), problems);
                    }
                }

                all.Add((civ, read));
            }

            Check(engine.GameConfig, all, problems, cache);
        }

        cache.EndSnapshot();
        if (problems.Count > 0)
        {
            var shown = string.Join("; ", problems.Take(MAX_REPORTED));
            var more = problems.Count > MAX_REPORTED ? $" (and {problems.Count - MAX_REPORTED} more)" : string.Empty;
            throw new SnapshotException(shown + more);
        }

        return new SnapshotReading(present, opportunities, toTheDeath);
    }

    /// <summary>Checks a snapshot for the game without keeping the reading.</summary>
    /// <exception cref="SnapshotException">The snapshot is not sound for this game.</exception>
    public static void Validate(SimulationEngine engine, JObject snapshot) => Read(engine, snapshot);

    /// <summary>Checks a snapshot for the game without keeping the reading, sharing what the cache has read.</summary>
    /// <exception cref="SnapshotException">The snapshot is not sound for this game.</exception>
    public static void Validate(SimulationEngine engine, TurnSnapshot snapshot, SnapshotReadCache? cache) => Read(engine, snapshot, cache);

    /// <summary>Checks every turn of a saved game, and its current state when there is one, for the game;
    /// the problem of the earliest unsound one, or none when all are sound.</summary>
    /// <remarks>The turns are checked in runs of consecutive turns on the worker threads, each run with a
    /// cache of its own (consecutive turns share most of their text); nothing is changed, so the runs are
    /// independent, and the problem reported is the same whatever the threads do.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static string? FindProblem(SimulationEngine engine, IReadOnlyList<TurnSnapshot> turns, TurnSnapshot? current)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(turns);
        var runs = Math.Clamp(turns.Count / MIN_TURNS_PER_RUN, 1, Environment.ProcessorCount);
        var problems = new string?[runs];
        Parallel.For(0, runs, run =>
        {
            var cache = new SnapshotReadCache();
            var end = (int)((long)turns.Count * (run + 1) / runs);
            for (var i = (int)((long)turns.Count * run / runs); i < end; i++)
            {
                try
                {
                    Read(engine, turns[i], cache);
                }
                catch (SnapshotException e)
                {
                    problems[run] = $"turn {i + 1}: {e.Message}";
                    return;
                }
            }
        });

        if (problems.FirstOrDefault(p => p is not null) is { } first)
        {
            return first;
        }

        if (current is not null)
        {
            try
            {
                Read(engine, current, null);
            }
            catch (SnapshotException e)
            {
                return $"the current state: {e.Message}";
            }
        }

        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static CivController? Find(SimulationEngine engine, string id)
    {
        foreach (var civ in engine.Controllers)
        {
            if (string.Equals(civ.UniqueId, id, StringComparison.Ordinal))
            {
                return civ;
            }
        }

        return null;
    }

    // The checks across records: one owner per hex, one city per hex, cities on their own territory,
    // attacks on foreign hexes. Each record's own checks ran when it was read, so every hex is on the map.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Check(GameConfig level, List<(CivController Civ, Records Records)> all, List<string> problems, SnapshotReadCache cache)
    {
        var map = cache.Map(level);
        var (owners, cities) = cache.StampsFor(map);
        for (var c = 0; c < all.Count; c++)
        {
            var (civ, records) = all[c];
            var owned = records.Hexes.OwnedHexes;
            foreach (var hex in owned)
            {
                var index = map.IndexOf(hex);
                if (index >= 0 && !owners.TryClaim(index, c, out var first))
                {
                    problems.Add($"{civ}: the hex {Text(hex)} is also owned by {all[first].Civ}");
                }
            }

            foreach (var city in records.Cities.Cities)
            {
                var index = map.IndexOf(city.Position);
                if (index < 0)
                {
                    continue;
                }

                if (!owners.IsClaimedBy(index, c))
                {
                    problems.Add($"{civ}: the city on {Text(city.Position)} stands outside its territory");
                }

                if (!cities.TryClaim(index, c, out var first))
                {
                    problems.Add($"{civ}: the hex {Text(city.Position)} holds a second city (the first is {all[first].Civ}'s)");
                }
            }

            foreach (var hex in records.Units.Attacked)
            {
                // An attack on an own hex fails the whole end of turn ("Cannot attack from owned hex").
                if (map.IndexOf(hex) is var index and >= 0 && owners.IsClaimedBy(index, c))
                {
                    problems.Add($"{civ}: it marks its own hex {Text(hex)} as attacked");
                }
            }
        }
    }

    /// <summary>The checks of one record on its own, each problem without the civilisation's name.</summary>
    internal static void CheckRecord(IState record, GameConfig level, MapIndex map, List<string> problems)
    {
        switch (record)
        {
            case HexState hexes:
                OnMap("owned hex", hexes.OwnedHexes, map, problems);
                OnMap("placed flag", hexes.PlacedFlags, map, problems);
                OnMap("failed flag", hexes.RecentlyFailedFlags, map, problems);
                OnMap("lost hex", hexes.RecentlyLostHexes, map, problems);
                break;
            case CityState cities:
                foreach (var city in cities.Cities)
                {
                    if (city.Level is < 0 or > City.MAX_LEVEL)
                    {
                        problems.Add($"the city on {Text(city.Position)} has the level {city.Level}, outside 0 to {City.MAX_LEVEL}");
                    }

                    if (!map.Contains(city.Position))
                    {
                        problems.Add($"the city on {Text(city.Position)} is off the map");
                    }
                }

                break;
            case UnitState units:
                CheckUnits(units, map, problems);
                break;
            case TechState tech:
                CheckTechnologies(tech, level.TechConfig, problems);
                break;
            case ResourcesState resources:
                CheckResources(resources, problems);
                break;
            case ExchangeState exchange:
                CheckExchange(exchange, problems);
                break;
            case CivState civ:
                if (civ.DefeatTime < 0)
                {
                    problems.Add($"the defeat time {civ.DefeatTime} is negative");
                }

                if (civ.Progress is { } progress && !float.IsFinite(progress))
                {
                    problems.Add("the progress is not a number");
                }

                if (civ.Crowns is < 0 || civ.BonusCrowns < 0)
                {
                    problems.Add($"it holds {civ.Crowns} crowns and {civ.BonusCrowns} bonus crowns; neither can be negative");
                }

                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckUnits(UnitState units, MapIndex map, List<string> problems)
    {
        foreach (var (id, hex) in units.Units)
        {
            if (hex != UnitState.Unplaced && !map.Contains(hex))
            {
                problems.Add($"the unit {id} stands off the map on {Text(hex)}");
            }

            if (id.Id == 0 || id.Id > units.IdCounter)
            {
                problems.Add($"the unit {id} has an id the counter ({units.IdCounter}) never handed out");
            }
        }

        OnMap("attacked hex", units.Attacked, map, problems);
        OnMap("threatened hex", units.Threatened, map, problems);
        if (units.UnitPower < 0)
        {
            problems.Add($"the unit power {units.UnitPower} is negative");
        }

        foreach (var discount in units.CostDiscounts)
        {
            if (!Enum.IsDefined(discount.Type) || !Enum.IsDefined(discount.HexType) || !IsDiscount(discount.Discount))
            {
                problems.Add($"a move discount ({(int)discount.Type}, {(int)discount.HexType}, {discount.Discount.ToString(CultureInfo.InvariantCulture)}) is out of range");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckTechnologies(TechState tech, TechConfig config, List<string> problems)
    {
        foreach (var (id, level) in tech.State)
        {
            var max = config.MaxLevel(id);
            if (level < 0 || level > max)
            {
                problems.Add($"the technology {id} has the level {level}, outside 0 to {max}");
            }
        }

        foreach (var resource in tech.NoDecay)
        {
            if (!IsResourceOrPower(resource))
            {
                problems.Add($"the decay exemption {resource.Value} is no resource");
            }
        }

        foreach (var discount in tech.PriceDiscounts)
        {
            if (!IsDiscount(discount.Discount))
            {
                problems.Add($"the price discount of {discount.Tech} is {discount.Discount.ToString(CultureInfo.InvariantCulture)}, outside -{MAX_DISCOUNT} to {MAX_DISCOUNT}");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckResources(ResourcesState resources, List<string> problems)
    {
        foreach (var resource in resources.State.Keys.Concat(resources.TotalSpent.Keys))
        {
            if (!Enum.IsDefined(resource))
            {
                problems.Add($"the resource {(int)resource} does not exist");
            }
        }

        foreach (var bonus in resources.RecurringBonuses)
        {
            if (!IsResourceOrPower(bonus.Resource))
            {
                problems.Add($"a recurring bonus pays the resource {bonus.Resource.Value}, which does not exist");
            }
        }

        foreach (var resource in resources.RecentDecay.Keys)
        {
            if (!IsResourceOrPower(resource))
            {
                problems.Add($"a decay of the resource {resource.Value}, which does not exist");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CheckExchange(ExchangeState exchange, List<string> problems)
    {
        foreach (var (target, share) in exchange.State)
        {
            if (!IsResourceOrPower(target))
            {
                problems.Add($"a wealth share goes to {target.Value}, which does not exist");
            }
            else if (!float.IsFinite(share) || share < 0f || share > 1f)
            {
                problems.Add($"the wealth share of {target.Value} is {share.ToString(CultureInfo.InvariantCulture)}, outside 0 to 1");
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool IsDiscount(float discount) => float.IsFinite(discount) && Math.Abs(discount) <= MAX_DISCOUNT;

    private static void CheckCards(JObject cards, List<string> problems)
    {
        if (cards["Active"] is JArray active && active.Count > MAX_ACTIVE_CARDS)
        {
            problems.Add($"\"{OPPORTUNITIES}\" holds {active.Count} active cards; a game holds at most {MAX_ACTIVE_CARDS}");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool IsResourceOrPower(TechResource resource) => resource.TryGetResource(out _) || resource == TechResource.Power;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void OnMap(string what, IEnumerable<Hex> hexes, MapIndex map, List<string> problems)
    {
        foreach (var hex in hexes)
        {
            if (!map.Contains(hex))
            {
                problems.Add($"the {what} {Text(hex)} is off the map");
            }
        }
    }

    private static string Text(Hex hex) => string.Create(CultureInfo.InvariantCulture, $"{hex.Q}:{hex.R}");

    private static string Describe(JsonFragment fragment, SnapshotReadCache cache) =>
        cache.Token(fragment) is { } token ? Describe(token) : "no JSON";

    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Null => "null",
        JTokenType.Array => "an array",
        JTokenType.String => "a text",
        JTokenType.Integer or JTokenType.Float => "a number",
        JTokenType.Boolean => "a truth value",
        _ => token.Type.ToString().ToLowerInvariant(),
    };

    // Names come from the file: a long or strange one is cut so the log line stays a line.
    private static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "...";

    /// <summary>One civilisation's seven records, fresh ones read from a snapshot or the live ones.</summary>
    private sealed class Records
    {
        private Records(CityState cities, HexState hexes, UnitState units, ResourcesState resources, TechState tech, ExchangeState exchange, CivState civ)
        {
            Cities = cities;
            Hexes = hexes;
            Units = units;
            Resources = resources;
            Tech = tech;
            Exchange = exchange;
            Civ = civ;
        }

        public CityState Cities { get; }

        public HexState Hexes { get; }

        public UnitState Units { get; }

        public ResourcesState Resources { get; }

        public TechState Tech { get; }

        public ExchangeState Exchange { get; }

        public CivState Civ { get; }

        /// <summary>Checks the live record at index on its own, as a read one is when it is read.</summary>
        public void CheckLive(int index, CivController civ, GameConfig level, MapIndex map, List<string> problems)
        {
            var found = new List<string>();
            IState record = index switch
            {
                0 => Cities,
                1 => Hexes,
                2 => Units,
                3 => Resources,
                4 => Tech,
                5 => Exchange,
                _ => Civ,
            };
            CheckRecord(record, level, map, found);
            foreach (var problem in found)
            {
                problems.Add($"{civ}: {problem}");
            }
        }

        public static Records Live(CivController civ) =>
            new(civ.CityState, civ.HexState, civ.UnitState, civ.ResourcesState, civ.TechState, civ.ExchangeState, civ.State);

        /// <summary>Fresh records filled from the member; a record it lacks is the live one.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static Records Read(CivController civ, SnapshotMember member, GameConfig level, List<string> problems, SnapshotReadCache cache)
        {
            IState?[] read = new IState?[SaveHelper.RecordKeys.Count];
            foreach (var (name, value) in member.Members!)
            {
                var index = IndexOfRecord(name);
                if (index >= 0)
                {
                    var (record, recordProblems) = cache.Record(index, value, level);
                    read[index] = record;
                    foreach (var problem in recordProblems)
                    {
                        problems.Add($"{civ}: {problem}");
                    }
                }
                else if (name == SaveHelper.RANDOM_STATE)
                {
                    if (cache.Token(value) is not { } random || !SnapshotValues.TryGetUInt64(random, out _))
                    {
                        problems.Add($"{civ}: \"{SaveHelper.RANDOM_STATE}\" is {Describe(value, cache)}, not a whole number from 0 to 2^64 - 1");
                    }
                }
                else
                {
                    problems.Add($"{civ}: unknown member '{Clip(name)}'");
                }
            }

            // A record the member lacks stays the live one, which takes part in the checks as it is.
            var live = Live(civ);
            for (var i = 0; i < read.Length; i++)
            {
                if (read[i] is null)
                {
                    live.CheckLive(i, civ, level, cache.Map(level), problems);
                }
            }

            return new Records(
                read[0] as CityState ?? civ.CityState,
                read[1] as HexState ?? civ.HexState,
                read[2] as UnitState ?? civ.UnitState,
                read[3] as ResourcesState ?? civ.ResourcesState,
                read[4] as TechState ?? civ.TechState,
                read[5] as ExchangeState ?? civ.ExchangeState,
                read[6] as CivState ?? civ.State);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static int IndexOfRecord(string name)
        {
            for (var i = 0; i < SaveHelper.RecordKeys.Count; i++)
            {
                if (string.Equals(SaveHelper.RecordKeys[i], name, StringComparison.Ordinal))
                {
                    return i;
                }
            }

            return -1;
        }
    }

    /// <summary>Reads a record's text into a fresh record, with the problems of the text alone (the
    /// civilisation's name left out).</summary>
    internal static (IState Record, IReadOnlyList<string> Problems) ReadRecord(int index, JsonFragment fragment, GameConfig level, SnapshotReadCache cache)
    {
        var key = SaveHelper.RecordKeys[index];
        IState record = index switch
        {
            0 => new CityState(),
            1 => new HexState(),
            2 => new UnitState(),
            3 => new ResourcesState(),
            4 => new TechState(),
            5 => new ExchangeState(),
            _ => new CivState(),
        };
        var problems = new List<string>();
        if (fragment.Utf8Text is not [(byte)'{', ..])
        {
            problems.Add($"\"{key}\" is {Describe(fragment, cache)}, not an object");
            return (record, problems);
        }

        var marks = record is CityState ? new List<CityMark>() : null;
        try
        {
            RecordTextReader.Read(fragment.Utf8Text, record, marks);
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            problems.Add($"\"{key}\" cannot be read: {e.Message}");
            return (record, problems);
        }

        // "Population" and "MaxLevel" are written for readers of the file and never read back: the level
        // decides them. A file where they disagree with it was not written by a game.
        foreach (var (place, population, written) in marks ?? [])
        {
            var city = ((CityState)record).Cities[place];
            problems.Add(population
                ? $"the city on {Text(city.Position)} has the population {Clip(written)}, not the {city.Population} of its level"
                : $"the city on {Text(city.Position)} has the top-level mark {Clip(written)} at the level {city.Level}");
        }

        CheckRecord(record, level, cache.Map(level), problems);
        return (record, problems);
    }
}

/// <summary>Reading plain values from a document.</summary>
internal static class SnapshotValues
{
    /// <summary>A whole number from 0 to 2^64 − 1, however the document holds it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool TryGetUInt64(JToken token, out ulong value)
    {
        value = 0;
        if (token is not JValue { Type: JTokenType.Integer } number)
        {
            return false;
        }

        switch (number.Value)
        {
            case ulong u:
                value = u;
                return true;
            case long l when l >= 0:
                value = (ulong)l;
                return true;
            case int i when i >= 0:
                value = (ulong)i;
                return true;
            case BigInteger big when big >= 0 && big <= ulong.MaxValue:
                value = (ulong)big;
                return true;
            default:
                return false;
        }
    }
}
