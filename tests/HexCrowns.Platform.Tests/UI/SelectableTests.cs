/*
 * Checks that a button's look follows its pointer and interactable state, and that tweens drive
 * rectangles and graphics. The button test sends synthetic pointer input, runs steps so that it is
 * handled, and compares the state with the tint or the recorded vertex colour. The tween test runs
 * no steps: it advances its own TweenRunner by hand, so its results depend just on the times
 * passed to Update.
 */
using System.Numerics;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Platform.Tests.UI;

public class SelectableTests
{
    [Fact]
    public void A_button_shows_normal_hover_pressed_and_disabled_looks_on_its_graphic()
    {
        var stage = new Stage();
        Button button = null!;
        Image image = null!;
        // Each state has a different colour, so a wrong one shows up, and a fade of 0 lets the
        // colour be checked without waiting for a transition.
        var colors = new ColorBlock(Rgba.White, new Rgba(0.9f, 0.9f, 0.9f), new Rgba(0.5f, 0.5f, 0.5f), new Rgba(0.2f, 0.2f, 0.2f, 0.5f), FadeDuration: 0);
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            var rect = canvas.Owner.CreateUiChild("button", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), Vector2.Zero);
            image = rect.Owner.AddComponent<Image>();
            button = rect.Owner.AddComponent<Button>(b => b.Colors = colors);
        });
        stage.Step();
        Assert.Equal(SelectionState.Normal, button.State);

        stage.Pointers.Move(0, new Vector2(50, 25));
        stage.Step(2);
        Assert.Equal(SelectionState.Highlighted, button.State);
        Assert.Equal(0.9f, stage.Backend.DrawsOf(image).Single().FirstVertexColor.R, 3);

        stage.Pointers.Press(0, new Vector2(50, 25));
        stage.Step(2);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(0.5f, image.Tint.R, 3);

        // Sliding off while pressed shows the normal look; the release outside is no click.
        var clicks = 0;
        button.Clicked += () => clicks++;
        // A second Press with the same pointer id moves the pointer while it is held; it does not
        // start a new press on whatever lies there.
        stage.Pointers.Press(0, new Vector2(300, 300));
        stage.Step(2);
        Assert.Equal(SelectionState.Normal, button.State);
        stage.Pointers.Release(0);
        stage.Step();
        Assert.Equal(0, clicks);

        button.Interactable = false;
        stage.Step(2);
        Assert.Equal(SelectionState.Disabled, button.State);
        // The disabled colour has red 0.2 and alpha 0.5, so the product must be 0.1; checking it
        // covers both parts at once.
        Assert.Equal(0.5f * 0.2f, stage.Backend.DrawsOf(image).Single().FirstVertexColor.R * stage.Backend.DrawsOf(image).Single().FirstVertexColor.A, 3);
    }

    [Fact]
    public void The_tween_helpers_move_rectangles_and_recolour_graphics_through_their_target_interfaces()
    {
        var stage = new Stage();
        RectTransform rect = null!;
        Image image = null!;
        stage.Load(scene =>
        {
            var canvas = Canvas.Create(scene, "HUD");
            rect = canvas.Owner.CreateUiChild("panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), Vector2.Zero);
            image = rect.Owner.AddComponent<Image>();
        });
        var tweens = new TweenRunner();
        tweens.AnchoredPosition(rect, new Vector2(200, 0), 1f).SetEase(Ease.Linear);
        tweens.PivotX(rect, 1f, 1f).SetEase(Ease.Linear);
        tweens.Scale(rect, 2f, 1f).SetEase(Ease.Linear);
        tweens.Color(image, Rgba.Black, 1f).SetEase(Ease.Linear);
        // The first update passes no time, so the tweens are still at their starting values when
        // the half second is added.
        tweens.Update(0, 0);
        tweens.Update(0.5f, 0.5f);

        // Halfway through a linear second, each value is midway: 0 to 200 gives 100, a scale of 1
        // to 2 gives 1.5, and white to black gives 0.5.
        Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
        Assert.Equal(0.5f, rect.Pivot.X, 3);
        Assert.Equal(new Vector3(1.5f), rect.LocalScale);
        Assert.Equal(0.5f, image.Color.R, 3);
        // Pivot at the middle, 100 px along, scaled 1.5 about the pivot: 100 - 75 .. 100 + 75.
        Assert.Equal(25, rect.WorldRect.X, 3);
        Assert.Equal(150, rect.WorldRect.Width, 3);
    }
}
