/*
 * Builds a plain-text report by walking the scene's HUD components and recomputing each value from
 * the civilisation under inspection, so the two can be compared field by field. Describe does the
 * work in one pass and keeps no state between calls. It passes no verdict: a mismatch shows only
 * as two differing last fields. A kind of component absent from the scene yields no line at all.
 */
using System.Globalization;
using System.Text;
using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Platform.Scenes;
using HexCrowns.Screens.Hud;

namespace HexCrowns.App.Drivers;

/// <summary>Tells what the HUD shows in the last frame beside what the game state says it must show, one
/// "HUDPROBE|kind|key|shown|expected" line per value, and where each banner's cloth is on the screen
/// ("HUDPROBE|banner|rank|civ|x|y|colour", pixels from the top-left), for the window tests.</summary>
internal static class HudProbe
{
    public static string Describe(Scene scene, GameController controller, int screenHeight)
    {
        var text = new StringBuilder();
        if (!controller.Started)
        {
            return "HUDPROBE|none";
        }

        var civ = controller.InspectedCivilisation;
        void Line(string kind, string key, string shown, string expected) =>
            text.Append(CultureInfo.InvariantCulture, $"HUDPROBE|{kind}|{key}|{shown}|{expected}\n");

        Line("inspected", "civ", civ.UniqueId, controller.LocalPlayer.UniqueId);
        // Expected text is formatted as the label must read, with culture-dependent digit
        // grouping; a component without a text reports an empty string.
        foreach (var stock in scene.FindAll<DisplayResourceValue>())
        {
            Line("stock", stock.Resource.ToString(), stock.Text?.Text ?? string.Empty,
                civ.ResourcesState[stock.Resource].ToString("N0", CultureInfo.CurrentCulture));
        }

        foreach (var power in scene.FindAll<DisplayTotalPower>())
        {
            Line("power", "units", power.Text?.Text ?? string.Empty, (civ.UnitState.UnitPower + 1).ToString(CultureInfo.CurrentCulture));
        }

        foreach (var owned in scene.FindAll<DisplayOwnedHexes>())
        {
            // Hexes that carry a city count as the city's, not the terrain's.
            var count = civ.HexState.OwnedHexes.Count(h => !civ.CityState.AnyAt(h)
                && controller.GameConfig.MapData.TryGetValue(h, out var config) && config.HexType == owned.HexType);
            // A hex missing from the map data is not counted.
            Line("owned", owned.HexType.ToString(), owned.Text?.Text ?? string.Empty, "x" + count.ToString(CultureInfo.CurrentCulture));
        }

        foreach (var population in scene.FindAll<DisplayOwnedPopulation>())
        {
            // Levels count from zero, so cities at levels 0 and 2 give "x4".
            Line("population", "cities", population.Text?.Text ?? string.Empty,
                "x" + civ.CityState.Cities.Sum(c => c.Level + 1).ToString(CultureInfo.CurrentCulture));
        }

        foreach (var turn in scene.FindAll<DisplayTurnNumber>())
        {
            Line("turn", "number", turn.Text?.Text ?? string.Empty, "Turn " + controller.Turn.ToString(CultureInfo.InvariantCulture));
        }

        // Defeated civilisations drop out after the sort, so the rest keep their relative order.
        var ranked = CivState.Sort(controller.Civilisations).Where(r => !r.State.Defeated).Select(r => r.Civ.UniqueId).ToList();
        var rows = scene.FindAll<ScreenGameplayBanners>();
        foreach (var row in rows)
        {
            var banners = row.Banners;
            // A banner without a civilisation leaves an empty entry, as in "a,,b", so the gap
            // shows up against the expected order.
            Line("ranking", "order", string.Join(",", banners.Select(b => b.Civilisation?.UniqueId)), string.Join(",", ranked));
            for (var i = 0; i < banners.Count; i++)
            {
                var banner = banners[i];
                // Skipped banners still use up their index, so the printed rank stays the position
                // in the row.
                if (banner.Current?.Banner is not { } cloth || banner.Civilisation is not { } owner)
                {
                    continue;
                }

                var rect = cloth.RectTransform.WorldRect;
                // The colour comes from the owner's trait, not from the cloth: it is what the
                // picture should show at that point.
                var (r, g, b, _) = owner.Trait.Color.ToBytes();
                // The point lies 6 pixels inside the left edge, at mid-height. Y is flipped to
                // count from the top: with height 720 and centre 700.4 it prints 20.
                text.Append(CultureInfo.InvariantCulture,
                    $"HUDPROBE|banner|{i}|{owner.UniqueId}|{(int)(rect.X + 6)}|{screenHeight - (int)rect.Center.Y}|{r:x2}{g:x2}{b:x2}\n");
            }
        }

        return text.ToString().TrimEnd('\n');
    }
}
