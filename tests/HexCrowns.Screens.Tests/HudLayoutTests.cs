using System.Numerics;
using HexCrowns.Opportunities;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Hud.Tabs;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>Every part of the HUD has a space of its own, checked from the parts' rectangles on the screen: at
/// the usual window and at the smallest one the game allows, with the most banners a level has, three cards
/// held, the developer strip on, each side panel out in turn, and room for six tabs.</summary>
public class HudLayoutTests
{
    // The widest world: eight civilisations make the longest row of banners, and its lines fill the upgrade
    // panel. One game is looked at in both windows, as a player resizing it would.
    [Fact]
    public void No_part_of_the_hud_covers_another_with_cards_held_and_each_panel_out_in_any_window()
    {
        using var hud = new HudHarness("wide-world", withMap: true, withCards: true, developerTools: true);
        var held = HoldCards(hud, 3);
        hud.Seconds(0.5f);
        var tabs = hud.Hud.Tabs!;
        // The usual window, the smallest, and a narrower shape the window may be given.
        foreach (var (width, height) in new[] { (1280, 720), (800, 450), (800, 600) })
        {
            hud.Host.ScreenWidth = width;
            hud.Host.ScreenHeight = height;
            hud.Step(2);
            var closed = AssertLaidOut(hud, $"{width}x{height}, no panel out");
            Assert.Equal(held, closed.Count(p => p.Name == "Active card"));
            Assert.Equal(hud.Controller.Civilisations.Count, closed.Count(p => p.Name == "Banner"));
            Assert.Equal(tabs.All.Count, closed.Count(p => p.Name.EndsWith(" tab", StringComparison.Ordinal)));
            foreach (var tab in tabs.All.OfType<ResourceTabForPanel>())
            {
                Assert.InRange(tab.Panel!.SizeDelta.Y, 1f, HudTabs.PANEL_MAX_HEIGHT);
                hud.Click(tab.Owner.Rect());
                hud.Seconds(ResourceTabForPanel.SLIDE_DELAY + ResourceTabForPanel.DURATION_SHOW + 0.05f);
                var open = AssertLaidOut(hud, $"{width}x{height}, {tab.Owner.Name} out");
                Assert.Contains(open, p => p.Name == tab.Panel!.Owner.Name);
                hud.Click(tab.Owner.Rect());
                hud.Seconds(ResourceTabForPanel.SLIDE_DELAY + ResourceTabForPanel.DURATION_HIDE + 0.05f);
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    public void A_column_of_six_tabs_stands_between_the_crown_and_the_turn_controls_and_beside_the_panels(int width, int height)
    {
        using var hud = new HudHarness(withMap: true, screen: (width, height));
        var tabs = hud.Hud.Tabs!;
        var column = tabs.Expansion.Owner.Parent!.Rect();
        // The column as it stands with all six tabs: the same anchor, grown to its full height.
        column.SizeDelta = column.SizeDelta with { Y = HudTabs.ColumnHeight(HudLayout.MAX_TABS) };
        var full = column.WorldRect;
        void AssertClear(RectTransform other)
        {
            var common = full.Intersect(other.WorldRect);
            Assert.False(common.Width > 1f && common.Height > 1f, $"six tabs would reach {other.Owner.Name}");
        }

        AssertClear(hud.Hud.WondersToggle.Owner.Rect());
        AssertClear(hud.Hud.TurnControls.EndTurn.Owner.Rect());
        Assert.True(full.Y >= 0 && full.Y + full.Height <= height);
        foreach (var tab in new[] { tabs.Upgrades, tabs.Wealth })
        {
            hud.Click(tab.Owner.Rect());
            hud.Seconds(ResourceTabForPanel.SLIDE_DELAY + ResourceTabForPanel.DURATION_SHOW + 0.05f);
            AssertClear(tab.Panel!);
            hud.Click(tab.Owner.Rect());
            hud.Seconds(ResourceTabForPanel.SLIDE_DELAY + ResourceTabForPanel.DURATION_HIDE + 0.05f);
        }
    }

    [Fact]
    public void The_panels_are_solid_and_a_tap_on_one_over_a_purchase_marker_buys_nothing()
    {
        using var hud = new HudHarness(withMap: true);
        var expand = hud.Map.Modes.Expand;
        hud.Local.ResourcesState[Model.State.Resource.Food] = 500;
        hud.Map.Modes.Machine.GoToState(expand);
        hud.Step(2);
        var marker = expand.FlagMarkers.First(m => m.Buyable);
        var camera = hud.Map.Camera;
        foreach (var panel in new[] { "Stocks", "Territory" })
        {
            var rect = hud.Loop.Scenes.FindAll<HudPart>().Single(p => p.PartName == panel).Owner.Rect();
            Assert.All(rect.Owner.GetComponents<Image>(), i => Assert.Equal(1f, i.Color.A));

            // The camera moved so that the marker lies under the middle of the panel.
            var under = camera.ScreenToWorldPoint(rect.WorldRect.Center);
            camera.Transform.Position += new Vector3(marker.Owner.Transform.Position.X - under.X, marker.Owner.Transform.Position.Y - under.Y, 0f);
            hud.Step();
            var at = camera.WorldToScreenPoint(marker.Owner.Transform.Position);
            Assert.True(rect.WorldRect.Contains(new Vector2(at.X, at.Y)));
            hud.Pointers.Press(1, new Vector2(at.X, at.Y));
            hud.Step();
            hud.Release();
            Assert.Empty(hud.Local.HexState.PlacedFlags);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 450)]
    public void The_price_popup_of_a_held_marker_opens_under_the_banners_and_draws_above_the_hud(int width, int height)
    {
        using var hud = new HudHarness(withMap: true, screen: (width, height));
        var popup = hud.Map.Modes.Popup;
        hud.Map.Modes.Machine.GoToState(hud.Map.Modes.Expand);
        hud.Step(2);
        var marker = hud.Map.Modes.Expand.FlagMarkers.First(m => m.Buyable);
        var at = hud.Map.Camera.WorldToScreenPoint(marker.Owner.Transform.Position);
        hud.Pointers.Press(1, new Vector2(at.X, at.Y));
        hud.Seconds(0.5f);
        Assert.True(popup.IsShown);

        var panel = popup.Owner.Rect().WorldRect;
        Assert.True(popup.Owner.Rect().Owner.Parent!.GetComponent<Canvas>()!.SortingOrder > hud.Hud.Canvas.SortingOrder);
        foreach (var (name, rect) in HudLayout.VisibleParts(hud.Loop.Scenes).Where(p => p.Name == "Banner"))
        {
            var common = panel.Intersect(rect);
            Assert.False(common.Width > 1f && common.Height > 1f, $"a banner covers the price popup at {rect}");
        }

        Assert.True(panel.Y >= 0 && panel.Y + panel.Height <= height && panel.X >= 0 && panel.X + panel.Width <= width);
        hud.Release();
    }

    /// <summary>Picks offered cards until the player holds <paramref name="count"/>; returns how many are held.</summary>
    private static int HoldCards(HudHarness hud, int count)
    {
        var cards = Assert.IsType<OpportunitySystem>(hud.Controller.OpportunitySystem);
        // Picked between two frames, and nothing left on offer: the offer popup never opens over the HUD.
        for (var tries = 0; tries < 20 && cards.ActiveOpportunities.Count < count; tries++)
        {
            cards.FillShowList();
            if (cards.Shown.Count > 0)
            {
                cards.Pick(cards.Shown[0]);
            }
        }

        foreach (var card in cards.Shown.ToList())
        {
            cards.Reject(card);
        }

        hud.Step();
        Assert.Equal(count, cards.ActiveOpportunities.Count);
        return count;
    }

    private static IReadOnlyList<(string Name, Rect Screen)> AssertLaidOut(HudHarness hud, string when)
    {
        var parts = HudLayout.VisibleParts(hud.Loop.Scenes);
        var overlaps = HudLayout.Overlaps(parts).Select(o => $"{o.First} and {o.Second}").ToList();
        Assert.True(overlaps.Count == 0, $"{when}: {string.Join("; ", overlaps)}\n{HudLayout.Describe(parts, hud.Host.ScreenHeight)}");
        var screen = new Rect(0, 0, hud.Host.ScreenWidth, hud.Host.ScreenHeight);
        foreach (var (name, rect) in parts)
        {
            Assert.True(screen.Contains(rect.Min + new Vector2(1)) && screen.Contains(rect.Max - new Vector2(1)), $"{when}: {name} runs off the screen at {rect}");
        }

        return parts;
    }
}
