/*
 * Checks the texts, colours and change animations of the HUD against the records of the inspected
 * civilisation. A test opens a `HudHarness`, writes directly to the state records, advances by a
 * frame or by seconds so that the change reaches the displays, and then compares the labels.
 * Expected values come from the same records and systems of the game, so the tests hold for other
 * starting numbers too. Texts are formatted in the current culture, as the displays do. The
 * forecast tests go further and compare the shown text with a real economic step or a sum worked
 * out by hand.
 */
using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The HUD's numbers follow the inspected civilisation's records through the game's change events.</summary>
public class ValueDisplayTests
{
    /// <summary>
    /// Whole numbers with the culture's group separators, as the stock displays write them. The
    /// forecasts and yields below are compared with plain `ToString` instead.
    /// </summary>
    private static string N0(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    [Fact]
    public void At_the_start_every_number_shows_the_local_player_without_a_change_label()
    {
        using var hud = new HudHarness();
        var local = hud.Local;
        foreach (var (resource, display) in hud.Hud.Stocks)
        {
            Assert.Equal(N0(local.ResourcesState[resource]), display.Text!.Text);
            // The first value is no change: filling the display at the start must not set off the
            // label's animation.
            Assert.False(display.ChangeText!.Owner.ActiveSelf, $"{resource} animated its first value");
        }

        // The shown power is one more than the stored `UnitPower`. The forecast test for a
        // civilisation without units adds the same one.
        Assert.Equal((local.UnitState.UnitPower + 1).ToString(CultureInfo.CurrentCulture), hud.Hud.Power.Text!.Text);
        Assert.Equal("x" + local.CityState.TotalCityPop().ToString(CultureInfo.CurrentCulture), hud.Hud.Population.Text!.Text);
        Assert.Equal("Turn 1", hud.Hud.TurnNumber.Text!.Text);
    }

    [Theory]
    [InlineData(-12, "-12", false)]
    [InlineData(12, "+12", true)]
    public void A_change_of_the_stock_rises_and_fades_in_its_colour_then_goes(int change, string text, bool positive)
    {
        using var hud = new HudHarness();
        var display = hud.Hud.Stocks[Resource.Knowledge];
        var label = display.ChangeText!;
        // Taken before the change, because the animation moves the label and the rise is measured
        // from here.
        var start = label.RectTransform.AnchoredPosition;
        var before = hud.Local.ResourcesState[Resource.Knowledge];

        hud.Local.ResourcesState[Resource.Knowledge] = before + change;
        hud.Step();

        Assert.Equal(N0(before + change), display.Text!.Text);
        Assert.True(label.Owner.ActiveSelf);
        Assert.Equal(text, label.Text);
        var colour = positive ? display.PositiveColor : display.NegativeColor;
        // Only the colour channels are compared; the alpha belongs to the fade and differs from
        // frame to frame.
        Assert.Equal((colour.R, colour.G, colour.B), (label.Color.R, label.Color.G, label.Color.B));
        Assert.True(label.Color.A < 0.1f, "the change label starts transparent");

        hud.Seconds(0.5f);
        Assert.True(label.Color.A > 0.9f, "the change label fades in over half a second");
        Assert.True(label.RectTransform.AnchoredPosition.Y > start.Y + 19f, "the change label rises 20 pixels");

        // Together with the half second above, about 1.1 seconds have passed since the change,
        // enough for the label to fade in, fade out and be switched off.
        hud.Seconds(0.6f);
        Assert.False(label.Owner.ActiveSelf, "the change label goes once it has faded out");
    }

    [Fact]
    public void A_second_change_within_the_fade_starts_the_label_again_from_transparent()
    {
        using var hud = new HudHarness();
        var display = hud.Hud.Stocks[Resource.Food];
        var label = display.ChangeText!;
        var food = hud.Local.ResourcesState[Resource.Food];
        hud.Local.ResourcesState[Resource.Food] = food - 5;
        // Stops in the middle of the first animation, with the label clearly visible, so that a
        // restart can be told from a fade that simply runs on.
        hud.Seconds(0.4f);
        Assert.True(label.Color.A > 0.5f);

        hud.Local.ResourcesState[Resource.Food] = food - 8;
        hud.Step();

        // The label shows the step from the last value, not the sum of both changes: from `food -
        // 5` to `food - 8` is -3, not -8.
        Assert.Equal("-3", label.Text);
        Assert.True(label.Color.A < 0.1f, "the running fade was not restarted");
        hud.Seconds(0.5f);
        Assert.True(label.Owner.ActiveSelf, "the killed fade-out of the first change switched the label off");
    }

    [Fact]
    public void Other_records_changing_or_an_undo_change_no_stock_animation()
    {
        using var hud = new HudHarness();
        var display = hud.Hud.Stocks[Resource.Wealth];
        // Kept as the value that the undo at the end has to bring back.
        var wealth = hud.Local.ResourcesState[Resource.Wealth];

        // Another record's change redraws every display of the civilisation, the stock included, unchanged.
        hud.Local.UnitState.UnitPower += 3;
        hud.Local.CityState.Cities[0].Level++;
        hud.Step();
        Assert.False(display.ChangeText!.Owner.ActiveSelf);
        Assert.Equal((hud.Local.UnitState.UnitPower + 1).ToString(CultureInfo.CurrentCulture), hud.Hud.Power.Text!.Text);
        Assert.Equal("x" + hud.Local.CityState.TotalCityPop().ToString(CultureInfo.CurrentCulture), hud.Hud.Population.Text!.Text);

        hud.Local.ResourcesState[Resource.Wealth] = wealth + 40;
        // Long enough for the animation of the +40 to finish. If the label were still showing, the
        // check after the undo could not tell an old animation from a new one.
        hud.Seconds(1.2f);
        Assert.Equal(N0(wealth + 40), display.Text!.Text);
        Assert.False(display.ChangeText.Owner.ActiveSelf);

        hud.Controller.RevertChanges();
        hud.Step();
        Assert.Equal(N0(wealth), display.Text.Text);
        Assert.False(display.ChangeText.Owner.ActiveSelf, "an undo animated the stock");
    }

    [Fact]
    public void Inspecting_another_civilisation_shows_its_numbers_at_once_without_animation()
    {
        using var hud = new HudHarness();
        var other = hud.Others.First();
        // The 77 makes the two civilisations' stocks differ. With equal numbers the switch would
        // show no difference, and a display that wrongly animated it could go unnoticed.
        other.ResourcesState[Resource.Food] = hud.Local.ResourcesState[Resource.Food] + 77;
        hud.Step();

        hud.Controller.InspectedCivilisation = other;
        hud.Step();

        var food = hud.Hud.Stocks[Resource.Food];
        Assert.Equal(N0(other.ResourcesState[Resource.Food]), food.Text!.Text);
        Assert.False(food.ChangeText!.Owner.ActiveSelf);
        Assert.Equal("x" + other.CityState.TotalCityPop().ToString(CultureInfo.CurrentCulture), hud.Hud.Population.Text!.Text);
        Assert.Equal(
            TextTag<Resource>.Get(Resource.Food) + HudForecasts.Resource(other, Resource.Food).ToString(CultureInfo.CurrentCulture),
            hud.Hud.Forecasts[Resource.Food].Text!.Text);
    }

    [Fact]
    public void The_forecasts_are_what_the_next_economic_step_gives()
    {
        using var hud = new HudHarness();
        var civ = hud.Local;
        // An exchange into all three targets, some decay to work against and a recurring bonus.
        civ.ResourcesState[Resource.Wealth] = 180;
        civ.ResourcesState[Resource.Food] = 60;
        civ.ResourcesState[Resource.Knowledge] = 90;
        civ.ExchangeState[TechResource.Power] = 0.3f;
        civ.ExchangeState[Resource.Food] = 0.2f;
        civ.ExchangeState[Resource.Knowledge] = 0.25f;
        civ.UnitState.UnitPower = 6;
        civ.UnitSystem.AddUnplaced(UnitType.Army);
        civ.UnitSystem.AddUnplaced(UnitType.Fleet);
        civ.ResourcesState.RecurringBonuses.Add(new RecurringBonus(Resource.Knowledge, 2, 3));
        civ.ResourcesState.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 1, 3));
        hud.Step();

