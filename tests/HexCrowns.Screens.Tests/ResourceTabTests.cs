/*
 * Drives the resource tabs through a HUD with a map: clicks, presses, mode changes and passing
 * time go in, and mode states, panel pivots, overlay alphas, locks, sounds and log entries are
 * read back. Each test builds its own HudHarness and gets the tabs from the Tabs helper. Tab and
 * mode have to agree whichever side moves first, so some tests tap the tab while others drive the
 * mode machine or a shortcut directly. Where a slide, fade or flash is checked, the test lets
 * enough time run before it reads the end value.
 */
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Hud.Tabs;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The resource tabs enter and leave the view modes by tap and hold, slide their panels and dim the
/// tabs not active; the Food stock flashes when a purchase cannot be paid.</summary>
public class ResourceTabTests
{
    /// <summary>
    /// Throws instead of returning null, so a HUD built without tabs stops the test with a clear
    /// message before any tab is touched.
    /// </summary>
    private static HudTabsObjects Tabs(HudHarness hud) => hud.Hud.Tabs ?? throw new InvalidOperationException("the HUD has no tabs");

    [Fact]
    public void A_tab_chimes_up_as_its_mode_opens_and_down_as_it_closes_and_a_refused_purchase_buzzes()
    {
        var backend = new RecordingAudioBackend(8000);
        using var audio = new AudioSystem(backend);
        HudSounds.LoadBank(audio, Path.Combine(HudHarness.ContentFolder, "sounds"));
        // Looks up each event name first, so a missing sound fails under its own name and not
        // later as a wrong count.
        Assert.All(HudSounds.Events, name => Assert.True(audio.TryGetEvent(name, out _), name));
        using var hud = new HudHarness(withMap: true, sounds: new HudSounds(audio));
        var tabs = Tabs(hud);
        // Counts from the start of the test, so the pairs below are running totals: (1, 0) after
        // opening, (2, 1) after switching, (2, 2) after closing.
        int Starts(string name) => backend.StartsOf(name).Count;

        hud.Click(tabs.Expansion.Owner.GetComponent<RectTransform>()!);
        Assert.Equal((1, 0), (Starts(HudSounds.TAB_ON), Starts(HudSounds.TAB_OFF)));
        // Another tab: the first one's mode closes as the second one's opens.
        hud.Click(tabs.Upgrades.Owner.GetComponent<RectTransform>()!);
        Assert.Equal((2, 1), (Starts(HudSounds.TAB_ON), Starts(HudSounds.TAB_OFF)));
        hud.Click(tabs.Upgrades.Owner.GetComponent<RectTransform>()!);
        Assert.Equal((2, 2), (Starts(HudSounds.TAB_ON), Starts(HudSounds.TAB_OFF)));

        // Raises the refusal event itself, so the buzz is tested without setting up a purchase
        // that cannot be paid.
        tabs.NotEnoughFood.Invoke();
        Assert.Equal(1, Starts(HudSounds.NOT_ENOUGH));
    }

    /// <summary>
    /// Leaves the pointer down on purpose: the caller checks the held state if it needs to, and
    /// must then call Release.
    /// </summary>
    private static void PressFor(HudHarness hud, ResourceTab tab, float seconds)
    {
        hud.Press(tab.Owner.GetComponent<RectTransform>()!);
        hud.Seconds(seconds);
    }

    [Fact]
    public void A_short_press_toggles_the_click_state_and_a_long_one_shows_the_mode_only_while_held()
    {
        using var hud = new HudHarness(withMap: true);
        var tab = Tabs(hud).Expansion;
        var expand = hud.Map.Modes.Expand;

        // Half a second separates a tap from a hold: 0.3 s and 0.2 s stay below it, 0.6 s goes
        // past it.
        PressFor(hud, tab, 0.3f);
        hud.Release();
        Assert.True(expand.InState, "a press released after 0.3 s is a tap");
        Assert.True(tab.InState);

        PressFor(hud, tab, 0.2f);
        hud.Release();
        Assert.False(expand.InState, "a second tap leaves the mode");

        // The second tap has closed the mode, so finding it open during this press can come from
        // the hold alone.
        PressFor(hud, tab, 0.6f);
        Assert.True(tab.WasHeld);
        Assert.True(expand.InState, "the hold state is entered after half a second");
        hud.Release();
        // If the click that follows the release counted as a tap, it would toggle the mode open
        // again and this would be true.
        Assert.False(expand.InState, "the release leaves the hold state and the click after it is ignored");
        Assert.False(tab.HoldPending);
    }

    [Fact]
    public void A_panel_tab_slides_its_panel_out_and_back_and_holds_its_lock_while_out()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        var tab = tabs.Upgrades;
        var panel = tab.Panel!;
        var group = tab.PanelGroup!;
        // The pivot tells where the panel is: X is 0 while it is hidden and 1 once it is fully
        // out.
        Assert.Equal(0f, panel.Pivot.X);
        Assert.False(group.BlocksRaycasts, "a hidden panel takes no taps");

