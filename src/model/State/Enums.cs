using HexCrowns.Foundation.Collections;

namespace HexCrowns.Model.State;

/// <summary>The three resources a civilisation spends.</summary>
public enum Resource : byte
{
    [TextTag(@"\uE000")] Food = 0,
    [TextTag(@"\uE001")] Wealth = 1,
    [TextTag(@"\uE002")] Knowledge = 2,
}

/// <summary>The terrain of a map hex.</summary>
public enum HexType : byte
{
    [TextTag(@"\uE017")] Sea = 0,
    [TextTag(@"\uE012")] Grassland = 1,
    [TextTag(@"\uE010")] Islands = 2,
    [TextTag(@"\uE011")] River = 3,
    [TextTag(@"\uE014")] Hills = 4,
    [TextTag(@"\uE016")] Desert = 5,
    [TextTag(@"\uE015")] Forest = 6,
    [TextTag(@"\uE013")] Plains = 7,
}

/// <summary>The two kinds of unit.</summary>
public enum UnitType : byte
{
    Fleet = 0,
    Army = 1,
}
