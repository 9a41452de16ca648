/*
 * Exercises the UI widgets in a headless loop: popups with a fading overlay, prompts, the back
 * key, code buttons, event relays and the changers of colour, sprite and text. A test builds its
 * scene in the load callback, acts through calls, taps or keys, and then checks state or a list of
 * recorded events. The popup and back-key tests share fixtures that hold the loop, the widgets and
 * the records; the others build their scene in place. Frames must be stepped between acting and
 * checking wherever a tween has to run, a component has to start or input has to be read.
 */
using System.Numerics;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;

namespace HexCrowns.Foundation.Tests.UI;

public class WidgetTests
{
    /// <summary>A popup that records its panel calls and keeps its overlay 0.3 s longer when hiding.</summary>
    private sealed class WondersPopup : PopupBaseWithOverlay
    {
        /// <summary>
        /// Holds what the base class asks of the panel, in order, while the fixture's Seen list
        /// holds the public events; the tests compare the two separately because the panel calls
        /// come later than the events.
        /// </summary>
        public List<string> Calls { get; } = [];

        protected override float DelayBeforeOverlayFadeOut => 0.3f;

        protected override void ShowPanel() => Calls.Add("show panel");

        protected override void HidePanel() => Calls.Add("hide panel");

        protected override void KillPanel() => Calls.Add("kill panel");
    }

    /// <summary>
    /// Lays a popup over a clickable button and records the popup's events. Each test makes its own
    /// instance, so the lists and the click count start empty.
    /// </summary>
    private sealed class PopupFixture
    {
        public PopupFixture()
        {
            Ui.Load(scene =>
            {
                var root = UiHarness.Panel(scene, "Screen", Vector2.Zero, new Vector2(800, 600));
                // Made before the popup under the same root, so the stretched overlay lies over
                // it. A tap at its centre then shows whether the overlay lets input through.
                Behind = UiHarness.Button(root, "Behind", new Vector2(100, 100), new Vector2(100, 100));
                Behind.Clicked += () => BehindClicks++;
                var popupObject = root.Owner.CreateUiChild("Wonders");
                popupObject.StretchToParent();
                var overlay = popupObject.Owner.CreateUiChild("Overlay");
                overlay.StretchToParent();
                overlay.Owner.AddComponent<Image>(i => i.Color = new Rgba(0, 0, 0, 0.6f));
                var group = overlay.Owner.AddComponent<CanvasGroup>();
                // The popup gets the harness's tween runner, so its fades advance with the stepped
                // frames and not with real time.
                Popup = popupObject.Owner.AddComponent<WondersPopup>(p => (p.Overlay, p.Tweens) = (group, Ui.Tweens));
                Events = popupObject.Owner.AddComponent<PopupBaseWithOverlayEvents>(e => e.Popup = Popup);
                // The popup starts inactive, so a test that finds it active after Show knows that
                // Show itself activated it.
                popupObject.Owner.SetActive(false);
            });
            // Three events write to one list, so the tests can check the order between them as
            // well as their number.
            Popup.OnShow += () => Seen.Add("show");
            Popup.OnHide += () => Seen.Add("hide");
            Popup.OnVisibilityChanged += v => Seen.Add($"visible {v}");
            Ui.Step();
        }

        public UiHarness Ui { get; } = new();

        public WondersPopup Popup { get; private set; } = null!;

        public PopupBaseWithOverlayEvents Events { get; private set; } = null!;

        public Button Behind { get; private set; } = null!;

        public int BehindClicks { get; private set; }

        public List<string> Seen { get; } = [];

        public CanvasGroup Overlay => Popup.Overlay!;
    }

