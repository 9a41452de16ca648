/*
 * Pins the static conversions of GameExtensions between the selectors that script calls use
 * (TechResources, TechTypes) and the model's resources, line types, tech ids and terrain flags. A
 * selector for one value converts singly and as a list. A group converts only as a list, and the
 * single form throws for it. BuildId needs a single selector on both sides, so its failures are
 * those of the single conversions.
 */
using HexCrowns.Model.Scripting;
using HexCrowns.Model.State;
using static HexCrowns.Model.Scripting.GameExtensions;

namespace HexCrowns.Model.Tests.Scripting;

public class ConversionTests
{
    [Theory]
    [InlineData(TechResources.Science, "Knowledge")]
    [InlineData(TechResources.Gold, "Wealth")]
    [InlineData(TechResources.Food, "Food")]
    [InlineData(TechResources.Power, "Power")]
    [InlineData(TechResources.Expansion, "Flag")]
    public void A_single_resource_selector_names_one_tech_resource(TechResources selector, string resource)
    {
        Assert.Equal(resource, ToTechResource(selector).ToString());
        // The list form must hold just that one resource, so a loop over ToResources needs no
        // special case for single selectors: Gold gives Wealth both ways.
        Assert.Equal([resource], ToResources(selector).Select(r => r.ToString()));
    }

    [Theory]
    [InlineData(TechResources.Any, "Flag Power Food Wealth Knowledge")]
    [InlineData(TechResources.Yield, "Wealth Food Knowledge")]
    [InlineData(TechResources.AnyYield, "Wealth Food Knowledge")]
    [InlineData(TechResources.NonExpansion, "Wealth Food Knowledge Power")]
    [InlineData(TechResources.NonPower, "Wealth Food Knowledge Flag")]
    public void A_group_selector_names_its_resources_in_a_fixed_order(TechResources selector, string resources)
    {
        // Joining into one string checks order and count as well as membership: Any starts with
        // Flag and ends with Knowledge, while NonPower puts Flag last.
        Assert.Equal(resources, string.Join(" ", ToResources(selector)));
        var failure = Assert.Throws<ArgumentException>(() => ToTechResource(selector));
        // Equality on the whole message also rules out a parameter name, which ArgumentException
        // would append to Message.
        Assert.Equal($"Unknown yield type {selector}", failure.Message);
    }

    /// <summary>
    /// The groups are nested: Land is the seven terrains without Sea, AnyTerrain and NonCity put
    /// Sea in front, and Any adds City and Decay at the end.
    /// </summary>
    [Theory]
    [InlineData(TechTypes.Any, "Sea Grassland Islands River Hills Desert Forest Plains City Decay")]
    [InlineData(TechTypes.NonCity, "Sea Grassland Islands River Hills Desert Forest Plains")]
    [InlineData(TechTypes.AnyTerrain, "Sea Grassland Islands River Hills Desert Forest Plains")]
    [InlineData(TechTypes.Land, "Grassland Islands River Hills Desert Forest Plains")]
    [InlineData(TechTypes.Sea, "Sea")]
    [InlineData(TechTypes.Plains, "Plains")]
    [InlineData(TechTypes.City, "City")]
    [InlineData(TechTypes.Decay, "Decay")]
    public void A_type_selector_names_its_line_types(TechTypes selector, string types) =>
        Assert.Equal(types, string.Join(" ", ToTypes(selector)));

    [Theory]
    [InlineData(TechTypes.Any)]
    [InlineData(TechTypes.NonCity)]
    [InlineData(TechTypes.AnyTerrain)]
    [InlineData(TechTypes.Land)]
    [InlineData(TechTypes.Coastal)]
    public void A_group_or_coastal_is_no_single_line_type(TechTypes selector)
    {
        // Assert.Throws accepts the exact exception type only, so the derived
        // ArgumentOutOfRangeException would fail here.
        var failure = Assert.Throws<ArgumentException>(() => ToType(selector));
        Assert.Equal($"Unknown tech type {selector}", failure.Message);
    }

