/*
 * Tests the spending panel against the exchange state of the civilisation being inspected. Shares
 * are either written straight to that state, with the panel expected to follow, or changed through
 * a stepper, with the state expected to change. The helpers find the panel and its steppers, set
 * starting shares and add a unit, which Power needs before it can be moved. A stepper counts in
 * steps of 10 %, the state in fractions of 1, so step 3 stands for 0.3. Later tests change the
 * inspected civilisation and check that the modules write to the right one.
 */
using System.Globalization;
using HexCrowns.Model.State;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Spending;
using HexCrowns.Screens.Hud.Tabs;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The spending panel divides the inspected civilisation's Wealth into Knowledge, Food and Power in
/// steps of 10 % that never add up to more than 100, and shows what each share gives.</summary>
public class SpendingPanelTests
{
    private static DisplaySpendingInfos Panel(HudHarness hud) => hud.Hud.Tabs!.Spending;

    /// <summary>
    /// Single throws when a resource has no module or more than one, so a wrong panel layout fails
    /// here.
    /// </summary>
    private static CyclerForPercentage Stepper(DisplaySpendingInfos panel, TechResource resource) =>
        panel.Modules.Single(m => m.Resource == resource).Percentage!;

    /// <summary>
    /// Writes the state directly, without the limit the steppers keep, so callers pass shares that
    /// add up to 1 at most. The two steps let the panel take them over.
    /// </summary>
    private static void Shares(HudHarness hud, float knowledge, float food, float power)
    {
        var state = hud.Local.ExchangeState;
        state[Resource.Knowledge] = knowledge;
        state[Resource.Food] = food;
        state[TechResource.Power] = power;
        hud.Step(2);
    }

    /// <summary>
    /// Without a unit the Power stepper is locked, so a test that moves Power calls this first.
    /// </summary>
    private static void GiveAUnit(HudHarness hud)
    {
        hud.Local.UnitSystem.AddUnplaced(UnitType.Army);
        hud.Step(2);
    }

    [Theory]
    // Lowering a share changes nothing else.
    [InlineData(1f, 0f, 0f, "Knowledge", 9, 90, 0, 0)]
    // Raising Food while Knowledge has everything takes the step from Knowledge.
    [InlineData(1f, 0f, 0f, "Food", 1, 90, 10, 0)]
    // The others give way in the order Knowledge, Food, Power.
    [InlineData(0.6f, 0.4f, 0f, "Power", 3, 30, 40, 30)]
    [InlineData(0.6f, 0.4f, 0f, "Knowledge", 8, 80, 20, 0)]
    public void A_step_keeps_the_shares_within_the_whole_taking_from_the_others_in_order(
        float knowledge, float food, float power, string changed, int value, int expectedKnowledge, int expectedFood, int expectedPower)
    {
        // value counts steps, so 8 means 80 %. In the last row Knowledge goes from 60 to 80 beside
        // Food's 40, which makes 120; the 20 too many come from Food, since the changed share
        // itself does not give way. In the row before, Power's 30 come out of Knowledge, first in
        // the order, and Food keeps its 40.
        using var hud = new HudHarness(withMap: true);
        GiveAUnit(hud);
        Shares(hud, knowledge, food, power);
        var panel = Panel(hud);
        // Any name other than Knowledge and Food selects Power.
        var target = changed switch
        {
            "Knowledge" => (TechResource)Resource.Knowledge,
            "Food" => Resource.Food,
            _ => TechResource.Power,
        };

        Stepper(panel, target).SetCurrent(value);

        var state = hud.Local.ExchangeState;
        Assert.Equal(expectedKnowledge / 100f, state[Resource.Knowledge], 3);
        Assert.Equal(expectedFood / 100f, state[Resource.Food], 3);
        Assert.Equal(expectedPower / 100f, state[TechResource.Power], 3);
        Assert.Equal(expectedKnowledge, Stepper(panel, Resource.Knowledge).Percent);
        Assert.Equal(expectedFood, Stepper(panel, Resource.Food).Percent);
    }

    /// <summary>
    /// A share between two steps shows as the lower one: 0.35 holds three whole steps, so it reads
    /// 30%, and 0.125 reads 10%.
    /// </summary>
    [Theory]
    [InlineData(0.35f, "30%")]
    [InlineData(0.125f, "10%")]
    [InlineData(1f, "100%")]
    public void A_stored_share_shows_in_whole_steps(float share, string shown)
    {
        using var hud = new HudHarness(withMap: true);
        Shares(hud, share, 0f, 0f);
        Assert.Equal(shown, Stepper(Panel(hud), Resource.Knowledge).DisplayText!.Text);
    }

    [Fact]
    public void Each_module_shows_its_rate_and_what_it_yields_and_the_main_label_the_wealth_consumed()
    {
        using var hud = new HudHarness(withMap: true);
        hud.Local.ResourcesState[Resource.Wealth] = 100;
        Shares(hud, 0f, 0.5f, 0f);
        var panel = Panel(hud);
        var food = panel.Modules.Single(m => m.Resource == Resource.Food);
        var knowledge = panel.Modules.Single(m => m.Resource == Resource.Knowledge);
        var exchange = hud.Local.WealthExchangeSystem;

        // The rate on display is 2 Wealth for 1 Food.
        Assert.Equal(HudTabs.Glyph(Foundation.Collections.FontCharacters.Wealth) + "2", food.Take!.Text);
        Assert.Equal(HudTabs.Glyph(Foundation.Collections.FontCharacters.Food) + "1", food.Give!.Text);
        // The expected yield comes from the game's own exchange for 100 Wealth, and the check for
        // more than zero keeps the test from comparing 0 with 0.
        var gain = exchange.Exchange(Resource.Food, 100, out _);
        Assert.True(gain > 0);
        Assert.Equal(gain.ToString(CultureInfo.CurrentCulture), food.Sum!.Text);
        Assert.True(food.Arrow!.Owner.ActiveSelf);
        Assert.Equal("0", knowledge.Sum!.Text);
        Assert.False(knowledge.Arrow!.Owner.ActiveSelf, "no arrow while nothing is gained");
        // Consumed Wealth is shown as a loss, hence the minus sign.
        Assert.Equal((-exchange.GetTotalConsumed(100)).ToString(CultureInfo.CurrentCulture), panel.Text!.Text);
    }

