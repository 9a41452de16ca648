/*
 * Drives the HUD's banner row through a HudHarness and reads the banners back. Each test builds
 * its own harness, changes civilisation state or presses a banner, runs frames or a whole turn,
 * and only then asserts, because the row is checked as it stands after an update. Ranked derives
 * the expected order from the model and Shown reads the order on display, so comparing them ties
 * the two together. Positions are read from a banner's VisualRoot, which slides, while its Owner
 * carries the scale and the slot position.
 */
using System.Globalization;
using HexCrowns.MapView.Masks;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The banner row ranks every civilisation still in the game, follows the phases and inspects a
/// civilisation while its banner is pressed.</summary>
public class BannerTests
{
    /// <summary>
    /// Defeated civilisations are dropped after the sort, so the survivors keep the relative order
    /// of the full ranking.
    /// </summary>
    private static List<string> Ranked(HudHarness hud) =>
        [.. CivState.Sort(hud.Controller.Civilisations).Where(r => !r.State.Defeated).Select(r => r.Civ.UniqueId)];

    /// <summary>
    /// Keeps the row's own order and never sorts; a banner without a civilisation would throw here
    /// instead of being skipped.
    /// </summary>
    private static List<string> Shown(HudHarness hud) =>
        [.. hud.Hud.Banners.Banners.Select(b => b.Civilisation!.UniqueId)];

    [Fact]
    public void The_first_filling_shows_every_civilisation_in_ranking_order_without_sliding()
    {
        using var hud = new HudHarness();
        var banners = hud.Hud.Banners.Banners;

        Assert.Equal(hud.Controller.Civilisations.Count, banners.Count);
        Assert.Equal(Ranked(hud), Shown(hud));
        // An offset of 0 means the visual stands on its slot. No time has been run yet, so a slide
        // begun by the first filling would still show here.
        Assert.All(banners, b => Assert.Equal(0f, b.VisualRoot!.AnchoredPosition.X));
        Assert.All(banners, b => Assert.Equal(b.Civilisation!.Trait.Color, b.Current!.Banner!.Color));
        // Nobody holds a crown yet: the crown rows are hidden.
        Assert.All(banners, b => Assert.False(b.Current!.CrownsParent!.ActiveSelf));
        var inspected = hud.Hud.Banners.GetBanner(hud.Local)!;
        // Gives the selected banner time to grow to its full scale; only the local player's
        // banner, inspected from the start, may differ from 1.
        hud.Seconds(0.3f);
        Assert.Equal(inspected.SelectedScale, inspected.Owner.Rect().LocalScale.X, 3);
        Assert.All(banners.Where(b => b != inspected), b => Assert.Equal(1f, b.Owner.Rect().LocalScale.X, 3));
    }

    [Fact]
    public void After_a_turn_the_row_is_ranked_again_and_the_banners_that_moved_slide_to_their_places()
    {
        using var hud = new HudHarness();
        var before = Shown(hud);
        CivController Civ(string id) => hud.Controller.Civilisations.First(c => c.UniqueId == id);
        // The harness's default level must hold exactly three civilisations: the third is read
        // here, and the whole row is later compared with three ids.
        var (first, middle, last) = (Civ(before[0]), Civ(before[1]), Civ(before[2]));
        // The last moves up past the middle one; the first keeps its place.
        first.State.BonusCrowns = 2;
        // With 2, 0 and 1 bonus crowns the order A, B, C becomes A, C, B, so one banner stays, one
        // rises and one falls.
        last.State.BonusCrowns = 1;
        // World centres are kept by civilisation because the row index changes. They prove real
        // movement at the end, when the local offset is 0 again in whatever slot a banner has.
        var centreBefore = hud.Hud.Banners.Banners.ToDictionary(b => b.Civilisation!, b => b.VisualRoot!.WorldRect.Center.X);

        hud.PlayTurn();

        Assert.Equal(Ranked(hud), Shown(hud));
        Assert.Equal([first.UniqueId, last.UniqueId, middle.UniqueId], Shown(hud));
        var risen = hud.Hud.Banners.GetBanner(last)!;
        Assert.Equal(1, risen.Current!.Crowns.Count(c => c.ActiveSelf));
        Assert.True(risen.Current.CrownsParent!.ActiveSelf);

        // Straight after the refresh the banners still stand about where they were, and glide to their slots.
        Assert.True(risen.VisualRoot!.AnchoredPosition.X > 10f, "the risen banner jumped to its new place");
        // The sign shows the direction: a banner whose slot moved left is still drawn to the right
        // of it, a positive offset, and one whose slot moved right starts negative.
        Assert.True(hud.Hud.Banners.GetBanner(middle)!.VisualRoot!.AnchoredPosition.X < -10f, "the fallen banner jumped to its new place");
        Assert.Equal(0f, hud.Hud.Banners.GetBanner(first)!.VisualRoot!.AnchoredPosition.X, 1);
        // Long enough for the slides to end, so that offsets are 0 to two decimals.
        hud.Seconds(0.7f);
        Assert.All(hud.Hud.Banners.Banners, b => Assert.Equal(0f, b.VisualRoot!.AnchoredPosition.X, 2));
        Assert.True(risen.VisualRoot.WorldRect.Center.X < centreBefore[last] - 10f, "the risen banner did not move left");
    }

