/*
 * Each help picture is composed from child labels and boxes created under the scene object the
 * caller supplies, with no image files involved. Build picks a fixed list of drawing calls by enum
 * value and hands them to a Painter made for that one call. Painter turns either an axial hex or a
 * pixel offset from the parent's middle into a position, and its drawing methods end in Label, or
 * in Box for plain rectangles. Children are made in call order, so backgrounds come before the
 * icons and text meant to lie on them. Build only adds children, so calling it twice on one parent
 * leaves both sets there.
 */
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Screens.Menus.Help;

/// <summary>Draws the pictures of the help book by code: small hex maps made of the hexagon glyph in terrain
/// and civilisation colours, with the game's icon glyphs on them.</summary>
public static class HelpPictures
{
    /// <summary>The side of a hexagon glyph, in canvas pixels.</summary>
    public const float HEX = 80f;

    /// <summary>
    /// These colours tint hexagon glyphs, boxes and text; icon glyphs are passed white instead, so
    /// none of these reaches them.
    /// </summary>
    private static readonly Rgba Sea = Rgba.FromBytes(84, 140, 196);
    private static readonly Rgba Grass = Rgba.FromBytes(120, 178, 86);
    private static readonly Rgba Plains = Rgba.FromBytes(196, 190, 104);
    private static readonly Rgba Hills = Rgba.FromBytes(150, 120, 88);
    private static readonly Rgba Forest = Rgba.FromBytes(64, 120, 70);
    private static readonly Rgba Blue = Rgba.FromBytes(70, 110, 210);
    private static readonly Rgba Red = Rgba.FromBytes(200, 70, 60);
    /// <summary>
    /// Ink is what Text falls back to when no colour is given, and Pair uses it for its number.
    /// </summary>
    private static readonly Rgba Ink = Rgba.FromBytes(54, 42, 30);
    private static readonly Rgba Card = Rgba.FromBytes(246, 236, 206);

