/*
 * Checks the purchase rows of the HUD against the rule systems they show and buy through. Each
 * test builds its own harness with a map, sets stocks or levels straight on the civilisation's
 * state, and steps the frames or refreshes the row so that the cells follow. It then compares the
 * cells' text, colour and tappable state with prices asked from the same rule systems, so few
 * prices are written out as numbers. Purchases are made either by a click on a cell in an opened
 * panel or by calling Buy on it, which goes past the greyed look and tests the refusal itself.
 */
using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Purchase;
using HexCrowns.Screens.Hud.Tabs;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The tech, decay and unit rows show levels and prices of the inspected civilisation and buy
/// through its rule systems, only for the local player.</summary>
public class PurchaseRowTests
{
    // The Wealth City line of the standard tech set: prices 0, 30, 60 in Knowledge, so it starts at level 1.
    private static readonly TechId WealthCity = new(Resource.Wealth, TechType.City);
    private static readonly TechId FoodDecay = new(Resource.Food, TechType.Decay);

    private static string Glyph(FontCharacters c) => TextTag<FontCharacters>.Get(c);

    /// <summary>
    /// Builds the text expected in a priced cell: the glyph of the paying resource directly
    /// followed by the cost. It uses the current culture, as the tests do for the other numbers, so
    /// that they hold on machines with other settings.
    /// </summary>
    private static string Price(FontCharacters c, int cost) => Glyph(c) + cost.ToString(CultureInfo.CurrentCulture);

    private static HudTabsObjects Tabs(HudHarness hud) => hud.Hud.Tabs!;

    private static void Redraw(HudHarness hud)
    {
        // Any change of the records makes the game report them all; the rows redraw on that.
        hud.Local.ResourcesState[Resource.Food]++;
        hud.Step(2);
    }

    /// <summary>
    /// Clicks the tab and lets 0.9 seconds pass, so that the cells clicked or measured next belong
    /// to an open panel.
    /// </summary>
    private static void OpenPanel(HudHarness hud, ResourceTabForPanel tab)
    {
        hud.Click(tab.Owner.GetComponent<RectTransform>()!);
        hud.Seconds(0.9f);
    }

    [Fact]
    public void A_tech_row_shows_owned_levels_then_the_price_of_each_level_and_buys_the_next_through_a_tap()
    {
        using var hud = new HudHarness(withMap: true);
        var row = Tabs(hud).UpgradeRows.Row(WealthCity)!;
        hud.Local.ResourcesState[Resource.Knowledge] = 100;
        hud.Step(2);
        Assert.Equal(1, hud.Local.UpgradeSystem.GetLevel(WealthCity));
        var cells = row.Cells;
        // In a tech row that has a cell for each level, cell i stands for level i + 1. At level 1,
        // cell 0 is filled, cell 1 is the next purchase and cell 2 the one after it.
        Assert.Equal(3, cells.Length);
        Assert.True(cells[0].Filled);
        Assert.Equal(TextTag<Resource>.Get(Resource.Wealth), cells[0].Value!.Text);
        // The trait and the difficulty shape the prices.
        Assert.True(hud.Local.UpgradeSystem.TryGetPrice(WealthCity, 1, out var second, out var used));
        Assert.True(hud.Local.UpgradeSystem.TryGetPrice(WealthCity, 2, out var third, out _));
        Assert.Equal(Resource.Knowledge, used);
        Assert.Equal(Price(FontCharacters.Knowledge, second), cells[1].Value!.Text);
        Assert.True(cells[1].Interactable, "the next level is affordable");
        Assert.Equal(Price(FontCharacters.Knowledge, third), cells[2].Value!.Text);
        Assert.False(cells[2].Interactable, "later levels are not for sale yet");

        var upgraded = 0;
        row.Upgraded += _ => upgraded++;
        OpenPanel(hud, Tabs(hud).Upgrades);
        hud.Click(cells[1].Owner.GetComponent<RectTransform>()!);
        Assert.Equal(2, hud.Local.UpgradeSystem.GetLevel(WealthCity));
        // The stock falls by exactly the price the cell showed before the tap, so display and
        // purchase agree.
        Assert.Equal(100 - second, hud.Local.ResourcesState[Resource.Knowledge]);
        Assert.Equal(1, upgraded);
        Assert.True(cells[1].Filled);
        Assert.Equal(cells[1].OwnedColor, cells[1].Value!.Color);
        Assert.True(cells[2].Interactable);
        // Cell 2 is now the next level for sale and can be paid, so its colour is that of a live
        // price. Cell 1 must return to it after the undo.
        var priceColour = cells[2].Value!.Color;

        // The purchase went through the game: undo takes it back and the row follows, its price written
        // again in the price's colour, not in the owned one (dark on the dark panel).
        hud.Controller.RevertChanges();
        hud.Step(2);
        Assert.Equal(1, hud.Local.UpgradeSystem.GetLevel(WealthCity));
        Assert.False(cells[1].Filled);
        Assert.Equal(Price(FontCharacters.Knowledge, second), cells[1].Value!.Text);
        Assert.Equal(priceColour, cells[1].Value!.Color);
    }