    /// <summary>
    /// Follows one full opening: the events and the raycast block come with the call, the overlay
    /// fades over the next frames, and the panel is shown after the fade has ended.
    /// </summary>
    [Fact]
    public void A_popup_fades_its_overlay_in_over_a_fifth_of_a_second_and_then_shows_its_panel()
    {
        var f = new PopupFixture();
        f.Popup.Show();
        Assert.True(f.Popup.Owner.ActiveSelf);
        Assert.True(f.Popup.IsShown);
        // Input is blocked from the call itself, while the overlay is still fully transparent;
        // waiting for the fade would leave the screen below clickable for its first frames.
        Assert.Equal(0f, f.Overlay.Alpha);
        Assert.True(f.Overlay.BlocksRaycasts);
        Assert.Equal(["show", "visible True"], f.Seen);

        f.Ui.Step();
        // The range is wide because the check needs the fade to be part-way after one of its two
        // tenths of a second, whatever its easing curve.
        Assert.InRange(f.Overlay.Alpha, 0.1f, 0.99f);
        Assert.Equal(["kill panel"], f.Popup.Calls);
        f.Ui.Step(2);
        Assert.Equal(1f, f.Overlay.Alpha);
        Assert.Equal(["kill panel", "show panel"], f.Popup.Calls);

        // The full-screen overlay takes this tap, so the button below must not count it.
        f.Ui.Tap(UiHarness.CentreOf(f.Behind));
        Assert.Equal(0, f.BehindClicks);
    }

    /// <summary>
    /// Hides the popup one frame into a fade of 0.2 s, so the callback that would show the panel is
    /// still pending and has to be dropped.
    /// </summary>
    [Fact]
    public void Hiding_before_the_fade_in_ends_skips_the_panel_lets_input_through_at_once_and_deactivates_later()
    {
        var f = new PopupFixture();
        f.Popup.Show();
        f.Ui.Step();
        f.Popup.Hide();

        // No frame is stepped after Hide, so these checks prove that input is released by the call
        // and not at the end of the fade.
        Assert.False(f.Overlay.BlocksRaycasts);
        Assert.False(f.Overlay.Interactable);
        Assert.Equal(["show", "visible True", "hide", "visible False"], f.Seen);
        Assert.DoesNotContain("show panel", f.Popup.Calls);
        Assert.Equal("hide panel", f.Popup.Calls[^1]);

        // 0.3 s of delay and 0.2 s of fade, at 0.1 s a frame.
        f.Ui.Step(5);
        // The 0.5 s make five frames, yet the object is still active after the fifth; the
        // deactivation is seen on the sixth.
        Assert.True(f.Popup.Owner.ActiveSelf);
        f.Ui.Step();
        Assert.False(f.Popup.Owner.ActiveSelf);
        // Checked again after the whole hide has run, since a fade-in callback left alive would
        // show the panel late and escape the first check.
        Assert.DoesNotContain("show panel", f.Popup.Calls);
        f.Ui.Tap(UiHarness.CentreOf(f.Behind));
        Assert.Equal(1, f.BehindClicks);
    }

    /// <summary>
    /// Shows the popup 0.4 s into a hide that needs 0.5 s, when its deactivation is still pending.
    /// </summary>
    [Fact]
    public void A_show_interrupting_a_hide_keeps_the_popup_active_and_show_has_no_guard()
    {
        var f = new PopupFixture();
        f.Popup.Show();
        f.Ui.Step(3);
        f.Popup.Hide();
        f.Ui.Step(4);
        f.Popup.Show();
        // Ten frames outlast both the rest of the old hide and the new fade of 0.2 s, so a
        // deactivation that was not cancelled would have struck by now.
        f.Ui.Step(10);
        Assert.True(f.Popup.Owner.ActiveSelf);
        Assert.Equal(1f, f.Overlay.Alpha);

        f.Seen.Clear();
        // SetVisibility does nothing when the popup is already in the wanted state, while Show
        // raises its events again on a popup that is shown.
        f.Popup.SetVisibility(true);
        Assert.Empty(f.Seen);
        f.Popup.Show();
        Assert.Equal(["show", "visible True"], f.Seen);
        // Toggle hides the shown popup, and SetVisibility(false) then finds it hidden, so the list
        // gains one hide pair and not two.
        f.Popup.Toggle();
        Assert.False(f.Popup.IsShown);
        f.Popup.SetVisibility(false);
        Assert.Equal(["show", "visible True", "hide", "visible False"], f.Seen);
    }

