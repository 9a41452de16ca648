/*
 * Takes down the HUD's canvas in a running game, then changes food, the inspected civilisation,
 * the turn and the win configuration, and checks that the old texts stay as they were and no
 * failure is logged. Texts, banners and rows are picked up before the teardown, since the checks
 * need the objects that were live then.
 */
using HexCrowns.Model.State;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>A HUD taken down lets go of the game: no display, banner or row hears of it again.</summary>
public class HudTeardownTests
{
    [Fact]
    public void After_the_hud_is_destroyed_the_game_plays_on_without_touching_it()
    {
        using var hud = new HudHarness();
        var stock = hud.Hud.Stocks[Resource.Food];
        var shownFood = stock.Text!.Text;
        var shownTurn = hud.Hud.TurnNumber.Text!.Text;
        // ToList copies both collections, so the checks below still run over these banners and
        // rows if the HUD empties its own.
        var banners = hud.Hud.Banners.Banners.ToList();
        var rows = hud.Hud.Wonders.Items.ToList();

        hud.Hud.Canvas.Owner.Destroy();
        hud.Step();

        Assert.All(banners, b => Assert.Null(b.Civilisation));
        Assert.All(rows, r => Assert.True(r.IsDestroyed));

        hud.Local.ResourcesState[Resource.Food] += 9;
        hud.Controller.InspectedCivilisation = hud.Others.First();
        hud.Controller.InspectedCivilisation = hud.Local;
        hud.PlayTurn();
        hud.Controller.ClearWinConfig();
        hud.Step();

        Assert.Equal(shownFood, stock.Text.Text);
        Assert.Equal(shownTurn, hud.Hud.TurnNumber.Text.Text);
        Assert.Empty(hud.Log.Failures);
    }
}