    [Fact]
    public void A_tap_on_a_price_that_cannot_be_paid_flashes_the_stock_it_is_paid_in_and_buzzes_and_the_price_looks_greyed()
    {
        var backend = new Platform.Audio.Backends.RecordingAudioBackend(8000);
        // Declared before the harness, so that at the end the HUD is disposed first and the audio
        // system it plays through after it.
        using var audio = new Platform.Audio.AudioSystem(backend);
        Hud.HudSounds.LoadBank(audio, Path.Combine(HudHarness.ContentFolder, "sounds"));
        using var hud = new HudHarness(withMap: true, sounds: new Hud.HudSounds(audio));
        var tabs = Tabs(hud);
        // Counts from the start of the test, so the expected numbers below add up: two for the
        // unit row, then a third for the tech price.
        int Buzzes() => backend.StartsOf(Hud.HudSounds.NOT_ENOUGH).Count;
        var army = tabs.Units[UnitType.Army];
        var price = hud.Local.UnitSystem.GetPrice(UnitType.Army);
        // One short of the price tests the boundary: having almost enough must still be refused.
        hud.Local.ResourcesState[Resource.Wealth] = price - 1;
        // Not needed by the unit row, which is paid in Wealth. It leaves the tech price at the end
        // of the test unpayable.
        hud.Local.ResourcesState[Resource.Knowledge] = 0;
        hud.Step(2);
        OpenPanel(hud, tabs.Wealth);

        // Every cell of a unit row the Wealth cannot pay, its "+" too, looks greyed and says so when tapped.
        foreach (var cell in army.Cells)
        {
            Assert.False(cell.Interactable);
            // The alpha is the greyed look: at most 0.5 when the price cannot be paid, above 0.9
            // once it can.
            Assert.True(cell.Value!.Color.A <= 0.5f, $"{cell.Owner.Name} looks pressable");
        }

        hud.Click(army.Cells[0].Owner.GetComponent<RectTransform>()!);
        Assert.True(tabs.Flashes[Resource.Wealth].Flashing);
        Assert.False(tabs.Flashes[Resource.Food].Flashing);
        hud.Click(army.Cells[2].Owner.GetComponent<RectTransform>()!);
        // Two taps, two sounds: the price cell and the "+" cell both answer for the same missing
        // Wealth.
        Assert.Equal(2, Buzzes());
        Assert.Empty(hud.Local.UnitState.Units);

        // Paid for, the row buys and says nothing.
        hud.Local.ResourcesState[Resource.Wealth] = price;
        hud.Step(2);
        Assert.True(army.Cells[0].Value!.Color.A > 0.9f);
        hud.Click(army.Cells[0].Owner.GetComponent<RectTransform>()!);
        Assert.Equal(2, Buzzes());
        Assert.Single(hud.Local.UnitState.Units);

        // A tech price short of Knowledge flashes the Knowledge stock; a later level, not for sale yet, says nothing.
        hud.Seconds(1.2f);
        OpenPanel(hud, tabs.Upgrades);
        var row = tabs.UpgradeRows.Row(WealthCity)!;
        hud.Click(row.Cells[2].Owner.GetComponent<RectTransform>()!);
        Assert.Equal(2, Buzzes());
        hud.Click(row.Cells[1].Owner.GetComponent<RectTransform>()!);
        Assert.Equal(3, Buzzes());
        Assert.True(tabs.Flashes[Resource.Knowledge].Flashing);
        Assert.Equal(1, hud.Local.UpgradeSystem.GetLevel(WealthCity));
    }

