/*
 * Checks how a list of modifier lines turns a base value into a price or an income, and which
 * technologies an upgrade line applies to. Parse turns the strings of a Prices row into flat or
 * fractional lines, which then go through Calculate. The rows fix the order of the sum: flats are
 * added up, truncated once and put on the base, then the summed fractions are taken of that total
 * and rounded.
 */
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.Rules;

public class ModifierTests
{
    // Lines written as "+6" (flat) and "*0.5" (fraction).
    public static TheoryData<string, int, string[], int> Prices => new()
    {
        { "flat lines add up", 0, ["+6", "+3", "-2", "-1"], 6 },
        { "a fraction of the flat total", 0, ["+10", "+10", "*-0.2"], 16 },
        { "-1.5 rounds down to -2", 15, ["*-0.1"], 13 },
        { "+2.5 rounds down to 2", 5, ["*0.5"], 7 },
        { "first income stage", 20, ["*0.5"], 30 },
        { "second income stage", 30, ["+30"], 60 },
        { "a quarter of 6", 6, ["*0.25"], 7 },
        { "a fifth off 12", 12, ["*-0.2"], 10 },
        { "no lines", 7, [], 7 },
        { "a fraction of nothing", 0, ["*0.3"], 0 },
        { "fractions of zero only", 0, ["*0.5", "*-0.25", "*2"], 0 },
        { "flat sums truncate once, not per line", 0, ["+2.7", "+2.7"], 5 },
        { "a negative flat sum truncates toward zero", 0, ["-2.7"], -2 },
        { "fractions apply once to base plus flats", 10, ["*0.5", "+10", "*0.5"], 40 },
        { "a negative total is returned as it is", 3, ["-10"], -7 },
        { "-3.5 of a negative total rounds to -4", 3, ["-10", "*0.5"], -11 },
    };

    /// <summary>
    /// In these rows an exact half goes to the lower whole number: 6 * 0.25 = 1.5 adds 1, while 15
    /// * -0.1 = -1.5 takes off 2. Anything else goes to the nearest, so 12 * -0.2 = -2.4 takes off
    /// 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Prices))]
    public void Calculate_gives_the_worked_prices(string because, int value, string[] lines, int expected)
    {
        // The list is built once so that both evaluations read the same line objects; a lazy query
        // would parse new ones and hide any state the first evaluation left behind.
        var modifiers = lines.Select(Parse).ToList();

        Assert.True(expected == modifiers.Calculate(value), because);
        Assert.True(expected == modifiers.Calculate(value), because + " (second evaluation)");
    }

    [Fact]
    public void A_new_line_is_flat_zero_and_unlabelled()
    {
        var line = new ModifierBase();

        Assert.True(line.Linear);
        Assert.Equal(0f, line.Value);
        Assert.Null(line.Text);
        Assert.True(new CitySystem.UpgradeCostModifier().Linear);
        Assert.True(new YieldSystem.TotalBonusModifier().Linear);
    }

    [Fact]
    public void Labels_are_kept_for_the_buy_popups()
    {
        // The second line does not set Linear, so the total of 4 - 1 = 3 also shows that it counts
        // as flat.
        IReadOnlyList<IModifier> lines = [new ModifierBase("<FLAG_COST>", true, 4), new HexSystem.FlagCostModifier { Text = "TRAIT_FLAGS", Value = -1 }];

        Assert.Equal(["<FLAG_COST>", "TRAIT_FLAGS"], lines.Select(l => l.Text));
        Assert.Equal(3, lines.Calculate(0));
    }

    [Fact]
    public void A_resource_line_skips_decay_technologies_and_a_type_line_takes_every_decay()
    {
        var food = new UpgradeSystem.TechResourceModifier { Id = Resource.Food };
        var decay = new UpgradeSystem.TechTypeModifier { Id = TechType.Decay };

        Assert.True(food.Validate(new TechId(Resource.Food, HexType.Grassland)));
        Assert.True(food.Validate(new TechId(Resource.Food, TechType.City)));
        Assert.False(food.Validate(new TechId(Resource.Food, TechType.Decay)));
        Assert.False(food.Validate(new TechId(Resource.Wealth, HexType.Grassland)));
        Assert.True(decay.Validate(new TechId(Resource.Food, TechType.Decay)));
        Assert.True(decay.Validate(new TechId(TechResource.Power, TechType.Decay)));
        Assert.False(decay.Validate(new TechId(Resource.Food, TechType.City)));
    }

    /// <summary>
    /// The sign is left to float.Parse, and the invariant culture keeps the point a decimal sign
    /// whatever the machine's settings.
    /// </summary>
    private static IModifier Parse(string line) => line[0] == '*'
        ? new ModifierBase(null, false, float.Parse(line[1..], System.Globalization.CultureInfo.InvariantCulture))
        : new ModifierBase(null, true, float.Parse(line, System.Globalization.CultureInfo.InvariantCulture));
}
