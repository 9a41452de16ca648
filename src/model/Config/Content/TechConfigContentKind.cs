/*
 * Turns a technology file into a TechConfig in two steps: Create makes an empty object, then
 * Complete checks the file's items and hands them over only when no error was reported. Complete
 * walks the list once, passing each item to ValidateItem and remembering where each TechId first
 * stood. Problems are gathered in the shared ContentCheck instead of being thrown, so one pass can
 * report several, each under a path such as Items[2].Prices[0].
 */
using HexCrowns.Model.State;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Content.Json;

namespace HexCrowns.Model.Config;

/// <summary>The technology configurations, one file each in "techs": a list of items, each with its "Kind".</summary>
public sealed class TechConfigContentKind : ContentKind<TechConfigContentKind.TechConfigFile, TechConfig>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "techs";

    /// <summary>A price list.</summary>
    public const string LEVEL_BASED_KIND = "LevelBased";

    /// <summary>A price list with a decay rate per level.</summary>
    public const string DECAY_KIND = "Decay";

    /// <summary>A power line priced by the power levels owned.</summary>
    public const string POWER_KIND = "Power";

    /// <summary>The kind of technology configurations.</summary>
    public TechConfigContentKind()
        : base(NAME)
    {
    }

    /// <summary>The allowed kinds of a technology item.</summary>
    public static KindTable<TechItemConfig> CreateItemKindTable() => new KindTable<TechItemConfig>()
        .Add<LevelBasedTechItem>(LEVEL_BASED_KIND)
        .Add<DecayTechItem>(DECAY_KIND)
        .Add<PowerTechItem>(POWER_KIND);

    /// <inheritdoc />
    protected override TechConfig Create(TechConfigFile file, string name) => new();

    /// <inheritdoc />
    protected override void Complete(TechConfigFile file, TechConfig asset, ContentCheck check)
    {
        // A null list counts as empty and reports nothing here, so a configuration without items
        // is accepted.
        var items = file.Items ?? [];
        var firstIndex = new Dictionary<TechId, int>();
        for (var i = 0; i < items.Count; i++)
        {
            var field = $"{nameof(TechConfigFile.Items)}[{i}]";
            if (items[i] is not { } item)
            {
                // Skipping the null item keeps the code below from reading its members; the error
                // also keeps the list from reaching SetItems.
                check.Error(field, "missing item");
                continue;
            }

            ValidateItem(check, field, item);
            // TryAdd keeps the first index, so a line listed at 1, 4 and 6 gives two errors, at 4
            // and 6, both pointing back to Items[1].
            if (!firstIndex.TryAdd(item.TechId, i))
            {
                check.Error($"{field}.{nameof(TechItemConfig.TechId)}", $"the line {Text(item.TechId)} is listed twice (first at {nameof(TechConfigFile.Items)}[{firstIndex[item.TechId]}])");
            }
        }

        // With an error on the check the asset stays as Create made it, so SetItems gets no null
        // item and no repeated line.
        if (!check.HasErrors)
        {
            asset.SetItems(items);
        }
    }

    /// <summary>
    /// Reports what is wrong with one non-null item. No check ends the method early, so a bad id, a
    /// bad resource and a bad price in the same item are all reported.
    /// </summary>
    private static void ValidateItem(ContentCheck check, string field, TechItemConfig item)
    {
        var id = item.TechId;
        if (!TechChecks.NamesLine(id))
        {
            check.Error($"{field}.{nameof(TechItemConfig.TechId)}", $"{Text(id)} names no technology line: the resource must be 0 to 2, 254 (Power) or 255 (Flag), the type 0 to 7, 254 (Decay) or 255 (City)");
        }

        // An enum variable can hold a number that has no named member, so the value itself has to
        // be tested.
        if (!Enum.IsDefined(item.UsedResource))
        {
            check.Error($"{field}.{nameof(TechItemConfig.UsedResource)}", $"{(int)item.UsedResource} is not a resource: it must be 0 (Food), 1 (Wealth) or 2 (Knowledge)");
        }

        // The decay rules read a rate per level, which only a decay item has.
        if (id.TechType == TechType.Decay && item is not DecayTechItem)
        {
            check.Error(field, $"the decay line {Text(id)} needs a \"{DECAY_KIND}\" item");
        }

        switch (item)
        {
            // This case must stay above the general LevelBasedTechItem case, which reads
            // prices.Length and would throw on null.
            case LevelBasedTechItem { Prices: null }:
                check.Error($"{field}.{nameof(LevelBasedTechItem.Prices)}", "a list of prices, or leave the member out");
                break;
            case LevelBasedTechItem levels:
                var prices = levels.Prices;
                // An empty array passes. With prices 5, -1 and 0 only Prices[1] is reported.
                for (var i = 0; i < prices.Length; i++)
                {
                    TextChecks.CheckNotNegative(check, $"{field}.{nameof(LevelBasedTechItem.Prices)}[{i}]", prices[i]);
                }

                break;
            case DecayTechItem decay:
                // Null entries are passed on as an empty array, so they get the "at least one
                // entry" error instead of an exception.
                ValidateEntries(check, $"{field}.{nameof(DecayTechItem.Entries)}", decay.Entries ?? []);
                break;
            case PowerTechItem power:
                TextChecks.CheckNotNegative(check, $"{field}.{nameof(PowerTechItem.BaseCost)}", power.BaseCost);
                TextChecks.CheckNotNegative(check, $"{field}.{nameof(PowerTechItem.PerOwned)}", power.PerOwned);
                break;
        }
    }

    private static void ValidateEntries(ContentCheck check, string field, DecayTechItem.Entry[] entries)
    {
        if (entries.Length == 0)
        {
            check.Error(field, "a decay item needs at least one entry: the rate of level 0");
            return;
        }

        for (var i = 0; i < entries.Length; i++)
        {
            TextChecks.CheckNotNegative(check, $"{field}[{i}].{nameof(DecayTechItem.Entry.Price)}", entries[i].Price);
            // Both ends are allowed: 0 and 100 pass, 100.5 fails. NaN fails too, because it
            // satisfies neither comparison; testing for below 0 or above 100 instead would let it
            // through.
            if (entries[i].Decay is not (>= 0f and <= 100f))
            {
                check.Error($"{field}[{i}].{nameof(DecayTechItem.Entry.Decay)}", $"{entries[i].Decay} is out of range: a decay is a percentage from 0 to 100");
            }
        }
    }

    // The JSON form, so a message names the line as the file writes it.
    private static string Text(TechId id) => $"{id.Resource.Value}:{id.TechType.Value}";

    /// <summary>The stored form of a technology configuration.</summary>
    public sealed class TechConfigFile
    {
        /// <summary>The items in order.</summary>
        public List<TechItemConfig?>? Items { get; set; }
    }
}
