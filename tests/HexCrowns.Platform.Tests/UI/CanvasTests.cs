/*
 * Checks canvases on a headless Stage: the draw and hit order of a nested canvas, the following of
 * a resized screen, a refused screenshot and layout at zero height. Each test builds its scene in
 * the Load callback, runs Step so that layout, input and drawing take place, and then reads the
 * recorded draws, the raycast hits, the rectangles or the captured log. The locals that start as
 * null! are filled by that callback, so they can be used once Load has returned.
 */
using System.Numerics;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.UI;

namespace HexCrowns.Platform.Tests.UI;

public class CanvasTests
{
    [Fact]
    public void A_nested_canvas_draws_and_takes_pointers_by_its_own_order_and_fades_with_the_groups_above()
    {
        var stage = new Stage();
        Image popupBack = null!, hud = null!;
        CanvasGroup fader = null!;
        Button close = null!;
        stage.Load(scene =>
        {
            var root = Canvas.Create(scene, "HUD");
            fader = root.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
            var popup = root.Owner.CreateUiChild("Popup");
            popup.StretchToParent();
            popup.Owner.AddComponent<Canvas>(c => c.SortingOrder = 10);
            popup.Owner.AddComponent<GraphicRaycaster>();
            popupBack = popup.Owner.AddComponent<Image>();
            // Close covers 10 to 50 on both axes, so the tap at (20, 20) lands on it, while the
            // raycast at (100, 100) misses it and meets just the popup and the bar.
            var button = popup.Owner.CreateUiChild("Close", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(40, 40), Vector2.Zero);
            button.Owner.AddComponent<Image>();
            close = button.Owner.AddComponent<Button>();
            // Added after the popup, so in tree order it would cover it; the popup's own order puts it below.
            hud = root.Owner.CreateUiChild("Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Vector2.Zero).Owner.AddComponent<Image>();
        });
        var clicks = 0;
        close.Clicked += () => clicks++;
        stage.Step();

        var order = stage.Backend.Draws.Where(d => d.State.Source is Image).Select(d => ((Image)d.State.Source!).Name).ToList();
        Assert.Equal(["Bar", "Popup", "Close"], order);
        // The group sits on the root object, so 0.5 here shows that its alpha reaches through the
        // popup's own canvas.
        Assert.Equal(0.5f, stage.Backend.DrawsOf(popupBack).Single().FirstVertexColor.A, 3);
        stage.Tap(new Vector2(20, 20));
        Assert.Equal(1, clicks);
        var hits = stage.Events.RaycastAll(new Vector2(100, 100));
        Assert.Equal([popupBack.Owner, hud.Owner], hits.Select(h => h.Object));
    }

    [Fact]
    public async Task The_canvas_follows_a_resized_screen_and_a_headless_screenshot_is_refused_with_a_warning()
    {
        var stage = new Stage(800, 600);
        Canvas canvas = null!;
        stage.Load(scene => canvas = Canvas.Create(scene, "HUD"));
        Assert.True(stage.Loop.Screen.Resize(1024, 768));
        stage.Step();
        Assert.Equal(new Vector2(1024, 768), canvas.RectTransform.Size);

        using var log = LogCapture.Begin();
        var shot = stage.Presentation.Capture.RequestAsync("never.png");
        // The request stays pending until a step is run, and then completes with false instead of
        // throwing.
        Assert.False(shot.IsCompleted);
        stage.Step();
        Assert.True(shot.IsCompleted);
        Assert.False(await shot);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("never.png", StringComparison.Ordinal));
    }

    [Fact]
    public void A_minimised_window_of_no_height_lays_out_and_draws_without_errors_or_nan()
    {
        var stage = new Stage();
        RectTransform cell = null!;
        stage.Load(scene =>
        {
            scene.CreateObject("camera").AddComponent<HexCrowns.Platform.Rendering.Camera>();
            var canvas = Canvas.Create(scene, "HUD");
            canvas.ReferenceResolution = new Vector2(1280, 720);
            var list = canvas.Owner.CreateUiChild("list");
            list.StretchToParent();
            list.Owner.AddComponent<VerticalLayoutGroup>();
            cell = list.Owner.CreateUiChild("cell");
            cell.Owner.AddComponent<Label>(l => { l.Text = "Food"; l.AutoSize = true; });
        });
        using var log = LogCapture.Begin();
        stage.Host.ScreenHeight = 0;
        // With no height, the vertical ratio to the reference is 0 / 720 = 0, and dividing by such
        // a scale would give infinity or NaN. Float arithmetic reports no error for that, so the
        // cell's rectangle is checked as well as the log.
        stage.Step(3);

        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        Assert.False(float.IsNaN(cell.WorldRect.X) || float.IsNaN(cell.WorldRect.Width));
    }
}
