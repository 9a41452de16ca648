using System.Diagnostics.CodeAnalysis;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json;

namespace HexCrowns.Model.Config;

/// <summary>The technology lines a level offers, indexed by line. Read-only during play and shared by
/// every civilisation of the level.</summary>
/// <remarks>The index keeps the order of the items, so starting levels are written in item order.</remarks>
public sealed class TechConfig
{
    private readonly VersionedDictionary<TechId, TechItemConfig> _configs = new();
    private TechItemConfig[] _techItems = [];

    /// <summary>A configuration without lines.</summary>
    public TechConfig()
    {
    }

    /// <summary>A configuration of the given items (see <see cref="SetItems"/>).</summary>
    public TechConfig(IEnumerable<TechItemConfig?> items) => SetItems(items);

    /// <summary>The items in their order, the source of the index.</summary>
    public IReadOnlyList<TechItemConfig> Items => _techItems;

    /// <summary>The index from line to item.</summary>
    public VersionedDictionary<TechId, TechItemConfig> Configs => _configs;

    /// <summary>The number of indexed lines.</summary>
    public int Count => _configs.Count;

    /// <summary>The line's item, or null when the level does not have the line; setting adds or replaces
    /// the index entry only.</summary>
    public TechItemConfig? this[TechId id]
    {
        get => _configs.GetValueOrDefault(id, null!);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _configs[id] = value;
        }
    }

    /// <summary>The line's item when the level has the line.</summary>
    public bool TryGetValue(TechId id, [NotNullWhen(true)] out TechItemConfig? item) => _configs.TryGetValue(id, out item);

    /// <summary>The level a line starts at: 0 when the level does not have it or its item has no
    /// starting level.</summary>
    public int InitialLevel(TechId id) =>
        _configs.TryGetValue(id, out var item) && item is IHaveInitialLevel initial ? initial.InitialLevel : 0;

    /// <summary>The highest level of a line; 0 for a line the level does not have, so every count of
    /// levels still to gain stays at 0 for it.</summary>
    public int MaxLevel(TechId id) => _configs.TryGetValue(id, out var item) ? item.MaxLevel : 0;

    /// <summary>Writes the starting level of every line that starts above 0 into a civilisation's
    /// technology record, in item order; the other lines stay absent (level 0).</summary>
    public void InitializeLevels(TechState levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        foreach (var item in _configs.Values)
        {
            if (item is IHaveInitialLevel initial && initial.InitialLevel > 0)
            {
                levels[item.TechId] = initial.InitialLevel;
            }
        }
    }

    /// <summary>Replaces the items with a copy of the given ones and rebuilds the index. Empty slots are
    /// skipped; a second item of a line logs "Colliding tech ids for {0} and {1}" and the first one stays.</summary>
    public void SetItems(IEnumerable<TechItemConfig?> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _techItems = [.. items.OfType<TechItemConfig>()];
        _configs.Clear();
        foreach (var item in _techItems)
        {
            if (_configs.TryGetValue(item.TechId, out var indexed))
            {
                Log.Error($"Colliding tech ids for {item} and {indexed}");
                continue;
            }

            _configs.Add(item.TechId, item);
        }
    }
}

/// <summary>One technology line of a level: the line, the resource its upgrades are paid in, its highest
/// level and the price of each step.</summary>
public abstract class TechItemConfig
{
    /// <summary>The line this item describes.</summary>
    [JsonProperty(Required = Required.Always)]
    public TechId TechId { get; set; }

    /// <summary>The resource spent on each upgrade of the line.</summary>
    public Resource UsedResource { get; set; }

    /// <summary>The highest level; a line at or above it cannot be raised.</summary>
    [JsonIgnore]
    public abstract int MaxLevel { get; }

    /// <summary>The price of raising the line from level to level + 1, for levels below <see cref="MaxLevel"/>.</summary>
    public abstract int GetPrice(UpgradeSystem upgradeSystem, int level);

    /// <summary>"Kind TechId(type,resource)", for log lines.</summary>
    public override string ToString() => $"{GetType().Name} {TechId}";
}

/// <summary>An item whose line starts above level 0.</summary>
public interface IHaveInitialLevel
{
    /// <summary>The level at which the line starts.</summary>
    int InitialLevel { get; }
}

/// <summary>An item that prices the step after the next one itself, because its prices depend on the
/// civilisation's other levels.</summary>
public interface ICalcNextPrice
{
    /// <summary>The price of the step from level + 1, as it will be once the step from level is bought.</summary>
    int GetNextPrice(UpgradeSystem upgradeSystem, int level);
}

