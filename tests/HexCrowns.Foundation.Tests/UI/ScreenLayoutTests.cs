/*
 * Checks the components that fit UI to the window and move it: aspect-driven layouts, a camera
 * content rectangle, the safe area, a capped size fitter, tweened movements, swipes and a
 * multi-touch switch. Most tests build a UiHarness with a chosen window size, load one small scene
 * and step it until the component has acted. Setting the host's ScreenHeight to 0 stands for a
 * minimised window, during which the components must leave their last values alone. Where the test
 * has to prove that nothing was written, it first plants a value that the component would not
 * produce.
 */
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Layout;
using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.UI;

public class ScreenLayoutTests
{
    [Theory]
    [InlineData(4f / 3f, 1.7f, 0.476f)]
    [InlineData(16f / 9f, 1.7f, 1f)]
    [InlineData(2.4f, 1.7f, 1f)]
    [InlineData(1f, 1.7f, 0f)]
    [InlineData(9f / 16f, 1.7f, 0f)]
    [InlineData(16f / 9f, 1f, 0f)]
    public void The_layout_value_follows_the_aspect_ratio_up_to_the_minimum_ratio(float ratio, float minRatio, float t)
    {
        // The value is (ratio - 1) / (minRatio - 1), held between 0 and 1. For 4:3 that is 0.333 /
        // 0.7 = 0.476, for 16:9 it is 1.11 and becomes 1, and a portrait 9:16 goes below 0 and
        // becomes 0. A minimum ratio of 1 would divide by zero; the last row expects 0 for it.
        Assert.Equal(t, DynamicUILayout.Interpolation(ratio, minRatio), 3);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(800, 800, 0f)]
    public void A_scale_layout_with_its_defaults_scales_by_the_screen(int width, int height, float scale)
    {
        var ui = new UiHarness(width, height);
        Transform badge = null!;
        ui.Load(scene =>
        {
            badge = scene.CreateObject("Badge").Transform;
            scene.CreateObject("Layout").AddComponent<DynamicUILayoutScale>(l => l.Transforms = [badge]);
        });
        ui.Step();
        // With the defaults the scale equals the layout value itself: 1920 by 1080 gives 1, and a
        // square window gives 0.
        Assert.Equal(new Vector3(scale), badge.LocalScale);
    }

    [Fact]
    public void Layout_kinds_set_sizes_positions_and_dimensions_with_the_curve_as_multiplier()
    {
        // The window's ratio is 2, wide enough for a layout value of 1, so each layout below
        // should land on its maximum before any curve is applied.
        var ui = new UiHarness(1600, 800);
        RectTransform rect = null!;
        LayoutElement element = null!;
        ui.Load(scene =>
        {
            rect = UiHarness.Panel(scene, "Card", new Vector2(10, 20), new Vector2(100, 100));
            element = rect.Owner.AddComponent<LayoutElement>();
            var half = new ScriptableAnimationCurve(AnimationCurve.Constant(0.5f));
            var layouts = scene.CreateObject("Layouts");
            layouts.AddComponent<DynamicUILayoutRTPosition>(l => (l.MinPosition, l.MaxPosition, l.Axis, l.Rts) = (0, 300, Axis.Vertical, [rect]));
            // The curve multiplies the result and does not replace the layout value: 400 at full
            // value times 0.5 is 200. Feeding 0.5 into the range from 100 to 400 would give 250
            // instead.
            layouts.AddComponent<DynamicUILayoutRTSize>(l => (l.MinScale, l.MaxScale, l.Axis, l.Rts, l.ControlCurve, l.Curve) =
                (100, 400, Axis.Horizontal, [rect], true, half));
            // The null entry must be passed over without keeping the real element from getting its
            // height.
            layouts.AddComponent<DynamicUILayoutElementSize>(l => (l.MinSize, l.MaxSize, l.LayoutDimension, l.Layouts) =
                (10, 50, DynamicUILayoutElementSize.Dimension.PreferredHeight, [element, null]));
        });
        ui.Step();

        // Only the vertical axis is driven, so X keeps the 10 it was created with.
        Assert.Equal(new Vector2(10, 300), rect.AnchoredPosition);
        Assert.Equal(200f, rect.Size.X);
        Assert.Equal(50f, element.PreferredHeight);
    }

