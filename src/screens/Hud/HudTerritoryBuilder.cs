/*
 * Builds the territory panel in the HUD's bottom-left corner as a fixed grid of three rows. Build
 * fills the first two rows with an icon and a count for each terrain of TerrainOrder, and the
 * third with the population and the land's yield of each resource in HudScene.StockOrder. Each
 * number's label gets a display component holding the game controller, and these components are
 * returned by terrain or resource so that HudScene.Build can put them in its HudObjects.
 */
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Visibility;
using static HexCrowns.Screens.Hud.HudWidgets;

namespace HexCrowns.Screens.Hud;

/// <summary>The territory panel at the bottom left: the hexes owned of each terrain, the population, and the
/// yield of the land for each resource.</summary>
internal sealed record HudTerritory(
    RectTransform Panel,
    Dictionary<HexType, DisplayOwnedHexes> Owned,
    DisplayOwnedPopulation Population,
    Dictionary<Resource, DisplayOwnedYield> OwnedYields);

/// <summary>Builds the HUD's territory panel.</summary>
internal static class HudTerritoryBuilder
{
    /// <summary>
    /// The order fills the grid from left to right, four to a row. The two rows are full with these
    /// eight; a ninth terrain would land on the population's row.
    /// </summary>
    private static readonly HexType[] TerrainOrder =
        [HexType.Grassland, HexType.Plains, HexType.Forest, HexType.Hills, HexType.Desert, HexType.River, HexType.Islands, HexType.Sea];

    /// <summary>The panel on the HUD's root; the cells a tutorial can switch off join switches.</summary>
    public static HudTerritory Build(SceneObject root, GameController controller, ILocalizedTextSource? texts, List<HideOnFlag> switches)
    {
        var land = Panel(root, "Territory", new Vector2(0, 0), new Vector2(HudLayout.EDGE, HudLayout.EDGE), new Vector2(HudLayout.LEFT_PANEL_WIDTH, 104), new Vector2(0, 0));
        var owned = new Dictionary<HexType, DisplayOwnedHexes>();
        for (var i = 0; i < TerrainOrder.Length; i++)
        {
            var hexType = TerrainOrder[i];
            // Column and row come from the remainder and the whole part of i / 4. River, at i = 5,
            // is in column 1 of row 1: x = 8 + 84 = 92 and y = -8 - 32 = -40.
            var x = 8 + (i % 4 * 84);
            var y = -8 - (i / 4 * 32);
            var icon = UiBuilder.LabelFromTopLeft(land, hexType + " icon", new Vector2(x, y), new Vector2(28, 28), new(24, Rgba.White));
            icon.Text = TextTag<HexType>.Get(hexType);
            var count = UiBuilder.LabelFromTopLeft(land, hexType + " count", new Vector2(x + 30, y), new Vector2(50, 28), new(18, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
            // Icon and count share one changer, so a terrain's cell dims or lights up as a whole.
            // It is made first because the count's component below needs it.
            var changer = count.Owner.AddComponent<ColorChanger>(c =>
            {
                c.Off = new Rgba(1f, 1f, 1f, 0.35f);
                c.On = Rgba.White;
                c.Graphics = [icon, count];
            });
            owned[hexType] = count.Owner.AddComponent<DisplayOwnedHexes>(d =>
            {
                d.Text = count;
                d.GameController = controller;
                d.HexType = hexType;
                d.ColorChanger = changer;
                d.CountFormat = HudTexts.Get(texts, HudTexts.COUNT);
            });
        }

        // The third row continues the grid's step of 32: -8 - 2 × 32 = -72. With a height of 28 it
        // ends at 100, inside the panel's 104.
        UiBuilder.LabelFromTopLeft(land, "Population icon", new Vector2(8, -72), new Vector2(28, 28), new(24, Rgba.White)).Text =
            TextTag<FontCharacters>.Get(FontCharacters.Tower);
        var populationLabel = UiBuilder.LabelFromTopLeft(land, "Population", new Vector2(38, -72), new Vector2(54, 28), new(18, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
        var population = populationLabel.Owner.AddComponent<DisplayOwnedPopulation>(d =>
        {
            d.Text = populationLabel;
            d.GameController = controller;
            d.CountFormat = HudTexts.Get(texts, HudTexts.COUNT);
        });
        var ownedYields = new Dictionary<Resource, DisplayOwnedYield>();
        for (var i = 0; i < HudScene.StockOrder.Length; i++)
        {
            var resource = HudScene.StockOrder[i];
            // The cells start at 96, just right of the population label's end at 92, and step by
            // 82. The third spans 260 to 340 of the panel's 344, so a fourth resource would not
            // fit in this row.
            var cell = land.Owner.CreateUiChild(resource + " from land cell", new Vector2(0, 1), new Vector2(0, 1), new Vector2(96 + (i * 82), -72), new Vector2(80, 28), new Vector2(0, 1));
            // Icon and label are children of the cell, so one switch covers both. No layout group
            // stacks these cells, so a hidden one leaves its gap and the others stay in place.
            if (FeatureSwitches.For(resource) is { } flag)
            {
                FeatureSwitches.HideIn(cell.Owner, flag, controller, switches);
            }

            UiBuilder.LabelFromTopLeft(cell, resource + " land icon", Vector2.Zero, new Vector2(28, 28), new(22, Rgba.White)).Text =
                TextTag<Resource>.Get(resource);
            var label = UiBuilder.LabelFromTopLeft(cell, resource + " from land", new Vector2(30, 0), new Vector2(50, 28), new(18, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
            ownedYields[resource] = label.Owner.AddComponent<DisplayOwnedYield>(d =>
            {
                d.Text = label;
                d.GameController = controller;
                d.Resource = resource;
            });
        }

        return new HudTerritory(land, owned, population, ownedYields);
    }
}
