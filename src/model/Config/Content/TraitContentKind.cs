/*
 * Checks traits and builds civilisations that refer to them. A trait is validated as the
 * TraitConfig itself, while a civilisation has a stored form: Create gives the new object an empty
 * trait, and Complete swaps in the one the file refers to. Traits must therefore be registered
 * before civilisations, and a civilisation is not ready for use between the two steps. TechChecks
 * decides which technology ids are valid, both for the price lines here and for the items of a
 * technology configuration.
 */
using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Content.Json;
using Newtonsoft.Json;

namespace HexCrowns.Model.Config;

/// <summary>The traits, one file each in "traits": colour, starting stocks and the price and income lines,
/// each line with its "Kind".</summary>
public sealed class TraitContentKind : ContentKind<TraitConfig>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "traits";

    /// <summary>The kind of traits.</summary>
    public TraitContentKind()
        : base(NAME)
    {
    }

    /// <summary>The allowed kinds of a price or income line, each named after the rule it feeds.</summary>
    public static KindTable<IModifier> CreateModifierKindTable() => new KindTable<IModifier>()
        .Add<ModifierBase>("Plain")
        .Add<CitySystem.UpgradeCostModifier>("CityUpgradeCost")
        .Add<CitySystem.IncrementalCostModifier>("CityIncrementalCost")
        .Add<HexSystem.FlagCostModifier>("FlagCost")
        .Add<UnitSystem.UnitPriceModifier>("UnitPrice")
        .Add<UpgradeSystem.TechTypeModifier>("TechTypePrice")
        .Add<UpgradeSystem.TechResourceModifier>("TechResourcePrice")
        .Add<YieldSystem.TotalYieldModifier>("TotalYield")
        .Add<YieldSystem.TotalBonusModifier>("TotalBonus");

    /// <inheritdoc />
    protected override void Validate(TraitConfig asset, ContentCheck check)
    {
        // The field name is written out because the member is called LocalizedName, so nameof
        // would put a different name in the message.
        TextChecks.CheckText(check, "Name", asset.LocalizedName, required: true);
        // A null list is an error, but the method goes on and reads it as empty further down, so
        // the other problems of the trait are reported in the same pass. Modifiers is handled the
        // same way.
        if (asset.Traits is null)
        {
            check.Error(nameof(TraitConfig.Traits), "a list of description lines, or leave the member out");
        }

        if (asset.Modifiers is null)
        {
            check.Error(nameof(TraitConfig.Modifiers), "a list of lines, or leave the member out");
        }

        var traits = asset.Traits ?? [];
        for (var i = 0; i < traits.Length; i++)
        {
            // The list may be empty, but each line in it must have text: a null at index 1 is
            // reported as Traits[1].
            TextChecks.CheckText(check, $"{nameof(TraitConfig.Traits)}[{i}]", traits[i], required: true);
        }

        if (!asset.Color.IsInUnitRange)
        {
            check.Error(nameof(TraitConfig.Color), "each colour component must lie from 0 to 1");
        }

        TextChecks.CheckNotNegative(check, nameof(TraitConfig.StartingFood), asset.StartingFood);
        TextChecks.CheckNotNegative(check, nameof(TraitConfig.StartingWealth), asset.StartingWealth);
        TextChecks.CheckNotNegative(check, nameof(TraitConfig.StartingKnowledge), asset.StartingKnowledge);
        var lines = asset.Modifiers ?? [];
        for (var i = 0; i < lines.Length; i++)
        {
            ValidateLine(check, $"{nameof(TraitConfig.Modifiers)}[{i}]", lines[i]);
        }
    }

    /// <summary>
    /// Checks one price or income line: first its value, which each kind of line has, then the
    /// resource or id that only some kinds carry. Both checks run, so one line can give two errors.
    /// </summary>
    private static void ValidateLine(ContentCheck check, string field, IModifier? line)
    {
        if (line is null)
        {
            check.Error(field, "missing line");
            return;
        }

        // Refuses NaN and both infinities, which would spread through any sum or product they
        // enter. Zero and negative values pass.
        if (!float.IsFinite(line.Value))
        {
            check.Error($"{field}.{nameof(IModifier.Value)}", "the value must be a finite number");
        }

        // Each case matches only when its own check fails, so a valid line, or one of a kind not
        // named here, passes through without a report. A TechTypeModifier with id 8, for example,
        // is reported, while one with id 7 is not.
        switch (line)
        {
            case YieldSystem.YieldModifierBase yield when !Enum.IsDefined(yield.Resource):
                check.Error($"{field}.{nameof(YieldSystem.YieldModifierBase.Resource)}", $"{(int)yield.Resource} is not a resource: it must be 0 (Food), 1 (Wealth) or 2 (Knowledge)");
                break;
            case UpgradeSystem.TechTypeModifier type when !TechChecks.NamesTechType(type.Id):
                check.Error($"{field}.{nameof(UpgradeSystem.TechTypeModifier.Id)}", $"{type.Id.Value} is not a technology type: it must be a hex type (0 to 7), 254 (Decay) or 255 (City)");
                break;
            case UpgradeSystem.TechResourceModifier resource when !TechChecks.NamesTechResource(resource.Id):
                check.Error($"{field}.{nameof(UpgradeSystem.TechResourceModifier.Id)}", $"{resource.Id.Value} is not a technology resource: it must be a resource (0 to 2), 254 (Power) or 255 (Flag)");
                break;
        }
    }
}