    [Fact]
    public void A_press_inspects_the_civilisation_lights_its_land_and_shows_its_popup_until_released()
    {
        using var hud = new HudHarness(withMap: true);
        var other = hud.Others.First();
        other.ResourcesState[Resource.Wealth] = 321;
        hud.Step();
        var banner = hud.Hud.Banners.GetBanner(other)!;
        var shown = new List<string>();
        // Subscribed before the press so the opening is caught; the comparison with a one-item
        // list also fails if the popup announces itself twice.
        hud.Hud.BannerInfo.OnShow += c => shown.Add(c.UniqueId);

        hud.Press(banner.Current!.Banner!.RectTransform);

        Assert.Same(other, hud.Controller.InspectedCivilisation);
        Assert.Equal(321.ToString("N0", CultureInfo.CurrentCulture), hud.Hud.Stocks[Resource.Wealth].Text!.Text);
        Assert.Equal([other.UniqueId], shown);
        Assert.True(hud.Hud.BannerInfo.Popup!.IsShown);
        var name = other.CivInfo.Name!.GetText(HudHarness.Texts);
        Assert.StartsWith("The ", name, StringComparison.Ordinal);
        Assert.Equal(name, hud.Hud.BannerInfo.Title!.Text);
        Assert.Equal(other.Trait.LocalizedName!.GetText(HudHarness.Texts), hud.Hud.BannerInfo.TraitText!.Text);
        Assert.Equal(other.Trait.Color, hud.Hud.BannerInfo.TraitBG!.Color);
        Assert.Equal(1u, hud.Map.Highlight.Count);
        var lit = hud.Map.Masks.Hexes(MaskSystem.MaskType.Fade);
        // Checks one direction only: each owned hex must be lit, but further lit hexes would pass.
        Assert.All(other.HexState.OwnedHexes, h => Assert.True(lit.ContainsKey(h)));

        hud.Release();

        Assert.Same(hud.Local, hud.Controller.InspectedCivilisation);
        Assert.False(hud.Hud.BannerInfo.Popup.IsShown);
        Assert.Equal(0u, hud.Map.Highlight.Count);
        Assert.Empty(hud.Map.Masks.Hexes(MaskSystem.MaskType.Fade));
        // The expected text is formatted with the current culture, as the grouping sign differs
        // between machines.
        Assert.Equal(hud.Local.ResourcesState[Resource.Wealth].ToString("N0", CultureInfo.CurrentCulture), hud.Hud.Stocks[Resource.Wealth].Text!.Text);
    }

    [Fact]
    public void Releasing_returns_to_the_local_player_even_when_another_was_inspected_before()
    {
        using var hud = new HudHarness();
        var others = hud.Others.ToList();
        // Another rival is inspected first, so a release that merely restored the previous
        // civilisation would end on others[0] and fail.
        hud.Controller.InspectedCivilisation = others[0];
        hud.Step();

        hud.Press(hud.Hud.Banners.GetBanner(others[1])!.Current!.Banner!.RectTransform);
        Assert.Same(others[1], hud.Controller.InspectedCivilisation);
        hud.Release();

        Assert.Same(hud.Local, hud.Controller.InspectedCivilisation);
    }

