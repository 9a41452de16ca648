/*
 * Checks what the side panels of the HUD do to the map's fade mask, the terrain display, the
 * purchase rows and the interaction locks. Each test opens a panel with a click or begins a
 * free-upgrade flow as a task, lets frames pass with Step or Seconds, and then reads the state
 * back through the harness. xUnit builds a new instance for each test case, so the harness in the
 * field is not shared between cases and Dispose ends it with the test.
 */
using System.Numerics;
using HexCrowns.MapView.Lockers;
using HexCrowns.MapView.Masks;
using HexCrowns.Model.State;
using HexCrowns.Platform.Logging;
using HexCrowns.Screens.Hud.Purchase;
using HexCrowns.Screens.Hud.Tabs;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The view modes of the HUD's side panels: the dimmed map with the land lit, the read-only panel while
/// another civilisation is inspected, and the free upgrades of the card rewards.</summary>
public sealed class PanelModeTests : IDisposable
{
    private readonly HudHarness _hud = new(withMap: true);

    public void Dispose() => _hud.Dispose();

    private HudTabsObjects Tabs => _hud.Hud.Tabs!;

    private IReadOnlyList<PurchaseRow> Rows => PurchaseRows.InScene<PurchaseRow>(_hud.Controller.Owner.Scene);

    /// <summary>
    /// Asks the mask system again at each use, so an assertion made after a step sees the current
    /// mask. A hex that is a key here is lit; a missing key means dark.
    /// </summary>
    private IReadOnlyDictionary<Model.HexGrid.Hex, int> Lit => _hud.Map.Masks.Hexes(MaskSystem.MaskType.Fade);

    /// <summary>
    /// Throws if the harness has no other civilisation, so the tests that use it need at least one
    /// rival on the map.
    /// </summary>
    private Model.Simulation.CivController Rival => _hud.Others.First();

    // A tap on the bare map, left of the middle, clear of the HUD and of every panel.
    private void TapMap()
    {
        _hud.Tap(new Vector2(250, 360), 7);
    }

    private void Open(ResourceTabForPanel tab)
    {
        _hud.Click(tab.Owner.GetComponent<Platform.UI.RectTransform>()!);
        // Lets 0.9 seconds pass after the click, so that callers go on with the panel open.
        _hud.Seconds(0.9f);
    }

    [Fact]
    public void The_upgrade_panel_dims_the_map_lights_the_land_and_shows_its_terrain_until_it_closes()
    {
        // Copied to a list before the panel opens, so the later comparisons are made against the
        // land as it was then.
        var owned = _hud.Local.HexState.OwnedHexes.ToList();
        Open(Tabs.Upgrades);

        Assert.True(Tabs.UpgradeMode.InState);
        Assert.Equal(1u, _hud.Map.Highlight.Count);
        Assert.All(owned, h => Assert.True(Lit.ContainsKey(h), $"{h} is dark"));
        // Both sides are sorted by Q and then R because Assert.Equal compares in sequence.
        // Equality also rules out extra hexes, which the check on the lit land above does not.
        Assert.Equal(owned.OrderBy(h => (h.Q, h.R)), _hud.Map.Terrain!.ShownHexes.OrderBy(h => (h.Q, h.R)));

        TapMap();
        Assert.False(Tabs.UpgradeMode.InState);
        Assert.Equal(0u, _hud.Map.Highlight.Count);
        Assert.Empty(Lit);
        Assert.Empty(_hud.Map.Terrain.ShownHexes);
    }

    [Fact]
    public void Inspecting_another_civilisation_makes_the_open_panel_read_only_until_the_player_is_inspected_again()
    {
        // Taken before the panel opens, so that the last assertion can say that the open panel's
        // key is the one addition left.
        var before = _hud.Game.Interactions.ActiveKeys;
        Open(Tabs.Upgrades);
        var panelRows = Rows.Where(r => Tabs.UpgradeRows.TechRows.Contains(r) || Tabs.UpgradeRows.DecayRows.Contains(r)).ToList();
        // Assert.All passes on an empty list, so without this guard the mode checks below could
        // succeed without looking at a row.
        Assert.NotEmpty(panelRows);

        _hud.Controller.InspectedCivilisation = Rival;
        _hud.Step();
        Assert.All(panelRows, r => Assert.Equal(DisplayViewMode.ForceDisable, r.Mode));
        // The unit rows are in another panel, which is closed.
        Assert.All(Tabs.Units.Values, r => Assert.Equal(DisplayViewMode.Normal, r.Mode));
        Assert.All(PhaseKeys.InspectActions, k => Assert.True(_hud.Game.Interactions.IsSet(k)));
        // The upgrade mode keeps the land it was opened with lit.
        Assert.All(_hud.Local.HexState.OwnedHexes, h => Assert.True(Lit.ContainsKey(h)));
        Assert.All(Rival.HexState.OwnedHexes, h => Assert.False(Lit.ContainsKey(h)));

        _hud.Controller.InspectedCivilisation = _hud.Local;
        _hud.Step();
        Assert.All(Rows, r => Assert.Equal(DisplayViewMode.Normal, r.Mode));
        Assert.Equal(before.Append(HudTabs.PanelOpenKey), _hud.Game.Interactions.ActiveKeys);
    }

