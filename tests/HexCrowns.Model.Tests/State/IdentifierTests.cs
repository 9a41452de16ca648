/*
 * Pins the numbers, names, order and equality of the identifier types TechResource, TechType,
 * TechId and UnitId. The first two wrap a byte that is either an enum value or a special member at
 * 254 or 255, and TechId pairs one of each. The tests build values from raw bytes as well as from
 * enum members, so the two routes must meet in the same value.
 */
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.State;

public class IdentifierTests
{
    [Fact]
    public void TechResource_special_members_and_resources()
    {
        var power = new TechResource(254);
        Assert.Equal(TechResource.Power, power);
        Assert.Equal("Power", power.ToString());
        // A failed lookup still sets the out value, to Food, which is also resource 0, so callers
        // have to test the returned bool and not the value.
        Assert.False(power.TryGetResource(out var none));
        Assert.Equal(Resource.Food, none);

        var knowledge = new TechResource(2);
        Assert.Equal("Knowledge", knowledge.ToString());
        Assert.True(knowledge.TryGetResource(out var resource));
        Assert.Equal(Resource.Knowledge, resource);
        Assert.Equal(knowledge, (TechResource)Resource.Knowledge);

        // 7 is neither a resource nor a special member: it can be constructed, prints as its
        // number and yields no resource.
        var odd = new TechResource(7);
        Assert.Equal("7", odd.ToString());
        Assert.False(odd.TryGetResource(out _));
        Assert.Equal("Flag", TechResource.Flag.ToString());
        Assert.Equal(254, power.GetHashCode());
    }

    [Fact]
    public void TechType_special_members_and_hex_types()
    {
        var city = new TechType(255);
        Assert.Equal(TechType.City, city);
        Assert.Equal("City", city.ToString());
        Assert.False(city.TryGetHexType(out var none));
        Assert.Equal(HexType.Sea, none);
        Assert.Equal("Decay", TechType.Decay.ToString());
        Assert.True(new TechType(HexType.Forest).TryGetHexType(out var forest));
        Assert.Equal(HexType.Forest, forest);
        Assert.Equal("Hills", ((TechType)HexType.Hills).ToString());
        // The eight hex types take 0 to 7, so 8 is the first value past them.
        Assert.Equal("8", new TechType(8).ToString());
        Assert.False(new TechType(8).TryGetHexType(out _));
    }

    [Fact]
    public void The_two_All_lists_have_their_own_orders_and_are_shared()
    {
        // Order counts here: this list starts with the special members, while TechType.All below
        // ends with them.
        Assert.Equal(
            [TechResource.Flag, TechResource.Power, Resource.Food, Resource.Wealth, Resource.Knowledge],
            TechResource.All);
        Assert.Equal(
            [
                HexType.Sea, HexType.Grassland, HexType.Islands, HexType.River, HexType.Hills, HexType.Desert,
                HexType.Forest, HexType.Plains, TechType.City, TechType.Decay,
            ],
            TechType.All);
        // Repeated reads must return the same instance, not a new list each time.
        Assert.Same(TechResource.All, TechResource.All);
        Assert.Same(TechType.All, TechType.All);
    }

    [Fact]
    public void TechId_compares_both_parts_in_their_places()
    {
        var foodGrass = new TechId(Resource.Food, HexType.Grassland);
        Assert.Equal(new TechId(Resource.Food, HexType.Grassland), foodGrass);
        Assert.True(foodGrass == new TechId(Resource.Food, HexType.Grassland));
        // Wealth on Sea holds the same two bytes, swapped.
        var wealthSea = new TechId(Resource.Wealth, HexType.Sea);
        Assert.NotEqual(foodGrass, wealthSea);
        Assert.True(foodGrass != wealthSea);
        // A symmetric mix would fail here: XOR of bytes 0 and 1 gives 1 whichever way round they
        // stand.
        Assert.NotEqual(foodGrass.GetHashCode(), wealthSea.GetHashCode());
        Assert.False(foodGrass.Equals((object)Resource.Food));
    }

    /// <summary>
    /// The constructor takes the resource first but the text prints the type first, so 2 and 255
    /// give City before Knowledge.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "TechId(Grassland,Food)")]
    [InlineData(2, 255, "TechId(City,Knowledge)")]
    [InlineData(254, 254, "TechId(Decay,Power)")]
    [InlineData(255, 4, "TechId(Hills,Flag)")]
    public void TechId_prints_the_type_first(byte resource, byte type, string expected)
    {
        Assert.Equal(expected, new TechId(new TechResource(resource), new TechType(type)).ToString());
    }

    [Fact]
    public void UnitId_compares_number_and_type()
    {
        var army = new UnitId(3, UnitType.Army);
        Assert.Equal(new UnitId(3, UnitType.Army), army);
        Assert.NotEqual(new UnitId(3, UnitType.Fleet), army);
        Assert.NotEqual(new UnitId(4, UnitType.Army), army);
        Assert.Equal("Army:3", army.ToString());
        // 65535 is the largest unsigned 16-bit number and must print without turning negative.
        Assert.Equal("Fleet:65535", new UnitId(65535, UnitType.Fleet).ToString());
        // The hash has to include the type, since both ids carry number 3.
        Assert.NotEqual(army.GetHashCode(), new UnitId(3, UnitType.Fleet).GetHashCode());
    }

    [Fact]
    public void Resource_and_terrain_glyphs()
    {
        Assert.Equal("\uE001", HexCrowns.Foundation.Collections.TextTag<Resource>.Get(Resource.Wealth));
        Assert.Equal("\uE014", HexCrowns.Foundation.Collections.TextTag<HexType>.Get(HexType.Hills));
        // The values must come in numeric order, from Sea at 0 to Plains at 7.
        Assert.Equal(
            [HexType.Sea, HexType.Grassland, HexType.Islands, HexType.River, HexType.Hills, HexType.Desert, HexType.Forest, HexType.Plains],
            HexCrowns.Foundation.Collections.EnumHelper<HexType>.Values);
    }
}
