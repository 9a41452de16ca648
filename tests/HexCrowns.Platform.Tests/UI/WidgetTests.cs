/*
 * Checks canvas groups, scroll views, sliders, toggles and the geometry of images and labels as a
 * user would meet them. Each test builds its widgets in the Load callback, subscribes to their
 * events afterwards, drives synthetic pointers and steps the stage. It then compares event counts,
 * widget values, rectangles or recorded draws with numbers that follow from the layout. Positions
 * are in pixels from the bottom left, and no reference resolution is set, so sizes can be read
 * straight from the scene code.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Platform.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Canvas_groups_multiply_alpha_and_switch_interaction_off_down_the_tree_up_to_one_that_ignores_its_parents()
    {
        var stage = new Stage();
        CanvasGroup outer = null!;
        Image inner = null!;
        Image shielded = null!;
        Button button = null!;
        var clicks = 0;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            var panel = canvas.Owner.CreateUiChild("panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400), Vector2.Zero);
            outer = panel.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
            var middle = panel.Owner.CreateUiChild("middle", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
            middle.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
            inner = middle.Owner.CreateUiChild("inner", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50), Vector2.Zero).Owner.AddComponent<Image>();
            button = inner.Owner.AddComponent<Button>();
            var island = panel.Owner.CreateUiChild("island", Vector2.Zero, Vector2.Zero, new Vector2(250, 250), new Vector2(50, 50), Vector2.Zero);
            // The island sits inside the outer group but cuts itself off from it, so it keeps full
            // alpha and stays interactable when the outer group is switched off.
            island.Owner.AddComponent<CanvasGroup>(g => g.IgnoreParentGroups = true);
            shielded = island.Owner.AddComponent<Image>();
        });
        button.Clicked += () => clicks++;
        stage.Step();

        // The two groups above multiply to 0.5 × 0.5 = 0.25; the next check confirms that the same
        // value reaches the drawn vertices.
        Assert.Equal(0.25f, CanvasGroup.Resolve(inner.Owner).Alpha);
        Assert.Equal(0.25f, AlphaOf(stage, inner), 3);
        Assert.Equal(1f, AlphaOf(stage, shielded), 3);

        stage.Tap(new Vector2(30, 30));
        Assert.Equal(1, clicks);

        // The switch is on the outermost group while the button is two levels down, so the
        // Disabled state shows that it passes through the middle group, which is itself still
        // interactable.
        outer.Interactable = false;
        stage.Step();
        Assert.Equal(SelectionState.Disabled, button.State);
        stage.Tap(new Vector2(30, 30));
        Assert.Equal(1, clicks);
        Assert.True(CanvasGroup.Resolve(shielded.Owner).Interactable);

        // The tween helpers drive a group's alpha through its target interface.
        var tweens = new TweenRunner();
        tweens.Alpha(outer, 1f, 0.5f).SetEase(Ease.Linear);
        tweens.Update(0f, 0f);
        tweens.Update(0.25f, 0.25f);
        // The alpha starts at 0.5 and half of the 0.5 s has passed, so it is midway to 1.
        Assert.Equal(0.75f, outer.Alpha, 3);
    }

    [Fact]
    public void A_button_inside_a_scroll_view_clicks_on_a_tap_and_scrolls_on_a_drag()
    {
        var stage = new Stage();
        ScrollRect scroll = null!;
        RectTransform content = null!;
        var clicks = 0;
        Button button = null!;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            var view = canvas.Owner.CreateUiChild("view", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), Vector2.Zero);
            view.Owner.AddComponent<Image>();
            view.Owner.AddComponent<RectMask>();
            // Anchors and pivot are at the top edge, so AnchoredPosition.Y is the distance
            // scrolled. The content is 600 high in a view of 200, so it runs from 0 to 400.
            content = view.Owner.CreateUiChild("content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600), new Vector2(0.5f, 1));
            // At the start the item covers y 240 to 290, 10 px below the view's top at 300, so the
            // tap and the drag from y = 270 both begin on it.
            var item = content.Owner.CreateUiChild("item", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -10), new Vector2(-20, 50), new Vector2(0.5f, 1));
            item.Owner.AddComponent<Image>();
            button = item.Owner.AddComponent<Button>();
            scroll = view.Owner.AddComponent<ScrollRect>(s =>
            {
                s.Content = content;
                s.Horizontal = false;
                // Clamping without inertia leaves the content exactly where the pointer put it, so
                // positions can be compared with plain numbers.
                s.MovementType = MovementType.Clamped;
                s.Inertia = false;
            });
        });
        button.Clicked += () => clicks++;
        stage.Step();
        // The normalized position is 1 at the top and falls towards 0 at the bottom.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        stage.Tap(new Vector2(200, 270));
        Assert.Equal(1, clicks);

        // The drag follows the pointer from where it crossed the threshold (the first 25 px step).
        stage.Drag(new Vector2(200, 270), new Vector2(200, 370));
        // The press began on the button, yet the count is unchanged, because once it has become a
        // drag its release is no click.
        Assert.Equal(1, clicks);
        // The drag covers 100 px in four steps of 25; the first is used up by the threshold, which
        // leaves 75.
        Assert.Equal(75, content.AnchoredPosition.Y, 3);
        Assert.Equal(1 - (75 / 400f), scroll.VerticalNormalizedPosition, 3);

        // Clamped: dragging far beyond the end stops at the bottom of the content.
        stage.Drag(new Vector2(200, 120), new Vector2(200, 590));
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        stage.Pointers.Scroll(new Vector2(200, 200), new Vector2(0, 1));
        stage.Step();
        // One notch upwards takes the content back by 40 px, from 400 to 360.
        Assert.Equal(360, content.AnchoredPosition.Y, 3);

        // Out of the view's mask, the item is not hit: a tap there reaches nothing.
        scroll.VerticalNormalizedPosition = 1;
        stage.Tap(new Vector2(200, 330));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_slider_jumps_to_the_pressed_point_follows_the_drag_and_moves_its_fill_and_handle()
    {
        var stage = new Stage();
        Slider slider = null!;
        RectTransform fill = null!;
        RectTransform handle = null!;
        var values = new List<float>();
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            var track = canvas.Owner.CreateUiChild("slider", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 20), Vector2.Zero);
            track.Owner.AddComponent<Image>();
            fill = track.Owner.CreateUiChild("fill");
            fill.StretchToParent();
            fill.Owner.AddComponent<Image>();
            // The handle is 20 px wide and as high as the track. The slider moves its anchors
            // along X, so its centre marks the value.
            handle = track.Owner.CreateUiChild("handle", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(20, 0));
            handle.Owner.AddComponent<Image>();
            slider = track.Owner.AddComponent<Slider>(s =>
            {
                s.FillRect = fill;
                s.HandleRect = handle;
                s.MaxValue = 10;
                s.WholeNumbers = true;
            });
        });
        slider.ValueChanged += values.Add;
        stage.Step();

        // The track runs from x = 100 to 300, so 250 is 0.75 of the way: 7.5 out of 10, rounded to
        // 8 by WholeNumbers.
        stage.Pointers.Press(1, new Vector2(250, 110));
        stage.Step();
        Assert.Equal(8, slider.Value);
        // Pressing again with the same id drags the held pointer: (130 - 100) / 200 × 10 = 1.5,
        // rounded to 2. The step between the presses lets the slider see both positions.
        stage.Pointers.Press(1, new Vector2(130, 110));
        stage.Step();
        stage.Pointers.Release(1);
        stage.Step();

        Assert.Equal([8f, 2f], values);
        // The fill shows the value through its right anchor, 2 / 10 = 0.2, and the handle's centre
        // is at 100 + 0.2 × 200 = 140.
        Assert.Equal(new Vector2(0.2f, 1), fill.AnchorMax);
        Assert.Equal(140, handle.WorldRect.Center.X, 3);

        // The value changes silently: the list of events stays as it was, but the fill still moves
        // to 5 / 10.
        slider.SetValueWithoutNotify(5);
        Assert.Equal([8f, 2f], values);
        Assert.Equal(0.5f, fill.AnchorMax.X);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var stage = new Stage();
        Toggle a = null!, b = null!;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            var group = canvas.Owner.AddComponent<ToggleGroup>();
            foreach (var (name, x) in new[] { ("a", 0f), ("b", 100f) })
            {
                var rect = canvas.Owner.CreateUiChild(name, Vector2.Zero, Vector2.Zero, new Vector2(x, 0), new Vector2(50, 50), Vector2.Zero);
                rect.Owner.AddComponent<Image>();
                // The mark is not a raycast target, so taps go to the image on the toggle's own
                // object.
                var mark = rect.Owner.CreateUiChild("mark").Owner.AddComponent<Image>(i => i.RaycastTarget = false);
                var toggle = rect.Owner.AddComponent<Toggle>(t => t.Checkmark = mark);
                if (name == "a")
                {
                    a = toggle;
                }
                else
                {
                    b = toggle;
                }
            }

            a.Group = group;
            b.Group = group;
        });
        var changes = new List<string>();
        a.ValueChanged += v => changes.Add($"a {v}");
        b.ValueChanged += v => changes.Add($"b {v}");

        stage.Tap(new Vector2(25, 25));
        stage.Tap(new Vector2(125, 25));
        stage.Tap(new Vector2(125, 25));

        // The second tap turns a off before b reports itself on. The third would turn b off, but
        // the group keeps it on and no event is raised. At the start neither was on, so the group
        // does not pick one by itself.
        Assert.Equal(["a True", "a False", "b True"], changes);
        Assert.True(b.IsOn);
        Assert.Equal(0f, a.Checkmark!.Opacity);
    }

    [Fact]
    public void Images_fill_rounded_rings_and_labels_draw_what_they_show()
    {
        var stage = new Stage();
        Image bar = null!, dial = null!, ring = null!;
        Label label = null!;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            bar = canvas.Owner.CreateUiChild("bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 20), Vector2.Zero).Owner
                .AddComponent<Image>(i => { i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.25f; });
            dial = canvas.Owner.CreateUiChild("dial", Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(100, 100), Vector2.Zero).Owner
                .AddComponent<Image>(i => { i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.25f; i.FillOrigin = 2; });
            ring = canvas.Owner.CreateUiChild("ring", Vector2.Zero, Vector2.Zero, new Vector2(500, 300), new Vector2(100, 100), Vector2.Zero).Owner
                .AddComponent<Image>(i => { i.CornerRadius = 20; i.BorderWidth = 5; });
            // The text has four characters but three visible glyphs, and at four vertices each
            // that makes the 12 expected below.
            label = canvas.Owner.CreateUiChild("label", Vector2.Zero, Vector2.Zero, new Vector2(0, 500), new Vector2(300, 40), Vector2.Zero).Owner
                .AddComponent<Label>(l => { l.Text = "\uE000 12"; l.FontSize = 20; l.Alignment = TextAnchor.MiddleLeft; });
        });
        stage.Step();

        // A quarter of the 200 px width is filled from the left, so the drawn geometry itself ends
        // at 50 and nothing is drawn for the rest.
        var barDraw = stage.Backend.DrawsOf(bar).Single();
        Assert.Equal(new Rect(0, 0, 50, 20), barDraw.Bounds);
        // A quarter turn clockwise from the top covers the upper-right quarter.
        var dialDraw = stage.Backend.DrawsOf(dial).Single();
        // The dial covers 300 to 400 on both axes, so the filled quarter starts at its centre
        // (350, 350) and is 50 px wide.
        Assert.Equal(350, dialDraw.Bounds.X, 2);
        Assert.Equal(350, dialDraw.Bounds.Y, 2);
        Assert.Equal(50, dialDraw.Bounds.Width, 2);
        var ringDraw = stage.Backend.DrawsOf(ring).Single();
        Assert.True(ringDraw.VertexCount > 40, "a rounded ring is many vertices");
        // The drawn ring may be up to 1 px wider than its rectangle.
        Assert.InRange(ringDraw.Bounds.Width, 100, 101);
        // The icon, then "1" and "2": the space draws nothing.
        Assert.Equal(12, stage.Backend.DrawsOf(label).Single().VertexCount);
    }

    /// <summary>
    /// Reads the alpha that was really drawn, groups included. Single throws unless the graphic has
    /// exactly one recorded draw, so a step must have drawn it first.
    /// </summary>
    private static float AlphaOf(Stage stage, Graphic graphic) => stage.Backend.DrawsOf(graphic).Single().FirstVertexColor.A;
}