/// <summary>A plain price list: entry L is the price of the step from level L.</summary>
public sealed class LevelBasedTechItem : TechItemConfig, IHaveInitialLevel
{
    /// <summary>The price of each step; leading zeros are levels the line starts with.</summary>
    public int[] Prices { get; set; } = [];

    /// <inheritdoc />
    public override int MaxLevel => Prices.Length;

    /// <summary>The index of the first price above 0; with every price 0, the count minus 1 (−1 for none).</summary>
    [JsonIgnore]
    public int InitialLevel
    {
        get
        {
            for (var i = 0; i < Prices.Length; i++)
            {
                if (Prices[i] != 0)
                {
                    return i;
                }
            }

            return Prices.Length - 1;
        }
    }

    /// <inheritdoc />
    public override int GetPrice(UpgradeSystem upgradeSystem, int level) => Prices[level];
}

/// <summary>A price list with a decay rate per level, for the (resource, Decay) lines: entry L is the
/// decay at level L and the price of leaving it.</summary>
public sealed class DecayTechItem : TechItemConfig
{
    /// <summary>The levels; at least one (checked at load).</summary>
    public Entry[] Entries { get; set; } = [];

    /// <summary>The number of entries minus 1: the last entry is the top level's decay, never bought out of.</summary>
    public override int MaxLevel => Entries.Length - 1;

    /// <inheritdoc />
    public override int GetPrice(UpgradeSystem upgradeSystem, int level) => Entries[level].Price;

    /// <summary>The decay fraction at a level; a level outside the entries reads the nearest one, so a
    /// line raised past its list (a card reward, an old save) keeps the top level's rate.</summary>
    /// <exception cref="InvalidOperationException">The item has no entries.</exception>
    public float GetDecay(int level)
    {
        if (Entries.Length == 0)
        {
            throw new InvalidOperationException($"The decay item {this} has no entries");
        }

        return Entries[Math.Clamp(level, 0, Entries.Length - 1)].Decay / 100f;
    }

    /// <summary>One level of a decay line.</summary>
    public struct Entry
    {
        /// <summary>The price of the step from this level.</summary>
        public int Price { get; set; }

        /// <summary>The decay at this level, in percent from 0 to 100.</summary>
        public float Decay { get; set; }
    }
}

/// <summary>A power line priced by how many power levels the civilisation already owns on every terrain
/// and in its cities.</summary>
public sealed class PowerTechItem : TechItemConfig, ICalcNextPrice
{
    /// <summary>The highest level of a power line.</summary>
    public const int MAX_LEVEL = 999;

    private static readonly TechId[] OwnedPowerLines =
    [
        .. Enum.GetValues<HexType>().Select(t => new TechId(TechResource.Power, t)),
        new TechId(TechResource.Power, TechType.City),
    ];

    /// <summary>The price of a first step when no power level is owned.</summary>
    public int BaseCost { get; set; } = 10;

    /// <summary>What every power level owned adds to each step.</summary>
    public int PerOwned { get; set; } = 5;

    /// <inheritdoc />
    public override int MaxLevel => MAX_LEVEL;

    /// <summary>The sum of a civilisation's levels of the power lines of every terrain and of cities.</summary>
    public static int CountPowerLevels(Func<TechId, int> getLevel)
    {
        ArgumentNullException.ThrowIfNull(getLevel);
        var owned = 0;
        foreach (var line in OwnedPowerLines)
        {
            owned += getLevel(line);
        }

        return owned;
    }

    /// <summary>(BaseCost + owned × PerOwned) × (level + 1).</summary>
    public override int GetPrice(UpgradeSystem upgradeSystem, int level) =>
        (BaseCost + (Owned(upgradeSystem) * PerOwned)) * (level + 1);

    /// <summary>(BaseCost + PerOwned × (owned + 1)) × (level + 2): the next step's price once one more
    /// power level is owned.</summary>
    public int GetNextPrice(UpgradeSystem upgradeSystem, int level) =>
        (BaseCost + (PerOwned * (Owned(upgradeSystem) + 1))) * (level + 2);

    private static int Owned(UpgradeSystem upgradeSystem)
    {
        ArgumentNullException.ThrowIfNull(upgradeSystem);
        return CountPowerLevels(upgradeSystem.GetLevel);
    }
}
