/*
 * Checks how a technology line is priced, bought and rewarded through a civilisation's `Upgrades`.
 * Each test builds its own civilisation from `Civ()`, so nothing carries over between tests. It
 * then bends the price with discounts and modifier lines or sets levels straight into `TechState`,
 * and reads back price, paying resource and level. The purchase tests also follow the effects of
 * `TryUpgradeTech`: the stock, the `TotalSpent` record, the new level and the `OnUpgrade` event.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;

namespace HexCrowns.Model.Tests.Rules;

public class UpgradeSystemTests
{
    private static readonly TechId FoodGrass = new(Resource.Food, HexType.Grassland);
    private static readonly TechId FoodCity = new(Resource.Food, TechType.City);
    private static readonly TechId FoodDecay = new(Resource.Food, TechType.Decay);
    private static readonly TechId PowerHills = new(TechResource.Power, HexType.Hills);

    /// <summary>
    /// The expected numbers below come from these lists. `Prices` is indexed by the current level,
    /// so its length is the maximum: 3 for `FoodGrass`, 2 for `FoodCity`. A fresh civilisation
    /// reports `FoodGrass` at level 1 and `FoodCity` at level 0, which makes their next steps cost
    /// 40 and 10. Changing a price here shifts the results of several tests.
    /// </summary>
    private static TestCiv Civ() => new(TestMaps.Disc(1, TestMaps.Grass), new TechConfig(
    [
        new LevelBasedTechItem { TechId = FoodGrass, UsedResource = Resource.Knowledge, Prices = [0, 40, 60] },
        new LevelBasedTechItem { TechId = FoodCity, UsedResource = Resource.Wealth, Prices = [10, 20] },
        new DecayTechItem { TechId = FoodDecay, UsedResource = Resource.Knowledge, Entries = [new() { Price = 30, Decay = 20 }, new() { Price = 0, Decay = 5 }] },
        new PowerTechItem { TechId = PowerHills, UsedResource = Resource.Knowledge },
    ]));

    [Fact]
    public void The_next_step_is_priced_by_the_item_from_the_current_level()
    {
        var civ = Civ();

        Assert.True(civ.Upgrades.TryGetInfo(FoodGrass, out var price, out var resource, out var level));

        Assert.Equal((40, Resource.Knowledge, 1), (price, resource, level));
        // `TryGetPrice` takes the level from the caller, not from the state: `FoodCity` stands at
        // 0, yet asking for level 1 gives the second price, 20.
        Assert.True(civ.Upgrades.TryGetPrice(FoodCity, 1, out var display, out var paidIn));
        Assert.Equal((20, Resource.Wealth), (display, paidIn));
    }

    [Fact]
    public void A_card_discount_cuts_the_price()
    {
        var civ = Civ();
        // The discount is a fraction taken off: 40 × (1 − 0.25) = 30.
        civ.TechState.PriceDiscounts.Add(new TechPriceDiscount(FoodGrass, 0.25f));

        Assert.True(civ.Upgrades.TryGetInfo(FoodGrass, out var price, out _, out _));
        Assert.Equal(30, price);
    }

    [Fact]
    public void A_resource_line_prices_every_technology_of_its_resource_but_its_decay_protection()
    {
        var civ = Civ();
        // Without `Linear = false` the value is a flat amount, here 5 on top of the price.
        civ.Upgrades.TechResourceModifiers.Add(new UpgradeSystem.TechResourceModifier { Id = Resource.Food, Value = 5 });
        civ.Upgrades.TechTypeModifiers.Add(new UpgradeSystem.TechTypeModifier { Id = TechType.Decay, Linear = false, Value = -0.5f });

        Assert.True(civ.Upgrades.TryGetPrice(FoodGrass, 1, out var grass, out _));
        Assert.True(civ.Upgrades.TryGetPrice(FoodCity, 0, out var city, out _));
        Assert.True(civ.Upgrades.TryGetPrice(FoodDecay, 0, out var decay, out _));

        // Grassland is 40 + 5 and city 10 + 5. Decay protection skips the resource line and only
        // takes its own half: 30 × 0.5 = 15. Had the 5 reached it as well, the result would be
        // above 15.
        Assert.Equal((45, 15, 15), (grass, city, decay));
    }

    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, -100f)]
    public void A_price_never_falls_below_zero(float discount, float flatLine)
    {
        var civ = Civ();
        if (discount > 0)
        {
            civ.TechState.PriceDiscounts.Add(new TechPriceDiscount(FoodGrass, discount));
        }

        civ.Upgrades.TechTypeModifiers.Add(new UpgradeSystem.TechTypeModifier { Id = HexType.Grassland, Value = flatLine });
        civ.Knowledge = 0;

        Assert.True(civ.Upgrades.TryGetInfo(FoodGrass, out var price, out _, out _));
        Assert.Equal(0, price);
        // With an empty stock the purchase must still pass at price 0, and paying must leave the
        // stock at 0 instead of crediting a negative price.
        Assert.True(civ.Upgrades.TryUpgradeTech(FoodGrass, pay: true));
        Assert.Equal(0, civ.Knowledge);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_announces_the_new_level()
    {
        var civ = Civ();
        civ.Knowledge = 40;
        var upgrades = new List<(TechId, int)>();
        civ.Upgrades.OnUpgrade += (id, level) => upgrades.Add((id, level));

        // `FoodCity` is paid in Wealth, so the 40 Knowledge cannot buy it. The refused attempt
        // must also leave no trace, which the single entry in `upgrades` confirms at the end.
        Assert.False(civ.Upgrades.TryUpgradeTech(FoodCity, pay: true));
        Assert.True(civ.Upgrades.TryUpgradeTech(FoodGrass, pay: true));

        Assert.Equal(0, civ.Knowledge);
        Assert.Equal(40, civ.ResourcesState.TotalSpent[Resource.Knowledge]);
        Assert.Equal(2, civ.TechState[FoodGrass]);
        Assert.Equal([(FoodGrass, 2)], upgrades);
    }

    [Fact]
    public void A_free_upgrade_needs_no_stock_and_spends_none()
    {
        var civ = Civ();

        Assert.True(civ.Upgrades.TryUpgradeTech(FoodCity, pay: false));

        Assert.Equal(1, civ.TechState[FoodCity]);
        // A free upgrade records no spending at all, not even an entry of zero.
        Assert.Empty(civ.ResourcesState.TotalSpent);
    }

    [Fact]
    public void A_line_at_its_maximum_has_no_price_and_cannot_be_bought()
    {
        var civ = Civ();
        // Level 3 equals the number of prices, so no index is left for a next step. The large
        // stock rules out a shortage as the reason for the refusal.
        civ.TechState[FoodGrass] = 3;
        civ.Knowledge = 1000;

        Assert.False(civ.Upgrades.TryGetInfo(FoodGrass, out var price, out _, out var level));
        // The level is still reported when the call returns false; only the price falls back to 0.
        Assert.Equal((0, 3), (price, level));
        Assert.False(civ.Upgrades.TryGetPrice(FoodGrass, 3, out var display, out _));
        Assert.Equal(0, display);
        Assert.False(civ.Upgrades.TryUpgradeTech(FoodGrass, pay: true));
        Assert.True(civ.Upgrades.IsMaxed(FoodGrass));
        Assert.Equal(1000, civ.Knowledge);
    }

    [Fact]
    public void The_price_after_the_next_step_comes_from_the_list_or_from_the_power_item()
    {
        var civ = Civ();
        civ.TechState[new TechId(TechResource.Power, HexType.Sea)] = 3;

        // `CalcMode.Next` looks one step further: from level 1 it reads index 2, which is 60. From
        // level 2 it would need index 3, past the end, so the call below returns false.
        Assert.True(civ.Upgrades.TryGetPrice(FoodGrass, 1, out var listNext, out _, CalcMode.Next));
        Assert.Equal(60, listNext);
        Assert.False(civ.Upgrades.TryGetPrice(FoodGrass, 2, out _, out _, CalcMode.Next));
        // The power item carries no price list, so both of its prices are computed by the item
        // itself, here with another Power line already at level 3.
        Assert.True(civ.Upgrades.TryGetPrice(PowerHills, 0, out var powerNow, out _));
        Assert.True(civ.Upgrades.TryGetPrice(PowerHills, 0, out var powerNext, out _, CalcMode.Next));
        Assert.Equal((25, 60), (powerNow, powerNext));
        // The cast makes a mode outside the enum's handled values, which must throw and not pass
        // as one of them.
        Assert.Equal("mode", Assert.Throws<ArgumentOutOfRangeException>(() => civ.Upgrades.TryGetPrice(FoodGrass, 1, out _, out _, (CalcMode)2)).ParamName);
    }

    [Fact]
    public void Card_rewards_raise_or_max_a_line_without_an_event_and_never_past_its_maximum()
    {
        var civ = Civ();
        var raised = 0;
        civ.Upgrades.OnUpgrade += (_, _) => raised++;

        civ.Upgrades.IncrementLevel(FoodGrass);
        Assert.Equal(2, civ.TechState[FoodGrass]);
        civ.Upgrades.MaxOutTech(FoodGrass);
        civ.Upgrades.IncrementLevel(FoodGrass);
        Assert.Equal(3, civ.TechState[FoodGrass]);

        // Writing to `TechState` directly is not capped, so the level can stand above the maximum
        // of 2. `MaxOutTech` sets the level to the maximum and so brings 9 down to 2.
        civ.TechState[FoodCity] = 9;
        civ.Upgrades.MaxOutTech(FoodCity);
        Assert.Equal(2, civ.TechState[FoodCity]);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_line_the_level_does_not_have_has_no_price_maximum_zero_and_cannot_be_rewarded()
    {
        var civ = Civ();
        var missing = new TechId(Resource.Wealth, HexType.Desert);

        // The `Try` methods and `GetMaxLevel` answer an unknown line with false or 0, whereas
        // `IsMaxed` and the two reward methods throw. Callers of the latter must know that the
        // line exists.
        Assert.False(civ.Upgrades.TryGetInfo(missing, out _, out _, out var level));
        Assert.Equal(0, level);
        Assert.False(civ.Upgrades.TryGetPrice(missing, 0, out _, out _));
        Assert.False(civ.Upgrades.TryUpgradeTech(missing, pay: false));
        Assert.Equal(0, civ.Upgrades.GetMaxLevel(missing));
        Assert.Equal(3, civ.Upgrades.GetMaxLevel(FoodGrass));
        Assert.Throws<ArgumentException>(() => civ.Upgrades.IsMaxed(missing));
        Assert.Throws<ArgumentException>(() => civ.Upgrades.MaxOutTech(missing));
        Assert.Throws<ArgumentException>(() => civ.Upgrades.IncrementLevel(missing));
    }
}