    [Fact]
    public void A_minimised_window_holds_the_layout_work_until_it_has_a_height_again()
    {
        var ui = new UiHarness(1920, 1080);
        Transform badge = null!;
        // Set before loading, so the layout has never seen a usable ratio; width over height
        // cannot be formed with a height of 0.
        ui.Host.ScreenHeight = 0;
        ui.Load(scene =>
        {
            badge = scene.CreateObject("Badge").Transform;
            // A scale of 7 lies outside what this layout yields with its defaults, so any write
            // would be noticed.
            badge.LocalScale = new Vector3(7);
            scene.CreateObject("Layout").AddComponent<DynamicUILayoutScale>(l => l.Transforms = [badge]);
        });
        ui.Step(3);
        Assert.Equal(new Vector3(7), badge.LocalScale);

        ui.Host.ScreenHeight = 1080;
        ui.Step();
        Assert.Equal(Vector3.One, badge.LocalScale);
    }

    [Theory]
    [InlineData(1440, 720, 4f)]
    [InlineData(960, 720, 4.5f)]
    public void A_content_rectangle_always_covers_the_screen(int width, int height, float halfHeight)
    {
        var ui = new UiHarness(width, height);
        Camera camera = null!;
        ui.Load(scene =>
        {
            var o = scene.CreateObject("Camera");
            camera = o.AddComponent<Camera>();
            o.AddComponent<ContentRect>(c => c.Size = new Vector2(16, 9));
        });
        ui.Step();
        // The view must stay inside the 16 by 9 content, so the smaller half height wins. At ratio
        // 2 the width limits it: 16 / 2 / 2 = 4, less than 9 / 2 = 4.5. At 4:3 the width would
        // allow 6, so the height limits it to 4.5.
        Assert.Equal(halfHeight, camera.OrthographicSize, 4);

        // Without a height the camera keeps its last size. Content with a height of 0 has no
        // answer either, and HalfHeightFor returns null for it.
        ui.Host.ScreenHeight = 0;
        ui.Step();
        Assert.Equal(halfHeight, camera.OrthographicSize, 4);
        Assert.Null(ContentRect.HalfHeightFor(new Vector2(16, 0), 1.5f));
    }

    [Fact]
    public void The_safe_area_anchors_the_rectangle_and_a_side_whose_flag_is_off_keeps_the_screen_edge()
    {
        var ui = new UiHarness(1000, 500);
        SafeArea safe = null!;
        ui.Load(scene =>
        {
            var rect = UiHarness.Panel(scene, "Safe", Vector2.Zero, new Vector2(10, 10));
            safe = rect.Owner.AddComponent<SafeArea>(s => s.UseTop = false);
        });
        ui.Step();
        var rectangle = safe.Owner.Rect();
        Assert.Equal((Vector2.Zero, Vector2.One), (rectangle.AnchorMin, rectangle.AnchorMax));

        // In a window of 1000 by 500 the lower corner is 50 / 1000 and 25 / 500, both 0.05, and
        // the right edge is 950 / 1000 = 0.95. The top would be 425 / 500 = 0.85, but UseTop is
        // off, so it stays at 1.
        safe.ApplySafeArea(new Rect(50, 25, 900, 400));
        Assert.Equal(new Vector2(0.05f, 0.05f), rectangle.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 1f), rectangle.AnchorMax);

        // The half-second checks see the window's area, which differs from the one applied, and apply it.
        ui.Step(6);
        Assert.Equal((Vector2.Zero, Vector2.One), (rectangle.AnchorMin, rectangle.AnchorMax));