    [Fact]
    public void The_popup_of_a_banner_on_the_right_half_aligns_its_lines_right()
    {
        using var hud = new HudHarness();
        var banners = hud.Hud.Banners.Banners;
        var left = banners[0];
        var right = banners[^1];
        Assert.False(left.AlignRight());
        Assert.True(right.AlignRight());

        hud.Press(right.Current!.Banner!.RectTransform);
        Assert.Equal(TextAnchor.MiddleRight, hud.Hud.BannerInfo.Details!.Alignment);
        // The popup follows the banner's slot plus its content offset, compared exactly and
        // without a tolerance.
        Assert.Equal(right.Owner.Rect().AnchoredPosition.X + right.ContentOffset, hud.Hud.BannerInfo.Parent!.AnchoredPosition.X);
        hud.Release();

        hud.Press(left.Current!.Banner!.RectTransform);
        Assert.Equal(TextAnchor.MiddleLeft, hud.Hud.BannerInfo.Details!.Alignment);
        hud.Release();
    }

    [Fact]
    public void While_computer_players_act_only_the_acting_civilisation_keeps_its_colours()
    {
        using var hud = new HudHarness();
        // The delay holds each computer player's turn long enough for RunUntil to stop while one
        // is acting.
        hud.Controller.AICivSwitchDelay = 0.5f;
        var turn = hud.EndTurn();
        hud.RunUntil(() => hud.Controller.TakingAIActions && !hud.Controller.IsInspectingLocalPlayer);
        hud.Step();

        var acting = hud.Controller.InspectedCivilisation;
        foreach (var banner in hud.Hud.Banners.Banners)
        {
            // Checks both sides at once: the acting banner must be lit and each other one
            // darkened.
            Assert.Equal(!ReferenceEquals(banner.Civilisation, acting), banner.IsDarkened);
        }

        var darkened = hud.Hud.Banners.GetBanner(hud.Local)!;
        var colour = darkened.Civilisation!.Trait.Color;
        // Darkening multiplies the trait colour by DARKEN; the red channel stands for the whole
        // colour here.
        Assert.Equal(colour.R * ElementGameplayBanner.DARKEN, darkened.Current!.Banner!.Color.R, 3);

        hud.RunUntil(() => turn.IsCompleted);
        hud.Step();
        Assert.All(hud.Hud.Banners.Banners, b => Assert.False(b.IsDarkened));
        Assert.Equal(colour, darkened.Current.Banner.Color);
    }

    [Fact]
    public void A_civilisation_defeated_in_the_turn_loses_its_banner_at_its_end()
    {
        using var hud = new HudHarness();
        var loser = hud.Others.Last();
        loser.ForceDefeated();
        hud.Step();
        // The frame after the defeat still shows the banner: its removal belongs to the refresh at
        // the end of the turn, not to the defeat itself.
        Assert.NotNull(hud.Hud.Banners.GetBanner(loser));

        hud.PlayTurn();

        Assert.Null(hud.Hud.Banners.GetBanner(loser));
        Assert.DoesNotContain(loser.UniqueId, Shown(hud));
        Assert.Equal(hud.Controller.Civilisations.Count - 1, hud.Hud.Banners.Banners.Count);
    }

    [Fact]
    public void Going_on_to_the_death_hides_the_crown_rows()
    {
        using var hud = new HudHarness();
        hud.Others.First().State.BonusCrowns = 2;
        hud.PlayTurn();
        // Proves that a crown row was visible first, otherwise the check after clearing the win
        // configuration would pass without anything having been hidden.
        Assert.Contains(hud.Hud.Banners.Banners, b => b.Current!.CrownsParent!.ActiveSelf);

        hud.Controller.ClearWinConfig();
        hud.Step();

        Assert.All(hud.Hud.Banners.Banners, b => Assert.False(b.Current!.CrownsParent!.ActiveSelf));
    }
}
