/*
 * Tests the wonders panel of a running HUD together with the crown button, its shake and the
 * leader gem. Worth builds the win rules for a harness, and Order turns the visible children of
 * the list into crown numbers and divider marks that can be compared in one go. Most tests change
 * the game state directly, step a frame so that the HUD takes it up, and then read the texts and
 * fill amounts. The popup tests work through clicks and raw pointer presses and step enough time
 * for the panel's slide to end.
 */
using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The wonders panel lists the win rules with the inspected civilisation's progress and crowns, the
/// crown button opens it and stops shaking, and the gem shows the leader.</summary>
public class WondersTests
{
    /// <summary>
    /// A crown is drawn as one text tag, so expected crown texts are built by repeating this tag
    /// and the outlined one.
    /// </summary>
    private static readonly string Filled = TextTag<FontCharacters>.Get(FontCharacters.CrownFilled);
    private static readonly string Outline = TextTag<FontCharacters>.Get(FontCharacters.CrownOutline);

    // The shipped rules in list order, each worth the crowns given.
    private static Func<WinRulesDatabase, WinRuleConfig?> Worth(int required, params int[] crowns) =>
        rules => new WinRuleConfig(required, [.. rules.Rules.Take(crowns.Length).Select((r, i) => new WinRuleData(r, crowns[i] - 1))]);

    /// <summary>
    /// Reads the list from top to bottom, leaving out inactive children. A child without a row
    /// component counts as a divider; the cast to object lets numbers and words share one list.
    /// </summary>
    private static List<object> Order(HudHarness hud) =>
        [.. hud.Hud.Wonders.ItemsParent!.Children
            .Where(c => c.ActiveSelf)
            .Select(c => c.GetComponent<WonderStateElement>() is { } row ? (object)row.Crowns : "divider")];

    [Fact]
    public void Rules_worth_three_two_and_one_crowns_are_grouped_highest_first_between_dividers()
    {
        // The first number is the crowns needed to win, the others are the crowns per rule. The
        // last rule is worth 3, so it has to move up beside the first to pass.
        using var hud = new HudHarness(winRules: Worth(7, 3, 2, 2, 1, 1, 1, 3));

        Assert.Equal(7, hud.Hud.Wonders.Items.Count);
        Assert.Equal([3, 3, "divider", 2, 2, "divider", 1, 1, 1], Order(hud));
    }