        // An unchanged safe area applies nothing.
        rectangle.AnchorMin = new Vector2(0.2f);
        ui.Step(6);
        Assert.Equal(new Vector2(0.2f), rectangle.AnchorMin);
    }

    [Fact]
    public void The_safe_area_waits_while_the_window_has_no_height()
    {
        var ui = new UiHarness(1000, 500);
        ui.Host.ScreenHeight = 0;
        SafeArea safe = null!;
        ui.Load(scene =>
        {
            var rect = UiHarness.Panel(scene, "Safe", Vector2.Zero, new Vector2(10, 10));
            // An anchor of 0.3 marks the rectangle as untouched; applying the full window would
            // set it to 1.
            rect.AnchorMax = new Vector2(0.3f);
            safe = rect.Owner.AddComponent<SafeArea>();
        });
        ui.Step(7);
        // A direct call is held back as well, not only the periodic check, because the anchors are
        // fractions of the screen height.
        safe.ApplySafeArea(new Rect(0, 0, 1000, 0));
        Assert.Equal(new Vector2(0.3f), safe.Owner.Rect().AnchorMax);

        ui.Host.ScreenHeight = 500;
        ui.Step(6);
        Assert.Equal(Vector2.One, safe.Owner.Rect().AnchorMax);
    }

    [Theory]
    [InlineData(300f, 500f, 300f)]
    [InlineData(300f, 200f, 200f)]
    [InlineData(-1f, 500f, 500f)]
    public void A_capped_fitter_stops_at_its_maximum(float maximum, float preferred, float width)
    {
        var ui = new UiHarness();
        RectTransform rect = null!;
        ui.Load(scene =>
        {
            rect = UiHarness.Panel(scene, "Tooltip", Vector2.Zero, new Vector2(10, 10));
            rect.Owner.AddComponent<LayoutElement>(e => (e.PreferredWidth, e.PreferredHeight) = (preferred, 40));
            rect.Owner.AddComponent<ContentFitterWithMax>(c =>
                (c.HorizontalFit, c.VerticalFit, c.MaxWidth, c.MaxHeight) = (FitMode.PreferredSize, FitMode.PreferredSize, maximum, 30));
        });
        // Forces the layout at once, so no step is needed. The height is 30 in each row because
        // the preferred 40 exceeds its cap, and a negative maximum, as in the last row, means no
        // cap.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        Assert.Equal(new Vector2(width, 30), rect.Size);
    }

    /// <summary>
    /// A drawer that travels between its created position (0, -100), which becomes its origin, and
    /// (0, 50), waiting 0.2 s and then moving for 0.3 s. Seen collects the start and end events in
    /// the order they are raised.
    /// </summary>
    private sealed class MoveFixture
    {
        public MoveFixture(ToTargetOnStart onStart, bool moveEarly = false)
        {
            Ui.Load(scene =>
            {
                var rect = UiHarness.Panel(scene, "Drawer", new Vector2(0, -100), new Vector2(100, 100));
                Move = rect.Owner.AddComponent<MoveToTarget>(m =>
                {
                    (m.TargetValue, m.OnStartAction, m.Duration, m.Delay, m.Ease, m.Tweens) = (new Vector2(0, 50), onStart, 0.3f, 0.2f, Ease.Linear, Ui.Tweens);
                    m.StartToTarget += () => Seen.Add("start to target");
                    m.CompleteToTarget += () => Seen.Add("complete to target");
                    m.StartToOrigin += () => Seen.Add("start to origin");
                    m.CompleteToOrigin += () => Seen.Add("complete to origin");
                });
            });

            // Created, not yet started.
            if (moveEarly)
            {
                Move.MoveToOrigin();
            }
        }

        public UiHarness Ui { get; } = new();

        public MoveToTarget Move { get; private set; } = null!;

        public List<string> Seen { get; } = [];

        public Vector2 Position => Move.Owner.Rect().AnchoredPosition;
    }

    [Fact]
    public void A_movement_announces_its_start_when_it_plays_and_its_end_once()
    {
        var f = new MoveFixture(ToTargetOnStart.ToTarget);
        f.Ui.Step();
        // After one step the movement is still in its delay. The start event marks the moment it
        // begins to play, not the moment it was requested.
        Assert.Empty(f.Seen);
        f.Ui.Step();
        Assert.Equal(["start to target"], f.Seen);
        f.Ui.Step(10);
        Assert.Equal(["start to target", "complete to target"], f.Seen);
        Assert.Equal(new Vector2(0, 50), f.Position);

        f.Move.MoveToOrigin();
        f.Ui.Step(10);
        Assert.Equal(["start to target", "complete to target", "start to origin", "complete to origin"], f.Seen);
        Assert.Equal(new Vector2(0, -100), f.Position);
    }

    [Fact]
    public void A_movement_asked_for_before_the_start_replaces_the_start_action_and_a_newer_one_kills_it()
    {
        var f = new MoveFixture(ToTargetOnStart.ToTarget, moveEarly: true);
        f.Ui.Step(10);
        // The early call takes the place of the ToTarget start action, so no target event appears.
        // The drawer already stands at its origin, yet the movement still plays and raises both
        // events.
        Assert.Equal(["start to origin", "complete to origin"], f.Seen);

        f.Seen.Clear();
        f.Move.MoveToTarget();
        // Long enough to get past the delay but not to the end. The newer movement then kills this
        // one, which is why its start is listed without a completion.
        f.Ui.Step(4);
        f.Move.MoveToOrigin();
        f.Ui.Step(10);
        Assert.Equal(["start to target", "start to origin", "complete to origin"], f.Seen);
    }

    [Fact]
    public void A_scale_movement_scales_uniformly_from_the_x_scale_at_creation()
    {
        var ui = new UiHarness();
        ScaleToTarget scale = null!;
        ui.Load(scene =>
        {
            var o = scene.CreateObject("Crown");
            // The scale is uneven on purpose: only X, 0.5, is taken as the origin, and the
            // movement overwrites all three axes with one value.
            o.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
            scale = o.AddComponent<ScaleToTarget>(s => (s.TargetValue, s.Duration, s.OnStartAction, s.Tweens) = (1.5f, 0.2f, ToTargetOnStart.ToTarget, ui.Tweens));
        });
        ui.Step(5);
        Assert.Equal(0.5f, scale.OriginValue);
        Assert.Equal(new Vector3(1.5f), scale.Transform.LocalScale);
    }

    [Theory]
    [InlineData(5f, 5f, SimpleSwiper.Direction.Up)]
    [InlineData(-5f, 4f, SimpleSwiper.Direction.Left)]
    [InlineData(0.5f, 0.5f, SimpleSwiper.Direction.None)]
    [InlineData(0.5f, -3f, SimpleSwiper.Direction.Down)]
    [InlineData(3f, 0.5f, SimpleSwiper.Direction.Right)]
    [InlineData(-6f, -2f, SimpleSwiper.Direction.Left)]
    public void A_swipe_is_classified_by_its_longer_part_over_the_bias(float dx, float dy, SimpleSwiper.Direction direction)
    {
        // The longer part decides and must exceed the bias: (-5, 4) goes Left, while (0.5, 0.5) is
        // too short for any direction. A tie such as (5, 5) goes to the vertical part, and
        // positive Y is Up.
        Assert.Equal(direction, new SimpleSwiper().GetDirection(new Vector2(dx, dy)));
    }

    [Fact]
    public void A_swipe_on_the_element_raises_its_direction_and_a_short_one_raises_only_the_direction_event()
    {
        var ui = new UiHarness();
        SimpleSwiperWithEvents swiper = null!;
        var seen = new List<string>();
        ui.Load(scene =>
        {
            var rect = UiHarness.Panel(scene, "Carousel", Vector2.Zero, new Vector2(400, 400));
            rect.Owner.AddComponent<Image>();
            swiper = rect.Owner.AddComponent<SimpleSwiperWithEvents>(s => s.Bias = 20);
        });
        swiper.OnSwiped += d => seen.Add($"swiped {d}");
        swiper.DirectionEvent += d => seen.Add($"direction {d}");
        swiper.LeftEvent += () => seen.Add("left");
        swiper.RightEvent += () => seen.Add("right");

        Swipe(ui, new Vector2(300, 200), new Vector2(100, 210));
        Swipe(ui, new Vector2(200, 200), new Vector2(205, 195));

        // The first swipe is (-200, 10), well over the bias of 20, and raises all three events.
        // The second is (5, -5), below it, so it raises only DirectionEvent with None, and it
        // still overwrites LastDirection.
        Assert.Equal(["swiped Left", "direction Left", "left", "direction None"], seen);
        Assert.Equal(SimpleSwiper.Direction.None, swiper.LastDirection);
    }

    /// <summary>
    /// Each stage gets its own step, so the press, the move and the release are processed one after
    /// the other. Removing the pointer at the end lets the next swipe start afresh with the same
    /// id.
    /// </summary>
    private static void Swipe(UiHarness ui, Vector2 from, Vector2 to)
    {
        ui.Pointers.Press(1, from);
        ui.Step();
        ui.Pointers.Press(1, to);
        ui.Step();
        ui.Pointers.Release(1);
        ui.Step();
        ui.Pointers.Remove(1);
        ui.Step();
    }

    [Fact]
    public void A_multi_touch_switch_holds_its_mode_while_enabled()
    {
        var ui = new UiHarness();
        MultitouchBehaviour single = null!;
        ui.Load(scene => single = scene.CreateObject("Map").AddComponent<MultitouchBehaviour>(m => (m.TouchMode, m.Events) = (MultitouchBehaviour.Mode.DisableWhileActive, ui.Events)));
        // The mode is applied while the scene loads, without a step, and disabling the component
        // below turns multi-touch on again just as directly.
        Assert.False(ui.Events.MultiTouchEnabled);
        single.Enabled = false;
        Assert.True(ui.Events.MultiTouchEnabled);
    }
}
