/*
 * Checks the text of the buy popup's price lines. ValueText formats a modifier's bare number, and
 * Describe picks a template for the kind of line, fills it from the modifier and the context, and
 * joins the lines. The expected strings come from the localization tables in the content folder,
 * so a change of wording there has to be followed here.
 */
using HexCrowns.Foundation.Shared;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.Rules;
using HexCrowns.Platform.Localization;

namespace HexCrowns.MapView.Tests.Purchase;

/// <summary>The buy popup's price lines: values, templates, the single minus sign and unknown labels.</summary>
public sealed class PriceLineTextTests
{
    /// <summary>
    /// Fills templates that need more than the modifier's value: the terrain name in "Price on
    /// Hills", and the 5 and 2 in "+5 for each of your 2 cities".
    /// </summary>
    private static readonly PriceLineContext Context = new("Hills", 5, 2);

    private static readonly ILocalizedTextSource Shipped =
        new LocalizationTables(Path.Combine(AppContext.BaseDirectory, "content", "localization"));

    /// <summary>
    /// A linear value is shown as it is; any other is multiplied by 100, so -0.2 becomes "-20". The
    /// percent sign is not part of this text and has to come from the template.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, "2")]
    [InlineData(true, 0.5f, "0.5")]
    [InlineData(true, -3f, "-3")]
    [InlineData(false, 0.2f, "20")]
    [InlineData(false, -0.2f, "-20")]
    [InlineData(false, 0.1f, "10")]
    public void A_flat_line_shows_its_amount_and_a_fraction_whole_percent(bool linear, float value, string expected) =>
        Assert.Equal(expected, PriceLineText.ValueText(new ModifierBase("<X>", linear, value)));

    /// <summary>
    /// The city count line shows the context's 5 and 2, not the modifier's total of 10. Kind 99 has
    /// no template and falls back to a message that names its label. A Named line uses the label
    /// itself as the text key, so "Trait_Steadfast_Name" reads "Steadfast".
    /// </summary>
    [Theory]
    [InlineData(PriceLineKind.FlagCost, HexSystem.FLAG_COST, true, 4f, "Price of the terrain: 4")]
    [InlineData(PriceLineKind.DistanceToClosestCity, HexSystem.DISTANCE_TO_CLOSEST_CITY, true, 2f, "Distance to the nearest city: +2")]
    [InlineData(PriceLineKind.AdjacentHexes, HexSystem.ADJACENT_HEXES, true, -3f, "Next to your land: -3")]
    [InlineData(PriceLineKind.CoastalFlag, HexSystem.COASTAL_FLAG, true, -1f, "On the coast: -1")]
    [InlineData(PriceLineKind.FlagCostReduction, HexSystem.FLAG_COST_REDUCTION, true, -2f, "Flag technology: -2")]
    [InlineData(PriceLineKind.BaseCityCost, CitySystem.BASE_CITY_COST, true, 12f, "Price on Hills: 12")]
    [InlineData(PriceLineKind.CityUpgradeCost, CitySystem.CITY_UPGRADE_COST, true, 20f, "Price on Hills: 20")]
    [InlineData(PriceLineKind.CoastalCity, CitySystem.COASTAL_CITY, false, -0.2f, "On the coast: -20%")]
    [InlineData(PriceLineKind.CityCount, CitySystem.CITY_COUNT, true, 10f, "+5 for each of your 2 cities")]
    [InlineData((PriceLineKind)99, "<SOMETHING_NEW>", true, 1f, "NO LOCALIZATION FOUND FOR MODIFIER KEY: <SOMETHING_NEW>")]
    [InlineData(PriceLineKind.Named, "Trait_Steadfast_Name", false, -0.15f, "Steadfast: -15%")]
    [InlineData(PriceLineKind.Named, "Opportunity Discount", true, -2f, "Opportunity discount: -2")]
    public void Each_kind_of_line_has_its_own_line_in_the_shipped_texts(PriceLineKind kind, string label, bool linear, float value, string expected) =>
        Assert.Equal(expected, PriceLineText.Describe([new ModifierBase(kind, label, linear, value)], Context, new BuyPopupTexts(), Shipped));

    [Fact]
    public void Lines_are_joined_in_order_and_a_template_minus_before_a_negative_value_shows_once()
    {
        // This template brings its own minus and the value text is already "-20", so plain
        // substitution would give "--20%".
        var texts = new BuyPopupTexts { CityCoastal = LocalizableString.Fixed("Coast: -{Discount}%") };
        var lines = new IModifier[]
        {
            new ModifierBase(PriceLineKind.BaseCityCost, CitySystem.BASE_CITY_COST, true, 12f),
            new ModifierBase(PriceLineKind.CoastalCity, CitySystem.COASTAL_CITY, false, -0.2f),
        };

        // A line break stands between lines only, with none after the last.
        Assert.Equal("Price on Hills: 12\nCoast: -20%", PriceLineText.Describe(lines, Context, texts, Shipped));
    }
}
