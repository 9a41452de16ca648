using System.Globalization;
using System.Numerics;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Game.Snapshots;

/// <summary>A turn snapshot that was read and found sound for a game: the objects of the civilisations it
/// holds, its card state and its to-the-death flag.</summary>
/// <param name="Civilisations">Each civilisation the snapshot holds, with its object, in the snapshot's order.</param>
/// <param name="Opportunities">The card state; none when the snapshot has none.</param>
/// <param name="ToTheDeath">The to-the-death flag; false when absent.</param>
public sealed record SnapshotReading(
    IReadOnlyList<(CivController Civilisation, JObject State)> Civilisations, JObject? Opportunities, bool ToTheDeath);

/// <summary>A snapshot that cannot be loaded into a game; the live records were not touched.</summary>
public sealed class SnapshotException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads a turn snapshot into fresh records and checks them against the game before anything
/// live is filled, so a damaged or edited save can never leave a game half loaded or in a state the rules
/// cannot play.</summary>
/// <remarks>Checked: the snapshot names only civilisations of the game (and "Opportunities", "ToTheDeath");
/// every record reads with its converters (no type names are read, hexes and unit ids stay in their 16-bit
/// ranges); every hex of a territory, flag, attack mark and city is on the map; no hex has two owners; every
/// city has a level from 0 to 7 on its own territory, with the population and top-level mark of that level
/// when the file states them, and no hex holds two cities; every unit stands on the map or waits unplaced,
/// with an id the counter has handed out; technology levels stay within their lines; shares and progress
/// are finite, discounts within a whole price either way, crowns not negative, and at most
/// <see cref="MAX_ACTIVE_CARDS"/> cards active. Values the rules allow, such as a stock below 0, load. A civilisation the snapshot does not hold keeps its live
/// records, which take part in the checks. Reading touches no live record, so it may run on the worker
/// pool while nothing changes the game.</remarks>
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

    /// <summary>Reads and checks a snapshot for the game.</summary>
    /// <exception cref="SnapshotException">The snapshot is not sound for this game; the message names the problems.</exception>
    public static SnapshotReading Read(SimulationEngine engine, JObject snapshot)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(snapshot);
        var problems = new List<string>();
        var present = new List<(CivController Civilisation, JObject State)>();
        var records = new Dictionary<CivController, Records>();
        JObject? opportunities = null;
        var toTheDeath = false;
        foreach (var property in snapshot.Properties())
        {
            switch (property.Name)
            {
                case OPPORTUNITIES when property.Value is JObject cards:
                    opportunities = cards;
                    CheckCards(cards, problems);
                    break;
                case OPPORTUNITIES:
                    problems.Add($"\"{OPPORTUNITIES}\" is {Describe(property.Value)}, not an object");
                    break;
                case TO_THE_DEATH when property.Value.Type == JTokenType.Boolean:
                    toTheDeath = property.Value.Value<bool>();
                    break;
                case TO_THE_DEATH:
                    problems.Add($"\"{TO_THE_DEATH}\" is {Describe(property.Value)}, not true or false");
                    break;
                default:
                    var civ = Find(engine, property.Name);
                    if (civ is null)
                    {
                        problems.Add($"'{Clip(property.Name)}' is no civilisation of the level {engine.GameConfig.UniqueId}");
                    }
                    else if (property.Value is not JObject state)
                    {
                        problems.Add($"{civ}: the civilisation is {Describe(property.Value)}, not an object");
                    }
                    else
                    {
                        present.Add((civ, state));
                        records[civ] = Records.Read(civ, state, problems);
                    }

                    break;
            }
        }

        if (problems.Count == 0)
        {
            var all = new List<(CivController Civ, Records Records)>();
            foreach (var civ in engine.Controllers)
            {
                all.Add((civ, records.TryGetValue(civ, out var read) ? read : Records.Live(civ)));
            }

            Check(engine.GameConfig, all, problems);
        }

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

    private static void Check(GameConfig level, List<(CivController Civ, Records Records)> all, List<string> problems)
    {
        var map = level.MapData;
        var owners = new Dictionary<Hex, CivController>(HexComparer.Instance);
        var cityHexes = new Dictionary<Hex, CivController>(HexComparer.Instance);
        foreach (var (civ, records) in all)
        {
            var hexes = records.Hexes;
            OnMap(civ, "owned hex", hexes.OwnedHexes, map, problems);
            OnMap(civ, "placed flag", hexes.PlacedFlags, map, problems);
            OnMap(civ, "failed flag", hexes.RecentlyFailedFlags, map, problems);
            OnMap(civ, "lost hex", hexes.RecentlyLostHexes, map, problems);
            foreach (var hex in hexes.OwnedHexes)
            {
                if (!owners.TryAdd(hex, civ))
                {
                    problems.Add($"{civ}: the hex {Text(hex)} is also owned by {owners[hex]}");
                }
            }

            foreach (var city in records.Cities.Cities)
            {
                if (city.Level is < 0 or > City.MAX_LEVEL)
                {
                    problems.Add($"{civ}: the city on {Text(city.Position)} has the level {city.Level}, outside 0 to {City.MAX_LEVEL}");
                }

                if (!map.HasKey(city.Position))
                {
                    problems.Add($"{civ}: the city on {Text(city.Position)} is off the map");
                }
                else if (!hexes.OwnedHexes.Contains(city.Position))
                {
                    problems.Add($"{civ}: the city on {Text(city.Position)} stands outside its territory");
                }

                if (!cityHexes.TryAdd(city.Position, civ))
                {
                    problems.Add($"{civ}: the hex {Text(city.Position)} holds a second city (the first is {cityHexes[city.Position]}'s)");
                }
            }

            CheckUnits(civ, records.Units, hexes, map, problems);
            CheckTechnologies(civ, records.Tech, level.TechConfig, problems);
            CheckResources(civ, records.Resources, problems);
            CheckExchange(civ, records.Exchange, problems);
            if (records.Civ.DefeatTime < 0)
            {
                problems.Add($"{civ}: the defeat time {records.Civ.DefeatTime} is negative");
            }

            if (records.Civ.Progress is { } progress && !float.IsFinite(progress))
            {
                problems.Add($"{civ}: the progress is not a number");
            }

            if (records.Civ.Crowns is < 0 || records.Civ.BonusCrowns < 0)
            {
                problems.Add($"{civ}: it holds {records.Civ.Crowns} crowns and {records.Civ.BonusCrowns} bonus crowns; neither can be negative");
            }
        }
    }

    private static void CheckUnits(CivController civ, UnitState units, HexState hexes, MapData map, List<string> problems)
    {
        foreach (var (id, hex) in units.Units)
        {
            if (hex != UnitState.Unplaced && !map.HasKey(hex))
            {
                problems.Add($"{civ}: the unit {id} stands off the map on {Text(hex)}");
            }

            if (id.Id == 0 || id.Id > units.IdCounter)
            {
                problems.Add($"{civ}: the unit {id} has an id the counter ({units.IdCounter}) never handed out");
            }
        }

        OnMap(civ, "attacked hex", units.Attacked, map, problems);
        OnMap(civ, "threatened hex", units.Threatened, map, problems);
        foreach (var hex in units.Attacked)
        {
            // An attack on an own hex fails the whole end of turn ("Cannot attack from owned hex").
            if (hexes.OwnedHexes.Contains(hex))
            {
                problems.Add($"{civ}: it marks its own hex {Text(hex)} as attacked");
            }
        }

        if (units.UnitPower < 0)
        {
            problems.Add($"{civ}: the unit power {units.UnitPower} is negative");
        }

        foreach (var discount in units.CostDiscounts)
        {
            if (!Enum.IsDefined(discount.Type) || !Enum.IsDefined(discount.HexType) || !IsDiscount(discount.Discount))
            {
                problems.Add($"{civ}: a move discount ({(int)discount.Type}, {(int)discount.HexType}, {discount.Discount.ToString(CultureInfo.InvariantCulture)}) is out of range");
            }
        }
    }

    private static void CheckTechnologies(CivController civ, TechState tech, TechConfig config, List<string> problems)
    {
        foreach (var (id, level) in tech.State)
        {
            var max = config.MaxLevel(id);
            if (level < 0 || level > max)
            {
                problems.Add($"{civ}: the technology {id} has the level {level}, outside 0 to {max}");
            }
        }

        foreach (var resource in tech.NoDecay)
        {
            if (!IsResourceOrPower(resource))
            {
                problems.Add($"{civ}: the decay exemption {resource.Value} is no resource");
            }
        }

        foreach (var discount in tech.PriceDiscounts)
        {
            if (!IsDiscount(discount.Discount))
            {
                problems.Add($"{civ}: the price discount of {discount.Tech} is {discount.Discount.ToString(CultureInfo.InvariantCulture)}, outside -{MAX_DISCOUNT} to {MAX_DISCOUNT}");
            }
        }
    }

    private static void CheckResources(CivController civ, ResourcesState resources, List<string> problems)
    {
        foreach (var resource in resources.State.Keys.Concat(resources.TotalSpent.Keys))
        {
            if (!Enum.IsDefined(resource))
            {
                problems.Add($"{civ}: the resource {(int)resource} does not exist");
            }
        }

        foreach (var bonus in resources.RecurringBonuses)
        {
            if (!IsResourceOrPower(bonus.Resource))
            {
                problems.Add($"{civ}: a recurring bonus pays the resource {bonus.Resource.Value}, which does not exist");
            }
        }

        foreach (var resource in resources.RecentDecay.Keys)
        {
            if (!IsResourceOrPower(resource))
            {
                problems.Add($"{civ}: a decay of the resource {resource.Value}, which does not exist");
            }
        }
    }

    private static void CheckExchange(CivController civ, ExchangeState exchange, List<string> problems)
    {
        foreach (var (target, share) in exchange.State)
        {
            if (!IsResourceOrPower(target))
            {
                problems.Add($"{civ}: a wealth share goes to {target.Value}, which does not exist");
            }
            else if (!float.IsFinite(share) || share < 0f || share > 1f)
            {
                problems.Add($"{civ}: the wealth share of {target.Value} is {share.ToString(CultureInfo.InvariantCulture)}, outside 0 to 1");
            }
        }
    }

    private static bool IsDiscount(float discount) => float.IsFinite(discount) && Math.Abs(discount) <= MAX_DISCOUNT;

    private static void CheckCards(JObject cards, List<string> problems)
    {
        if (cards["Active"] is JArray active && active.Count > MAX_ACTIVE_CARDS)
        {
            problems.Add($"\"{OPPORTUNITIES}\" holds {active.Count} active cards; a game holds at most {MAX_ACTIVE_CARDS}");
        }
    }

    // "Population" and "MaxLevel" are written for readers of the file and never read back: the level
    // decides them. A file where they disagree with it was not written by a game.
    private static void CheckCityMarks(CivController civ, JToken cities, CityState read, List<string> problems)
    {
        if (cities["Cities"] is not JArray array)
        {
            return;
        }

        for (var i = 0; i < array.Count && i < read.Cities.Count; i++)
        {
            // A level out of range is named by the checks of the records.
            var city = read.Cities[i];
            if (city.Level is < 0 or > City.MAX_LEVEL)
            {
                continue;
            }

            if (array[i]["Population"] is { } population && (population.Type != JTokenType.Integer || population.Value<long>() != city.Population))
            {
                problems.Add($"{civ}: the city on {Text(city.Position)} has the population {Clip(population.ToString(Formatting.None))}, not the {city.Population} of its level");
            }

            if (array[i]["MaxLevel"] is { } mark && (mark.Type != JTokenType.Boolean || mark.Value<bool>() != city.MaxLevel))
            {
                problems.Add($"{civ}: the city on {Text(city.Position)} has the top-level mark {Clip(mark.ToString(Formatting.None))} at the level {city.Level}");
            }
        }
    }

    private static bool IsResourceOrPower(TechResource resource) => resource.TryGetResource(out _) || resource == TechResource.Power;

    private static void OnMap(CivController civ, string what, IEnumerable<Hex> hexes, MapData map, List<string> problems)
    {
        foreach (var hex in hexes)
        {
            if (!map.HasKey(hex))
            {
                problems.Add($"{civ}: the {what} {Text(hex)} is off the map");
            }
        }
    }

    private static string Text(Hex hex) => string.Create(CultureInfo.InvariantCulture, $"{hex.Q}:{hex.R}");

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

        public static Records Live(CivController civ) =>
            new(civ.CityState, civ.HexState, civ.UnitState, civ.ResourcesState, civ.TechState, civ.ExchangeState, civ.State);

        /// <summary>Fresh records filled from the object; a record it lacks is the live one.</summary>
        public static Records Read(CivController civ, JObject state, List<string> problems)
        {
            var cities = Fresh<CityState>(civ, state, SaveHelper.CITY_STATE, civ.CityState, problems);
            if (state[SaveHelper.CITY_STATE] is JObject cityJson && !ReferenceEquals(cities, civ.CityState))
            {
                CheckCityMarks(civ, cityJson, cities, problems);
            }

            var records = new Records(
                cities,
                Fresh<HexState>(civ, state, SaveHelper.HEX_STATE, civ.HexState, problems),
                Fresh<UnitState>(civ, state, SaveHelper.UNIT_STATE, civ.UnitState, problems),
                Fresh<ResourcesState>(civ, state, SaveHelper.RESOURCES_STATE, civ.ResourcesState, problems),
                Fresh<TechState>(civ, state, SaveHelper.TECH_STATE, civ.TechState, problems),
                Fresh<ExchangeState>(civ, state, SaveHelper.EXCHANGE_STATE, civ.ExchangeState, problems),
                Fresh<CivState>(civ, state, SaveHelper.CIV_STATE, civ.State, problems));
            foreach (var property in state.Properties())
            {
                if (property.Name == SaveHelper.RANDOM_STATE)
                {
                    if (!SnapshotValues.TryGetUInt64(property.Value, out _))
                    {
                        problems.Add($"{civ}: \"{SaveHelper.RANDOM_STATE}\" is {Describe(property.Value)}, not a whole number from 0 to 2^64 - 1");
                    }
                }
                else if (!SaveHelper.RecordKeys.Contains(property.Name))
                {
                    problems.Add($"{civ}: unknown member '{Clip(property.Name)}'");
                }
            }

            return records;
        }

        private static T Fresh<T>(CivController civ, JObject state, string key, T live, List<string> problems)
            where T : IState, new()
        {
            if (state[key] is not { } token)
            {
                return live;
            }

            var record = new T();
            if (token is not JObject)
            {
                problems.Add($"{civ}: \"{key}\" is {Describe(token)}, not an object");
                return record;
            }

            try
            {
                GameJson.Populate(token, record);
            }
            catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException or ArgumentException)
            {
                problems.Add($"{civ}: \"{key}\" cannot be read: {e.Message}");
            }

            return record;
        }
    }
}

/// <summary>Reading plain values from a document.</summary>
internal static class SnapshotValues
{
    /// <summary>A whole number from 0 to 2^64 − 1, however the document holds it.</summary>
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
