/*
 * Exercises font atlases, text layout, anti-aliased painting and icon glyphs through exact
 * measurements. A font built from hand-made glyphs checks how icons and letters share an atlas and
 * a line, while a measuring-only font of size 20 gives the wrapping and centring tests fixed
 * metrics: 10 units per character and 24 per line. The painting tests read alpha values straight
 * from a canvas. Each test builds its own objects, so none depends on another.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.Tests.Text;

public class TextTests
{
    [Fact]
    public void Icon_glyphs_go_into_the_atlas_beside_the_letters_and_lay_out_inline()
    {
        var builder = new FontAtlasBuilder();
        foreach (var c in "12 ?")
        {
            // The space has an advance of 10 but no bitmap; the other three get 8 x 12 = 96 white
            // pixels, matching their declared size.
            builder.Add(c, 10, new Vector2(0, 4), c == ' ' ? 0 : 8, c == ' ' ? 0 : 12, c == ' ' ? [] : Enumerable.Repeat(new Rgba(1, 1, 1, 1), 96).ToArray());
        }

        builder.AddIcons(16, 16);
        using var font = builder.Build("test", 20, 24, 16);

        Assert.Equal(4 + IconGlyphs.Codepoints.Count, font.GlyphCount);
        Assert.All(IconGlyphs.Codepoints, c => Assert.True(font.HasGlyph(c)));
        var food = font.GetGlyph(0xE000);
        var one = font.GetGlyph('1');
        Assert.NotEqual(food.Uv, one.Uv);
        // The letters are pure white, so a pixel with more green than blue can only come from an
        // icon.
        Assert.True(font.Atlas!.Pixels.ToArray().Any(p => p.G > p.B + 0.2f), "the icons keep their own colours in the atlas");

        var layout = TextLayout.Build(font, "\uE000 12", 20, 0, TextAnchor.UpperLeft);
        // The space moves the pen but yields no glyph, so index 1 is '1', and the width is the
        // icon's advance plus three characters of 10.
        Assert.Equal([0xE000, '1', '2'], layout.Glyphs.Select(g => g.Codepoint));
        Assert.True(layout.Glyphs[1].Rect.X >= food.Advance + 10 - 0.01f);
        Assert.Equal(food.Advance + 30, layout.Size.X, 3);
        // A character the font lacks falls back to the '?' glyph.
        Assert.Equal(font.GetGlyph('?'), font.GetGlyph('€'));
    }

    [Theory]
    [InlineData("one two three", 0, 1, 130)]
    [InlineData("one two three", 75, 2, 75)]
    [InlineData("one two three", 55, 3, 55)]
    [InlineData("one two three", 45, 4, 45)]
    [InlineData("abcdefghij", 45, 3, 45)]
    [InlineData("first\nsecond", 0, 2, 60)]
    public void Text_wraps_at_spaces_else_inside_words(string text, float width, int lines, float boxWidth)
    {
        // At width 75 "one two" (70) fits and "three" wraps; at 45 "three" (50) is itself split,
        // giving four lines. Width 0 turns wrapping off and the box takes the longest line.
        var font = Font.CreateMeasuringOnly(20);
        var layout = TextLayout.Build(font, text, 20, width, TextAnchor.UpperLeft);
        Assert.Equal(lines, layout.LineCount);
        Assert.Equal(boxWidth, layout.Size.X);
        Assert.Equal(((lines - 1) * 24) + 24, layout.Size.Y);
    }

    [Fact]
    public void Centred_lines_shift_by_half_their_free_space()
    {
        var font = Font.CreateMeasuringOnly(20);
        var layout = TextLayout.Build(font, "abcd ab", 20, 40, TextAnchor.UpperCenter);
        // Y runs downwards as negative values, so below -20 lies only the second line, "ab": 20
        // wide in a box of 40, it starts at (40 - 20) / 2 = 10.
        var second = layout.Glyphs.Where(g => g.Rect.Y < -20).Min(g => g.Rect.X);
        Assert.Equal(10, second, 3);
    }

    [Fact]
    public void Painted_shapes_are_anti_aliased_coverage()
    {
        var canvas = new PixelCanvas(20, 20);
        canvas.FillCircle(new Vector2(10, 10), 5.5f, Rgba.Red);
        Assert.Equal(1f, canvas[10, 10].A);
        Assert.Equal(0f, canvas[1, 1].A);
        // The rim at radius 5.5 cuts through this pixel, so its coverage must be partial.
        var edge = canvas[15, 10].A;
        Assert.InRange(edge, 0.01f, 0.99f);
        var texture = PixelTexture.FromCanvas(canvas, "dot");
        Assert.Equal(Rgba.Red, texture.GetPixel(10, 10));
        Assert.Throws<ArgumentException>(() => new PixelTexture(2, 2, new Rgba[3]));
    }

    [Fact]
    public void Every_icon_paints_something_inside_its_square()
    {
        foreach (var codepoint in IconGlyphs.Codepoints)
        {
            var canvas = IconGlyphs.Paint(codepoint, 24);
            var covered = canvas.Pixels.ToArray().Count(p => p.A > 0.5f);
            Assert.True(covered > 24, $"icon U+{codepoint:X4} covers only {covered} pixels");
        }

        Assert.Throws<ArgumentOutOfRangeException>(() => IconGlyphs.Paint(0xE008, 24));
    }
}