    [Fact]
    public void The_buttons_of_the_open_panel_step_the_share_and_undo_restores_it()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = hud.Hud.Tabs!;
        hud.Click(tabs.Wealth.Owner.GetComponent<RectTransform>()!);
        // The hidden panel takes no taps, so the slide has to finish before its buttons can be
        // clicked.
        hud.Seconds(0.9f);
        var before = hud.Local.ExchangeState[Resource.Knowledge];
        var more = Stepper(tabs.Spending, Resource.Knowledge).NextButton!;

        hud.Click(more.Owner.GetComponent<RectTransform>()!);
        hud.Step(2);
        Assert.Equal(before + 0.1f, hud.Local.ExchangeState[Resource.Knowledge], 3);

        // Undo restores the state, and the stepper has to follow without being touched itself.
        hud.Controller.RevertChanges();
        hud.Step(2);
        Assert.Equal(before, hud.Local.ExchangeState[Resource.Knowledge], 3);
        // The cast applies before the division, so this divides whole percents: 0.2999 rounds to
        // 30 and gives step 3, where plain truncation would give 2.
        Assert.Equal((int)Math.Round(before * 100) / 10, Stepper(tabs.Spending, Resource.Knowledge).Current);
    }

    [Fact]
    public void Without_units_the_power_stepper_cannot_be_moved_and_its_colour_is_off()
    {
        using var hud = new HudHarness(withMap: true);
        // The test depends on the local civilisation starting without units.
        Assert.Empty(hud.Local.UnitState.Units);
        var panel = Panel(hud);
        // With no share given out, a used-up total cannot be what keeps the Power button off.
        Shares(hud, 0f, 0f, 0f);
        var power = Stepper(panel, TechResource.Power);
        Assert.False(power.NextButton!.Interactable);
        Assert.False(power.PreviousButton!.Interactable);
        Assert.True(Stepper(panel, Resource.Food).NextButton!.Interactable);
        var icon = panel.PowerColorChanger!;
        Assert.Equal(icon.Off, icon.Graphics[0]!.Color);

        GiveAUnit(hud);
        Assert.True(power.NextButton.Interactable);
        Assert.Equal(icon.On, icon.Graphics[0]!.Color);
    }

    [Fact]
    public void Another_civilisation_inspected_shows_its_shares_but_cannot_be_changed()
    {
        using var hud = new HudHarness(withMap: true);
        var panel = Panel(hud);
        var other = hud.Others.First();
        other.ExchangeState[Resource.Food] = 0.4f;
        hud.Controller.InspectedCivilisation = other;
        hud.Step(2);
        var food = Stepper(panel, Resource.Food);
        Assert.Equal(40, food.Percent);
        Assert.All(panel.Modules, m => Assert.False(m.Percentage!.NextButton!.Interactable));
        // The modules must hold the other civilisation's state object itself, so that what they
        // show stays its own.
        Assert.All(panel.Modules, m => Assert.Same(other.ExchangeState, m.State));

        // Goes past the disabled buttons: the change to 60 % has to be refused behind them too,
        // and the stepper returns to 40.
        food.SetCurrent(6);
        Assert.Equal(0.4f, other.ExchangeState[Resource.Food], 3);
        Assert.Equal(40, food.Percent);
    }

    [Fact]
    public void Rebinding_to_another_civilisation_leaves_no_subscription_on_the_first()
    {
        using var hud = new HudHarness(withMap: true);
        var panel = Panel(hud);
        var local = hud.Local;
        var other = hud.Others.First();
        var otherShares = other.ExchangeState[Resource.Knowledge];
        // Goes to the other civilisation and back, which binds the modules again each time.
        hud.Controller.InspectedCivilisation = other;
        hud.Step();
        hud.Controller.InspectedCivilisation = local;
        hud.Step(2);
        Assert.All(panel.Modules, m => Assert.Same(local.ExchangeState, m.State));

        var changes = 0;
        var knowledge = panel.Modules.Single(m => m.Resource == Resource.Knowledge);
        knowledge.OnPercentChanged += (_, _) => changes++;
        Stepper(panel, Resource.Knowledge).SetCurrent(Stepper(panel, Resource.Knowledge).Current + 1);
        // A subscription left from the first binding would raise the event a second time for this
        // single step.
        Assert.Equal(1, changes);
        Assert.Equal(otherShares, other.ExchangeState[Resource.Knowledge]);

        knowledge.Uninit();
        Assert.Null(knowledge.State);
        // Read after the step above, so it is the share the unbound module must leave alone when
        // its stepper goes to 0.
        var before = local.ExchangeState[Resource.Knowledge];
        Stepper(panel, Resource.Knowledge).SetCurrent(0);
        Assert.Equal(1, changes);
        Assert.Equal(before, local.ExchangeState[Resource.Knowledge]);
    }
}
