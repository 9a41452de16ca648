/*
 * Exercises the developer strip of the HUD: pressing a banner binds the tools to its civilisation,
 * and the Kill, Switch and Win buttons then act on that one. PressBanner and Click do this as a
 * player would, through the pointer. The second test builds the HUD without win rules and then
 * without the developer switch, to see which buttons are left out.
 */
using HexCrowns.Game.DevTools;
using HexCrowns.Model.Config;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The developer buttons of the HUD act on the civilisation the banner popup showed last, and exist only
/// with the developer switch on.</summary>
public class DeveloperToolsHudTests
{
    /// <summary>
    /// Presses and lets go at once, so the popup has closed by the time the tools are used and the
    /// binding must outlast it.
    /// </summary>
    private static void PressBanner(HudHarness hud, Model.Simulation.CivController civ)
    {
        hud.Press(hud.Hud.Banners.GetBanner(civ)!.Current!.Banner!.RectTransform);
        hud.Release();
    }

    private static void Click(HudHarness hud, Platform.Scenes.Component button) => hud.Click(button.Owner.GetComponent<RectTransform>()!);

    [Fact]
    public void The_buttons_wait_for_a_banner_then_inspect_and_defeat_its_civilisation_and_the_kill_goes_for_the_defeated()
    {
        using var hud = new HudHarness(withMap: true, developerTools: true, winRules: rules => FixedNewGameChoicesRules(rules));
        var tools = hud.Hud.DeveloperTools!;
        Assert.True(tools.Root.ActiveInHierarchy);
        Assert.False(tools.Kill.Owner.ActiveSelf, "nothing to act on before a banner was pressed");
        Assert.True(tools.Save.Owner.ActiveSelf);
        var rival = hud.Others.First();

        PressBanner(hud, rival);
        Assert.Same(rival, tools.Kill.Civilisation);
        Assert.Contains(HudTexts.CivName(HudHarness.Texts, rival), tools.Bound.Text, StringComparison.Ordinal);
        Assert.True(tools.Kill.Owner.ActiveSelf && tools.Switch.Owner.ActiveSelf && tools.Win.Owner.ActiveSelf);

        Click(hud, tools.Switch);
        Assert.Same(rival, hud.Controller.InspectedCivilisation);
        // Puts the view back on the local player before the turn is ended.
        hud.Controller.InspectedCivilisation = hud.Local;

        // While a round advances the tools change nothing under it.
        var turn = hud.EndTurn();
        hud.Step();
        Assert.True(hud.Controller.AdvancingRound);
        // Calls the buttons directly, bypassing the pointer, so the refusal has to come from the
        // tools themselves and not from a blocked click.
        tools.Kill.Click();
        tools.Win.Click();
        Assert.False(rival.State.Defeated);
        Assert.False(rival.ForceWin);
        hud.RunUntil(() => turn.IsCompleted);
        hud.Step(2);

        Click(hud, tools.Kill);
        Assert.True(rival.State.Defeated);

        // Binding to the local player and back makes the strip judge the rival anew. Its banner is
        // still there because no turn has ended since the defeat.
        PressBanner(hud, hud.Local);
        PressBanner(hud, rival);
        Assert.False(tools.Kill.Owner.ActiveSelf, "a defeated civilisation cannot be killed again");
    }

    [Fact]
    public void Without_a_win_configuration_there_is_no_win_button_and_without_the_switch_no_strip()
    {
        using (var hud = new HudHarness(withMap: true, developerTools: true, winRules: _ => null))
        {
            PressBanner(hud, hud.Others.First());
            Assert.True(hud.Hud.DeveloperTools!.Kill.Owner.ActiveSelf);
            Assert.False(hud.Hud.DeveloperTools.Win.Owner.ActiveSelf);
        }

        using var plain = new HudHarness(withMap: true);
        Assert.Null(plain.Hud.DeveloperTools);
        // Inactive objects are searched too, which proves that the buttons were not built at all,
        // not merely hidden.
        Assert.Empty(plain.Loop.Scenes.FindAll<CivilisationButton>(includeInactive: true));
        Assert.Empty(plain.Loop.Scenes.FindAll<ButtonSaveGame>(includeInactive: true));
    }

    private static WinRuleConfig? FixedNewGameChoicesRules(WinRulesDatabase rules) => Game.Loaders.FixedNewGameChoices.DefaultWinRules(rules);
}