    [Fact]
    public void Popup_events_relay_show_and_hide()
    {
        var f = new PopupFixture();
        var relayed = new List<string>();
        // This first Show comes before the handlers are attached, so the relayed list starts with
        // the hide; past events are not replayed.
        f.Popup.Show();
        f.Events.ShowEvent += () => relayed.Add("show");
        f.Events.HideEvent += () => relayed.Add("hide");
        f.Popup.Hide();
        f.Popup.Show();
        Assert.Equal(["hide", "show"], relayed);
    }

    /// <summary>
    /// DisplayPrompt hands its caller a handle that owns that one prompt. Disposing it hides the
    /// prompt only while it is still the one on display.
    /// </summary>
    [Fact]
    public void A_prompt_stays_until_its_handle_goes_and_an_old_handle_cannot_hide_a_newer_prompt()
    {
        var ui = new UiHarness();
        PromptDisplay prompt = null!;
        Label text = null!;
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Banner", Vector2.Zero, new Vector2(400, 60));
            text = root.Owner.AddComponent<Label>();
            prompt = root.Owner.AddComponent<PromptDisplay>(p => p.Text = text);
        });
        var seen = new List<string>();
        // The label is read inside the handler, so the recorded text also proves that the text is
        // set before the event is raised.
        prompt.ShowEvent += () => seen.Add($"show {text.Text}");
        prompt.HideEvent += () => seen.Add("hide");

        var place = prompt.DisplayPrompt("Pick a hex for your city");
        place.Dispose();
        // A second Dispose of the same handle has no effect: the list below holds a single hide.
        place.Dispose();
        Assert.Equal(["show Pick a hex for your city", "hide"], seen);

        var first = prompt.DisplayPrompt("Pick a unit");
        var second = prompt.DisplayPrompt("Pick where it goes");
        // The second prompt has replaced the first, so the older handle must leave both the text
        // and the visibility alone.
        first.Dispose();
        Assert.True(prompt.IsShown);
        Assert.Equal("Pick where it goes", text.Text);
        second.Dispose();
        Assert.False(prompt.IsShown);
        // No hide stands between the last two shows: a prompt that replaces another raises only
        // its own show event.
        Assert.Equal(["show Pick a hex for your city", "hide", "show Pick a unit", "show Pick where it goes", "hide"], seen);
    }

    /// <summary>
    /// A menu with one back button, exposing the group, the raycaster and the button so that a test
    /// can disable each of them separately.
    /// </summary>
    private sealed class BackFixture
    {
        public BackFixture()
        {
            Ui.Load(scene =>
            {
                var root = UiHarness.Panel(scene, "Menu", Vector2.Zero, new Vector2(400, 400));
                Group = root.Owner.AddComponent<CanvasGroup>();
                Button = UiHarness.Button(root, "Back", Vector2.Zero, new Vector2(50, 50));
                Button.Owner.AddComponent<BackButton>(b => b.Input = Ui.Presentation.Input);
                // The raycaster sits on the canvas, which is the parent of the panel that
                // UiHarness.Panel returns.
                Raycaster = root.Owner.Parent!.GetComponent<GraphicRaycaster>()!;
            });
            Button.Clicked += () => Clicks++;
            Ui.Step();
        }

        public UiHarness Ui { get; } = new();

        public Button Button { get; private set; } = null!;

        public CanvasGroup Group { get; private set; } = null!;

        public GraphicRaycaster Raycaster { get; private set; } = null!;

        public int Clicks { get; private set; }

        /// <summary>
        /// Presses Escape, steps the frame in which the key is read, and returns the clicks gained
        /// by this press alone, so one fixture can be pressed several times.
        /// </summary>
        public int PressBack()
        {
            var before = Clicks;
            Ui.Pointers.PressKey(Key.Escape);
            Ui.Step();
            return Clicks - before;
        }
    }

    [Fact]
    public void The_back_key_clicks_a_back_button_that_can_be_used()
    {
        var f = new BackFixture();
        Assert.Equal(1, f.PressBack());
        // One more frame without a press must add no click, so a key press counts once and not for
        // each frame after it.
        f.Ui.Step();
        Assert.Equal(1, f.Clicks);
    }

    /// <summary>
    /// Each row breaks one condition and leaves the other three fulfilled, so a click shows which
    /// condition is no longer checked.
    /// </summary>
    [Theory]
    [InlineData("alpha 0.49")]
    [InlineData("group not interactable")]
    [InlineData("raycaster off")]
    [InlineData("button not interactable")]
    public void The_back_key_does_nothing_while_the_back_button_cannot_be_used(string blocked)
    {
        var f = new BackFixture();
        switch (blocked)
        {
            case "alpha 0.49":
                f.Group.Alpha = 0.49f;
                break;
            case "group not interactable":
                f.Group.Interactable = false;
                break;
            case "raycaster off":
                f.Raycaster.Enabled = false;
                break;
            // Takes the row "button not interactable"; a new row without its own case would land
            // here too.
            default:
                f.Button.Interactable = false;
                break;
        }

        Assert.Equal(0, f.PressBack());
        // Exactly 0.5 is enough, so together with the 0.49 row this pins the lowest usable alpha
        // of the group.
        f.Group.Alpha = 0.5f;
        f.Group.Interactable = true;
        f.Raycaster.Enabled = true;
        f.Button.Interactable = true;
        // The result is 1 and not 2, which also shows that the blocked press was dropped and not
        // kept for later.
        Assert.Equal(1, f.PressBack());
    }

    private sealed class QuitButton : ButtonBase
    {
        public int Clicks { get; private set; }

        public override void Click() => Clicks++;
    }

    /// <summary>
    /// Follows a code button through its life: clicks before its start are not counted, clicks
    /// after it are, and destroying it detaches it from a Button that lives on.
    /// </summary>
    [Fact]
    public void A_code_button_acts_on_clicks_once_started_and_stops_when_destroyed()
    {
        var ui = new UiHarness();
        Button button = null!;
        QuitButton quit = null!;
        ToggleEvents relay = null!;
        Toggle toggle = null!;
        PointerClickDo clickDo = null!;
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Menu", Vector2.Zero, new Vector2(400, 400));
            button = UiHarness.Button(root, "Quit", Vector2.Zero, new Vector2(50, 50));
            quit = button.Owner.AddComponent<QuitButton>();
            // The three controls are 50 wide and start at 0, 100 and 200, so a tap at one centre
            // cannot reach another.
            var toggleRect = root.Owner.CreateUiChild("Music", Vector2.Zero, Vector2.Zero, new Vector2(100, 0), new Vector2(50, 50), Vector2.Zero);
            toggleRect.Owner.AddComponent<Image>();
            toggle = toggleRect.Owner.AddComponent<Toggle>();
            relay = toggleRect.Owner.AddComponent<ToggleEvents>(t => t.Toggle = toggle);
            var clickRect = root.Owner.CreateUiChild("Logo", Vector2.Zero, Vector2.Zero, new Vector2(200, 0), new Vector2(50, 50), Vector2.Zero);
            clickRect.Owner.AddComponent<Image>();
            clickDo = clickRect.Owner.AddComponent<PointerClickDo>();
        });
        // No frame has run since loading, so the code button has not started and this click passes
        // it by.
        button.Click();
        Assert.Equal(0, quit.Clicks);
        ui.Step();
        // Nothing assigned the Button, so the component found the one on its own object.
        Assert.Same(button, quit.Button);

        ui.Tap(UiHarness.CentreOf(button));
        Assert.Equal(1, quit.Clicks);

        var seen = new List<string>();
        relay.OnEvent += () => seen.Add("on");
        relay.OffEvent += () => seen.Add("off");
        clickDo.ClickEvent += () => seen.Add("logo");
        ui.Tap(UiHarness.CentreOf(toggle));
        // Set from code and not by a tap: the relay reports changes of the value, whatever caused
        // them.
        toggle.IsOn = false;
        ui.Tap(UiHarness.CentreOf(clickDo));
        Assert.Equal(["on", "off", "logo"], seen);

        quit.Destroy();
        // The frame lets the destruction take effect before the Button, which still exists, is
        // clicked again.
        ui.Step();
        button.Click();
        Assert.Equal(1, quit.Clicks);
    }

    [Fact]
    public void A_colour_changer_colours_its_graphics_and_the_changers_below_it()
    {
        var ui = new UiHarness();
        Image lamp = null!;
        Image hidden = null!;
        ColorChanger top = null!;
        ColorChanger twin = null!;
        var green = new Rgba(0, 1, 0);
        var grey = new Rgba(0.5f, 0.5f, 0.5f);
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Hud", Vector2.Zero, new Vector2(400, 400));
            lamp = root.Owner.AddComponent<Image>();
            // The null among the graphics must be skipped, leaving the lamp coloured as usual.
            top = root.Owner.AddComponent<ColorChanger>(c => (c.On, c.Off, c.Graphics, c.AffectChildren) = (green, grey, [lamp, null], true));
            // Two changers that reach each other must not set each other for ever.
            twin = root.Owner.AddComponent<ColorChanger>(c => (c.On, c.Off, c.AffectChildren) = (green, grey, true));
            // The row is switched off below, so its changer must be found among inactive children
            // as well.
            var child = root.Owner.CreateUiChild("Inactive row");
            hidden = child.Owner.AddComponent<Image>();
            child.Owner.AddComponent<ColorChanger>(c => (c.On, c.Off, c.Graphics) = (new Rgba(1, 0, 0), Rgba.Black, [hidden]));
            child.Owner.SetActive(false);
        });

        top.Set(true);
        Assert.Equal(green, lamp.Color);
        // The child shows its own On colour and not the parent's green: the state is passed down,
        // not the colour.
        Assert.Equal(new Rgba(1, 0, 0), hidden.Color);
        // The twin has no graphics of its own, so the lamp can turn grey only through the other
        // changer on the same object.
        twin.Set(false);
        Assert.Equal(grey, lamp.Color);
        Assert.Equal(Rgba.Black, hidden.Color);
    }

    [Fact]
    public void Sprite_changer_colour_graphic_and_version_text_apply_their_settings()
    {
        var ui = new UiHarness();
        Image image = null!;
        SpriteChanger changer = null!;
        Label version = null!;
        Label custom = null!;
        var on = new Sprite(null, new Rect(0, 0, 8, 8), new Vector2(0.5f));
        var off = new Sprite(null, new Rect(0, 0, 4, 4), new Vector2(0.5f));
        ui.Load(scene =>
        {
            var root = UiHarness.Panel(scene, "Hud", Vector2.Zero, new Vector2(400, 400));
            image = root.Owner.AddComponent<Image>();
            changer = root.Owner.AddComponent<SpriteChanger>(s => (s.On, s.Off, s.Image) = (on, off, image));
            // The component is given no image and colours the one on its own object.
            root.Owner.AddComponent<ColorGraphic>(c => (c.Color, c.Alpha) = (new ScriptableColor { Color = new Rgba(0.2f, 0.4f, 0.6f, 0.8f) }, 0.5f));
            version = root.Owner.CreateUiChild("Version").Owner.AddComponent<Label>();
            version.Owner.AddComponent<VersionText>(v => (v.Text, v.Version) = (version, "1.2"));
            custom = root.Owner.CreateUiChild("Build").Owner.AddComponent<Label>();
            // No version is set here, so the application's own is used in place of {0}.
            custom.Owner.AddComponent<VersionText>(v => (v.Text, v.FormatText) = (custom, "build {0} {x}"));
        });

        // The alpha is the product of the colour's and the component's: 0.8 × 0.5 = 0.4.
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 0.4f), image.Color);
        Assert.Equal("Version:1.2", version.Text);
        // The braces around x survive, so the format text is not handed to string.Format, which
        // would throw on {x}.
        Assert.Equal($"build {Platform.Frames.ApplicationInfo.Version} {{x}}", custom.Text);
        changer.Set(true);
        Assert.Same(on, image.Sprite);
        changer.Set(false);
        Assert.Same(off, image.Sprite);
    }
}
