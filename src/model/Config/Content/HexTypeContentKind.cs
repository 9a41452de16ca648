using HexCrowns.Model.State;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Content.Json;

namespace HexCrowns.Model.Config;

/// <summary>The hex types, one file each in "hextypes"; the "Kind" member says whether a type is land.</summary>
public sealed class HexTypeContentKind : ContentKind<HexConfig>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "hextypes";

    /// <summary>A plain hex type, taking no city and no army.</summary>
    public const string PLAIN_KIND = "Hex";

    /// <summary>A land hex type.</summary>
    public const string LAND_KIND = "LandHex";

    /// <summary>The kind of hex types.</summary>
    public HexTypeContentKind()
        : base(NAME)
    {
    }

    /// <summary>The allowed kinds of a hex type.</summary>
    public static KindTable<HexConfig> CreateKindTable() =>
        new KindTable<HexConfig>().Add<HexConfig>(PLAIN_KIND).Add<LandBasedHexConfig>(LAND_KIND);

    /// <inheritdoc />
    protected override void Validate(HexConfig asset, ContentCheck check)
    {
        TextChecks.CheckText(check, "Name", asset.LocalizedName, required: true);
        if (!Enum.IsDefined(asset.HexType))
        {
            check.Error(nameof(HexConfig.HexType), $"{(int)asset.HexType} is out of range: it must be one of {string.Join(", ", Enum.GetValues<HexType>().Select(t => $"{(int)t} ({t})"))}");
        }

        if (!asset.FlatColor.IsInUnitRange)
        {
            check.Error(nameof(HexConfig.FlatColor), "each colour component must lie from 0 to 1");
        }

        TextChecks.CheckNotNegative(check, nameof(HexConfig.FlagCost), asset.FlagCost);
        TextChecks.CheckNotNegative(check, nameof(HexConfig.DefensivePowerBonus), asset.DefensivePowerBonus);
        TextChecks.CheckNotNegative(check, nameof(HexConfig.ArmyMoveCost), asset.ArmyMoveCost);
        TextChecks.CheckNotNegative(check, nameof(HexConfig.FleetMoveCost), asset.FleetMoveCost);
        if (asset is LandBasedHexConfig land)
        {
            ValidateCityCosts(land, check);
        }
    }

    private static void ValidateCityCosts(LandBasedHexConfig land, ContentCheck check)
    {
        const string FIELD = nameof(LandBasedHexConfig.CityUpgradeCosts);
        var costs = land.CityUpgradeCosts;
        if (costs is null || costs.Length < LandBasedHexConfig.CITY_COST_COUNT)
        {
            // A city can grow to level 7, so every level up to 6 needs a growth price besides the new city's.
            check.Error(FIELD, $"a land hex type needs {LandBasedHexConfig.CITY_COST_COUNT} city costs (a new city, then growth from each level 0 to 6), found {costs?.Length ?? 0}");
            return;
        }

        for (var i = 0; i < costs.Length; i++)
        {
            TextChecks.CheckNotNegative(check, $"{FIELD}[{i}]", costs[i]);
        }
    }
}
