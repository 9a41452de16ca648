/*
 * Shows steps of one to four pages in the tutorial panel and checks its text, its buttons and its
 * bubble. The nested PanelWorld builds the panel over a game and a controller that shares its
 * events object, so signals raised on either side reach the other. Two positions matter
 * throughout: the step's CurrentText is the furthest page reached, and the panel's Current is the
 * page on show, which may lie behind it. Turning past the last page raises Continued, which
 * PanelWorld counts. Once an end text is shown, it stays whatever the steps do.
 */
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Tests.Support;
using HexCrowns.Screens.Tutorial;

namespace HexCrowns.Screens.Tests;

/// <summary>The tutorial panel over a headless game: the pages and buttons it shows for each page of a step, the
/// locket, and the end texts.</summary>
public class TutorialPanelTests
{
    /// <summary>
    /// Entry names of the pages; a step of n pages takes the first n, so four is the most a test
    /// can ask for.
    /// </summary>
    private static readonly string[] Pages = ["Tutorial_FirstSteps_Welcome1", "Tutorial_FirstSteps_Welcome2", "Tutorial_FirstSteps_Welcome3", "Tutorial_FirstSteps_Flag1"];

    // Pages of the step, pages reached (furthest) and page shown; then what the panel shows.
    public static TheoryData<int, int, int, bool, bool, bool, bool, bool, bool> Navigation => new()
    {
        // pages, reached, shown: previous, next, instruction shown, instruction taps, screen, bubble taps
        { 1, 0, 0, false, false, true, true, false, false },
        { 3, 0, 0, false, false, true, false, true, true },
        { 3, 1, 1, true, false, true, false, true, true },
        { 3, 2, 2, true, false, true, true, false, false },
        { 3, 2, 0, false, true, false, true, true, true },
        { 4, 2, 1, true, true, false, true, true, true },
        { 4, 3, 2, true, true, false, false, true, true },
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void Each_page_shows_the_buttons_that_fit_it(int pages, int reached, int shown, bool previous, bool next, bool click, bool clickTaps, bool screen, bool calloutTaps)
    {
        using var world = new PanelWorld();
        var step = world.Show(pages);
        // On the furthest page, Next moves both the page reached and the page shown, so the step
        // is first read forwards.
        for (var i = 0; i < reached; i++)
        {
            world.Panel.Next();
        }

        // Previous moves only the page shown. For 4 pages, reached 3 and shown 2, there are three
        // calls of Next and then one of Previous.
        for (var i = reached; i > shown; i--)
        {
            world.Panel.Previous();
        }

        // The rows follow four rules: previous shows when the page is not the first, next when it
        // lies behind the page reached, the instruction when it is the page reached, and the taps
        // on screen and bubble work on all but the last page.
        var nav = world.Objects.Navigation;
        Assert.Equal(reached, step.CurrentText);
        Assert.Equal(shown, world.Panel.Current);
        Assert.Equal(previous, nav.PreviousButton!.Owner.ActiveInHierarchy);
        Assert.Equal(next, nav.NextButton!.Owner.ActiveInHierarchy);
        Assert.Equal(click, nav.ClickButton!.Owner.ActiveInHierarchy);
        Assert.Equal(screen, nav.ScreenButton!.Owner.ActiveInHierarchy);
        Assert.Equal(calloutTaps, nav.CalloutButton!.Interactable);
        // In the last three rows the instruction is hidden, so their value for its taps is not
        // checked.
        if (click)
        {
            Assert.Equal(clickTaps, nav.ClickButton.Interactable);
        }

        Assert.Equal(HudHarness.Texts.GetString("Game", Pages[shown]), world.Panel.Text!.Text);
        // With 3 pages, pages 0 and 1 ask for a click, and page 2, the last, shows the step's own
        // Last text.
        var instruction = shown < pages - 1 ? "Tutorial_Click" : "Tutorial_GoOn";
        Assert.Equal("[" + HudHarness.Texts.GetString("Game", instruction) + "]", world.Panel.Last!.Text);
    }

    [Fact]
    public void Reading_back_and_forward_again_returns_to_the_page_reached_without_turning_the_step_on()
    {
        using var world = new PanelWorld();
        var step = world.Show(4);
        world.Panel.Next();
        world.Panel.Next();
        Assert.Equal(2, step.CurrentText);

        // Two back and two forward go from page 2 to page 0 and up to 2 again. The step must not
        // count these turns, or it would stand at 4.
        world.Panel.Previous();
        world.Panel.Previous();
        world.Panel.Next();
        world.Panel.Next();

        Assert.Equal(2, world.Panel.Current);
        Assert.Equal(2, step.CurrentText);
        Assert.Equal(0, world.Continued);

        // Only on the last page does the instruction tell the steps the player read on.
        world.Panel.Next();
        Assert.Equal(0, world.Continued);
        world.Panel.Next();
        // Next on the last page leaves the step where it is and raises Continued instead.
        Assert.Equal(3, step.CurrentText);
        Assert.Equal(1, world.Continued);
    }

    [Fact]
    public void A_tap_anywhere_or_on_the_instruction_turns_the_page_before_the_last_one()
    {
        using var world = new PanelWorld();
        var step = world.Show(3);
        var nav = world.Objects.Navigation;

        // The first tap goes to the full-screen button and turns from page 0 to page 1.
        world.Harness.Click(nav.ScreenButton!.Owner.Rect());
        Assert.Equal(1, step.CurrentText);
        // The instruction does not turn pages itself before the last one: the tap reaches the bubble behind it.
        world.Harness.Click(nav.ClickButton!.Owner.Rect());
        Assert.Equal(2, step.CurrentText);
        // On the last page the full-screen button is gone, so a stray tap cannot carry the player
        // past it.
        Assert.False(nav.ScreenButton.Owner.ActiveInHierarchy);

        // Now the instruction takes the tap itself, which counts as reading on.
        world.Harness.Click(nav.ClickButton.Owner.Rect());
        Assert.Equal(1, world.Continued);
    }

    [Fact]
    public void The_locket_puts_the_bubble_away_and_brings_it_back()
    {
        using var world = new PanelWorld();
        world.Show(2);
        var nav = world.Objects.Navigation;
        // The two lockets take turns: the open one shows with the bubble, the closed one while it
        // is put away.
        Assert.True(nav.LocketOpen!.Owner.ActiveInHierarchy);
        Assert.False(nav.LocketClosed!.Owner.ActiveInHierarchy);

        world.Harness.Click(nav.LocketOpen.Owner.Rect());
        Assert.False(world.Panel.CalloutShown);
        Assert.True(nav.LocketClosed.Owner.ActiveInHierarchy);

        world.Harness.Click(nav.LocketClosed.Owner.Rect());
        Assert.True(world.Panel.CalloutShown);
        // Putting the bubble away does not turn the page.
        Assert.Equal(0, world.Panel.Current);
    }

    [Fact]
    public void The_bubble_stands_beside_the_wonders_and_steps_aside_for_a_card_offer_unless_it_tells_of_the_cards()
    {
        using var world = new PanelWorld();
        world.Show(1);
        var callout = world.Panel.Callout!.Rect();

        world.Harness.Hud.WondersToggle.IsOn = true;
        // The panel notices the toggle and the offer as frames run, so each change needs a step
        // before it can be read.
        world.Harness.Step();
        Assert.Equal(TutorialScene.BesideWonders, callout.AnchoredPosition);
        world.Harness.Hud.WondersToggle.IsOn = false;
        world.Harness.Step();
        Assert.Equal(TutorialScene.CalloutPosition, callout.AnchoredPosition);

        // The panel asks for this through the offerOpen function given to Build.
        world.OfferOpen = true;
        world.Harness.Step();
        Assert.False(world.Panel.CalloutShown);
        // The offer leaves the panel as the locket would, with the closed locket on show, but the
        // bubble returns by itself when the offer goes.
        Assert.True(world.Objects.Navigation.LocketClosed!.Owner.ActiveInHierarchy);
        world.OfferOpen = false;
        world.Harness.Step();
        Assert.True(world.Panel.CalloutShown);

        // The step about the cards stays beside the offer it tells of.
        world.Show<TutorialStepBuy>(1, s => s.BuyType = TutorialStepBuy.Type.Opportunity);
        // Waits out the step's opening pause before the offer opens, so that the step is already
        // telling of the cards.
        world.Harness.Seconds(TutorialStepBuy.OPPORTUNITY_PAUSE + 0.1f);
        world.OfferOpen = true;
        world.Harness.Step(2);
        Assert.True(world.Panel.CalloutShown);
    }

    [Fact]
    public void The_panel_starts_hidden_and_hides_again_when_the_tutorial_is_over()
    {
        using var world = new PanelWorld();
        Assert.False(world.Panel.Owner.ActiveSelf);

        world.Show(1);
        Assert.True(world.Panel.Owner.ActiveSelf);
        // Closing puts the bubble away and lets go of the step; the panel's object itself is
        // switched off by the hide signal after it.
        world.Objects.Signals.Events.OnCloseEvent.Invoke();
        Assert.False(world.Panel.CalloutShown);
        Assert.Null(world.Panel.Step);
        world.Objects.Signals.Events.OnHideTutorialEvent.Invoke();
        Assert.False(world.Panel.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_end_of_the_game_the_bubble_keeps_the_win_or_lose_text(bool win)
    {
        using var world = new PanelWorld();
        // The panel takes the end texts from the controller when the signal comes, so they are set
        // before it is raised.
        world.Controller.WinText = HudTexts.Entry("Tutorial_FirstSteps_Win");
        world.Controller.LoseText = HudTexts.Entry("Tutorial_Lose");
        world.Controller.WinClick = world.Controller.LoseClick = HudTexts.Entry("Tutorial_ToTheMenu");
        // Three pages are shown at the first, where the full-screen button would normally be on;
        // finding it off later shows that the end has taken over.
        var step = world.Show(3);

        (win ? world.Objects.Signals.Events.OnWin : world.Objects.Signals.Events.OnLose).Invoke();
        var nav = world.Objects.Navigation;
        var text = HudHarness.Texts.GetString("Game", win ? "Tutorial_FirstSteps_Win" : "Tutorial_Lose");
        Assert.Equal(text, world.Panel.Text!.Text);
        Assert.Equal("[" + HudHarness.Texts.GetString("Game", "Tutorial_ToTheMenu") + "]", world.Panel.Last!.Text);
        Assert.False(nav.PreviousButton!.Owner.ActiveInHierarchy);
        Assert.False(nav.NextButton!.Owner.ActiveInHierarchy);
        Assert.False(nav.ScreenButton!.Owner.ActiveInHierarchy);
        Assert.True(nav.ClickButton!.Owner.ActiveInHierarchy);
        // The instruction stays readable as a hint, but no longer reacts to taps.
        Assert.False(nav.ClickButton.Interactable);

        // What the steps do afterwards leaves the end text in place.
        step.Advance();
        world.Objects.Signals.Events.OnHideTutorialEvent.Invoke();
        Assert.Equal(text, world.Panel.Text.Text);
        Assert.True(world.Panel.CalloutShown);
    }

    [Fact]
    public void Without_a_step_shown_the_end_of_the_game_shows_nothing()
    {
        using var world = new PanelWorld();
        world.Show(1);
        // The hide signal takes away the step just shown, which leaves the panel as it is when the
        // guide is over before the game.
        world.Objects.Signals.Events.OnHideTutorialEvent.Invoke();

        world.Objects.Signals.Events.OnWin.Invoke();

        Assert.False(world.Panel.Owner.ActiveSelf);
        Assert.False(world.Panel.Ended);
    }

    /// <summary>The panel of a headless game with one step of the given number of pages, under a controller
    /// that shares the panel's events.</summary>
    private sealed class PanelWorld : IDisposable
    {
        public PanelWorld()
        {
            // An ordinary level, so the only steps the panel sees are those that Show makes.
            Harness = new HudHarness("two-shores");
            // The function reads the property at each call, so a test can open and close the offer
            // after the panel is built.
            Objects = TutorialScene.Build(Harness.Controller.Owner.Scene, Harness.Game, Harness.Hud, texts: HudHarness.Texts, offerOpen: () => OfferOpen);
            Harness.Step();
            // The controller gets the panel's own events and does not begin by itself, because it
            // has no steps until Show is called.
            Controller = Harness.Controller.Owner.Scene.CreateObject("Piece").AddComponent<TutorialController>(c =>
                (c.Events, c.BeginAtStart) = (Objects.Signals.Events, false));
            // Subscribed for the whole life of the world, so the count runs on over several steps.
            Objects.Panel.Continued.OnInvoked += () => Continued++;
        }

        public HudHarness Harness { get; }

        public TutorialObjects Objects { get; }

        public TutorialUI Panel => Objects.Panel;

        public TutorialController Controller { get; }

        public int Continued { get; private set; }

        public bool OfferOpen { get; set; }

        public TutorialStep Show(int pages) => Show<TutorialStep>(pages);

        /// <summary>
        /// Puts one new step under the controller in place of the former ones and starts the guide
        /// again, so a test can call it more than once. The configure action runs after the pages
        /// and the Last text are set and can change them.
        /// </summary>
        public T Show<T>(int pages, Action<T>? configure = null)
            where T : TutorialStep, new()
        {
            var step = Controller.Owner.CreateChild("Step").AddComponent<T>(s =>
            {
                s.Texts = [.. Pages.Take(pages).Select(HudTexts.Entry)];
                s.Last = HudTexts.Entry("Tutorial_GoOn");
                configure?.Invoke(s);
            });
            Controller.Steps = [step];
            // Starts only once the new step is in the list, as this is where the controller picks
            // its first step.
            Controller.StartTutorial();
            // One frame lets the panel take up the step, so the caller can press and read it at
            // once.
            Harness.Step();
            return step;
        }

        /// <summary>
        /// The panel and the controller live in the harness's scene, so the harness is all there is
        /// to release.
        /// </summary>
        public void Dispose() => Harness.Dispose();
    }
}