/// <summary>The civilisations, one file each in "civilisations": the trait by name and the texts. A
/// civilisation's id is its asset name.</summary>
public sealed class CivilisationContentKind : ContentKind<CivilisationContentKind.CivilisationFile, CivilisationInfo>
{
    /// <summary>The kind's name and folder.</summary>
    public const string NAME = "civilisations";

    /// <summary>The kind of civilisations.</summary>
    public CivilisationContentKind()
        : base(NAME)
    {
    }

    /// <inheritdoc />
    protected override CivilisationInfo Create(CivilisationFile file, string name) =>
        new(name, new TraitConfig()) { Name = file.Name, Description = file.Description };

    /// <inheritdoc />
    protected override void Complete(CivilisationFile file, CivilisationInfo asset, ContentCheck check)
    {
        TextChecks.CheckText(check, nameof(CivilisationFile.Name), file.Name, required: true);
        // A civilisation may leave its description out, but one that is present must still have
        // content: a fixed text of blanks is an error.
        TextChecks.CheckText(check, nameof(CivilisationFile.Description), file.Description, required: false);
        // The null-forgiving operator relies on Required.Always on the Trait member: Json.NET
        // refuses a file where it is absent or null before this code runs. The assignment replaces
        // the empty trait given by Create and happens even when a text above was reported.
        asset.Trait = file.Trait!.Value;
    }

    /// <summary>The stored form of a civilisation.</summary>
    public sealed class CivilisationFile
    {
        /// <summary>The trait's asset name.</summary>
        [JsonProperty(Required = Required.Always)]
        public ContentRef<TraitConfig>? Trait { get; set; }

        /// <summary>The localised name.</summary>
        public LocalizableString? Name { get; set; }

        /// <summary>The localised description.</summary>
        public LocalizableString? Description { get; set; }
    }
}

/// <summary>Which technology resources and types name something.</summary>
internal static class TechChecks
{
    /// <summary>
    /// Accepts the plain resources and the two special values, Power and Flag. A number between the
    /// two groups, such as 3, is refused.
    /// </summary>
    public static bool NamesTechResource(TechResource resource) =>
        resource.TryGetResource(out _) || resource == TechResource.Power || resource == TechResource.Flag;

    /// <summary>
    /// Accepts the hex types and the two special values, City and Decay; 7 passes and 8 does not.
    /// </summary>
    public static bool NamesTechType(TechType type) =>
        type.TryGetHexType(out _) || type == TechType.City || type == TechType.Decay;

    /// <summary>
    /// The two halves are judged separately and both must pass: 0:7 is a line, 3:7 fails on the
    /// resource and 0:8 on the type.
    /// </summary>
    public static bool NamesLine(TechId id) => NamesTechResource(id.Resource) && NamesTechType(id.TechType);
}