    [Fact]
    public void Selectors_outside_the_tables_fail_with_the_member_name_or_the_number()
    {
        Assert.Equal("Unknown tech type Coastal", Assert.Throws<ArgumentException>(() => ToTypes(TechTypes.Coastal)).Message);
        // An enum value without a member formats as its number, which is why 15 appears in the
        // message instead of a name.
        Assert.Equal("Unknown tech type 15", Assert.Throws<ArgumentException>(() => ToTypes((TechTypes)15)).Message);
        Assert.Equal("Unknown yield type 10", Assert.Throws<ArgumentException>(() => ToResources((TechResources)10)).Message);
        // The other argument is valid in both BuildId calls, so the message shows which side was
        // refused.
        Assert.Equal("Unknown yield type Yield", Assert.Throws<ArgumentException>(() => BuildId(TechResources.Yield, TechTypes.Sea)).Message);
        Assert.Equal("Unknown tech type Land", Assert.Throws<ArgumentException>(() => BuildId(TechResources.Food, TechTypes.Land)).Message);
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => ConvertToTechType((HexType)8)).ParamName);
        Assert.Equal("hexType", Assert.Throws<ArgumentOutOfRangeException>(() => GetFlag((HexType)8)).ParamName);
    }

    [Fact]
    public void The_arrays_handed_out_are_the_callers_own()
    {
        var first = ToTypes(TechTypes.Land);
        // Overwriting the first element would show up in the next call if ToTypes handed out a
        // shared array.
        first[0] = TechType.City;
        var resources = ToResources(TechResources.Any);
        resources[0] = TechResource.Power;

        Assert.Equal(new TechType(HexType.Grassland), ToTypes(TechTypes.Land)[0]);
        Assert.Equal(TechResource.Flag, ToResources(TechResources.Any)[0]);
    }

    [Fact]
    public void A_line_is_built_from_one_resource_and_one_type()
    {
        Assert.Equal(new TechId(Resource.Knowledge, HexType.Forest), BuildId(TechResources.Science, TechTypes.Forest));
        Assert.Equal(new TechId(TechResource.Power, TechType.City), BuildId(TechResources.Power, TechTypes.City));
        Assert.Equal(new TechId(TechResource.Flag, TechType.Decay), BuildId(TechResources.Expansion, TechTypes.Decay));
    }

    [Theory]
    [InlineData(HexType.Sea, 2)]
    [InlineData(HexType.Grassland, 4)]
    [InlineData(HexType.Islands, 8)]
    [InlineData(HexType.River, 16)]
    [InlineData(HexType.Hills, 32)]
    [InlineData(HexType.Desert, 64)]
    [InlineData(HexType.Forest, 128)]
    [InlineData(HexType.Plains, 256)]
    public void Every_hex_type_has_its_terrain_bit_and_its_selector_one_higher(HexType hexType, int bit)
    {
        Assert.Equal(bit, (int)GetFlag(hexType));
        Assert.Equal(hexType.ToString(), GetFlag(hexType).ToString());

        var selector = ConvertToTechType(hexType);
        // The selector's number is the hex type's plus one, so a new hex type must keep both
        // enumerations in step or this round trip breaks.
        Assert.Equal((int)hexType + 1, (int)selector);
        Assert.True(TryGetHexType(selector, out var back));
        Assert.Equal(hexType, back);
        Assert.Equal(new TechType(hexType), ToType(selector));
    }

    [Theory]
    [InlineData(TechTypes.Any)]
    [InlineData(TechTypes.City)]
    [InlineData(TechTypes.Decay)]
    [InlineData(TechTypes.Land)]
    [InlineData(TechTypes.Coastal)]
    public void Only_the_terrain_selectors_have_a_hex_type(TechTypes selector)
    {
        Assert.False(TryGetHexType(selector, out var hexType));
        // On failure the out value is Sea, which is also a real terrain, so callers must test the
        // returned bool before using it.
        Assert.Equal(HexType.Sea, hexType);
    }
}
