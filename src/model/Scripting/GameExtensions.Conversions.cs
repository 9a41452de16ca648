using HexCrowns.Model.State;

namespace HexCrowns.Model.Scripting;

/// <summary>The conversions between the script-facing selectors and the model's resources, types and lines.</summary>
public sealed partial class GameExtensions
{
    private static readonly TechType[] AllTypes = [.. TechType.All];

    private static readonly TechType[] TerrainTypes =
    [
        HexType.Sea, HexType.Grassland, HexType.Islands, HexType.River, HexType.Hills, HexType.Desert, HexType.Forest, HexType.Plains,
    ];

    private static readonly TechType[] LandTypes =
    [
        HexType.Grassland, HexType.Islands, HexType.River, HexType.Hills, HexType.Desert, HexType.Forest, HexType.Plains,
    ];

    // One single-element list per member that names one line type, indexed by the member's value.
    private static readonly TechType[][] SingleTypes =
    [
        [], [HexType.Sea], [HexType.Grassland], [HexType.Islands], [HexType.River], [HexType.Hills], [HexType.Desert],
        [HexType.Forest], [HexType.Plains], [TechType.City], [TechType.Decay],
    ];

    private static readonly TechResource[] AllResources = [.. TechResource.All];

    private static readonly TechResource[] YieldResources = [Resource.Wealth, Resource.Food, Resource.Knowledge];

    private static readonly TechResource[] NonExpansionResources = [Resource.Wealth, Resource.Food, Resource.Knowledge, TechResource.Power];

    private static readonly TechResource[] NonPowerResources = [Resource.Wealth, Resource.Food, Resource.Knowledge, TechResource.Flag];

    private static readonly TechResource[][] SingleResources =
    [
        [Resource.Knowledge], [Resource.Wealth], [Resource.Food], [TechResource.Power], [TechResource.Flag],
    ];

    /// <summary>The selector of a terrain: the member one above the hex type.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is none of the eight hex types ("type").</exception>
    public static TechTypes ConvertToTechType(HexType type) =>
        type <= HexType.Plains ? (TechTypes)((int)type + 1) : throw new ArgumentOutOfRangeException(nameof(type), type, null);

    /// <summary>The resource a single-resource selector names: Science is Knowledge, Gold is Wealth, Expansion
    /// is the flag lines.</summary>
    /// <exception cref="ArgumentException">"Unknown yield type {0}" for a group or an unknown value.</exception>
    public static TechResource ToTechResource(TechResources techResources) => techResources switch
    {
        TechResources.Science => Resource.Knowledge,
        TechResources.Gold => Resource.Wealth,
        TechResources.Food => Resource.Food,
        TechResources.Power => TechResource.Power,
        TechResources.Expansion => TechResource.Flag,
        _ => throw UnknownYieldType(techResources),
    };

    /// <summary>The line type a single-type selector names: a terrain, City or Decay.</summary>
    /// <exception cref="ArgumentException">"Unknown tech type {0}" for a group, Coastal or an unknown value.</exception>
    public static TechType ToType(TechTypes techTypes) => TypesOf(techTypes) is { Length: 1 } one ? one[0] : throw UnknownTechType(techTypes);

    /// <summary>The line types a selector stands for, as a new array: every type for Any, the eight terrains
    /// for NonCity and AnyTerrain, the seven land terrains for Land, else the one of <see cref="ToType"/>.</summary>
    /// <exception cref="ArgumentException">"Unknown tech type {0}" for Coastal or an unknown value.</exception>
    public static TechType[] ToTypes(TechTypes techTypes) => TypesOf(techTypes).ToArray();

    /// <summary>The resources a selector stands for, as a new array: every technology resource for Any;
    /// Wealth, Food and Knowledge for Yield and AnyYield, followed by Power for NonExpansion or the flag
    /// lines for NonPower; else the one of <see cref="ToTechResource"/>.</summary>
    /// <exception cref="ArgumentException">"Unknown yield type {0}" for an unknown value.</exception>
    public static TechResource[] ToResources(TechResources techResources) => ResourcesOf(techResources).ToArray();

    /// <summary>The technology line of a single-resource and a single-type selector.</summary>
    /// <exception cref="ArgumentException">Either selector names a group (the messages of the two conversions).</exception>
    public static TechId BuildId(TechResources techResources, TechTypes techTypes) => new(ToTechResource(techResources), ToType(techTypes));

    /// <summary>The hex type of a terrain selector; false, with Sea, for any other selector.</summary>
    public static bool TryGetHexType(TechTypes techTypes, out HexType hexType)
    {
        if (techTypes is >= TechTypes.Sea and <= TechTypes.Plains)
        {
            hexType = (HexType)((int)techTypes - 1);
            return true;
        }

        hexType = HexType.Sea;
        return false;
    }

    /// <summary>The terrain bit of a hex type in the masks.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is none of the eight hex types ("hexType").</exception>
    public static HexFlag GetFlag(HexType hexType) =>
        hexType <= HexType.Plains ? HexMasks.TerrainBit(hexType) : throw new ArgumentOutOfRangeException(nameof(hexType), hexType, null);

    /// <summary>The shared read-only list behind <see cref="ToTypes"/>, so the vocabulary's own sums allocate nothing.</summary>
    private static ReadOnlySpan<TechType> TypesOf(TechTypes techTypes) => techTypes switch
    {
        TechTypes.Any => AllTypes,
        TechTypes.NonCity or TechTypes.AnyTerrain => TerrainTypes,
        TechTypes.Land => LandTypes,
        >= TechTypes.Sea and <= TechTypes.Decay => SingleTypes[(int)techTypes],
        _ => throw UnknownTechType(techTypes),
    };

    /// <summary>The shared read-only list behind <see cref="ToResources"/>.</summary>
    private static ReadOnlySpan<TechResource> ResourcesOf(TechResources techResources) => techResources switch
    {
        >= TechResources.Science and <= TechResources.Expansion => SingleResources[(int)techResources],
        TechResources.Any => AllResources,
        TechResources.Yield or TechResources.AnyYield => YieldResources,
        TechResources.NonExpansion => NonExpansionResources,
        TechResources.NonPower => NonPowerResources,
        _ => throw UnknownYieldType(techResources),
    };

    // The member's name, or its number when it names no member (the enumerations carry no flags).
    private static ArgumentException UnknownYieldType(TechResources value) => new($"Unknown yield type {value}");

    private static ArgumentException UnknownTechType(TechTypes value) => new($"Unknown tech type {value}");
}
