using System.Globalization;
using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Rules;
using HexCrowns.Platform.Localization;

namespace HexCrowns.MapView.Purchase;

/// <summary>The texts of the buy popup, each a localised entry of the "Game" table.</summary>
public sealed class BuyPopupTexts
{
    /// <summary>The table the texts and the named price lines come from.</summary>
    public const string TABLE = "Game";

    /// <summary>The line shown for a bracketed label the popup has no text for.</summary>
    public const string NO_LOCALIZATION = "NO LOCALIZATION FOUND FOR MODIFIER KEY: ";

    /// <summary>The title of a flag: "{Terrain}", "{Cost}".</summary>
    public LocalizableString FlagTitle { get; set; } = Game("BuyPopup_FlagTitle");

    /// <summary>The word for the local player in the civilisation line.</summary>
    public LocalizableString You { get; set; } = Game("BuyPopup_You");

    /// <summary>The civilisation line of a flag: "{CivName}", "{You}", "{TotalPower}".</summary>
    public LocalizableString CivNameTemplate { get; set; } = Game("BuyPopup_CivLine");

    /// <summary>The terrain's price of a flag: "{Cost}".</summary>
    public LocalizableString FlagBaseCost { get; set; } = Game("BuyPopup_FlagBaseCost");

    /// <summary>The distance to the closest city: "{Cost}".</summary>
    public LocalizableString FlagDistance { get; set; } = Game("BuyPopup_FlagDistance");

    /// <summary>The coastal discount of a flag.</summary>
    public LocalizableString FlagCoastal { get; set; } = Game("BuyPopup_FlagCoastal");

    /// <summary>The owned neighbours: "{Num}".</summary>
    public LocalizableString FlagAdjacent { get; set; } = Game("BuyPopup_FlagAdjacent");

    /// <summary>The flag technology's discount: "{TechLevel}".</summary>
    public LocalizableString FlagDiscount { get; set; } = Game("BuyPopup_FlagDiscount");

    /// <summary>The title of a city site: "{Cost}".</summary>
    public LocalizableString BuildCity { get; set; } = Game("BuyPopup_BuildCity");

    /// <summary>The warning of a city site the player cannot pay for.</summary>
    public LocalizableString CannotAffordBuildCity { get; set; } = Game("BuyPopup_CannotAffordBuildCity");

    /// <summary>The title of a city growth: "{from}", "{to}", "{Cost}".</summary>
    public LocalizableString UpgradeCity { get; set; } = Game("BuyPopup_UpgradeCity");

    /// <summary>The warning of a growth the player cannot pay for.</summary>
    public LocalizableString CannotAffordUpgradeCity { get; set; } = Game("BuyPopup_CannotAffordUpgradeCity");

    /// <summary>The terrain's price of a city or a growth: "{BaseCost}", "{Terrain}".</summary>
    public LocalizableString CityCost { get; set; } = Game("BuyPopup_CityCost");

    /// <summary>The coastal discount of a city: "{Discount}".</summary>
    public LocalizableString CityCoastal { get; set; } = Game("BuyPopup_CityCoastal");

    /// <summary>The price of every city owned: "{Cost}", "{CityCount}", "{TraitNameInBrackets}".</summary>
    public LocalizableString PerEachExisting { get; set; } = Game("BuyPopup_PerEachExisting");

    /// <summary>A line named by editor data: "{Name}", "{Value}".</summary>
    public LocalizableString NamedLine { get; set; } = Game("BuyPopup_NamedLine");

    private static LocalizableString Game(string entry) => LocalizableString.Localized(TABLE, entry);
}

/// <summary>What the price lines of one purchase are told with: the terrain and the buyer's cities.</summary>
/// <param name="Terrain">The localised name of the hex's terrain.</param>
/// <param name="CostPerCity">The price added for each city the buyer owns.</param>
/// <param name="CityCount">The buyer's number of cities.</param>
public readonly record struct PriceLineContext(string Terrain, int CostPerCity, int CityCount);

/// <summary>Turns price lines into the popup's text, one line each.</summary>
public static class PriceLineText
{
    /// <summary>The value of a line as the popup shows it: a flat amount as it is (2, 0.5), a fraction in
    /// whole percent (0.2 gives 20).</summary>
    public static string ValueText(IModifier line)
    {
        ArgumentNullException.ThrowIfNull(line);
        return line.Linear
            ? line.Value.ToString(CultureInfo.InvariantCulture)
            : (line.Value * 100f).ToString("f0", CultureInfo.InvariantCulture);
    }

    /// <summary>The localised lines joined with new lines; a minus sign doubled by a template before a
    /// negative value shows once.</summary>
    public static string Describe(IReadOnlyList<IModifier> lines, PriceLineContext context, BuyPopupTexts texts, ILocalizedTextSource source)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(source);
        var result = new List<string>(lines.Count);
        foreach (var line in lines)
        {
            result.Add(Line(line, context, texts, source).Replace("--", "-", StringComparison.Ordinal));
        }

        return string.Join("\n", result);
    }

    private static string Line(IModifier line, PriceLineContext context, BuyPopupTexts texts, ILocalizedTextSource source)
    {
        var value = ValueText(line);
        var label = line.Text ?? string.Empty;
        return line.Kind switch
        {
            PriceLineKind.FlagCost => Fill(texts.FlagBaseCost, source, ("Cost", value)),
            PriceLineKind.DistanceToClosestCity => Fill(texts.FlagDistance, source, ("Cost", value)),
            PriceLineKind.AdjacentHexes => Fill(texts.FlagAdjacent, source, ("Num", value)),
            PriceLineKind.CoastalFlag => texts.FlagCoastal.GetText(source),
            PriceLineKind.FlagCostReduction => Fill(texts.FlagDiscount, source, ("TechLevel", value)),
            PriceLineKind.BaseCityCost or PriceLineKind.CityUpgradeCost =>
                Fill(texts.CityCost, source, ("BaseCost", value), ("Terrain", context.Terrain)),
            PriceLineKind.CoastalCity => Fill(texts.CityCoastal, source, ("Discount", value)),
            PriceLineKind.CityCount => Fill(texts.PerEachExisting, source,
                ("Cost", context.CostPerCity.ToString(CultureInfo.InvariantCulture)),
                ("CityCount", context.CityCount.ToString(CultureInfo.InvariantCulture)),
                ("TraitNameInBrackets", string.Empty)),
            // A line of a trait, a difficulty or a card: its own localised name with the amount it adds.
            PriceLineKind.Named => Fill(texts.NamedLine, source,
                ("Name", label.Length == 0 ? string.Empty : source.GetString(BuyPopupTexts.TABLE, label)), ("Value", line.Linear ? value : value + "%")),
            _ => BuyPopupTexts.NO_LOCALIZATION + label,
        };
    }

    /// <summary>A localised template with its placeholders filled.</summary>
    public static string Fill(LocalizableString template, ILocalizedTextSource source, params (string Name, string Value)[] values)
    {
        ArgumentNullException.ThrowIfNull(template);
        var table = new Dictionary<string, string>(values.Length, StringComparer.Ordinal);
        foreach (var (name, value) in values)
        {
            table[name] = value;
        }

        return TextTemplate.Fill(template.GetText(source), table);
    }
}