    [Fact]
    public void The_spending_panels_lighting_moves_to_the_inspected_civilisations_land()
    {
        Open(Tabs.Wealth);
        Assert.All(_hud.Local.HexState.OwnedHexes, h => Assert.True(Lit.ContainsKey(h)));

        _hud.Controller.InspectedCivilisation = Rival;
        _hud.Step();

        // The lighting moves while the mode stays on, unlike the upgrade mode, which keeps the
        // land it was opened with.
        Assert.True(Tabs.WealthMode.InState);
        Assert.All(Rival.HexState.OwnedHexes, h => Assert.True(Lit.ContainsKey(h), $"{h} of the rival is dark"));
        Assert.All(_hud.Local.HexState.OwnedHexes, h => Assert.False(Lit.ContainsKey(h)));
        // Still one highlight after the change of civilisation: the lighting was replaced, not
        // stacked on the first.
        Assert.Equal(1u, _hud.Map.Highlight.Count);
    }

    [Fact]
    public void A_free_tech_of_two_lines_frees_both_rows_disables_the_rest_and_the_first_purchase_ends_it()
    {
        var offered = Tabs.UpgradeRows.TechRows.Take(2).ToList();
        var local = _hud.Local;
        // With these stocks at zero, a purchase that goes through and leaves them at zero can only
        // have been free.
        foreach (var resource in new[] { Resource.Food, Resource.Wealth, Resource.Knowledge })
        {
            local.ResourcesState[resource] = 0;
        }

        _hud.Step(2);
        var keys = _hud.Game.Interactions.ActiveKeys;
        var level = local.UpgradeSystem.GetLevel(offered[1].TechId);
        // Begin hands back the task while the flow still waits, so the test can look at the locked
        // state and then make the purchase that ends it.
        var flow = _hud.Begin(() => Tabs.UpgradeMode.WaitFreeResourceUpgradeAsync([.. offered.Select(r => r.TechId)], CancellationToken.None));
        _hud.Step(2);

        Assert.True(Tabs.UpgradeMode.InState);
        Assert.False(Tabs.UpgradeMode.CanExit);
        // Covers the rows of the whole scene: the two offered ones are free and the others, unit
        // rows included, are disabled.
        Assert.All(Rows, r => Assert.Equal(offered.Contains(r) ? DisplayViewMode.ForceFree : DisplayViewMode.ForceDisable, r.Mode));
        Assert.True(_hud.Game.Interactions.IsSet(PhaseKeys.EndTurn));
        Assert.False(_hud.Game.Interactions.IsSet(PhaseKeys.Purchases), "the free rows must stay buyable");
        TapMap();
        Assert.True(Tabs.UpgradeMode.InState, "a map tap does not close the panel while the free upgrade waits");

        _hud.Seconds(0.9f);
        // The first cell that is tappable and not yet filled is the next level, whatever level the
        // line starts at. The second offered line is used, to show that the choice is not tied to
        // the first.
        var cell = offered[1].Cells.First(c => c.Interactable && !c.Filled);
        _hud.Click(cell.Owner.GetComponent<Platform.UI.RectTransform>()!);
        _hud.Step(2);

        Assert.True(Granted(flow));
        Assert.Equal(level + 1, local.UpgradeSystem.GetLevel(offered[1].TechId));
        Assert.All(new[] { Resource.Food, Resource.Wealth, Resource.Knowledge }, r => Assert.Equal(0, local.ResourcesState[r]));
        Assert.All(Rows, r => Assert.Equal(DisplayViewMode.Normal, r.Mode));
        Assert.False(_hud.Game.Interactions.IsSet(PhaseKeys.EndTurn));
        // The panel is still open here, so its own key is taken out before the locks are compared
        // with those held before the flow.
        Assert.Equal(keys, _hud.Game.Interactions.ActiveKeys.Except([HudTabs.PanelOpenKey]));
        Assert.True(Tabs.UpgradeMode.InState, "the panel stays open after the free upgrade");
        TapMap();
        Assert.False(Tabs.UpgradeMode.InState);
    }

