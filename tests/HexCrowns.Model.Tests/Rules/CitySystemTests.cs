/*
 * Checks what CitySystem asks for founding and growing a city, and when it refuses either. Most
 * tests start from a fresh Civ, place cities directly through the TestCiv helpers and then
 * question civ.Cities. Prices come as a list of lines, and Calculate adds the linear ones before
 * it applies the others as factors. A city may grow once between two calls of ClearRoundUpgrades,
 * so tests call it to rule out that reason for a refusal.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;
using HexCrowns.Model.Tests.Support;
using static HexCrowns.Model.Tests.Support.TestMaps;

namespace HexCrowns.Model.Tests.Rules;

public class CitySystemTests
{
    // Grassland with a sea hex at (3,0): (2,0) and (2,-1) are coastal.
    private static TestCiv Civ() => new(Disc(3, Grass, (3, 0, Sea), (-3, 0, Sea)));

    [Fact]
    public void A_new_city_costs_its_base_plus_the_surcharge_per_city_less_a_fifth_on_the_coast()
    {
        var civ = Civ();
        civ.AddCity(H(-2, 0));
        civ.AddCity(H(0, -2));

        var lines = civ.Cities.GetBuildCost(H(2, 0));

        // Two cities at 5 each give the second line its 10. The coast line is not linear, so the
        // price is (10 + 10) * (1 - 0.2) = 16.
        Assert.Equal([(CitySystem.BASE_CITY_COST, true, 10f), (CitySystem.CITY_COUNT, true, 10f), (CitySystem.COASTAL_CITY, false, -0.2f)], lines.Select(l => (l.Text, l.Linear, l.Value)));
        Assert.Equal([PriceLineKind.BaseCityCost, PriceLineKind.CityCount, PriceLineKind.CoastalCity], lines.Select(l => l.Kind));
        Assert.Equal(16, lines.Calculate(0));
    }

    [Fact]
    public void The_build_price_grows_by_the_surcharge_for_every_city_the_main_city_included()
    {
        var civ = Civ();
        var inland = H(0, 2);
        Assert.Equal(10, civ.Cities.GetBuildCost(inland).Calculate(0));

        civ.AddMainCity(Hex.Zero);

        Assert.Equal(15, civ.Cities.GetBuildCost(inland).Calculate(0));
        // A sea hex can't take a city, and its price is an empty list, not an exception.
        Assert.Empty(civ.Cities.GetBuildCost(H(3, 0)));
    }

    [Fact]
    public void Incremental_trait_lines_shape_the_surcharge_per_city()
    {
        var civ = Civ();
        civ.Cities.IncrementalCostModifiers.Add(new CitySystem.IncrementalCostModifier { Value = 3 });
        civ.Cities.IncrementalCostModifiers.Add(new CitySystem.IncrementalCostModifier { Linear = false, Value = 0.5f });

        // The linear line joins the surcharge of 5 before the factor is applied: (5 + 3) * 1.5 =
        // 12. The reverse order would give 10.5.
        Assert.Equal(12, civ.Cities.UpgradeCostPerCity());
    }

    [Fact]
    public void Growing_a_coastal_city_costs_its_step_and_the_trait_lines_less_a_fifth()
    {
        var civ = Civ();
        var city = civ.AddCity(H(2, 0), level: 2);
        civ.Cities.UpgradeCostModifiers.Add(new CitySystem.UpgradeCostModifier { Text = "TRAIT", Value = 5 });

        var lines = civ.Cities.GetUpgradeCost(city);

        Assert.Equal([(CitySystem.CITY_UPGRADE_COST, 25f), ("TRAIT", 5f), (CitySystem.COASTAL_CITY, -0.2f)], lines.Select(l => (l.Text, l.Value)));
        Assert.Equal(24, lines.Calculate(0));
        civ.Cities.UpgradeCostModifiers.Clear();
        Assert.Equal(20, civ.Cities.GetUpgradeCost(city).Calculate(0));
    }

    [Fact]
    public void A_city_grows_once_a_turn_up_to_level_seven()
    {
        var civ = Civ();
        var city = civ.AddCity(Hex.Zero, level: 6);
        var grown = new List<Hex>();
        civ.Cities.OnCityGrown += (system, hex) =>
        {
            Assert.Same(civ.Cities, system);
            grown.Add(hex);
        };

        Assert.True(civ.Cities.TryUpgrade(city));
        Assert.Equal((7, true, true), (city.Level, city.MaxLevel, city.JustUpgraded));
        // Clearing the mark and allowing a second growth leave the top level as the reason for the
        // refusals below.
        civ.Cities.ClearRoundUpgrades();

        Assert.False(civ.Cities.CanUpgrade(city, allowReUpgrade: true));
        Assert.False(civ.Cities.TryUpgrade(city));
        Assert.Equal([Hex.Zero], grown);
        // At the top level the price query throws, whereas a city off land gets an empty list.
        Assert.Throws<ArgumentException>(() => civ.Cities.GetUpgradeCost(city));
    }

    [Fact]
    public void A_city_founded_this_turn_grows_only_after_the_turn_advance()
    {
        var civ = Civ();
        var built = new List<Hex>();
        civ.Cities.OnCityBuilt += (_, hex) => built.Add(hex);

        Assert.True(civ.Cities.TryBuild(Hex.Zero, 1, out var city));

        // Founding sets the same mark as growing, which is why a new city must wait for
        // ClearRoundUpgrades.
        Assert.Equal((Hex.Zero, 1, true, false), (city.Position, city.Level, city.JustUpgraded, city.Captured));
        Assert.Equal([Hex.Zero], built);
        // TryBuild adds the city but does not claim its hex; territory is not its job.
        Assert.DoesNotContain(Hex.Zero, civ.HexState.OwnedHexes);
        Assert.False(civ.Cities.CanUpgrade(city));
        Assert.True(civ.Cities.CanUpgrade(city, allowReUpgrade: true));
        Assert.False(civ.Cities.TryUpgrade(city));
        civ.Cities.ClearRoundUpgrades();
        Assert.True(civ.Cities.TryUpgrade(city));
    }

    [Fact]
    public void A_threatened_hex_takes_neither_a_new_city_nor_growth()
    {
        var civ = Civ();
        var city = civ.AddCity(Hex.Zero);
        civ.UnitState.Threatened.Add(Hex.Zero);
        // (0,2) is two steps from the city, so nearness can't be what refuses it. The unthreatened
        // (0,-2), just as far away, is the counter-check.
        civ.UnitState.Threatened.Add(H(0, 2));

        Assert.False(civ.Cities.CanUpgrade(city));
        Assert.False(civ.Cities.CanBuild(H(0, 2)));
        Assert.True(civ.Cities.CanBuild(H(0, -2)));
    }

    [Fact]
    public void Only_an_own_city_next_door_refuses_a_site_and_a_rival_is_caught_by_the_border_test()
    {
        var world = new TestWorld();
        // Both civs must share one world, or its owner map would not hold the rival's land.
        var civ = new TestCiv(Disc(3, Grass), world: world);
        civ.AddMainCity(Hex.Zero);
        var rival = new TestCiv(Disc(3, Grass), world: world, id: "rival");
        rival.AddCity(H(3, -1));

        Assert.False(civ.Cities.CanBuild(Hex.Zero));
        Assert.False(civ.Cities.CanBuild(H(1, 0)));
        // CanBuild accepts this hex although the rival city is next door. A caller that wants to
        // keep away from rivals has to ask EnemyBordered as well.
        Assert.True(civ.Cities.CanBuild(H(2, -1)));
        var owners = world.OwnedHexes();
        Assert.True(CitySystem.EnemyBordered(civ, owners, H(2, -1)));
        Assert.False(CitySystem.EnemyBordered(civ, owners, H(-2, 1)));
    }

    [Fact]
    public void A_city_on_any_hex_type_must_still_stand_on_the_map_and_never_grows_off_land()
    {
        var civ = Civ();

        Assert.False(civ.Cities.CanBuild(H(3, 0)));
        // ignoreHexType waives the terrain rule only: (9,0) lies outside the disc of radius 3 and
        // is still refused.
        Assert.False(civ.Cities.TryBuild(H(9, 0), 1, out _, ignoreHexType: true));
        Assert.True(civ.Cities.TryBuild(H(3, 0), 1, out var sea, ignoreHexType: true));

        // Without this call the mark from founding would be enough to refuse growth, and the sea
        // would prove nothing.
        civ.Cities.ClearRoundUpgrades();
        Assert.Empty(civ.Cities.GetUpgradeCost(sea));
        Assert.False(civ.Cities.CanUpgrade(sea));
    }

    [Fact]
    public void A_refused_build_changes_nothing_and_a_level_outside_the_city_levels_is_refused()
    {
        var civ = Civ();
        civ.AddCity(Hex.Zero);
        var raised = 0;
        civ.Cities.OnCityBuilt += (_, _) => raised++;

        Assert.False(civ.Cities.TryBuild(H(0, 1), 1, out var none));

        Assert.Null(none);
        Assert.Single(civ.CityState.Cities);
        Assert.Equal(0, raised);
        // The site itself is free and two steps from the city, so the level causes the exception.
        // A bad site returns false, a bad level throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => civ.Cities.TryBuild(H(0, -2), City.MAX_LEVEL + 1, out _));
    }
}
