/*
 * Checks the UiBuilder shortcuts for labels, buttons and captions on an 800 × 600 screen. Widgets
 * are built in the Load callback, and after a step their rectangles, styles and pointer behaviour
 * are compared with what the arguments asked for. The labels and the caption must not be raycast
 * targets, because text lying over a button would otherwise take the pointer from the face below
 * it.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;

namespace HexCrowns.Platform.Tests.UI;

public class UiBuilderTests
{
    private static readonly Rgba Ink = Rgba.FromBytes(54, 42, 30);

    [Fact]
    public void Labels_sit_where_their_placement_says_with_the_style_given_and_let_pointers_through()
    {
        var stage = new Stage();
        Label anchored = null!, fromTopLeft = null!, acrossTop = null!, plain = null!;
        // Nearly all values here differ from those of the bare LabelStyle(24) used for the first
        // label, so the two style checks below tell given values from defaults.
        var style = new LabelStyle(18, Ink) { Alignment = TextAnchor.UpperLeft, Wrap = true, AutoSize = true, MinFontSize = 12 };
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            anchored = UiBuilder.Label(canvas.Owner, "Middle", UiBuilder.Middle, new Vector2(10, 0), new Vector2(100, 40), new LabelStyle(24), text: "Hello");
            fromTopLeft = UiBuilder.LabelFromTopLeft(canvas.RectTransform, "Title", new Vector2(10, -20), new Vector2(200, 30), style);
            acrossTop = UiBuilder.LabelAcrossTop(canvas.Owner, "Row", 16, 32, 40, style, "Row text");
            plain = UiBuilder.Label(canvas.Owner, "Corner", Vector2.Zero, Vector2.Zero, new Vector2(50, 20), style, pivot: Vector2.Zero);
        });
        stage.Step();

        Assert.Equal(("Middle", "Hello"), (anchored.Owner.Name, anchored.Text));
        // The screen's centre (400, 300) moved by 10 gives (410, 300), and half of 100 × 40 comes
        // off: (360, 280).
        Assert.Equal(new Rect(360, 280, 100, 40), anchored.RectTransform.WorldRect);
        Assert.Equal((24f, Rgba.White, TextAnchor.MiddleCenter, false, false, 10f), (anchored.FontSize, anchored.Color, anchored.Alignment, anchored.Wrap, anchored.AutoSize, anchored.MinFontSize));
        // The offset is measured from the top-left corner (0, 600), so the label's top is at 580
        // and its bottom at 580 - 30 = 550.
        Assert.Equal(new Rect(10, 550, 200, 30), fromTopLeft.RectTransform.WorldRect);
        Assert.Equal((18f, Ink, TextAnchor.UpperLeft, true, true, 12f), (fromTopLeft.FontSize, fromTopLeft.Color, fromTopLeft.Alignment, fromTopLeft.Wrap, fromTopLeft.AutoSize, fromTopLeft.MinFontSize));
        // The width is 800 - 32 = 768, which leaves 16 px on each side, and the bottom edge is 600
        // - 16 - 40 = 544.
        Assert.Equal(new Rect(16, 544, 768, 40), acrossTop.RectTransform.WorldRect);
        Assert.Equal("Row text", acrossTop.Text);
        Assert.Equal(new Rect(0, 0, 50, 20), plain.RectTransform.WorldRect);
        Assert.All([anchored, fromTopLeft, acrossTop, plain], l => Assert.False(l.RaycastTarget));
    }

    [Fact]
    public void A_button_clicks_on_its_rounded_face_and_its_caption_covers_it_without_catching_the_pointer()
    {
        var stage = new Stage();
        Button button = null!;
        Label caption = null!;
        var clicks = 0;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            button = UiBuilder.Button(canvas.Owner, "Button Play", Vector2.Zero, new Vector2(100, 100), new Vector2(120, 40), Ink, 12, Vector2.Zero);
            caption = UiBuilder.Caption(button.Owner, "Label", new LabelStyle(22) { AutoSize = true }, "Play");
        });
        button.Clicked += () => clicks++;
        stage.Step();

        // The image that shows the states is on the button's own object, so the face and the
        // clickable area are the same rectangle.
        var face = Assert.IsType<Image>(button.TargetGraphic);
        Assert.Same(button.Owner, face.Owner);
        Assert.Equal((Ink, 12f), (face.Color, face.CornerRadius));
        Assert.Equal(("Play", 22f, Rgba.White, true, false), (caption.Text, caption.FontSize, caption.Color, caption.AutoSize, caption.RaycastTarget));
        Assert.Equal(new Rect(100, 100, 120, 40), caption.RectTransform.WorldRect);

        // This is the centre of the button, where the caption lies on top, so the click proves
        // that the caption lets the pointer through.
        stage.Tap(new Vector2(160, 120));
        Assert.Equal(1, clicks);
    }
}