    [Fact]
    public void A_price_shows_the_glyph_of_the_resource_it_is_paid_in()
    {
        using var hud = new HudHarness(withMap: true);
        // The Knowledge City line is paid in Wealth, the Wealth City line in Knowledge.
        var knowledgeCity = new TechId(Resource.Knowledge, TechType.City);
        var row = Tabs(hud).UpgradeRows.Row(knowledgeCity)!;
        var level = hud.Local.UpgradeSystem.GetLevel(knowledgeCity);
        // The level is read from the rules and used twice: as the level held when asking for the
        // price, and as the index of the cell that sells the next one.
        Assert.True(hud.Local.UpgradeSystem.TryGetPrice(knowledgeCity, level, out var price, out var used));
        Assert.Equal(Resource.Wealth, used);
        Assert.Equal(Price(FontCharacters.Wealth, price), row.Cells[level].Value!.Text);
    }

    [Fact]
    public void A_refused_purchase_changes_nothing_and_raises_no_upgraded()
    {
        using var hud = new HudHarness(withMap: true);
        var row = Tabs(hud).UpgradeRows.Row(WealthCity)!;
        hud.Local.ResourcesState[Resource.Knowledge] = 10;
        hud.Step(2);
        Assert.False(row.Cells[1].Interactable, "a price above the stock is greyed");
        var upgraded = 0;
        row.Upgraded += _ => upgraded++;

        // Called on the cell directly, not through a tap, so the refusal has to come from the
        // purchase and not from the greyed cell.
        row.Cells[1].Buy();

        Assert.Equal(1, hud.Local.UpgradeSystem.GetLevel(WealthCity));
        Assert.Equal(10, hud.Local.ResourcesState[Resource.Knowledge]);
        Assert.Equal(0, upgraded);
    }

    [Fact]
    public void Another_civilisation_inspected_cannot_be_bought_for()
    {
        using var hud = new HudHarness(withMap: true);
        var row = Tabs(hud).UpgradeRows.Row(WealthCity)!;
        var other = hud.Others.First();
        // Plenty of Knowledge, so that a lack of stock cannot be the reason why the purchase is
        // refused.
        other.ResourcesState[Resource.Knowledge] = 500;
        hud.Controller.InspectedCivilisation = other;
        hud.Step(2);
        var level = other.UpgradeSystem.GetLevel(WealthCity);

        // The index is the rival's current level, which makes this the cell of its next level. The
        // test therefore needs the rival to be below the line's maximum.
        row.Cells[level].Buy();
        hud.Step();

        Assert.Equal(level, other.UpgradeSystem.GetLevel(WealthCity));
        Assert.Equal(500, other.ResourcesState[Resource.Knowledge]);
    }

    [Fact]
    public void Force_free_makes_the_next_level_cost_nothing_but_never_a_line_at_its_maximum_and_force_disable_sells_nothing()
    {
        using var hud = new HudHarness(withMap: true);
        var row = Tabs(hud).UpgradeRows.Row(WealthCity)!;
        hud.Local.ResourcesState[Resource.Knowledge] = 0;
        hud.Step(2);

        // Setting the mode redraws the cells at once: the assertions follow without a step or a
        // Refresh.
        row.Mode = DisplayViewMode.ForceFree;
        // A free level still shows the glyph of the resource it would be paid in, with 0 as its
        // cost.
        Assert.Equal(Price(FontCharacters.Knowledge, 0), row.Cells[1].Value!.Text);
        Assert.True(row.Cells[1].Interactable, "a free level is tappable with an empty stock");
        row.Cells[1].Buy();
        Assert.Equal(2, hud.Local.UpgradeSystem.GetLevel(WealthCity));
        Assert.Equal(0, hud.Local.ResourcesState[Resource.Knowledge]);

        // Written straight into the state, past the purchase, to reach the last of the three
        // levels. The row is refreshed by hand because no frame runs before the checks.
        hud.Local.TechState[WealthCity] = 3;
        row.Refresh();
        Assert.All(row.Cells, c => Assert.False(c.Interactable));
        // The row itself is still in ForceFree here; at the maximum there is no next level for a
        // cell to carry it.
        Assert.All(row.Cells, c => Assert.False(c.ForceFree));

        hud.Local.TechState[WealthCity] = 1;
        // Back at level 1 with ample stock the next level would be on sale, so the disabling below
        // can come from the mode alone.
        hud.Local.ResourcesState[Resource.Knowledge] = 500;
        row.Mode = DisplayViewMode.ForceDisable;
        Assert.All(row.Cells, c => Assert.False(c.Interactable));
    }