        hud.Click(tab.Owner.GetComponent<RectTransform>()!);
        Assert.True(tabs.UpgradeMode.InState);
        Assert.True(tab.HoldsLock);
        Assert.True(hud.Game.Interactions.IsSet(HudTabs.PanelOpenKey));
        // The mode and the lock were checked right after the click; the pivot and the raycast
        // blocking are read after the slide has had 0.8 s.
        hud.Seconds(0.8f);
        Assert.Equal(1f, panel.Pivot.X, 3);
        Assert.True(group.BlocksRaycasts);
        // The last sibling index is the child count minus one, so the open tab has been moved
        // behind its siblings in the order.
        Assert.Equal(tab.Owner.Parent!.Children.Count - 1, tab.Owner.SiblingIndex);

        hud.Click(tab.Owner.GetComponent<RectTransform>()!);
        Assert.False(tabs.UpgradeMode.InState);
        Assert.False(tab.HoldsLock, "the lock goes with the panel");
        Assert.False(hud.Game.Interactions.IsSet(HudTabs.PanelOpenKey));
        // Closing has the same two stages: mode and lock go with the click, while the panel stops
        // blocking raycasts by the end of the slide.
        hud.Seconds(0.6f);
        Assert.Equal(0f, panel.Pivot.X, 3);
        Assert.False(group.BlocksRaycasts, "the panel stops taking taps once it slid away");
    }

    [Fact]
    public void Tapping_another_tab_switches_directly_and_the_machine_leaving_slides_the_panel_back()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        hud.Click(tabs.Upgrades.Owner.GetComponent<RectTransform>()!);
        hud.Seconds(0.8f);

        // Upgrades is still open here and gets no closing tap, so its panel has to go in because
        // its mode was left.
        hud.Click(tabs.Wealth.Owner.GetComponent<RectTransform>()!);
        Assert.True(tabs.WealthMode.InState);
        Assert.False(tabs.Upgrades.IsOut, "the first tab was told it left");
        Assert.True(tabs.Wealth.IsOut);

        // The end of a turn (or an undo) leaves the mode without a tap: the panel follows.
        hud.Map.Modes.Machine.LeaveState();
        // Nothing touched the tab itself, so it gets one step to follow the machine before it is
        // checked.
        hud.Step();
        Assert.False(tabs.Wealth.IsOut);
        Assert.False(tabs.Wealth.HoldsLock);
    }

    [Fact]
    public void Only_the_active_tab_is_undimmed_and_with_none_active_none_is_dimmed()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        ResourceTab[] all = [tabs.Expansion, tabs.Upgrades, tabs.Wealth];
        hud.Seconds(0.4f);
        // Unfocused is the dimming overlay: alpha 0 leaves the tab clear and 0.55 dims it. The 0.4
        // s waits let the fade finish.
        Assert.All(all, t => Assert.Equal(0f, t.Unfocused!.Color.A, 3));

        hud.Click(tabs.Wealth.Owner.GetComponent<RectTransform>()!);
        hud.Seconds(0.4f);
        Assert.Equal(0f, tabs.Wealth.Unfocused!.Color.A, 3);
        Assert.Equal(0.55f, tabs.Expansion.Unfocused!.Color.A, 3);
        Assert.Equal(0.55f, tabs.Upgrades.Unfocused!.Color.A, 3);

        // Leaves through the machine without a tap; the dimming has to follow the mode, not the
        // clicks.
        hud.Map.Modes.Machine.LeaveState();
        hud.Seconds(0.4f);
        Assert.All(all, t => Assert.Equal(0f, t.Unfocused!.Color.A, 3));
    }

    [Fact]
    public void The_keyboard_toggle_of_the_expansion_mode_still_works_and_the_tab_follows_it()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        // The headless scene has no keyboard: a shortcut component of its own does what F does.
        var keys = hud.Map.Modes.Machine.Owner.AddComponent<HexCrowns.MapView.Modes.ViewModeShortcuts>(k =>
        {
            // Wires the shortcuts to the same machine and expansion mode the tab uses, so key and
            // tab act on one shared state.
            k.GameController = hud.Controller;
            k.Machine = hud.Map.Modes.Machine;
            k.Expand = hud.Map.Modes.Expand;
        });
        keys.ToggleExpansion();

        hud.Seconds(0.4f);
        Assert.True(tabs.Expansion.InState);
        Assert.Equal(0.55f, tabs.Wealth.Unfocused!.Color.A, 3);

        // A tab that merely remembered its own taps would take this one as an opening; it has to
        // read the mode's state to close it.
        hud.Click(tabs.Expansion.Owner.GetComponent<RectTransform>()!);
        Assert.False(hud.Map.Modes.Expand.InState, "a tap on the tab closes what the key opened");
        keys.ToggleExpansion();
        Assert.True(hud.Map.Modes.Expand.InState);
    }

    [Fact]
    public void A_second_refusal_restarts_the_flash_and_it_always_ends_at_the_stored_colour_and_scale()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        var flash = tabs.Flash!;
        var graphic = flash.Graphic!;
        // Read before the first refusal, because during a flash the graphic holds the red and the
        // enlarged scale instead.
        var colour = graphic.Color;
        var scale = graphic.RectTransform.LocalScale;

        // The flash takes hold inside Invoke: red and 1.5 times the scale are there before any
        // time passes.
        tabs.NotEnoughFood.Invoke();
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), graphic.Color);
        Assert.Equal(scale * 1.5f, graphic.RectTransform.LocalScale);
        hud.Seconds(0.7f);
        Assert.NotEqual(new Rgba(1f, 0f, 0f, 1f), graphic.Color);

        tabs.NotEnoughFood.Invoke();
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), graphic.Color);
        // Shows the restart: 0.3 s after the second refusal the graphic is still red, though 0.7 s
        // after the first it had already begun to change. Without a restart this would be 1.0 s
        // into the old flash.
        hud.Seconds(0.3f);
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), graphic.Color);
        hud.Seconds(1.0f);
        Assert.False(flash.Flashing);
        // Compared without tolerance, so the flash must end on the stored values themselves and
        // not merely close to them.
        Assert.Equal(colour, graphic.Color);
        Assert.Equal(scale, graphic.RectTransform.LocalScale);
    }

    [Fact]
    public void The_expansion_mode_hands_its_refusal_event_to_the_flag_markers()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        hud.Map.Modes.Machine.GoToState(hud.Map.Modes.Expand);
        hud.Step();
        // Fails on null as well as on a wrong type, so a mode that made no markers is caught here.
        var marker = Assert.IsAssignableFrom<HexCrowns.MapView.Purchase.PlaceFlagIndicator>(hud.Map.Modes.Expand.FlagMarkers.FirstOrDefault());
        // It has to be the same instance, or a refusal raised by a marker would not reach what
        // listens to the tabs' event.
        Assert.Same(tabs.NotEnoughFood, marker.NotEnoughFood);
    }

    [Fact]
    public void A_tap_entering_the_click_state_raises_the_tab_event_and_no_tab_takes_presses_while_the_turn_ends()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        var raised = 0;
        // Put in place after the HUD is built, so the tab has to look up its event at the time of
        // the tap.
        tabs.Expansion.Event = new HexCrowns.Foundation.Shared.ScriptableEvent();
        tabs.Expansion.Event.OnInvoked += () => raised++;
        hud.Click(tabs.Expansion.Owner.GetComponent<RectTransform>()!);
        hud.Click(tabs.Expansion.Owner.GetComponent<RectTransform>()!);
        // Two clicks, one event: the first enters the click state and raises it, the second leaves
        // the state and does not.
        Assert.Equal(1, raised);

        var turn = hud.EndTurn();
        // Stops at the moment the round advances. The second condition ends the wait if the turn
        // completes without that moment being seen, and the next check then fails.
        hud.RunUntil(() => hud.Controller.AdvancingRound || turn.IsCompleted);
        Assert.True(hud.Controller.AdvancingRound);
        hud.Click(tabs.Upgrades.Owner.GetComponent<RectTransform>()!);
        Assert.False(tabs.UpgradeMode.InState, "the panel opened while the turn was ending");
        // Lets the turn finish before the harness is disposed at the end of the test.
        hud.RunUntil(() => turn.IsCompleted);
    }

    [Fact]
    public void Tabs_and_panels_taken_down_with_the_hud_let_go_of_the_game()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        var spending = tabs.Spending;
        // The texts and the objects holding them are kept from before the teardown, so they can be
        // compared once the HUD is gone.
        var consumed = spending.Text!.Text;
        var row = tabs.UpgradeRows.TechRows[0];
        var price = row.Cells.Select(c => c.Value!.Text).ToList();

        hud.Hud.Canvas.Owner.Destroy();
        hud.Step();
        // From here on the test changes what the destroyed panels showed: resources, modes, the
        // refusal event and a whole turn. A subscription left behind would alter a kept text or
        // log a failure.
        hud.Local.ResourcesState[HexCrowns.Model.State.Resource.Wealth] += 50;
        hud.Local.ResourcesState[HexCrowns.Model.State.Resource.Knowledge] += 50;
        hud.Map.Modes.Machine.GoToState(tabs.UpgradeMode);
        hud.Map.Modes.Machine.LeaveState();
        tabs.NotEnoughFood.Invoke();
        hud.PlayTurn();

        Assert.Equal(consumed, spending.Text.Text);
        Assert.Equal(price, row.Cells.Select(c => c.Value!.Text).ToList());
        Assert.Empty(hud.Log.Failures);
    }
}