    [Fact]
    public void Rules_all_worth_the_same_show_no_divider()
    {
        using var hud = new HudHarness();

        Assert.Equal(7, hud.Hud.Wonders.Items.Count);
        // The harness's default rules are worth 2 crowns each, so seven equal numbers and no
        // divider mark are expected.
        Assert.Equal(Enumerable.Repeat<object>(2, 7), Order(hud));
        Assert.All(hud.Hud.Wonders.Dividers, d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void Each_row_shows_the_rules_texts_and_the_inspected_civilisations_progress()
    {
        using var hud = new HudHarness();
        var local = hud.Local;
        // Makes sure that no rule lacks a row, which the loop over the rows could not notice.
        Assert.Equal(hud.Controller.WinConfig!.Value.WinRules.Count, hud.Hud.Wonders.Items.Count);
        foreach (var row in hud.Hud.Wonders.Items)
        {
            // The index is the rule's crowns less one, and it also picks the threshold the
            // progress is measured against.
            var (rule, index) = row.RuleData;
            var value = rule.GetCurrentValue(local);
            var threshold = rule.GetThreshold(index);
            Assert.Equal(rule.LocalizedName!.GetText(HudHarness.Texts), row.Title!.Text);
            Assert.Equal(rule.LocalizedDescription!.GetText(HudHarness.Texts), row.Description!.Text);
            Assert.Equal(string.Create(CultureInfo.CurrentCulture, $"{value}/{threshold}"), row.ProgressText!.Text);
            // The bar is the value's share of the threshold, kept between 0 and 1: 3 of 12 fills
            // 0.25, 15 of 12 fills 1, and a value of zero or less leaves it empty.
            Assert.Equal(value > 0 ? Math.Clamp((float)value / threshold, 0f, 1f) : 0f, row.Progress!.FillAmount, 4);
            // The crowns of a row change together: at index 2 there are three outlines until the
            // threshold is reached, then three filled ones.
            Assert.Equal(string.Concat(Enumerable.Repeat(value >= threshold ? Filled : Outline, index + 1)), row.CrownsText!.Text);
        }
    }

    [Fact]
    public void A_value_beyond_its_threshold_fills_the_bar_and_the_crowns()
    {
        using var hud = new HudHarness(winRules: Worth(3, 1));
        var row = Assert.Single(hud.Hud.Wonders.Items);
        // The rest of the test raises the value by adding hexes, so the first shipped rule has to
        // be the one that counts spaces.
        var rule = Assert.IsType<SpacesOnTheMapWinRule>(row.RuleData.Rule);
        var threshold = rule.GetThreshold(0);
        var map = hud.Controller.GameConfig.MapData;
        var owners = hud.Controller.SimulationEngine!.GetOwnedHexes();
        // Hexes owned by anyone are left out, so every hex added below is new to the local player
        // and raises the count by one.
        var free = map.Map.Keys.Where(h => !owners.ContainsKey(h)).ToList();
        var owned = hud.Local.HexState.OwnedHexes;
        // Tops the holding up to threshold + 4. With a threshold of 12 and 3 hexes owned, 13 are
        // added to make 16. The number to take is worked out once, before the loop, so the growing
        // holding does not change it.
        foreach (var hex in free.Take(threshold + 4 - owned.Count))
        {
            owned.Add(hex);
        }

        // The hexes were added behind the panel's back; a frame lets the row read the new value.
        hud.Step();

        Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{threshold + 4}/{threshold}"), row.ProgressText!.Text);
        Assert.Equal(1f, row.Progress!.FillAmount);
        Assert.Equal(Filled, row.CrownsText!.Text);
    }

    [Fact]
    public void Inspecting_another_civilisation_shows_its_progress_while_the_crowns_stay_the_local_players()
    {
        // Five crowns are needed and one rule worth 2 is in play, so the counter on the button has
        // five places.
        using var hud = new HudHarness(winRules: Worth(5, 2));
        var other = hud.Others.First();
        // The two players get different bonus crowns, 4 and 1, so that the counter tells whose
        // crowns it shows.
        other.State.BonusCrowns = 4;
        hud.Local.State.BonusCrowns = 1;
        var owners = hud.Controller.SimulationEngine!.GetOwnedHexes();
        var map = hud.Controller.GameConfig.MapData;
        foreach (var hex in map.Map.Keys.Where(h => !owners.ContainsKey(h)).Take(5))
        {
            other.HexState.OwnedHexes.Add(hex);
        }

        hud.Step();
        // One filled crown for the local player's bonus and four outlines make up the five needed.
        Assert.Equal(Filled + string.Concat(Enumerable.Repeat(Outline, 4)), hud.Hud.Wonders.WondersCount!.Text);

        hud.Controller.InspectedCivilisation = other;
        hud.Step();

        var row = Assert.Single(hud.Hud.Wonders.Items);
        // The slash is part of the prefix, so that a count of 6 does not match a text beginning
        // with 60.
        Assert.StartsWith(other.HexState.OwnedHexes.Count.ToString(CultureInfo.InvariantCulture) + "/", row.ProgressText!.Text, StringComparison.Ordinal);
        // The same text as before the switch: had the counter followed the inspected player, it
        // would show four filled crowns.
        Assert.Equal(Filled + string.Concat(Enumerable.Repeat(Outline, 4)), hud.Hud.Wonders.WondersCount.Text);
    }

    [Fact]
    public void Going_on_to_the_death_tears_the_list_down_and_shows_the_fixed_text()
    {
        using var hud = new HudHarness(winRules: Worth(7, 3, 2, 1));
        // Copies of both lists, because the teardown empties the panel's own and the old objects
        // are still needed to see that they were destroyed.
        var rows = hud.Hud.Wonders.Items.ToList();
        var dividers = hud.Hud.Wonders.Dividers.ToList();

        hud.Controller.ClearWinConfig();
        // The panel takes up the cleared config in the next frame; the checks below rely on this
        // step.
        hud.Step();

        Assert.Empty(hud.Hud.Wonders.Items);
        Assert.Empty(hud.Hud.Wonders.Dividers);
        Assert.All(rows, r => Assert.True(r.Owner.IsDestroyed));
        Assert.All(dividers, d => Assert.True(d.IsDestroyed));
        Assert.Empty(hud.Hud.Wonders.ItemsParent!.Children);
        Assert.True(hud.Hud.Wonders.ToTheDeathObject!.ActiveSelf);
        Assert.Equal(HudHarness.Texts.GetString(HudTexts.TABLE, HudTexts.TO_THE_DEATH_SHORT), hud.Hud.Wonders.WondersCount!.Text);

        // Changes after the teardown reach no row.
        hud.Local.ResourcesState[Model.State.Resource.Wealth] += 5;
        // A row still listening to the player's resources would react in this frame.
        hud.Step();
        Assert.Empty(hud.Hud.Wonders.ItemsParent.Children);
    }

    [Fact]
    public void A_game_to_the_death_from_the_start_shows_no_rules()
    {
        // The rules callback gives null, so the panel starts without a config instead of losing
        // one as in the test above.
        using var hud = new HudHarness(winRules: _ => null);

        Assert.Empty(hud.Hud.Wonders.Items);
        Assert.True(hud.Hud.Wonders.ToTheDeathObject!.ActiveSelf);
        Assert.All(hud.Hud.Banners.Banners, b => Assert.False(b.Current!.CrownsParent!.ActiveSelf));
    }

    [Fact]
    public void The_crown_button_opens_the_panel_stops_the_shake_and_closing_does_not_restart_it()
    {
        using var hud = new HudHarness();
        var shaker = hud.Hud.Shaker;
        var popup = hud.Hud.WondersPopup;
        // The shake is already waiting for its next round when the HUD is ready, which gives the
        // click something to stop.
        Assert.True(shaker.IsScheduled);
        Assert.False(popup.IsShown);

        hud.Click(hud.Hud.WondersToggle.Owner.Rect());
        Assert.True(hud.Hud.WondersToggle.IsOn);
        Assert.True(popup.IsShown);
        Assert.False(shaker.IsScheduled);
        // Waits for the slide and a margin on both sides of it. The panel moves by its pivot, and
        // X = 0 is its open place.
        hud.Seconds(0.2f + popup.PanelDuration + 0.1f);
        Assert.Equal(0f, popup.Panel!.Pivot.X, 3);

        hud.Click(hud.Hud.WondersToggle.Owner.Rect());
        Assert.False(hud.Hud.WondersToggle.IsOn);
        Assert.False(popup.IsShown);
        hud.Seconds(popup.PanelDuration + 0.3f);
        // IsShown turns false at the click, but the object is switched off only after the slide
        // out, hence the wait above.
        Assert.False(popup.Owner.ActiveSelf);
        Assert.False(shaker.IsScheduled);
    }

    [Fact]
    public void The_open_panel_is_drawn_and_hit_above_the_cards_strip_and_the_developer_strip()
    {
        using var hud = new HudHarness(withCards: true, developerTools: true);
        hud.Click(hud.Hud.WondersToggle.Owner.Rect());
        hud.Seconds(hud.Hud.WondersPopup.PanelDuration + 0.3f);
        var panel = hud.Hud.WondersPopup.Panel!.WorldRect;
        var developer = hud.Hud.DeveloperTools!.Root.Rect().WorldRect;
        // A check on the set-up: unless the strip and the panel overlap, the points tested below
        // would say nothing about which of them is on top.
        Assert.True(panel.Intersect(developer).Width > 1f, "the developer strip lies beside the panel: the case shows nothing");

        // Drawn in increasing order: the panel's canvas after the cards'.
        var canvases = hud.Presentation.Ui.Canvases();
        Assert.True(canvases.FindIndex(c => c.Owner == hud.Hud.WondersPopup.Panel.Owner) > canvases.FindIndex(c => c.Owner == hud.Cards!.Canvas.Owner),
            "the cards draw over the open panel");

        // Every point of the panel, the developer strip's among them, reaches the popup first.
        for (var x = panel.X + 4; x < panel.X + panel.Width; x += panel.Width / 9f)
        {
            // The steps give about nine columns and twelve rows of points, beginning 4 inside the
            // edges so that none lies on the border itself.
            for (var y = panel.Y + 4; y < panel.Y + panel.Height; y += panel.Height / 12f)
            {
                // The first hit is the front-most object. Searching its parents accepts whatever
                // sits inside the popup, such as a row or its text.
                var first = hud.Presentation.Events.RaycastAll(new System.Numerics.Vector2(x, y))[0].Object;
                Assert.True(first.GetComponentInParent<PopupWonders>() is not null, $"{first.Name} lies over the panel at {x:0} {y:0}");
            }
        }

        // The crown button, beside it, still closes it.
        hud.Click(hud.Hud.WondersToggle.Owner.Rect());
        Assert.False(hud.Hud.WondersPopup.IsShown);
    }

    [Fact]
    public void A_tap_beside_the_open_panel_closes_it_and_the_map_under_it_gets_no_tap()
    {
        using var hud = new HudHarness(withMap: true);
        var taps = 0;
        // Above the terrain icons' own handler of bare-map taps.
        hud.Map.Clicks.Sub(_ => taps++, 1);
        var beside = new System.Numerics.Vector2(900, 360);
        // A tap with the panel closed proves that this point reaches the map. Without it, an
        // unchanged count at the end would show nothing.
        hud.Pointers.Press(1, beside);
        hud.Step();
        hud.Release();
        Assert.Equal(1, taps);

        hud.Click(hud.Hud.WondersToggle.Owner.Rect());
        // Long enough for the panel to slide in, so that the next press meets it fully open.
        hud.Seconds(0.7f);
        Assert.True(hud.Hud.WondersPopup.IsShown);

        hud.Pointers.Press(1, beside);
        hud.Step();
        hud.Release();

        Assert.False(hud.Hud.WondersPopup.IsShown);
        Assert.False(hud.Hud.WondersToggle.IsOn);
        // Still the one tap from before: the press that closed the panel was not passed on to the
        // map.
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Hiding_the_popup_another_way_turns_the_toggle_off_without_its_handler()
    {
        using var hud = new HudHarness();
        // Opened from code and not through the button, so the toggle has to follow the popup.
        hud.Hud.WondersPopup.Show();
        hud.Step();
        Assert.True(hud.Hud.WondersToggle.IsOn);

        hud.Hud.WondersPopup.Hide();
        // Read straight after Hide, with no frame between: the toggle goes off together with the
        // popup.
        Assert.False(hud.Hud.WondersToggle.IsOn);
        Assert.False(hud.Hud.WondersPopup.IsShown);
    }

    [Fact]
    public void The_shake_fires_one_of_its_triggers_after_a_pause_within_its_bounds()
    {
        using var hud = new HudHarness();
        var shaker = hud.Hud.Shaker;
        var entered = new List<string>();
        shaker.Animator!.StateEntered += (_, state) => entered.Add(state);
        // The shake is already scheduled with its own bounds, so it is started again once the
        // shorter ones are set.
        shaker.MinDelay = 0.2f;
        shaker.MaxDelay = 0.3f;
        shaker.StartAnimation();

        // 0.15 seconds is below the shortest pause of 0.2, so no state may have been entered yet.
        hud.Seconds(0.15f);
        Assert.Empty(entered);
        // Brings the total to 0.4 seconds, past the longest pause of 0.3, so one shake must have
        // begun.
        hud.Seconds(0.25f);

        // Looks for a shake among the states entered and does not ask for it alone, as the
        // animator may have passed through others.
        Assert.Contains(entered, e => HudScene.ShakeTriggers.Contains(e));
        Assert.True(shaker.IsScheduled, "the shake did not schedule its next round");
        shaker.StopAnimation();
        // The animator needs a frame after the stop to get back to Idle.
        hud.Step();
        Assert.Equal("Idle", shaker.Animator.CurrentState);
    }

    [Fact]
    public void The_gem_shows_the_leader_after_each_turn()
    {
        using var hud = new HudHarness();
        Assert.Same(Model.State.CivState.Sort(hud.Controller.Civilisations)[0].Civ, hud.Hud.Gem.Leader);
        // Takes the last civilisation in the ranking, so the gem has to change hands to pass; the
        // five bonus crowns are meant to lift it to the top.
        var underdog = Model.State.CivState.Sort(hud.Controller.Civilisations)[^1].Civ;
        underdog.State.BonusCrowns = 5;

        // The bonus is set directly on the state; the gem is read after a whole turn, when it
        // picks its leader anew.
        hud.PlayTurn();

        Assert.Same(underdog, hud.Hud.Gem.Leader);
        // The gem takes the leader's colour: of all the civilisations' colours, the leader's is the nearest.
        var gem = hud.Hud.Gem.Image!.Color;
        // Asks for the nearest colour and not an equal one, so the gem may use a changed shade as
        // long as it still points to its leader.
        var nearest = hud.Controller.Civilisations.MinBy(c => Platform.Graphics.ColourContrast.Distance(c.Trait.Color, gem));
        Assert.Same(underdog, nearest);
    }
}