    [Fact]
    public void A_free_decay_disables_the_unit_rows_while_it_waits_and_gives_them_back_after()
    {
        var decay = Tabs.UpgradeRows.DecayRows[0];
        var flow = _hud.Begin(() => Tabs.UpgradeMode.WaitFreeDecayUpgrade([decay.TechId], CancellationToken.None));
        _hud.Step(2);
        Assert.Equal(DisplayViewMode.ForceFree, decay.Mode);
        Assert.All(Tabs.Units.Values, r => Assert.Equal(DisplayViewMode.ForceDisable, r.Mode));
        var level = _hud.Local.UpgradeSystem.GetLevel(decay.TechId);

        _hud.Seconds(0.9f);
        // In a decay row cell 0 stands for the decay in force at level 0, so the next level is one
        // cell further on: at level 0, cell 1 buys level 1.
        _hud.Click(decay.Cells[level + 1].Owner.GetComponent<Platform.UI.RectTransform>()!);
        _hud.Step(2);

        Assert.True(Granted(flow));
        Assert.Equal(level + 1, _hud.Local.UpgradeSystem.GetLevel(decay.TechId));
        Assert.All(Tabs.Units.Values, r => Assert.Equal(DisplayViewMode.Normal, r.Mode));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_free_tech_with_no_line_or_no_row_ends_at_once_with_nothing_given_and_every_lock_released(bool noLines)
    {
        // Both cases log an error on purpose, so the harness is told before the flow begins.
        _hud.ErrorsExpected = true;
        // A decay line has no tech row, so the tech flow finds nothing to free.
        List<Model.State.TechId> lines = noLines ? [] : [Tabs.UpgradeRows.DecayRows[0].TechId];
        var keys = _hud.Game.Interactions.ActiveKeys;
        var flow = _hud.Begin(() => Tabs.UpgradeMode.WaitFreeResourceUpgradeAsync(lines, CancellationToken.None));
        _hud.Step();

        Assert.False(Granted(flow));
        Assert.Contains(_hud.Log.Entries, e => e.Level == LogLevel.Error && e.Message == (noLines ? "No techs to upgrade!" : "No upgrades to upgrade!"));
        // An empty list ends the flow before the mode is entered. A line without a row is noticed
        // after that, so the panel is left open, though free to close.
        Assert.Equal(!noLines, Tabs.UpgradeMode.InState);
        Assert.True(Tabs.UpgradeMode.CanExit);
        Assert.All(Rows, r => Assert.Equal(DisplayViewMode.Normal, r.Mode));
        // Except changes nothing when the panel never opened, so one comparison serves both cases.
        Assert.Equal(keys, _hud.Game.Interactions.ActiveKeys.Except([HudTabs.PanelOpenKey]));
    }

    [Fact]
    public void A_cancelled_free_tech_releases_everything_and_ends_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        var flow = _hud.Begin(() => Tabs.UpgradeMode.WaitFreeResourceUpgradeAsync([Tabs.UpgradeRows.TechRows[0].TechId], cancel.Token));
        _hud.Step();
        Assert.True(_hud.Game.Interactions.IsSet(PhaseKeys.EndTurn));

        cancel.Cancel();
        // Gives the flow frames in which to notice the cancellation and release its locks before
        // the state is read.
        _hud.Step(2);

        Assert.True(flow.IsCanceled);
        Assert.All(Rows, r => Assert.Equal(DisplayViewMode.Normal, r.Mode));
        Assert.False(_hud.Game.Interactions.IsSet(PhaseKeys.EndTurn));
        Assert.True(Tabs.UpgradeMode.CanExit);
    }

    // The outcome of a flow that must have ended.
    private static bool Granted(Task<bool> flow)
    {
        // Checked before the result is taken, because GetResult on an unfinished task would block
        // the very thread that steps the frames. The status in the message tells a pending flow
        // from a failed or cancelled one.
        Assert.True(flow.IsCompletedSuccessfully, $"the flow is {flow.Status}");
        return flow.GetAwaiter().GetResult();
    }
}