        // The texts are copied out before the round advances, because the displays follow the
        // records and would afterwards show the forecast for the round after.
        var shown = hud.Hud.Forecasts.ToDictionary(f => f.Key, f => f.Value.Text!.Text);
        var shownPower = hud.Hud.PowerForecast.Text!.Text;
        // The real step is the measure here: whatever it leaves in the records must be what the
        // HUD had promised. The case is set up so that nobody starves, which the next assert
        // confirms.
        civ.AdvanceRound(out var starving);

        Assert.False(starving);
        foreach (var (resource, text) in shown)
        {
            Assert.Equal(TextTag<Resource>.Get(resource) + civ.ResourcesState[resource].ToString(CultureInfo.CurrentCulture), text);
        }

        // Power is compared with the total after the step, which includes the share exchanged into
        // it, its decay and its recurring bonus.
        Assert.Equal(TextTag<FontCharacters>.Get(FontCharacters.Power) + civ.PowerSystem.TotalUnitPower.ToString(CultureInfo.CurrentCulture), shownPower);
    }

    /// <summary>
    /// Both shares expect the same result: with no units added, wealth directed at power changes
    /// nothing in the forecast.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void A_civilisation_without_units_forecasts_its_power_less_decay_plus_bonus_and_logs_nothing(float powerShare)
    {
        using var hud = new HudHarness();
        var civ = hud.Local;
        civ.ResourcesState[Resource.Wealth] = 200;
        civ.ExchangeState[TechResource.Power] = powerShare;
        civ.ExchangeState[Resource.Food] = 0f;
        civ.ExchangeState[Resource.Knowledge] = 0f;
        civ.UnitState.UnitPower = 10;
        civ.ResourcesState.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 2, 2));
        hud.Step();
        // The decay is worked out from the stored power of 10, without the one that is added for
        // display.
        var decay = civ.WasteSystem.GetWasteValue(TechResource.Power, 10);

        Assert.Equal(10 + 1 - decay + 2, HudForecasts.Power(civ));
        Assert.Equal(TextTag<FontCharacters>.Get(FontCharacters.Power) + (10 + 1 - decay + 2).ToString(CultureInfo.CurrentCulture),
            hud.Hud.PowerForecast.Text!.Text);
        // No exchange is subtracted, even with a power share of 0.4: wealth that power cannot take
        // up stays in the stock, so only the yield and the decay change the 200.
        Assert.Equal(200 + civ.YieldSystem.GetTotalYield(Resource.Wealth) - civ.WasteSystem.GetWasteValue(Resource.Wealth, 200),
            HudForecasts.Resource(civ, Resource.Wealth));
    }

    [Fact]
    public void A_yield_shows_its_recurring_bonus_after_a_plus_and_power_only_its_bonus()
    {
        using var hud = new HudHarness();
        var civ = hud.Local;
        // Read before the bonuses are added. The same number is expected in front of the plus
        // later, so a bonus must not flow into the yield itself.
        var knowledge = civ.YieldSystem.GetTotalYield(Resource.Knowledge).ToString(CultureInfo.CurrentCulture);
        Assert.Equal(knowledge, hud.Hud.Yields[Resource.Knowledge].Text!.Text);
        // Without a bonus the power label is empty and does not show a zero.
        Assert.Equal(string.Empty, hud.Hud.PowerBonus.Text!.Text);

        civ.ResourcesState.RecurringBonuses.Add(new RecurringBonus(Resource.Knowledge, 2, 3));
        civ.ResourcesState.RecurringBonuses.Add(new RecurringBonus(TechResource.Power, 3, 3));
        hud.Step();

        Assert.Equal(knowledge + "+2", hud.Hud.Yields[Resource.Knowledge].Text!.Text);
        Assert.Equal("3", hud.Hud.PowerBonus.Text!.Text);
    }

    [Fact]
    public void Territory_counts_follow_new_land_and_light_the_terrains_held()
    {
        using var hud = new HudHarness();
        var civ = hud.Local;
        var map = hud.Controller.GameConfig.MapData;
        var owners = hud.Controller.SimulationEngine!.GetOwnedHexes();
        // A desert hex that no civilisation owns, so adding it raises the player's count by
        // exactly one and takes nothing from anybody.
        var free = map.Map.Keys.First(h => map[h]!.HexType == HexType.Desert && !owners.ContainsKey(h));
        var display = hud.Hud.OwnedHexes[HexType.Desert];
        var before = civ.YieldSystem.Count(HexType.Desert);

        civ.HexState.OwnedHexes.Add(free);
        hud.Step();

        Assert.Equal("x" + (before + 1).ToString(CultureInfo.CurrentCulture), display.Text!.Text);
        Assert.Equal(display.ColorChanger!.On, display.Text.Color);
        // Any terrain the player holds none of will do, as the counterpart of the desert that has
        // just lit up: it shows x0 in the off colour.
        var empty = hud.Hud.OwnedHexes.Values.First(d => civ.YieldSystem.Count(d.HexType) == 0);
        Assert.Equal("x0", empty.Text!.Text);
        Assert.Equal(empty.ColorChanger!.Off, empty.Text.Color);
        Assert.Equal(civ.YieldSystem.GetOwnedYield(Resource.Food).ToString(CultureInfo.CurrentCulture), hud.Hud.OwnedYields[Resource.Food].Text!.Text);
    }

    [Fact]
    public void The_turn_number_counts_the_stored_turns()
    {
        using var hud = new HudHarness();
        hud.PlayTurn();
        Assert.Equal("Turn 2", hud.Hud.TurnNumber.Text!.Text);

        // Going back a turn lowers the number again, so the label has to be read from the stored
        // turns; a counter that only goes up would stay at 2.
        hud.Controller.GoBack();
        hud.Step();
        Assert.Equal("Turn 1", hud.Hud.TurnNumber.Text!.Text);
    }

    [Theory]
    [InlineData(true, "Turns localization is null")]
    [InlineData(false, "Skip localization is null")]
    public void A_missing_turn_text_is_logged_and_leaves_the_label(bool turnsMissing, string error)
    {
        // The test provokes a logged error on purpose, so the harness is told to expect errors.
        using var hud = new HudHarness { ErrorsExpected = true };
        var display = hud.Hud.TurnNumber;
        // One text is removed in each case and the other stays, so the logged message has to name
        // the one that is really missing.
        if (turnsMissing)
        {
            display.TurnsLocalization = null;
        }
        else
        {
            display.SkipLocalization = null;
        }

        hud.PlayTurn();

        // The turn has been played, yet the label keeps its old text: with a text missing, the
        // display leaves it alone and does not write half a sentence.
        Assert.Equal("Turn 1", display.Text!.Text);
        Assert.Contains(hud.Log.Failures, e => e.Message == error);
    }

    [Fact]
    public void A_template_of_the_turns_text_alone_shows_it_with_the_number()
    {
        using var hud = new HudHarness();
        var display = hud.Hud.TurnNumber;
        // The templates are nested. The turns text becomes "Day 1" and then takes the place of
        // `{turns}`, which gives "Day 1!". This outer template has no placeholder besides
        // `{turns}`, and that has to be enough.
        display.SkipLocalization = Foundation.Shared.LocalizableString.Fixed("{turns}!");
        display.TurnsLocalization = Foundation.Shared.LocalizableString.Fixed("Day {TurnNumber}");
        // Called directly, because replacing the texts changes no record and so gives the display
        // no reason to redraw.
        display.TurnRefresh();
        Assert.Equal("Day 1!", display.Text!.Text);
    }
}
