/*
 * Numbers the icons and ties each to a glyph through its tag, which TextTag reads by reflection,
 * unescapes once per enumeration type and then finds by member value.
 */
namespace HexCrowns.Foundation.Collections;

/// <summary>The icons of the game's font, private-use glyphs that texts embed.</summary>
public enum FontCharacters : ushort
{
    /// <summary>
    /// The verbatim string keeps the backslash, so this tag is six characters until Unescape makes
    /// them one.
    /// </summary>
    [TextTag(@"\uE000")] Food = 0,
    [TextTag(@"\uE001")] Wealth = 1,
    [TextTag(@"\uE002")] Knowledge = 2,
    [TextTag(@"\uE003")] Power = 3,
    [TextTag(@"\uE004")] WealthCut = 4,
    [TextTag(@"\uE005")] PowerCut = 5,
    [TextTag(@"\uE006")] FoodCut = 6,
    [TextTag(@"\uE007")] KnowledgeCut = 7,
    /// <summary>
    /// Codes stop tracking values here: 8 carries E010, not E008, so take a glyph from its tag, not
    /// by arithmetic.
    /// </summary>
    [TextTag(@"\uE010")] Island = 8,
    [TextTag(@"\uE011")] River = 9,
    [TextTag(@"\uE012")] Grassland = 10,
    [TextTag(@"\uE013")] Plains = 11,
    [TextTag(@"\uE014")] Mountain = 12,
    [TextTag(@"\uE015")] Forest = 13,
    [TextTag(@"\uE016")] Desert = 14,
    [TextTag(@"\uE017")] Sea = 15,
    [TextTag(@"\uE018")] Tower = 16,
    [TextTag(@"\uE020")] Flag = 17,
    [TextTag(@"\uE021")] TowerUpgrade = 18,
    [TextTag(@"\uE022")] TowerPlus = 19,
    [TextTag(@"\uE023")] TowerArrowUp = 20,
    [TextTag(@"\uE024")] Star = 21,
    [TextTag(@"\uE025")] CrownFilled = 22,
    [TextTag(@"\uE026")] Hex = 23,
    [TextTag(@"\uE027")] Sun = 24,
    [TextTag(@"\uE028")] CrownOutline = 25,
}