    [Fact]
    public void The_upgrade_panel_has_a_row_for_every_power_and_flag_line_each_under_its_column_and_clear_of_the_tabs()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        var techs = hud.Controller.GameConfig.TechConfig.Items;
        // Decay lines are left out because they have rows of their own, which are looked up by
        // resource with DecayRow.
        var power = techs.Where(i => i.TechId.Resource == TechResource.Power && i is not DecayTechItem).ToList();
        var flags = techs.Where(i => i.TechId.Resource == TechResource.Flag).ToList();
        // The loop below would pass without checking a thing if the configuration gave no such
        // lines.
        Assert.NotEmpty(power);
        Assert.NotEmpty(flags);
        OpenPanel(hud, tabs.Upgrades);

        // Measured after the panel has been opened, so that the cells and the tabs are compared
        // where they stand when in use.
        var tabsLeft = tabs.Upgrades.Owner.GetComponent<RectTransform>()!.WorldRect.X;
        foreach (var item in power.Concat(flags))
        {
            var row = tabs.UpgradeRows.Row(item.TechId);
            Assert.True(row is not null, $"no row for {item.TechId}");
            // A line that fits gets one cell for each level. A longer one gets three, for the
            // level reached, the price and a plus.
            Assert.Equal(item.MaxLevel <= DisplayUpgrade.MAX_CELLS_PER_LEVEL ? item.MaxLevel : 3, row!.Cells.Length);
            Assert.All(row.Cells, c => Assert.True(c.Owner.GetComponent<RectTransform>()!.WorldRect.Max.X <= tabsLeft, $"a cell of {item.TechId} is under the tabs"));
        }