    /// <summary>Builds a picture centred in the parent's rectangle.</summary>
    public static void Build(SceneObject parent, HelpPicture picture)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var p = new Painter(parent);
        switch (picture)
        {
            case HelpPicture.Welcome:
                p.Hexes(Grass, (0, 0), (1, 0), (-1, 0), (0, -1), (0, 1), (1, -1), (-1, 1));
                // These three cells were already laid in grass by the call before, so each holds
                // two hexagons and the blue one has to come second to show.
                p.Hexes(Blue, (0, 0), (1, 0), (0, 1));
                p.Icon(FontCharacters.Tower, (0, 0));
                p.Icon(FontCharacters.CrownFilled, new Vector2(0, 100), 56);
                break;
            case HelpPicture.Flags:
                p.Hexes(Grass, (-1, 0), (-1, 1), (0, -1), (1, -1), (1, 0), (0, 1), (2, -1), (2, 0));
                p.Hexes(Blue, (0, 0), (1, 0));
                p.Icon(FontCharacters.Tower, (0, 0));
                p.Icon(FontCharacters.Flag, (1, -1));
                p.Icon(FontCharacters.Flag, (0, 1));
                p.Icon(FontCharacters.Flag, (2, 0));
                // This overload takes pixels from the parent's middle rather than a hex, which
                // puts the pair clear of the map at the upper right.
                p.Pair("-3", FontCharacters.Food, new Vector2(130, 110), 26);
                break;
            case HelpPicture.Cities:
                p.Icon(FontCharacters.Tower, new Vector2(-130, 0), 52);
                p.Text("»", new Vector2(-65, 0), 40);
                p.Icon(FontCharacters.TowerUpgrade, new Vector2(0, 0), 64);
                p.Text("»", new Vector2(65, 0), 40);
                p.Icon(FontCharacters.TowerPlus, new Vector2(135, 0), 78);
                p.Icon(FontCharacters.Food, new Vector2(-22, -80), 30);
                p.Icon(FontCharacters.TowerArrowUp, new Vector2(22, -80), 30);
                break;
            case HelpPicture.Yields:
                p.Hexes(Grass, (-1, 0));
                p.Hexes(Plains, (0, 0));
                p.Hexes(Hills, (1, 0));
                p.Icon(FontCharacters.Food, (-1, 0));
                p.Icon(FontCharacters.Wealth, (0, 0));
                p.Icon(FontCharacters.Knowledge, (1, 0));
                // The figures in these pictures are fixed text and are not read from the game's
                // rules, so a change to the rules has to be copied here by hand.
                p.Pair("40", FontCharacters.Food, new Vector2(-70, -100), 28);
                p.Text("»", new Vector2(0, -100), 28);
                p.Pair("36", FontCharacters.FoodCut, new Vector2(70, -100), 28);
                break;
            case HelpPicture.Technologies:
                for (var i = 0; i < 5; i++)
                {
                    // Each step raises the box's centre by 14 and its height by 28, half as much,
                    // so the lower edges stay level: for i = 0 it is -10 - 22 = -32, and for i = 4
                    // it is 46 - 78 = -32. The first three boxes are solid and the last two keep
                    // the blue at a quarter of its opacity.
                    p.Box(new Vector2(-120 + (i * 60), -10 + (i * 14)), new Vector2(44, 44 + (i * 28)), i < 3 ? Blue : Blue with { A = 0.25f });
                }

                p.Icon(FontCharacters.Knowledge, new Vector2(-140, 90), 48);
                p.Icon(FontCharacters.TowerArrowUp, new Vector2(140, 90), 48);
                break;
            case HelpPicture.Spending:
                // One large icon feeds three rows at heights 60, 0 and -60; an arrow, an icon and
                // a percentage share each height, so moving a row means changing all three calls.
                p.Icon(FontCharacters.Wealth, new Vector2(-110, 0), 72);
                p.Text("»", new Vector2(-30, 60), 36);
                p.Text("»", new Vector2(-30, 0), 36);
                p.Text("»", new Vector2(-30, -60), 36);
                p.Icon(FontCharacters.Food, new Vector2(50, 60), 44);
                p.Icon(FontCharacters.Knowledge, new Vector2(50, 0), 44);
                p.Icon(FontCharacters.Power, new Vector2(50, -60), 44);
                p.Text("40%", new Vector2(130, 60), 24);
                p.Text("30%", new Vector2(130, 0), 24);
                p.Text("10%", new Vector2(130, -60), 24);
                break;
            case HelpPicture.Power:
                p.Hexes(Hills, (0, 0));
                p.Hexes(Blue, (-1, 0), (-1, 1), (1, 0));
                p.Icon(FontCharacters.Power, (-1, 0));
                p.Icon(FontCharacters.Power, (1, 0));
                p.Icon(FontCharacters.Tower, (-1, 1));
                // White is passed explicitly because the default ink would be dark on the brown
                // hex.
                p.Text("5", (0, 0), 26, Rgba.White);
                p.Icon(FontCharacters.Power, new Vector2(0, 100), 40);
                break;
            case HelpPicture.Units:
                p.Hexes(Sea, (1, -1), (2, -1), (2, 0));
                p.Hexes(Blue, (-1, 0), (0, 0), (0, -1), (1, 0));
                p.Hexes(Red, (-1, 1), (0, 1));
                p.Icon(FontCharacters.Power, (0, 0));
                p.Icon(FontCharacters.Sea, (2, -1));
                p.Icon(FontCharacters.Power, (0, 1));
                p.Text("»", new Vector2(-2, -2), 30);
                break;
            case HelpPicture.Attacks:
                p.Hexes(Blue, (-1, 0), (-1, 1), (0, 0));
                p.Hexes(Red, (1, -1), (1, 0), (2, -1));
                p.Icon(FontCharacters.Power, (1, 0));
                p.Icon(FontCharacters.Power, (1, -1));
                p.Text("!", (0, 0), 44, Red);
                p.Icon(FontCharacters.Sun, new Vector2(-20, -110), 32);
                p.Text("»", new Vector2(20, -110), 32);
                break;
            case HelpPicture.Cards:
                p.Box(new Vector2(-80, 0), new Vector2(130, 180), Card);
                p.Box(new Vector2(80, 0), new Vector2(130, 180), Card);
                p.Icon(FontCharacters.Star, new Vector2(-80, 40), 48);
                p.Icon(FontCharacters.Flag, new Vector2(80, 40), 48);
                p.Pair("+30", FontCharacters.Food, new Vector2(-80, -40), 20);
                p.Pair("+30", FontCharacters.Wealth, new Vector2(80, -40), 20);
                break;
            case HelpPicture.Wonders:
                // Every row has four crowns, with one fewer filled each time: 3, 2, then 1.
                p.Glyphs(Crowns(3, 1), new Vector2(0, 70), 34);
                p.Glyphs(Crowns(2, 2), new Vector2(0, 10), 34);
                p.Glyphs(Crowns(1, 3), new Vector2(0, -50), 34);
                p.Icon(FontCharacters.Sun, new Vector2(-150, 10), 44);
                p.Icon(FontCharacters.Star, new Vector2(150, 10), 44);
                break;
            case HelpPicture.EndOfTurn:
                p.Icon(FontCharacters.Flag, new Vector2(-150, 30), 44);
                p.Text("»", new Vector2(-100, 30), 30);
                p.Icon(FontCharacters.Power, new Vector2(-50, 30), 44);
                p.Text("»", new Vector2(0, 30), 30);
                p.Text("!", new Vector2(50, 30), 44, Red);
                p.Text("»", new Vector2(100, 30), 30);
                p.Icon(FontCharacters.Sun, new Vector2(150, 30), 44);
                // The three icons form one string in one label, so the text layout spaces them
                // instead of separate positions.
                p.Glyphs(Glyph(FontCharacters.Food) + " " + Glyph(FontCharacters.Wealth) + " " + Glyph(FontCharacters.Knowledge), new Vector2(0, -60), 36);
                break;
            default:
                // A new enum value without its own case ends here, before anything has been drawn.
                throw new ArgumentOutOfRangeException(nameof(picture), picture, "No such picture");
        }
    }

    private static string Glyph(FontCharacters icon) => TextTag<FontCharacters>.Get(icon);

    /// <summary>
    /// Filled crowns come first, then the outlined ones; a count of zero adds nothing, while a
    /// negative one makes Enumerable.Repeat throw.
    /// </summary>
    private static string Crowns(int filled, int outline) =>
        string.Concat(Enumerable.Repeat(Glyph(FontCharacters.CrownFilled), filled).Concat(Enumerable.Repeat(Glyph(FontCharacters.CrownOutline), outline)));

    /// <summary>Places glyphs in the parent's middle, on a grid of flat-topped hexes or at points.</summary>
    private sealed class Painter(SceneObject parent)
    {
        /// <summary>
        /// Shared by labels and boxes, so no two children of one picture get the same number in
        /// their names.
        /// </summary>
        private int _count;

        public void Hexes(Rgba color, params (int Q, int R)[] hexes)
        {
            foreach (var hex in hexes)
            {
                // The glyph is drawn 8% larger than the side Centre spaces the grid by: 86.4
                // against 80.
                Label(Glyph(FontCharacters.Hex), Centre(hex), HEX * 1.08f, color);
            }
        }

        public void Icon(FontCharacters icon, (int Q, int R) hex) => Label(Glyph(icon), Centre(hex), HEX * 0.42f, Rgba.White);

        // Icon glyphs are painted in their own colours: they are drawn untinted.
        public void Glyphs(string glyphs, Vector2 at, float size) => Label(glyphs, at, size, Rgba.White);

        // A number and its icon side by side, the number in ink.
        public void Pair(string text, FontCharacters icon, Vector2 at, float size)
        {
            // The offsets scale with the size, keeping number and icon 1.4 sizes apart between
            // centres. At size 20 around x = -80, the number is centred on -90 and the icon on
            // -62.
            Label(text, at - new Vector2(size * 0.5f, 0f), size, Ink);
            Label(Glyph(icon), at + new Vector2(size * 0.9f, 0f), size, Rgba.White);
        }

        public void Icon(FontCharacters icon, Vector2 at, float size) => Label(Glyph(icon), at, size, Rgba.White);

        public void Text(string text, (int Q, int R) hex, float size, Rgba? color = null) => Label(text, Centre(hex), size, color ?? Ink);

        public void Text(string text, Vector2 at, float size, Rgba? color = null) => Label(text, at, size, color ?? Ink);

        public void Box(Vector2 at, Vector2 size, Rgba color)
        {
            // Both anchors are the parent's middle, so the position is an offset from there.
            var rect = parent.CreateUiChild("Shape " + _count++, new Vector2(0.5f), new Vector2(0.5f), at, size);
            // With RaycastTarget off, the shape does not catch pointer input meant for the page.
            rect.Owner.AddComponent<Image>(i => (i.Color, i.CornerRadius, i.RaycastTarget) = (color, 8, false));
        }

        // Axial coordinates of flat-topped hexes; the hexagon glyph's corners lie at 0.46 of its side.
        private static Vector2 Centre((int Q, int R) hex)
        {
            var radius = HEX * 0.46f;
            var x = 1.5f * radius * hex.Q;
            // Moving one column over shifts a hex by half a row, and dividing by 2f keeps that
            // half when Q is odd. With a radius of 36.8, hex (1, 0) gets x = 55.2 and y = -31.9
            // before the lift below.
            var y = -MathF.Sqrt(3f) * radius * (hex.R + (hex.Q / 2f));
            // The whole grid is lifted by 10, so hex (0, 0) is centred on (0, 10), not on the
            // point (0, 0) of the pixel overloads.
            return new Vector2(x, y + 10f);
        }

        private void Label(string text, Vector2 at, float size, Rgba color)
        {
            // The label's box grows with the font size: size 30 gives 120 by 42.
            UiBuilder.Label(parent, "Glyph " + _count++, UiBuilder.Middle, at, new Vector2(size * 4f, size * 1.4f), new LabelStyle(size, color), text: text);
        }
    }
}
