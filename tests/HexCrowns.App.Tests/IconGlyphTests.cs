/*
 * Ties the FontCharacters enum to the icon glyph table, so a character without an icon fails by
 * name.
 */
using HexCrowns.Foundation.Collections;
using HexCrowns.Platform.Text;

namespace HexCrowns.App.Tests;

public class IconGlyphTests
{
    [Fact]
    public void Every_font_character_of_the_game_has_an_icon_glyph()
    {
        foreach (var character in Enum.GetValues<FontCharacters>())
        {
            var tag = TextTag<FontCharacters>.Get(character);
            Assert.Single(tag);
            Assert.True(IconGlyphs.IsIcon(tag[0]), $"{character} ({tag}) has no icon glyph");
        }

        // The loop cannot see surplus codepoints; comparing the counts can.
        Assert.Equal(Enum.GetValues<FontCharacters>().Length, IconGlyphs.Codepoints.Count);
    }
}
