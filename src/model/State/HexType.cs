/*
 * Numbers each terrain as one byte, which Hash128Utils appends when digesting a MoveCostDiscount,
 * so renumbering changes those digests.
 */
using HexCrowns.Foundation.Collections;

namespace HexCrowns.Model.State;

/// <summary>The terrain of a map hex.</summary>
public enum HexType : byte
{
    /// <summary>
    /// Zero, so a default HexType reads as Sea.
    /// </summary>
    [TextTag(@"\uE017")] Sea = 0,
    [TextTag(@"\uE012")] Grassland = 1,
    [TextTag(@"\uE010")] Islands = 2,
    [TextTag(@"\uE011")] River = 3,
    [TextTag(@"\uE014")] Hills = 4,
    [TextTag(@"\uE016")] Desert = 5,
    [TextTag(@"\uE015")] Forest = 6,
    [TextTag(@"\uE013")] Plains = 7,
}
