/*
 * Builds the panel of stocks in the HUD's top-left corner and hands back the components that keep
 * its numbers current. Build puts the turn label and two column headings straight on the panel,
 * then stacks one line per resource of HudScene.StockOrder and a last one for the power, each made
 * by the local function Line. No stock or forecast is written here: each label gets a display
 * component that holds the label and the game controller. HudScene.Build passes the panel on to
 * the switch that shows the game's parts, and the stock labels to the resource tabs as flash
 * targets.
 */
using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation.Collections;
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

/// <summary>The stocks panel at the top left: the turn, and for each resource and the power its stock,
/// change, forecast and yield.</summary>
internal sealed record HudStocks(
    RectTransform Panel,
    DisplayTurnNumber TurnNumber,
    Dictionary<Resource, DisplayResourceValue> Stocks,
    Dictionary<Resource, DisplayWealthNextTurnForResource> Forecasts,
    Dictionary<Resource, DisplayWealthYield> Yields,
    DisplayTotalPower Power,
    DisplayWealthNextTurnForPower PowerForecast,
    DisplayWealthYield PowerBonus);

/// <summary>Builds the HUD's stocks panel.</summary>
internal static class HudStocksBuilder
{
    /// <summary>The panel on the HUD's root; the lines a tutorial can switch off join switches.</summary>
    public static HudStocks Build(SceneObject root, GameController controller, ILocalizedTextSource? texts, List<HideOnFlag> switches, TweenRunner? tweens)
    {
        // The height of 196 has to hold the 40 above the lines and four lines of 34 with gaps of
        // 4: 40 + 4 × 34 + 3 × 4 = 188. A fifth line would end at 226, so another resource in
        // StockOrder needs a taller panel.
        var stocksPanel = Panel(root, "Stocks", new Vector2(0, 1), new Vector2(HudLayout.EDGE, -HudLayout.EDGE), new Vector2(HudLayout.LEFT_PANEL_WIDTH, 196), new Vector2(0, 1));
        var turn = UiBuilder.LabelFromTopLeft(stocksPanel, "Turn", new Vector2(12, -8), new Vector2(170, 28), new(22, HudColours.Gold) { Alignment = TextAnchor.MiddleLeft });
        // The component takes the text entries and their source rather than a finished string,
        // unlike the two headings below, whose texts are looked up once while building.
        var turnNumber = turn.Owner.AddComponent<DisplayTurnNumber>(d =>
        {
            d.Text = turn;
            d.GameController = controller;
            d.TurnsLocalization = HudTexts.Entry(HudTexts.TURNS);
            d.SkipLocalization = HudTexts.Entry(HudTexts.TURN_LABEL);
            d.Texts = texts;
        });
        // Both headings sit on the panel, outside the lines, so their left offsets of 186 and 268
        // must equal those of the forecast and yield labels in the lines below. The lines start at
        // the panel's left edge, which keeps the two sets of offsets comparable.
        UiBuilder.LabelFromTopLeft(stocksPanel, "Next turn heading", new Vector2(186, -10), new Vector2(80, 24), new(12, HudColours.Muted)).Text =
            HudTexts.Get(texts, HudTexts.NEXT_TURN);
        UiBuilder.LabelFromTopLeft(stocksPanel, "Per turn heading", new Vector2(268, -10), new Vector2(70, 24), new(12, HudColours.Muted)).Text =
            HudTexts.Get(texts, HudTexts.PER_TURN);

        var stocks = new Dictionary<Resource, DisplayResourceValue>();
        var forecasts = new Dictionary<Resource, DisplayWealthNextTurnForResource>();
        var yields = new Dictionary<Resource, DisplayWealthYield>();
        // Each line is one object, stacked by a layout: a tutorial that switches a resource off hides its whole
        // line, and the lines below close up.
        var linesRect = stocksPanel.Owner.CreateUiChild("Lines", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -40), new Vector2(344, 4 * 38), new Vector2(0, 1));
        // The lines keep their own size and are not stretched, so when one is hidden the rest move
        // up by 38 instead of spreading over the free height.
        linesRect.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 4;
            v.ChildControlWidth = false;
            v.ChildControlHeight = false;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
        });
        // Makes one empty line and ties it to its tutorial switch; the caller fills it with
        // labels. The index gives the starting place, 38 per line (34 of height and 4 of spacing),
        // so index 2 starts at -76, where the layout also puts a third line.
        RectTransform Line(string name, int index, TechResource resource)
        {
            var line = linesRect.Owner.CreateUiChild(name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -index * 38), new Vector2(344, 34), new Vector2(0, 1));
            line.Owner.AddComponent<LayoutElement>(l =>
            {
                // The preferred size repeats the rectangle's 344 × 34; change the two together,
                // along with the step of 38.
                l.PreferredWidth = 344;
                l.PreferredHeight = 34;
            });
            // A resource without a feature switch gets no flag, and its line is then not added to
            // switches.
            if (FeatureSwitches.For(resource) is { } flag)
            {
                FeatureSwitches.HideIn(line.Owner, flag, controller, switches);
            }

            return line;
        }

        for (var i = 0; i < HudScene.StockOrder.Length; i++)
        {
            // Declared inside the loop, so each callback below captures the resource of its own
            // pass.
            var resource = HudScene.StockOrder[i];
            var line = Line(resource + " line", i, resource);
            UiBuilder.LabelFromTopLeft(line, resource + " icon", new Vector2(10, 0), new Vector2(32, 34), new(28, Rgba.White)).Text =
                TextTag<Resource>.Get(resource);
            var value = UiBuilder.LabelFromTopLeft(line, resource + " stock", new Vector2(46, 0), new Vector2(86, 34), new(26, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
            var change = UiBuilder.LabelFromTopLeft(line, resource + " change", new Vector2(120, 4), new Vector2(64, 24), new(18, Rgba.White) { Alignment = TextAnchor.MiddleLeft });
            // HudScene.Build reads the Text set here to find the label the tabs flash, and leaves
            // out a stock whose Text is null. The change label belongs to the same component,
            // which is why it has no entry in the result.
            stocks[resource] = value.Owner.AddComponent<DisplayResourceValue>(d =>
            {
                d.Text = value;
                d.GameController = controller;
                d.Tweens = tweens;
                d.Resource = resource;
                d.ChangeText = change;
                d.PositiveColor = new Rgba(0.45f, 0.95f, 0.4f);
                d.NegativeColor = new Rgba(1f, 0.42f, 0.35f);
            });
            var forecast = UiBuilder.LabelFromTopLeft(line, resource + " forecast", new Vector2(186, 0), new Vector2(80, 34), new(20, HudColours.Text));
            forecasts[resource] = forecast.Owner.AddComponent<DisplayWealthNextTurnForResource>(d =>
            {
                d.Text = forecast;
                d.GameController = controller;
                d.Tweens = tweens;
                d.Resource = resource;
            });
            var yieldLabel = UiBuilder.LabelFromTopLeft(line, resource + " yield", new Vector2(268, 0), new Vector2(70, 34), new(20, HudColours.Muted));
            yields[resource] = yieldLabel.Owner.AddComponent<DisplayWealthYield>(d =>
            {
                d.Text = yieldLabel;
                d.GameController = controller;
                d.Tweens = tweens;
                d.Res = resource;
            });
        }

        // With three resources the power's index is 3, so it starts at -114 as the last line. It
        // has no change label, and its components are returned singly because Power is a
        // TechResource and the dictionaries are keyed by Resource.
        var powerLine = Line("Power line", HudScene.StockOrder.Length, TechResource.Power);
        UiBuilder.LabelFromTopLeft(powerLine, "Power icon", new Vector2(10, 0), new Vector2(32, 34), new(28, Rgba.White)).Text =
            TextTag<FontCharacters>.Get(FontCharacters.Power);
        var powerLabel = UiBuilder.LabelFromTopLeft(powerLine, "Power", new Vector2(46, 0), new Vector2(86, 34), new(26, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
        var power = powerLabel.Owner.AddComponent<DisplayTotalPower>(d =>
        {
            d.Text = powerLabel;
            d.GameController = controller;
            d.Tweens = tweens;
        });
        var powerForecastLabel = UiBuilder.LabelFromTopLeft(powerLine, "Power forecast", new Vector2(186, 0), new Vector2(80, 34), new(20, HudColours.Text));
        var powerForecast = powerForecastLabel.Owner.AddComponent<DisplayWealthNextTurnForPower>(d =>
        {
            d.Text = powerForecastLabel;
            d.GameController = controller;
            d.Tweens = tweens;
        });
        var powerBonusLabel = UiBuilder.LabelFromTopLeft(powerLine, "Power bonus", new Vector2(268, 0), new Vector2(70, 34), new(20, HudColours.Muted));
        // The power shares the yield component of the resources, told apart only by Res, whereas
        // its stock and forecast have component types of their own.
        var powerBonus = powerBonusLabel.Owner.AddComponent<DisplayWealthYield>(d =>
        {
            d.Text = powerBonusLabel;
            d.GameController = controller;
            d.Tweens = tweens;
            d.Res = TechResource.Power;
        });
        // HudScene.Build takes this record apart by position, so a change to the order of its
        // members must be made there too.
        return new HudStocks(stocksPanel, turnNumber, stocks, forecasts, yields, power, powerForecast, powerBonus);
    }
}
