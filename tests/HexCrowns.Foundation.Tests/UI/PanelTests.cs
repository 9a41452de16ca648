/*
 * Checks how a UIPanel moves through its visibility states, alone and when driven by animators, a
 * manager, buttons, a fallback, an object sleeper and event relays. Tests build their scene inside
 * UiHarness.Load, where AddPanel gives a panel mirrored show and hide animators that run on the
 * harness's tweens. After loading, time moves only through Step and StepUntil, so an assertion
 * placed straight after a call sees what that call did synchronously. Record is attached after
 * loading, so its list holds later state changes and not the jump to a start state.
 */
using System.Numerics;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.UI;

public class PanelTests
{
    /// <summary>
    /// Ends of the slide. AddPanel also creates the rectangle at Away with alpha 0, so a panel
    /// still in state None already looks hidden and its first show has the full 500 units to
    /// travel.
    /// </summary>
    private static readonly Vector2 Shown = Vector2.Zero;
    private static readonly Vector2 Away = new(-500, 0);

    /// <summary>A panel that slides in from the left and fades in over 0.3 s (linear), and back out.</summary>
    private static UIPanel AddPanel(TweenRunner tweens, RectTransform parent, string name, PanelState start = PanelState.None, UITag? tag = null)
    {
        var rect = parent.Owner.CreateUiChild(name, Vector2.Zero, Vector2.Zero, Away, new Vector2(200, 200), Vector2.Zero);
        var group = rect.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        // The properties are set in the AddComponent callback because the panel acts on StartState
        // while it is being created. The start-state tests check the result without a single step,
        // so setting these afterwards would come too late.
        return rect.Owner.AddComponent<UIPanel>(p =>
        {
            p.Tag = tag;
            p.StartState = start;
            // No duration is given here, so the timing of the tests rests on the animators' own
            // default. Position and alpha have separate animators, which lets the tests check that
            // both reached their end.
            p.ShowAnimators =
            [
                new AnimateAnchoredPosition { RectTransform = rect, TargetPosition = Shown, Ease = Ease.Linear, Tweens = tweens },
                new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 1f, Ease = Ease.Linear, Tweens = tweens },
            ];
            p.HideAnimators =
            [
                new AnimateAnchoredPosition { RectTransform = rect, TargetPosition = Away, Ease = Ease.Linear, Tweens = tweens },
                new AnimateCanvasGroup { CanvasGroup = group, TargetAlpha = 0f, Ease = Ease.Linear, Tweens = tweens },
            ];
        });
    }

    private static List<VisibilityState> Record(UIPanel panel)
    {
        var states = new List<VisibilityState>();
        // The state is read while the event is being raised, so each entry is what a subscriber
        // would see at that moment. The returned list stays live, and tests clear it to look at a
        // later phase alone.
        panel.StateChanged += p => states.Add(p.State);
        return states;
    }

    /// <summary>
    /// One panel on an 800 by 600 screen. Position and Alpha read the components on each access, so
    /// a value needed for a later comparison must be copied into a local first.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(PanelState start = PanelState.None)
        {
            // Ui comes from a property initialiser, which runs before the constructor body, so its
            // tweens are available inside the callback. Root and Panel are null until that
            // callback has run.
            Ui.Load(scene =>
            {
                Root = UiHarness.Panel(scene, "Screen", Vector2.Zero, new Vector2(800, 600));
                Panel = AddPanel(Ui.Tweens, Root, "Settings", start);
            });
        }

        public UiHarness Ui { get; } = new();

        public RectTransform Root { get; private set; } = null!;

        public UIPanel Panel { get; private set; } = null!;

        public Vector2 Position => Panel.Owner.Rect().AnchoredPosition;

        public float Alpha => Panel.GetComponent<CanvasGroup>()!.Alpha;
    }

    [Fact]
    public void A_panel_created_without_a_start_state_reads_none_and_shows_and_hides_through_its_animators()
    {
        var f = new Fixture();
        var states = Record(f.Panel);
        // A created panel without a start state is initialised but reads None, which is distinct
        // from Invisible even though it cannot be seen.
        Assert.Equal(VisibilityState.None, f.Panel.State);
        Assert.True(f.Panel.Initialized);

        var show = f.Panel.ShowAsync();
        // The state changes inside the ShowAsync call itself, before any step has moved the panel.
        Assert.Equal(VisibilityState.Showing, f.Panel.State);
        Assert.True(f.Ui.StepUntil(() => show.IsCompleted, 10));
        Assert.Equal(VisibilityState.Visible, f.Panel.State);
        Assert.Equal(Shown, f.Position);
        Assert.Equal(1f, f.Alpha);

        var hide = f.Panel.HideAsync();
        Assert.True(f.Ui.StepUntil(() => hide.IsCompleted, 10));
        // Comparing the whole list proves the order and also that no change is raised twice.
        Assert.Equal([VisibilityState.Showing, VisibilityState.Visible, VisibilityState.Hiding, VisibilityState.Invisible], states);
        Assert.Equal(Away, f.Position);
    }

    [Fact]
    public void A_panel_not_yet_created_reads_invisible()
    {
        var ui = new UiHarness();
        UIPanel panel = null!;
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Screen", Vector2.Zero, new Vector2(800, 600));
            // The parent is switched off before the panel is added, which keeps the panel from
            // being created. It then reads Invisible instead of the None that a created panel
            // without a start state reports.
            root.Owner.SetActive(false);
            panel = AddPanel(ui.Tweens, root, "Sleeping");
        });

        Assert.Equal(VisibilityState.Invisible, panel.State);
        Assert.False(panel.Initialized);
    }

    [Theory]
    [InlineData(PanelState.Show, VisibilityState.Visible, 1f)]
    [InlineData(PanelState.Hide, VisibilityState.Invisible, 0f)]
    public void A_start_state_jumps_the_panel_there_at_creation(PanelState start, VisibilityState state, float alpha)
    {
        // No step follows, so the state and alpha must be set at once and not by a running tween.
        // In the Hide row the alpha is 0 from AddPanel already, so there it is the state that
        // tells the jump from None.
        var f = new Fixture(start);
        Assert.Equal(state, f.Panel.State);
        Assert.Equal(alpha, f.Alpha);
    }

    [Fact]
    public void A_start_state_outside_the_enumeration_is_refused_at_creation()
    {
        // Capture has to begin before the fixture, because the panel is created, and fails, while
        // the scene loads. The exception does not reach the test; it is read from the log.
        using var log = LogCapture.Begin();
        var f = new Fixture((PanelState)7);
        Assert.False(f.Panel.Initialized);
        Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(log.Failures).Exception);
    }

    [Fact]
    public void Showing_a_panel_that_is_showing_or_visible_finishes_at_once_and_raises_nothing()
    {
        var f = new Fixture();
        // This show starts before Record is attached, so its Showing change is not in the list.
        f.Panel.Show();
        var states = Record(f.Panel);
        // The returned task is complete although the first show is still running. A caller that
        // awaits a repeated show therefore cannot conclude that the panel is Visible.
        Assert.True(f.Panel.ShowAsync().IsCompletedSuccessfully);
        f.Ui.StepUntil(() => f.Panel.State == VisibilityState.Visible);
        // Drops the Visible entry left by the first show, so that the check below covers only a
        // show of an already visible panel.
        states.Clear();

        Assert.True(f.Panel.ShowAsync().IsCompletedSuccessfully);
        Assert.Empty(states);
    }

    [Fact]
    public void Hiding_during_a_show_stops_the_show_where_it_stands_and_hides_from_there()
    {
        var f = new Fixture();
        var states = Record(f.Panel);
        var show = f.Panel.ShowAsync();
        f.Ui.Step(2);
        var midway = f.Position.X;
        // The slide covers 500 units, so this range accepts a show that is between 10% and 90%
        // done. The test needs the panel under way, not at an exact spot.
        Assert.InRange(midway, -450f, -50f);

        var hide = f.Panel.HideAsync();
        // Starting the hide does not move the panel. It neither snaps to an end nor completes the
        // show; movement resumes with the next step, now to the left.
        Assert.Equal(midway, f.Position.X);
        f.Ui.Step();
        Assert.InRange(f.Position.X, -500f, midway - 1f);
        Assert.True(f.Ui.StepUntil(() => hide.IsCompleted, 10));

        // An interrupted show ends its task successfully, not as cancelled. That Visible was never
        // reached can be seen only from the recorded states.
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal([VisibilityState.Showing, VisibilityState.Hiding, VisibilityState.Invisible], states);
        Assert.Equal(Away, f.Position);
        Assert.Equal(0f, f.Alpha);
    }

    [Fact]
    public void Showing_during_a_hide_takes_over_and_the_panel_never_reads_invisible()
    {
        var f = new Fixture(PanelState.Show);
        var states = Record(f.Panel);
        var hide = f.Panel.HideAsync();
        f.Ui.Step();
        var show = f.Panel.ShowAsync();
        // Both tasks are awaited because the replaced hide has to finish too. It must do so
        // without setting Invisible, which the exact list below rules out.
        Assert.True(f.Ui.StepUntil(() => show.IsCompleted && hide.IsCompleted, 10));

        Assert.Equal([VisibilityState.Hiding, VisibilityState.Showing, VisibilityState.Visible], states);
        Assert.Equal(Shown, f.Position);
        Assert.Equal(1f, f.Alpha);
    }

    [Fact]
    public void A_show_cancelled_by_its_caller_stays_showing_until_a_hide()
    {
        var f = new Fixture();
        using var cancel = new CancellationTokenSource();
        var show = f.Panel.ShowAsync(cancel.Token);
        f.Ui.Step();
        cancel.Cancel();
        f.Ui.Step(5);

        // Cancelling through the token stops the tweens but shows up neither as an exception nor
        // as a cancelled task, and the state is not rolled back.
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(VisibilityState.Showing, f.Panel.State);
        var stoppedAt = f.Position;
        Assert.NotEqual(Shown, stoppedAt);

        var states = Record(f.Panel);
        // Since the state still reads Showing, another show counts as already under way and
        // returns at once. The panel would stay stuck part way, so only a hide leads out of this
        // state.
        Assert.True(f.Panel.ShowAsync().IsCompletedSuccessfully);
        Assert.Empty(states);
        var hide = f.Panel.HideAsync();
        Assert.True(f.Ui.StepUntil(() => hide.IsCompleted, 10));
        Assert.Equal(VisibilityState.Invisible, f.Panel.State);
    }

    [Fact]
    public void Showing_at_once_has_no_guard_and_leaves_a_running_hide_to_finish()
    {
        var f = new Fixture(PanelState.Show);
        var states = Record(f.Panel);
        // The panel is already Visible, where ShowAsync would raise nothing. ShowSync raises both
        // changes again.
        f.Panel.ShowSync();
        Assert.Equal([VisibilityState.Showing, VisibilityState.Visible], states);

        var hide = f.Panel.HideAsync();
        f.Ui.Step();
        // ShowSync sets Visible but does not stop the running hide, so that hide still completes
        // and has the last word: the panel ends up Invisible.
        f.Panel.ShowSync();
        Assert.Equal(VisibilityState.Visible, f.Panel.State);
        Assert.True(f.Ui.StepUntil(() => hide.IsCompleted, 10));
        Assert.Equal(VisibilityState.Invisible, f.Panel.State);
    }

    [Fact]
    public void A_failing_animator_or_subscriber_is_logged_and_ends_the_operation_where_it_is()
    {
        using var log = LogCapture.Begin();
        var f = new Fixture();
        // This animator has no canvas group and no tweens, so it fails as soon as the show plays
        // it. Showing was set before the animators ran and stays, while the failure goes to the
        // log and the task still completes successfully.
        f.Panel.ShowAnimators = [new AnimateCanvasGroup()];
        var show = f.Panel.ShowAsync();
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(VisibilityState.Showing, f.Panel.State);
        Assert.Single(log.Failures);

        // The subscriber throws on the change to Hiding. The state is set before the event is
        // raised, so it remains Hiding, and the second logged failure belongs to this exception,
        // the first to the animator.
        f.Panel.StateChanged += p => throw new InvalidOperationException("a sound failed");
        var hide = f.Panel.HideAsync();
        Assert.True(hide.IsCompletedSuccessfully);
        Assert.Equal(VisibilityState.Hiding, f.Panel.State);
        Assert.Equal(2, log.Failures.Count);
    }

    [Fact]
    public void Destroying_the_panel_cancels_its_running_show_quietly()
    {
        using var log = LogCapture.Begin();
        var f = new Fixture();
        var show = f.Panel.ShowAsync();
        f.Ui.Step();
        f.Panel.Owner.Destroy();
        f.Ui.Step(5);

        // Destruction ends the task like a caller's cancellation does: successful, with the state
        // left at Showing. An empty log and no active tweens show that nothing kept animating the
        // destroyed object.
        Assert.True(show.IsCompletedSuccessfully);
        Assert.Equal(VisibilityState.Showing, f.Panel.State);
        Assert.Empty(log.Failures);
        Assert.Equal(0, f.Ui.Tweens.ActiveCount);
    }

    [Fact]
    public void A_panel_animator_shows_and_hides_another_panel()
    {
        var f = new Fixture();
        UIPanel inner = null!;
        inner = AddPanel(f.Ui.Tweens, f.Root, "Inner");
        f.Panel.ShowAnimators = [new AnimateUIPanel { Panel = inner, TargetState = PanelState.Show }];
        // Order matters here. The animator with a panel comes first, so its hide has started by
        // the time the second one, which has no panel, fails.
        f.Panel.HideAnimators = [new AnimateUIPanel { Panel = inner, TargetState = PanelState.Hide }, new AnimateUIPanel { TargetState = PanelState.Hide }];

        var show = f.Panel.ShowAsync();
        Assert.True(f.Ui.StepUntil(() => show.IsCompleted, 10));
        Assert.Equal(VisibilityState.Visible, inner.State);

        // An animator without a panel fails; the hide of the other one still started.
        using var log = LogCapture.Begin();
        f.Panel.HideAsync();
        Assert.Equal(VisibilityState.Hiding, inner.State);
        Assert.Single(log.Failures);

        // Execute jumps straight to the end state, here from Hiding to Visible with no step
        // between, whereas the show and hide above played the inner panel over time.
        new AnimateUIPanel { Panel = inner, TargetState = PanelState.Show }.Execute();
        Assert.Equal(VisibilityState.Visible, inner.State);
        // With no TargetState set there is nothing to play, so the task is complete on return.
        Assert.True(new AnimateUIPanel { Panel = inner }.PlayAsync(default).IsCompletedSuccessfully);
    }

    /// <summary>
    /// Four panels under one manager. Menu, Settings and Twin are single-view and Hud is not; Twin
    /// repeats Menu's tag and comes later in the list, which makes lookups by that tag ambiguous on
    /// purpose. None has a start state, so each reads None until shown.
    /// </summary>
    private sealed class ManagerFixture
    {
        public ManagerFixture()
        {
            Ui.Load(scene =>
            {
                var root = UiHarness.Panel(scene, "Screen", Vector2.Zero, new Vector2(800, 600));
                Menu = AddPanel(Ui.Tweens, root, "Menu", tag: MenuTag);
                Settings = AddPanel(Ui.Tweens, root, "Settings", tag: SettingsTag);
                Hud = AddPanel(Ui.Tweens, root, "Hud", tag: HudTag);
                Twin = AddPanel(Ui.Tweens, root, "Twin", tag: MenuTag);
                Manager = root.Owner.AddComponent<UIManager>(m => m.ExistingUIs =
                [
                    new() { Panel = Menu, SingleView = true },
                    new() { Panel = Settings, SingleView = true },
                    new() { Panel = Hud, SingleView = false },
                    new() { Panel = Twin, SingleView = true },
                ]);
                NavigationButton = UiHarness.Button(root, "To settings", new Vector2(600, 500), new Vector2(100, 50));
                // The type argument names the navigation component, while the property of the same
                // name holds the button that the component sits on. The component gets only a tag
                // and has to find the manager itself.
                NavigationButton.Owner.AddComponent<NavigationButton>(n => n.Tag = SettingsTag);
            });
            Ui.Step();
        }

        public UITag MenuTag { get; } = new("Menu");

        public UITag SettingsTag { get; } = new("Settings");

        public UITag HudTag { get; } = new("Hud");

        public UiHarness Ui { get; } = new();

        public UIPanel Menu { get; private set; } = null!;

        public UIPanel Settings { get; private set; } = null!;

        public UIPanel Hud { get; private set; } = null!;

        public UIPanel Twin { get; private set; } = null!;

        public UIManager Manager { get; private set; } = null!;

        public Button NavigationButton { get; private set; } = null!;
    }

    [Fact]
    public void Showing_a_single_view_panel_hides_the_other_single_view_panels_only()
    {
        var f = new ManagerFixture();
        Assert.Same(f.Hud, f.Manager.ShowUI(f.HudTag));
        Assert.Same(f.Menu, f.Manager.ShowUI(f.MenuTag));
        f.Ui.Step(5);

        Assert.Same(f.Settings, f.Manager.ShowUI(f.SettingsTag));
        // Settings was created before Hud, Twin and the button, so being the last child means that
        // ShowUI moved it to the end of its siblings.
        Assert.Equal(f.Settings.Owner.Parent!.Children[^1], f.Settings.Owner);
        f.Ui.Step(5);

        Assert.Equal(VisibilityState.Invisible, f.Menu.State);
        Assert.Equal(VisibilityState.Visible, f.Settings.State);
        Assert.Equal(VisibilityState.Visible, f.Hud.State);
        // Twin is single-view as well but was never shown, and the manager leaves it at None
        // instead of hiding it.
        Assert.Equal(VisibilityState.None, f.Twin.State);
        // Hud was shown first and Settings was moved last among the siblings, yet Settings comes
        // first here: the result follows the order of ExistingUIs.
        Assert.Equal([f.Settings, f.Hud], f.Manager.GetVisible().Select(e => e.Panel));

        // A panel that is not single-view hides nothing.
        f.Manager.ShowUI(f.HudTag);
        // No step is needed, because a hide would already have changed the state to Hiding within
        // the ShowUI call.
        Assert.Equal(VisibilityState.Visible, f.Settings.State);
    }

    [Fact]
    public void An_unknown_tag_shows_nothing_and_the_first_entry_of_a_tag_wins()
    {
        var f = new ManagerFixture();
        Assert.Null(f.Manager.ShowUI(new UITag("Nowhere")));
        Assert.Null(f.Manager.ShowUI(null));
        Assert.Empty(f.Manager.GetVisible());

        // Menu and Twin both carry this tag; Menu wins because it stands earlier in ExistingUIs.
        Assert.True(f.Manager.GetExisting(f.MenuTag, out var entry));
        Assert.Same(f.Menu, entry.Panel);
        Assert.False(f.Manager.GetExisting(new UITag(), out _));
    }

    [Fact]
    public void A_navigation_button_shows_its_panel_through_the_nearest_manager()
    {
        var f = new ManagerFixture();
        f.Ui.Tap(UiHarness.CentreOf(f.NavigationButton));
        Assert.Equal(VisibilityState.Showing, f.Settings.State);
        // The button is a child of the object that holds the manager, so the component finds it by
        // looking up the hierarchy.
        Assert.Same(f.Manager, f.NavigationButton.GetComponent<NavigationButton>()!.UIManager);
    }

    [Fact]
    public void A_panel_button_cannot_be_clicked_again_while_its_operation_runs()
    {
        var ui = new UiHarness();
        UIPanel panel = null!;
        Button open = null!;
        Button idle = null!;
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Screen", Vector2.Zero, new Vector2(800, 600));
            panel = AddPanel(ui.Tweens, root, "Settings");
            open = UiHarness.Button(panel.Owner.Rect(), "Open", new Vector2(10, 10), new Vector2(100, 50));
            // No panel is set, so the component uses the one it sits inside. The idle button below
            // is outside the panel and has to name it.
            open.Owner.AddComponent<ButtonSetPanelState>(b => b.TargetState = PanelState.Show);
            idle = UiHarness.Button(root, "Idle", new Vector2(600, 10), new Vector2(100, 50));
            idle.Owner.AddComponent<ButtonSetPanelState>(b => (b.Panel, b.TargetState) = (panel, PanelState.None));
        });

        open.Click();
        Assert.False(open.Interactable);
        Assert.Equal(VisibilityState.Showing, panel.State);
        // The button becomes clickable again only when the show has finished, so the panel must
        // read Visible by then.
        Assert.True(ui.StepUntil(() => open.Interactable, 10));
        Assert.Equal(VisibilityState.Visible, panel.State);

        // A target of None starts no operation, so the button is not blocked even briefly and the
        // panel keeps its state.
        idle.Click();
        Assert.True(idle.Interactable);
        Assert.Equal(VisibilityState.Visible, panel.State);
    }

    [Fact]
    public void A_fallback_panel_shows_when_every_watched_panel_has_gone()
    {
        var ui = new UiHarness();
        UIPanel menu = null!;
        UIPanel settings = null!;
        UIPanel fallback = null!;
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Screen", Vector2.Zero, new Vector2(800, 600));
            menu = AddPanel(ui.Tweens, root, "Menu", PanelState.Show);
            settings = AddPanel(ui.Tweens, root, "Settings");
            fallback = AddPanel(ui.Tweens, root, "Main");
            root.Owner.AddComponent<ShowPanelWhenNone>(s => (s.Panel, s.Panels) = (fallback, [menu, settings]));
        });
        ui.Step();
        Assert.Equal(VisibilityState.None, fallback.State);

        // Settings must be shown before Menu is hidden. The other way round there would be a
        // moment with no watched panel up, and the fallback would appear.
        settings.Show();
        menu.Hide();
        ui.Step(5);
        Assert.Equal(VisibilityState.None, fallback.State);

        settings.Hide();
        // The fallback reacts as soon as the last watched panel begins to hide; it does not wait
        // for Invisible.
        Assert.Equal(VisibilityState.Showing, fallback.State);
    }

    [Fact]
    public void A_hidden_panel_sleeps_inactive_and_wakes_before_its_show_animates()
    {
        var ui = new UiHarness();
        UIPanel panel = null!;
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Screen", Vector2.Zero, new Vector2(800, 600));
            panel = AddPanel(ui.Tweens, root, "Settings", PanelState.Hide);
            panel.Owner.AddComponent<UIPanelDisableObject>();
        });
        ui.Step();
        Assert.False(panel.Owner.ActiveSelf);

        var show = panel.ShowAsync();
        // The object is active again before ShowAsync returns, ahead of the first animated step.
        Assert.True(panel.Owner.ActiveSelf);
        Assert.True(ui.StepUntil(() => show.IsCompleted, 10));
        Assert.Equal(Shown, panel.Owner.Rect().AnchoredPosition);

        var hide = panel.HideAsync();
        ui.Step();
        // While the hide is animating the object must stay active. It is switched off only once
        // the panel is Invisible.
        Assert.True(panel.Owner.ActiveSelf);
        Assert.True(ui.StepUntil(() => hide.IsCompleted, 10));
        Assert.False(panel.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(PanelState.None, "")]
    [InlineData(PanelState.Show, "visible")]
    [InlineData(PanelState.Hide, "invisible")]
    public void Panel_events_check_the_start_state_once_and_relay_every_change(PanelState start, string atStart)
    {
        using var log = LogCapture.Begin();
        var ui = new UiHarness();
        UIPanel panel = null!;
        var seen = new List<string>();
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Screen", Vector2.Zero, new Vector2(800, 600));
            panel = AddPanel(ui.Tweens, root, "Settings", start);
            // AddPanel has already applied the start state when these handlers are attached, so
            // only CheckOnStart can report it, and it does so by the first step after loading.
            panel.Owner.AddComponent<UIPanelEvents>(e =>
            {
                e.CheckOnStart = true;
                e.OnVisible += () => seen.Add("visible");
                e.OnInvisible += () => seen.Add("invisible");
                e.OnShowing += () => seen.Add("showing");
                e.OnHiding += () => seen.Add("hiding");
            });
        });
        ui.Step();
        Assert.Equal(atStart, string.Join(" ", seen));

        seen.Clear();
        // In the Hide row the panel is already Invisible, yet HideSync still raises both of its
        // changes. The expected list is therefore the same for all three start states.
        panel.HideSync();
        panel.ShowSync();
        Assert.Equal(["hiding", "invisible", "showing", "visible"], seen);
        Assert.Empty(log.Failures);
    }
}