        // Each column stands under its resource's glyph, left to right in the panel.
        var columns = UpgradeRowsBuilder.Columns.Select(r => tabs.Upgrades.Panel!.Owner.Children.First(c => c.Name == $"{r} column")).ToList();
        Assert.Equal(UpgradeRowsBuilder.Columns.Select(UpgradeRowsBuilder.ResourceGlyph), columns.Select(c => c.GetComponent<Label>()!.Text));
        var xs = columns.Select(c => c.GetComponent<RectTransform>()!.WorldRect.X).ToList();
        // Comparing the positions with their sorted copy proves that the columns run from left to
        // right in the order of Columns.
        Assert.Equal(xs.Order(), xs);
        var flagRow = tabs.UpgradeRows.Row(flags[0].TechId)!;
        // The flag column is the last one, hence the last position. The first cell may start from
        // 1 unit left of the header's edge to 40 units right of it.
        Assert.InRange(flagRow.Cells[0].Owner.GetComponent<RectTransform>()!.WorldRect.X, xs[^1] - 1, xs[^1] + 40);
    }

    [Fact]
    public void A_flag_line_shows_its_prices_and_a_tap_buys_its_level_in_its_own_resource()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        var local = hud.Local;
        // The line's terrain must be owned, since otherwise its cells are not tappable. First
        // throws if the map gives the player no such flag line.
        var line = tabs.UpgradeRows.TechRows.First(r => r.TechId.Resource == TechResource.Flag && local.YieldSystem.Count(r.HexType) > 0);
        Assert.True(local.UpgradeSystem.TryGetPrice(line.TechId, 0, out var price, out var used));
        // The paying resource comes from the price lookup, so the test holds whichever one it is.
        // The 3 on top must be what is left after the purchase, which proves the exact price was
        // taken.
        local.ResourcesState[used] = price + 3;
        hud.Step(2);
        Assert.Equal(Glyph(FontCharacters.Flag), line.GetResourceIcon());
        Assert.Equal(TextTag<Resource>.Get(used) + price.ToString(CultureInfo.CurrentCulture), line.Cells[0].Value!.Text);
        OpenPanel(hud, tabs.Upgrades);

        hud.Click(line.Cells[0].Owner.GetComponent<RectTransform>()!);

        Assert.Equal(1, local.UpgradeSystem.GetLevel(line.TechId));
        Assert.Equal(3, local.ResourcesState[used]);
        Assert.True(line.Cells[0].Filled);
        // A bought flag level shows the bare glyph, without the price it had before.
        Assert.Equal(Glyph(FontCharacters.Flag), line.Cells[0].Value!.Text);
    }

    [Fact]
    public void Forcing_rows_disables_or_frees_them_until_the_handle_goes_and_every_row_of_the_scene_can_be_disabled_at_once()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        var row = tabs.UpgradeRows.Row(WealthCity)!;
        // Both stocks are filled so that rows can sell in their normal mode; a cell that is not
        // tappable later is then explained by the forcing.
        hud.Local.ResourcesState[Resource.Knowledge] = 500;
        hud.Local.ResourcesState[Resource.Wealth] = 500;
        hud.Step(2);
        var rows = PurchaseRows.InScene<PurchaseRow>(hud.Controller.Owner.Scene);
        // No panel has been opened in this test, so the count also shows that rows in closed
        // panels are found. A row missed or listed twice would break the sum.
        Assert.Equal(tabs.UpgradeRows.TechRows.Count + tabs.UpgradeRows.DecayRows.Count + tabs.Units.Count, rows.Count);
        Assert.True(row.Cells[1].Interactable);

        var all = PurchaseRows.ForceDisableAll(hud.Controller.Owner.Scene);
        Assert.All(rows, r => Assert.Equal(DisplayViewMode.ForceDisable, r.Mode));
        Assert.All(tabs.Units.Values.SelectMany(r => r.Cells), c => Assert.False(c.Interactable));
        Assert.False(row.Cells[1].Interactable);
        all.Dispose();
        // The second Dispose is deliberate: letting go of the same handle twice must leave the
        // rows in their normal mode.
        all.Dispose();
        Assert.All(rows, r => Assert.Equal(DisplayViewMode.Normal, r.Mode));
        Assert.True(row.Cells[1].Interactable);

        hud.Local.ResourcesState[Resource.Knowledge] = 0;
        // The forced mode lasts as long as the using block. The level bought inside stays bought,
        // while the row's mode goes back to Normal.
        using (PurchaseRows.Force([row], DisplayViewMode.ForceFree))
        {
            Assert.True(row.Cells[1].Interactable, "the free level is tappable with an empty stock");
            row.Cells[1].Buy();
        }

        Assert.Equal(2, hud.Local.UpgradeSystem.GetLevel(WealthCity));
        Assert.Equal(DisplayViewMode.Normal, row.Mode);
    }

    [Fact]
    public void While_the_phase_locks_purchases_no_row_can_be_bought_from_and_each_is_back_in_its_mode_after()
    {
        using var hud = new HudHarness(withMap: true);
        var tabs = Tabs(hud);
        var row = tabs.UpgradeRows.Row(WealthCity)!;
        var army = tabs.Units[UnitType.Army];
        // The two rows are buyable for different reasons, the tech row because it is free with an
        // empty stock and the army row because it can be paid. The lock has to stop both.
        hud.Local.ResourcesState[Resource.Knowledge] = 0;
        hud.Local.ResourcesState[Resource.Wealth] = 500;
        row.Mode = DisplayViewMode.ForceFree;
        hud.Step(2);

        var locked = hud.Game.Interactions.GetDisableHandle(MapView.Lockers.PhaseKeys.Purchases);
        // The rows take up the lock during a frame, so a step is needed after taking the handle
        // and again after releasing it.
        hud.Step();
        Assert.True(row.Locked);
        // The base type is named because the two rows hold cells of different types, which Concat
        // cannot join by inference.
        Assert.All(row.Cells.Concat<DisplayUpgradeElement>(army.Cells), c => Assert.False(c.Interactable));
        // Bought past the greyed cells, so that the lock is tested in the purchase itself as well
        // as in the display.
        row.Cells[1].Buy();
        army.Cells[0].Buy();
        hud.Step(2);
        Assert.Equal(1, hud.Local.UpgradeSystem.GetLevel(WealthCity));
        Assert.Equal(0, hud.Local.UnitState.Count(UnitType.Army));

        locked.Dispose();
        hud.Step();
        Assert.False(row.Locked);
        // The lock is held apart from the mode, so releasing it uncovers the ForceFree set before
        // and does not reset the row to Normal.
        Assert.Equal(DisplayViewMode.ForceFree, row.Mode);
        Assert.True(row.Cells[1].Interactable, "still free once the lock is gone");
        Assert.True(army.Cells[0].Interactable);
    }

    [Fact]
    public void A_terrain_line_is_tappable_only_while_the_civilisation_owns_that_terrain()
    {
        using var hud = new HudHarness(withMap: true);
        hud.Local.ResourcesState[Resource.Knowledge] = 500;
        hud.Step(2);
        var rows = Tabs(hud).UpgradeRows.TechRows;
        // City lines are passed over so that both picks depend on terrain. A count of zero means
        // the player holds no hex of that type, and First throws if the map offers no such line.
        var unowned = rows.First(r => r.TechId.TechType != TechType.City && hud.Local.YieldSystem.Count(r.HexType) == 0);
        var owned = rows.First(r => r.TechId.TechType != TechType.City && hud.Local.YieldSystem.Count(r.HexType) > 0);

        Assert.All(unowned.Cells, c => Assert.False(c.Interactable));
        // One tappable cell is enough, since a row sells its next level and not the later ones.
        Assert.Contains(owned.Cells, c => c.Interactable);
    }

    [Fact]
    public void A_line_of_many_levels_shows_the_level_reached_the_current_price_and_a_plus()
    {
        using var hud = new HudHarness(withMap: true);
        // A power line of a terrain the player owns, so that its cells are tappable.
        var hexType = Enum.GetValues<HexType>().First(h => hud.Local.YieldSystem.Count(h) > 0);
        var id = new TechId(TechResource.Power, hexType);
        // Makes sure the line really is too long for a cell per level; otherwise the three-cell
        // display checked here would not apply.
        Assert.True(hud.Controller.GameConfig.TechConfig.TryGetValue(id, out var item) && item.MaxLevel > DisplayUpgrade.MAX_CELLS_PER_LEVEL);
        // The row is built by hand on the canvas, so that the test chooses the line and its
        // terrain and does not rely on the panel's layout.
        var parent = hud.Hud.Canvas.Owner.CreateUiChild("Test row", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 40), new Vector2(0, 1));
        // Three cells side by side at offsets 0, 40 and 80, each with the controller it needs to
        // reach the game.
        var cells = Enumerable.Range(0, 3).Select(i => HudTabs.Cell<DisplayUpgradeResource>(parent, "Cell " + i, new Vector2(i * 40, 0), 36, DisplayUpgradeElement.DEFAULT_FORMAT, hud.Controller)).ToArray();
        var row = parent.Owner.AddComponent<DisplayUpgrade>(d =>
        {
            d.GameController = hud.Controller;
            d.TechId = id;
            d.HexType = hexType;
            d.Cells = cells;
        });
        hud.Local.ResourcesState[Resource.Knowledge] = 1000;
        hud.Step(2);
        var upgrades = hud.Local.UpgradeSystem;
        Assert.True(upgrades.TryGetPrice(id, 0, out var first, out _));
        // With CalcMode.Next the same level gives the price of the purchase after the next one,
        // which the second cell previews.
        Assert.True(upgrades.TryGetPrice(id, 0, out var second, out _, Model.Rules.CalcMode.Next));
        Assert.Equal(Price(FontCharacters.Knowledge, first), cells[0].Value!.Text);
        Assert.Equal(Price(FontCharacters.Knowledge, second), cells[1].Value!.Text);
        // Not tappable even with 1000 Knowledge in stock: it announces a later price and does not
        // sell it.
        Assert.False(cells[1].Interactable);
        Assert.Equal("+", cells[2].Value!.Text);

        // Once a level is held the cells shift by one. The first shows the level reached, here the
        // power glyph with 12, the second the price of level 13, and the third keeps the plus.
        hud.Local.TechState[id] = 12;
        row.Refresh();
        Assert.True(upgrades.TryGetPrice(id, 12, out var current, out _));
        Assert.True(cells[0].Filled);
        Assert.Equal(Glyph(FontCharacters.Power) + "12", cells[0].Value!.Text);
        Assert.Equal(Price(FontCharacters.Knowledge, current), cells[1].Value!.Text);
        // The second cell, a mere preview at level 0, is now the one that sells.
        Assert.True(cells[1].Interactable);
        Assert.Equal("+", cells[2].Value!.Text);
    }

    [Fact]
    public void A_decay_row_shows_the_current_decay_filled_then_prices_and_decays_and_an_exempt_resource_none()
    {
        using var hud = new HudHarness(withMap: true);
        var row = Tabs(hud).UpgradeRows.DecayRow(Resource.Food)!;
        hud.Local.ResourcesState[Resource.Knowledge] = 100;
        // Adds one Food to set off the redraw. Knowledge, which pays for the line, stays at 100
        // for the sum checked after the purchase.
        Redraw(hud);
        Assert.Equal(0, hud.Local.UpgradeSystem.GetLevel(FoodDecay));
        var cells = row.Cells;
        Assert.Equal(3, cells.Length);
        // A decay row starts with its first cell filled at level 0, because some decay is in force
        // before a purchase. Cell i therefore stands for level i, one off from the tech rows.
        Assert.True(cells[0].Filled);
        Assert.Equal("-20%", cells[0].Value!.Text);
        // The filled cell writes its decay in the main text, so its percent label is hidden. A
        // cell for sale has the price in the main text and the decay it would bring in the percent
        // label.
        Assert.False(cells[0].Percent!.Owner.ActiveSelf);
        Assert.True(hud.Local.UpgradeSystem.TryGetPrice(FoodDecay, 0, out var firstPrice, out _));
        Assert.Equal(Price(FontCharacters.Knowledge, firstPrice), cells[1].Value!.Text);
        Assert.Equal("-12%", cells[1].Percent!.Text);
        Assert.True(cells[1].Interactable);
        Assert.False(cells[2].Interactable);
        Assert.Equal("-8%", cells[2].Percent!.Text);
        Assert.Equal(hud.Local.WasteSystem.GetWasteValue(Resource.Food).ToString(CultureInfo.CurrentCulture), row.Amount!.Text);

        var upgraded = 0;
        row.Upgraded += _ => upgraded++;
        Assert.True(hud.Local.UpgradeSystem.TryGetPrice(FoodDecay, 0, out var decayPrice, out _));
        cells[1].Buy();
        hud.Step(2);
        Assert.Equal(1, upgraded);
        // 100 less the price asked for at level 0 shows that the purchase was charged once.
        Assert.Equal(100 - decayPrice, hud.Local.ResourcesState[Resource.Knowledge]);
        // The level left behind keeps its decay, faded under the current one's: no bought disc is blank.
        Assert.Equal("-20%", cells[0].Value!.Text);
        Assert.Equal("-12%", cells[1].Value!.Text);
        // A lower alpha marks the decay left behind, so that the current one stands out beside it.
        Assert.True(cells[0].Value!.Color.A < cells[1].Value!.Color.A);

        // At level 1 an exempt resource shows no decay in either place: cell 1 holds the current
        // value and cell 2 the one that the next level would bring.
        hud.Local.TechState.NoDecay.Add(Resource.Food);
        Redraw(hud);
        Assert.Equal("0%", cells[1].Value!.Text);
        Assert.Equal("0%", cells[2].Percent!.Text);
    }

    [Fact]
    public void A_unit_row_shows_the_next_prices_then_the_number_owned_and_buys_through_the_placement()
    {
        using var hud = new HudHarness(withMap: true);
        var row = Tabs(hud).Units[UnitType.Army];
        var local = hud.Local;
        Assert.Equal(0, local.UnitState.Count(UnitType.Army));
        var price = local.UnitSystem.GetPrice(UnitType.Army);
        // Asks for the price of one army as if one more unit were already held, counting units of
        // all types. This is what the second cell must preview before the first purchase.
        var after = local.UnitSystem.GetPrice(UnitType.Army, 1, local.UnitState.Units.Count + 1);
        // The 5 left over shows later that exactly the price was paid, and is too little for the
        // next army.
        local.ResourcesState[Resource.Wealth] = price + 5;
        hud.Step(2);
        Assert.Equal(Price(FontCharacters.Wealth, price), row.Cells[0].Value!.Text);
        Assert.True(row.Cells[0].Interactable);
        Assert.Equal(Price(FontCharacters.Wealth, after), row.Cells[1].Value!.Text);
        Assert.False(row.Cells[1].Interactable);
        Assert.Equal("+", row.Cells[2].Value!.Text);

        row.Cells[0].Buy();
        hud.Step(2);
        Assert.Equal(1, local.UnitState.Count(UnitType.Army));
        Assert.Equal(5, local.ResourcesState[Resource.Wealth]);
        // The log entry shows that the army has no place on the map yet, although it is already
        // counted and paid for.
        Assert.Contains(hud.Log.Entries, e => e.Message.Contains("waits unplaced", StringComparison.Ordinal));
        Assert.True(row.Cells[0].Filled);
        // With an army owned the first cell turns from a price into the star and the number held.
        Assert.Equal(Glyph(FontCharacters.Star) + " 1", row.Cells[0].Value!.Text);
        Assert.False(row.Cells[1].Interactable, "the next army is not affordable");

        row.Mode = DisplayViewMode.ForceDisable;
        // Now the next army could be paid for, so the mode alone keeps the cells disabled.
        local.ResourcesState[Resource.Wealth] = 1000;
        row.Refresh();
        Assert.All(row.Cells, c => Assert.False(c.Interactable));
    }

    [Fact]
    public void A_failed_unit_placement_is_caught_and_logged_and_a_running_one_is_not_started_again()
    {
        using var hud = new HudHarness(withMap: true);
        // The placement below throws and the failure is logged, so the harness must be told to
        // expect errors.
        hud.ErrorsExpected = true;
        var row = Tabs(hud).Units[UnitType.Fleet];
        var failing = new FailingPlacement();
        // Each cell has its own placement starter, so all of them are replaced and not just the
        // one that is tapped.
        foreach (var cell in row.Cells)
        {
            cell.Placement = failing;
        }

        row.Cells[0].Buy();
        // The exception comes after a yield, so frames must pass before the failure is caught and
        // reaches the log.
        hud.Step(2);
        Assert.Equal(1, failing.Calls);
        Assert.Contains(hud.Log.Failures, e => e.Message.Contains("Placing a bought Fleet failed", StringComparison.Ordinal));

        // With a placement reported as running, a further purchase must not call PlaceAsync, so
        // the count stays at the 1 from the failed attempt.
        failing.IsPlacing = true;
        row.Cells[0].Buy();
        hud.Step();
        Assert.Equal(1, failing.Calls);
    }

    /// <summary>
    /// Stands in for the real placement: it counts how often it is started, always fails, and lets
    /// the test decide whether a placement seems to be running.
    /// </summary>
    private sealed class FailingPlacement : IUnitPlacementStarter
    {
        public bool IsPlacing { get; set; }

        public int Calls { get; private set; }

        public async Task<bool> PlaceAsync(UnitType type, CancellationToken token)
        {
            // Counted before the yield, so a start is recorded at once even though its failure
            // comes later.
            Calls++;
            // Makes the method return an unfinished task first, so the failure reaches the caller
            // later, as it would from a placement that had been waiting for the player.
            await Task.Yield();
            throw new InvalidOperationException("no city takes it");
        }
    }
}
