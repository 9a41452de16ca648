using HexCrowns.Platform.Content;
using HexCrowns.Platform.Content.Json;

namespace HexCrowns.Model.Config;

/// <summary>The win rules, one file each in "winrules", each with its "Kind" (what it measures).</summary>
public sealed class WinRuleContentKind : ContentKind<WinRule>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "winrules";

    /// <summary>The kind of win rules.</summary>
    public WinRuleContentKind()
        : base(NAME)
    {
    }

    /// <summary>The seven measures a win rule may take.</summary>
    public static KindTable<WinRule> CreateKindTable() => new KindTable<WinRule>()
        .Add<ArmiesAndFleetsWinRule>("ArmiesAndFleets")
        .Add<CapturedCitiesRuleWinRule>("CapturedCities")
        .Add<CityPopulationWinRule>("CityPopulation")
        .Add<PowerTechnologiesWinRule>("PowerTechnologies")
        .Add<PowerWinRule>("Power")
        .Add<SpacesOnTheMapWinRule>("SpacesOnTheMap")
        .Add<WealthWinRule>("Wealth");

    /// <inheritdoc />
    protected override void Validate(WinRule asset, ContentCheck check)
    {
        IdChecks.CheckUniqueId(check, nameof(WinRule.UniqueId), asset.UniqueId);
        TextChecks.CheckText(check, "Name", asset.LocalizedName, required: true);
        TextChecks.CheckText(check, "Description", asset.LocalizedDescription, required: false);
        if (string.IsNullOrWhiteSpace(asset.ModeId))
        {
            check.Error(nameof(WinRule.ModeId), "a win rule needs a ModeId, the name scripts know it by");
        }

        var thresholds = asset.Thresholds ?? [];
        if (thresholds.Length == 0)
        {
            check.Error(nameof(WinRule.Thresholds), "a win rule needs at least one threshold");
        }

        for (var i = 0; i < thresholds.Length; i++)
        {
            var field = $"{nameof(WinRule.Thresholds)}[{i}]";
            if (thresholds[i] <= 0)
            {
                check.Error(field, $"{thresholds[i]} is out of range: a threshold must be above 0");
            }
            else if (i > 0 && thresholds[i] <= thresholds[i - 1])
            {
                // A harder target pays more crowns, so each must lie above the one before.
                check.Error(field, $"{thresholds[i]} must be above the threshold before it ({thresholds[i - 1]})");
            }
        }
    }
}

/// <summary>The win-rule list, "winrules/_list.json": every rule a saved game may name, by asset name.</summary>
public sealed class WinRuleListContentKind : ContentKind<WinRuleListContentKind.WinRuleListFile, WinRulesDatabase>
{
    /// <summary>The kind's name.</summary>
    public const string NAME = "winrulelist";

    /// <summary>The list's asset name.</summary>
    public const string ASSET_NAME = "_list";

    /// <summary>The kind of the win-rule list.</summary>
    public WinRuleListContentKind()
        : base(NAME, WinRuleContentKind.NAME)
    {
    }

    /// <summary>Only the list file.</summary>
    public override bool Accepts(string assetName) => assetName == ASSET_NAME;

    /// <inheritdoc />
    protected override WinRulesDatabase Create(WinRuleListFile file, string name) => new();

    /// <inheritdoc />
    protected override void Complete(WinRuleListFile file, WinRulesDatabase asset, ContentCheck check)
    {
        var rules = ListChecks.Collect(check, nameof(WinRuleListFile.Rules), file.Rules, r => r.UniqueId);
        if (!check.HasErrors)
        {
            asset.Rules = [.. rules];
        }
    }

    /// <summary>The stored form of the win-rule list.</summary>
    public sealed class WinRuleListFile
    {
        /// <summary>The rules by asset name.</summary>
        public List<ContentRef<WinRule>?>? Rules { get; set; }
    }
}

/// <summary>The checks shared by the lists of assets.</summary>
internal static class ListChecks
{
    /// <summary>The listed assets; reports a missing entry, an asset listed twice and two assets sharing
    /// one persistent id, which a save could not tell apart.</summary>
    public static List<T> Collect<T>(ContentCheck check, string field, List<ContentRef<T>?>? entries, Func<T, string> idOf)
        where T : class
    {
        var result = new List<T>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var byId = new Dictionary<string, int>(StringComparer.Ordinal);
        entries ??= [];
        for (var i = 0; i < entries.Count; i++)
        {
            var entryField = $"{field}[{i}]";
            if (entries[i] is not { } entry)
            {
                check.Error(entryField, "missing entry");
                continue;
            }

            if (!byName.TryAdd(entry.Name, i))
            {
                check.Error(entryField, $"'{entry.Name}' is listed twice (first at {field}[{byName[entry.Name]}])");
                continue;
            }

            var id = idOf(entry.Value) ?? string.Empty;
            if (!byId.TryAdd(id, i))
            {
                check.Error(entryField, $"'{entry.Name}' has the id '{id}' of {field}[{byId[id]}]: saves could not tell them apart");
                continue;
            }

            result.Add(entry.Value);
        }

        return result;
    }
}
