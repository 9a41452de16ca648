/*
 * Builds the gameplay HUD as one tree under a canvas and returns its parts in a HudObjects record.
 * Build lays out the stocks and territory panels itself, then calls BuildBanners and BuildWonders,
 * and hands the tabs, turn controls and developer buttons to their own builders. The display
 * components share one game controller, from which they take what they show. Order matters: the
 * banner popup and the crown toggle must exist before the close event is wired, and that event
 * before the turn controls that receive it. Banners and wonder rows are described by templates and
 * built later.
 */
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Pools;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.Model.State;
using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Visibility;

namespace HexCrowns.Screens.Hud;

/// <summary>The parts of the gameplay HUD.</summary>
public sealed record HudObjects(
    Canvas Canvas,
    IReadOnlyDictionary<Resource, DisplayResourceValue> Stocks,
    IReadOnlyDictionary<Resource, DisplayWealthNextTurnForResource> Forecasts,
    IReadOnlyDictionary<Resource, DisplayWealthYield> Yields,
    DisplayTotalPower Power,
    DisplayWealthNextTurnForPower PowerForecast,
    DisplayWealthYield PowerBonus,
    IReadOnlyDictionary<HexType, DisplayOwnedHexes> OwnedHexes,
    DisplayOwnedPopulation Population,
    IReadOnlyDictionary<Resource, DisplayOwnedYield> OwnedYields,
    DisplayTurnNumber TurnNumber,
    ScreenGameplayBanners Banners,
    PopupGameplayBannerInfo BannerInfo,
    GameplayWonders Wonders,
    PopupWonders WondersPopup,
    Toggle WondersToggle,
    CrownShaker Shaker,
    CrownStoneController Gem)
{
    /// <summary>The resource tabs with their side panels; none without a map view.</summary>
    public Tabs.HudTabsObjects? Tabs { get; init; }

    /// <summary>The end-turn, undo, skip and quit buttons.</summary>
    public required TurnControlsObjects TurnControls { get; init; }

    /// <summary>Raised to close the HUD's panels and popups.</summary>
    public required ScriptableEvent ClosePanels { get; init; }

    /// <summary>The switch that shows the HUD's parts once a game runs.</summary>
    public required ShowByLocalPlayerAvailable GameParts { get; init; }

    /// <summary>The parts a tutorial level's feature switches can hide.</summary>
    public required IReadOnlyList<HideOnFlag> FeatureSwitches { get; init; }

    /// <summary>The developer buttons; none unless the developer tools are on.</summary>
    public DeveloperToolsObjects? DeveloperTools { get; init; }
}

/// <summary>Builds the gameplay HUD into a scene over the map: the inspected civilisation's stocks,
/// forecasts, yields and power at the top left, its territory at the bottom left, the ranked banners at the
/// top, and the crown button with the leader's gem at the top right, which opens the wonders panel. Every
/// part is drawn by code; the map's middle stays clear.</summary>
public static class HudScene
{
    /// <summary>The canvas's drawing order, above the map's.</summary>
    public const int SORTING_ORDER = 20;

    /// <summary>The canvas is laid out for this screen and scaled to others.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>The shake triggers of the crown button.</summary>
    public static readonly string[] ShakeTriggers = ["ShakeLeft", "ShakeRight"];

    /// <summary>The trigger that settles the crown button.</summary>
    public const string SETTLE_TRIGGER = "Settle";

    /// <summary>
    /// The order sets positions as well: entry i becomes stock line i and territory cell i, and the
    /// power line takes the index after the last. The box for the lines is sized for four, so a
    /// fourth resource here would need more room.
    /// </summary>
    private static readonly Resource[] StockOrder = [Resource.Food, Resource.Wealth, Resource.Knowledge];

    /// <summary>
    /// Read four to a row, so the eight entries fill two rows of the territory panel. A ninth would
    /// get x = 8, y = −72, exactly where the population icon stands.
    /// </summary>
    private static readonly HexType[] TerrainOrder =
        [HexType.Grassland, HexType.Plains, HexType.Forest, HexType.Hills, HexType.Desert, HexType.River, HexType.Islands, HexType.Sea];

    /// <summary>Adds the HUD to a built gameplay scene with its map view.</summary>
    /// <param name="scene">The gameplay scene.</param>
    /// <param name="game">The scene's game objects.</param>
    /// <param name="map">The map view, whose dimming and lights the banners take while pressed; none for no lights.</param>
    /// <param name="texts">The source of the HUD's texts; their entry keys when none is given.</param>
    /// <param name="units">Where the unit rows hand a bought unit to the map; a stand-in when none is given.</param>
    /// <param name="quit">Where the quit button leads; none builds no quit button (a game with no menus to go back to).</param>
    /// <param name="sounds">The HUD's sounds; none plays nothing.</param>
    public static HudObjects Build(Scene scene, GameplaySceneObjects game, MapViewObjects? map, ILocalizedTextSource? texts = null,
        Purchase.IUnitPlacementStarter? units = null, GameQuitSetup? quit = null, HudSounds? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        var controller = game.Controller;
        var canvas = Canvas.Create(scene, "HUD", SORTING_ORDER);
        canvas.ReferenceResolution = ReferenceResolution;
        CanvasFit.On(canvas);
        var root = canvas.Owner;
        // The price popup of the map's markers opens over the HUD and scales as it does.
        if (map?.Modes.Popup.Owner.Parent?.GetComponent<Canvas>() is { } popupCanvas)
        {
            CanvasFit.On(popupCanvas);
        }


        // The stocks, top left.
        var stocksPanel = Panel(root, "Stocks", new Vector2(0, 1), new Vector2(HudLayout.EDGE, -HudLayout.EDGE), new Vector2(HudLayout.LEFT_PANEL_WIDTH, 196), new Vector2(0, 1));
        var turn = Text(stocksPanel, "Turn", new Vector2(12, -8), new Vector2(170, 28), 22, TextAnchor.MiddleLeft, HudColours.Gold);
        // The component writes the label's text, so none is set here. It is given the text entries
        // together with their source, whereas the two headings beside it are looked up once during
        // the build.
        var turnNumber = turn.Owner.AddComponent<DisplayTurnNumber>(d =>
        {
            d.Text = turn;
            d.GameController = controller;
            d.TurnsLocalization = HudTexts.Entry(HudTexts.TURNS);
            d.SkipLocalization = HudTexts.Entry(HudTexts.TURN_LABEL);
            d.Texts = texts;
        });
        // The headings stand over columns made further down: x = 186 and width 80 match the
        // forecast labels, and 268 and 70 the yield labels. Move a heading and its column
        // together.
        Text(stocksPanel, "Next turn heading", new Vector2(186, -10), new Vector2(80, 24), 12, TextAnchor.MiddleCenter, HudColours.Muted).Text =
            HudTexts.Get(texts, HudTexts.NEXT_TURN);
        Text(stocksPanel, "Per turn heading", new Vector2(268, -10), new Vector2(70, 24), 12, TextAnchor.MiddleCenter, HudColours.Muted).Text =
            HudTexts.Get(texts, HudTexts.PER_TURN);

        // One list collects the switches of the whole HUD. It is passed to each
        // FeatureSwitches.HideIn call here and to the tabs' builder, and the same instance is
        // returned as HudObjects.FeatureSwitches.
        var switches = new List<HideOnFlag>();
        var stocks = new Dictionary<Resource, DisplayResourceValue>();
        var forecasts = new Dictionary<Resource, DisplayWealthNextTurnForResource>();
        var yields = new Dictionary<Resource, DisplayWealthYield>();
        // Each line is one object, stacked by a layout: a tutorial that switches a resource off hides its whole
        // line, and the lines below close up.
        var linesRect = stocksPanel.Owner.CreateUiChild("Lines", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -40), new Vector2(344, 4 * 38), new Vector2(0, 1));
        // The group only stacks: with the control and expand flags off, each line keeps its own
        // size. A spacing of 4 added to the 34-unit lines gives the step of 38 that Line also
        // uses.
        linesRect.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 4;
            v.ChildControlWidth = false;
            v.ChildControlHeight = false;
            v.ChildForceExpandWidth = false;
            v.ChildForceExpandHeight = false;
        });
        // Makes one empty line of the stocks panel and, when the resource has a feature flag,
        // registers it to be hidden by that flag. It takes a TechResource so that power can go
        // through the same path as the three stocks.
        RectTransform Line(string name, int index, TechResource resource)
        {
            // The position agrees with what the layout gives when no line is hidden: index 3, the
            // power line, lies at −114, which is three steps of 38 down.
            var line = linesRect.Owner.CreateUiChild(name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -index * 38), new Vector2(344, 34), new Vector2(0, 1));
            line.Owner.AddComponent<LayoutElement>(l =>
            {
                l.PreferredWidth = 344;
                l.PreferredHeight = 34;
            });
            // For gives null for a resource that no feature switches off, and such a line is left
            // out of the switches.
            if (FeatureSwitches.For(resource) is { } flag)
            {
                FeatureSwitches.HideIn(line.Owner, flag, controller, switches);
            }

            return line;
        }

        for (var i = 0; i < StockOrder.Length; i++)
        {
            // Declared inside the loop body, so each pass has its own variable and each
            // initialiser below captures the resource of its own line, whereas the loop counter is
            // shared by all passes.
            var resource = StockOrder[i];
            var line = Line(resource + " line", i, resource);
            Text(line, resource + " icon", new Vector2(10, 0), new Vector2(32, 34), 28, TextAnchor.MiddleCenter, Rgba.White).Text =
                TextTag<Resource>.Get(resource);
            var value = Text(line, resource + " stock", new Vector2(46, 0), new Vector2(86, 34), 26, TextAnchor.MiddleLeft, HudColours.Text);
            // A second label, to the right of the stock, which the stock's component gets as
            // ChangeText with one colour for gains and one for losses. It has no component of its
            // own.
            var change = Text(line, resource + " change", new Vector2(120, 4), new Vector2(64, 24), 18, TextAnchor.MiddleLeft, Rgba.White);
            stocks[resource] = value.Owner.AddComponent<DisplayResourceValue>(d =>
            {
                d.Text = value;
                d.GameController = controller;
                d.Resource = resource;
                d.ChangeText = change;
                d.PositiveColor = new Rgba(0.45f, 0.95f, 0.4f);
                d.NegativeColor = new Rgba(1f, 0.42f, 0.35f);
            });
            var forecast = Text(line, resource + " forecast", new Vector2(186, 0), new Vector2(80, 34), 20, TextAnchor.MiddleCenter, HudColours.Text);
            forecasts[resource] = forecast.Owner.AddComponent<DisplayWealthNextTurnForResource>(d =>
            {
                d.Text = forecast;
                d.GameController = controller;
                d.Resource = resource;
            });
            var yieldLabel = Text(line, resource + " yield", new Vector2(268, 0), new Vector2(70, 34), 20, TextAnchor.MiddleCenter, HudColours.Muted);
            yields[resource] = yieldLabel.Owner.AddComponent<DisplayWealthYield>(d =>
            {
                d.Text = yieldLabel;
                d.GameController = controller;
                d.Res = resource;
            });
        }

        // Power is not in StockOrder, so its line is built by hand after the loop, at index 3. It
        // reuses the loop's column positions to stay in line with the stocks above, but has its
        // own total and forecast components and no change label.
        var powerLine = Line("Power line", StockOrder.Length, TechResource.Power);
        Text(powerLine, "Power icon", new Vector2(10, 0), new Vector2(32, 34), 28, TextAnchor.MiddleCenter, Rgba.White).Text =
            TextTag<FontCharacters>.Get(FontCharacters.Power);
        var powerLabel = Text(powerLine, "Power", new Vector2(46, 0), new Vector2(86, 34), 26, TextAnchor.MiddleLeft, HudColours.Text);
        var power = powerLabel.Owner.AddComponent<DisplayTotalPower>(d =>
        {
            d.Text = powerLabel;
            d.GameController = controller;
        });
        var powerForecastLabel = Text(powerLine, "Power forecast", new Vector2(186, 0), new Vector2(80, 34), 20, TextAnchor.MiddleCenter, HudColours.Text);
        var powerForecast = powerForecastLabel.Owner.AddComponent<DisplayWealthNextTurnForPower>(d =>
        {
            d.Text = powerForecastLabel;
            d.GameController = controller;
        });
        var powerBonusLabel = Text(powerLine, "Power bonus", new Vector2(268, 0), new Vector2(70, 34), 20, TextAnchor.MiddleCenter, HudColours.Muted);
        // The same component type as the resource yields, told apart only by Res, so a change to
        // DisplayWealthYield shows in the power line as well.
        var powerBonus = powerBonusLabel.Owner.AddComponent<DisplayWealthYield>(d =>
        {
            d.Text = powerBonusLabel;
            d.GameController = controller;
            d.Res = TechResource.Power;
        });

        // The territory, bottom left.
        var land = Panel(root, "Territory", new Vector2(0, 0), new Vector2(HudLayout.EDGE, HudLayout.EDGE), new Vector2(HudLayout.LEFT_PANEL_WIDTH, 104), new Vector2(0, 0));
        var owned = new Dictionary<HexType, DisplayOwnedHexes>();
        for (var i = 0; i < TerrainOrder.Length; i++)
        {
            var hexType = TerrainOrder[i];
            // Column from the remainder, row from the whole quotient. River is at index 5: 5 % 4 =
            // 1 gives x = 92, and 5 / 4 = 1 gives y = −40 on the next line. The division must stay
            // an integer one, or the rows would slant.
            var x = 8 + (i % 4 * 84);
            var y = -8 - (i / 4 * 32);
            var icon = Text(land, hexType + " icon", new Vector2(x, y), new Vector2(28, 28), 24, TextAnchor.MiddleCenter, Rgba.White);
            icon.Text = TextTag<HexType>.Get(hexType);
            var count = Text(land, hexType + " count", new Vector2(x + 30, y), new Vector2(50, 28), 18, TextAnchor.MiddleLeft, HudColours.Text);
            // Icon and count are handed over together so that they dim and brighten as one. The
            // changer is made first because the count's component below needs a reference to it.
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

        Text(land, "Population icon", new Vector2(8, -72), new Vector2(28, 28), 24, TextAnchor.MiddleCenter, Rgba.White).Text =
            TextTag<FontCharacters>.Get(FontCharacters.Tower);
        var populationLabel = Text(land, "Population", new Vector2(38, -72), new Vector2(54, 28), 18, TextAnchor.MiddleLeft, HudColours.Text);
        var population = populationLabel.Owner.AddComponent<DisplayOwnedPopulation>(d =>
        {
            d.Text = populationLabel;
            d.GameController = controller;
            d.CountFormat = HudTexts.Get(texts, HudTexts.COUNT);
        });
        var ownedYields = new Dictionary<Resource, DisplayOwnedYield>();
        for (var i = 0; i < StockOrder.Length; i++)
        {
            var resource = StockOrder[i];
            // Icon and number share a cell so that a feature switch hides both. Cells are placed
            // by hand, 82 apart from x = 96, and this panel has no layout group, so a hidden cell
            // leaves its place empty instead of closing up as the stock lines do.
            var cell = land.Owner.CreateUiChild(resource + " from land cell", new Vector2(0, 1), new Vector2(0, 1), new Vector2(96 + (i * 82), -72), new Vector2(80, 28), new Vector2(0, 1));
            if (FeatureSwitches.For(resource) is { } flag)
            {
                FeatureSwitches.HideIn(cell.Owner, flag, controller, switches);
            }

            Text(cell, resource + " land icon", Vector2.Zero, new Vector2(28, 28), 22, TextAnchor.MiddleCenter, Rgba.White).Text =
                TextTag<Resource>.Get(resource);
            var label = Text(cell, resource + " from land", new Vector2(30, 0), new Vector2(50, 28), 18, TextAnchor.MiddleLeft, HudColours.Text);
            ownedYields[resource] = label.Owner.AddComponent<DisplayOwnedYield>(d =>
            {
                d.Text = label;
                d.GameController = controller;
                d.Resource = resource;
            });
        }

        // Called before the close event is wired and before the developer tools are built, since
        // both use the info popup it returns.
        var (banners, info) = BuildBanners(root, controller, map, texts);
        var (wonders, popup, toggle, shaker, gem) = BuildWonders(root, controller, texts);
        // The tabs enter the map's view modes: without a map view there are none.
        var flashTargets = stocks.Where(s => s.Value.Text is not null).ToDictionary(s => s.Key, s => (Graphic)s.Value.Text!);
        // The flash targets are the stock labels keyed by resource; a display without a label
        // would be left out of them. The switches list goes along too, so it has to be created
        // before this call and stay the same instance afterwards.
        var tabs = map is null ? null : Tabs.HudTabs.Build(root, game, map, flashTargets, units, texts, sounds, switches);

        // Ending the turn or undoing closes whatever the HUD has open.
        var closePanels = new ScriptableEvent();
        // The handler closes the two things built in this class: the wonders panel and the banner
        // info. It works through the toggle and not the popup, so the crown button's state and the
        // panel stay in step.
        closePanels.OnInvoked += () =>
        {
            toggle.IsOn = false;
            // The pattern also covers a missing Popup: Hide is called only when there is a popup
            // and it is shown.
            if (info.Popup is { IsShown: true })
            {
                info.Hide();
            }
        };
        // Gets the close event so that its buttons can raise it, which is why the event is created
        // first. Without a map view the view-mode machine passed here is null.
        var turnControls = TurnControlsHud.Build(root, game, map?.Modes.Machine, closePanels, quit, texts);
        // Both conditions are needed: the developer switch has to be on and the state saver has to
        // have a save controller. Otherwise the result is null, and HudObjects.DeveloperTools
        // stays empty.
        var developer = game.DeveloperTools && game.StateSaver.SaveController is { } saves
            ? DeveloperToolsHud.Build(root, controller, saves, info, texts)
            : null;

        // Until a game runs there is nothing to show in these: during the set-up only the way out stays.
        var gameParts = root.AddComponent<ShowByLocalPlayerAvailable>(v =>
        {
            v.GameController = controller;
            // The list can hold nulls: the tabs' entry without a map view, and the developer root
            // without the tools. Hiding the toggle's object also hides the crown, ring and gem,
            // which are its children. The switch itself sits on the canvas object, which is not in
            // the list, so it does not turn itself off.
            v.Objects = [stocksPanel.Owner, land.Owner, toggle.Owner, tabs?.Expansion.Owner.Parent, turnControls.Group, developer?.Root];
        });
        return new HudObjects(canvas, stocks, forecasts, yields, power, powerForecast, powerBonus, owned, population, ownedYields,
            turnNumber, banners, info, wonders, popup, toggle, shaker, gem)
        {
            Tabs = tabs,
            TurnControls = turnControls,
            ClosePanels = closePanels,
            GameParts = gameParts,
            FeatureSwitches = switches,
            DeveloperTools = developer,
        };
    }

    /// <summary>
    /// Builds the banner row, the info popup under it and the pool that banners come from, and
    /// joins them in ScreenGameplayBanners. The popup starts closed; the row starts empty, as no
    /// banner is made here.
    /// </summary>
    private static (ScreenGameplayBanners, PopupGameplayBannerInfo) BuildBanners(SceneObject root, GameController controller, MapViewObjects? map, ILocalizedTextSource? texts)
    {
        // Between the stocks and the menu button, so eight banners fit beside them.
        var bandPosition = new Vector2((HudLayout.MIDDLE_LEFT - HudLayout.BANNERS_RIGHT) / 2f, -8);
        // The band stretches with the screen, so its size is what it lacks of the parent's width
        // and its position is the shift of its centre. With a left margin of 300 and a right one
        // of 100, a 1280 screen gives a width of 880 centred at 740, hence edges at 300 and 1180.
        // Taking 8 off the height makes up for starting 8 below the top.
        var bandSize = new Vector2(-(HudLayout.MIDDLE_LEFT + HudLayout.BANNERS_RIGHT), HudLayout.BANNERS_BOTTOM - 8);
        var row = root.CreateUiChild("Banners", new Vector2(0, 1), new Vector2(1, 1), bandPosition, bandSize, new Vector2(0.5f, 1));
        // Banners keep their own size of 64 × 84. Eight of them with seven gaps of 14 take 512 +
        // 98 = 610 units, which is the width to keep free if the margins or the template change.
        row.Owner.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = 14;
            h.ChildAlignment = TextAnchor.UpperCenter;
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
            h.Padding = new Padding(0, 0, 8, 0);
        });

        // Under the row, in the same frame of reference: a banner's horizontal place is the popup's.
        var area = root.CreateUiChild("Banner info area", new Vector2(0, 1), new Vector2(1, 1), bandPosition, bandSize, new Vector2(0.5f, 1));
        var popupRoot = area.Owner.CreateUiChild("Banner info");
        popupRoot.StretchToParent();
        // The popup covers the whole banner band, so it must let the pointer through or it would
        // get between the player and the banners beneath it.
        var group = popupRoot.Owner.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        // The x of 0 is only a starting value; with the pivot in the middle of the top edge,
        // setting x to a banner's centre centres the box under it. The y of −112 puts it below the
        // 84-unit banners.
        var parent = popupRoot.Owner.CreateUiChild("Info", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -112), new Vector2(300, 124), new Vector2(0.5f, 1));
        parent.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel;
            i.CornerRadius = 10;
            i.RaycastTarget = false;
        });
        // The strip is 300 − 16 = 284 wide, and the trait's name inside it is 268, which leaves 8
        // on each side. The title above ends at 38 and the details below start at 66, so the
        // strip's 40 to 64 touches neither.
        var traitBg = parent.Owner.CreateUiChild("Trait", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-16, 24), new Vector2(0.5f, 1))
            .Owner.AddComponent<Image>(i =>
            {
                i.CornerRadius = 6;
                i.RaycastTarget = false;
            });
        var title = Text(parent, "Title", new Vector2(10, -6), new Vector2(280, 32), 22, TextAnchor.MiddleLeft, HudColours.Text);
        var traitText = Text(traitBg.RectTransform, "Trait name", new Vector2(8, 0), new Vector2(268, 24), 16, TextAnchor.MiddleLeft, Rgba.White);
        var details = Text(parent, "Details", new Vector2(10, -66), new Vector2(280, 54), 13, TextAnchor.MiddleLeft, HudColours.Muted);
        details.Wrap = true;
        // The generic popup part is made first because the banner info refers to it as its Popup,
        // and the close event's handler reads IsShown through that same reference.
        var basePopup = popupRoot.Owner.AddComponent<PopupBaseWithOverlay>(p => p.Overlay = group);
        var info = popupRoot.Owner.AddComponent<PopupGameplayBannerInfo>(p =>
        {
            p.Popup = basePopup;
            p.Parent = parent;
            p.Title = title;
            p.Details = details;
            p.TraitText = traitText;
            p.TraitBG = traitBg;
            p.Texts = texts;
        });
        // Switched off once its parts are wired, so the popup starts closed.
        popupRoot.Owner.SetActive(false);

        // The pool has an object of its own beside the row, because as a child of the row the
        // layout group would count it as one more banner.
        var poolObject = root.CreateUiChild("Banner pool");
        var pool = poolObject.Owner.AddComponent<PoolBehaviour>(p => p.Template = BannerTemplate(texts));
        var banners = row.Owner.AddComponent<ScreenGameplayBanners>(b =>
        {
            b.Controller = controller;
            b.Popup = info;
            b.PoolBehaviour = pool;
            b.Parent = row;
            // Without a map view both the highlight and the masks are null, and the banners have
            // to work without them.
            b.HighlightController = map?.Highlight;
            b.MaskSystem = map?.Masks;
        });
        return (banners, info);
    }

    /// <summary>
    /// Describes one banner; the lambda builds it into the object it is given. Its locals belong to
    /// that one build and only the text source is captured, so two banners share no objects.
    /// </summary>
    private static Template BannerTemplate(ILocalizedTextSource? texts) => new("Banner", root =>
    {
        // The template receives a bare object and has to add the RectTransform itself; parts made
        // by CreateUiChild come with one.
        var rect = root.AddComponent<RectTransform>();
        HudPart.Mark(root);
        rect.SizeDelta = new Vector2(64, 84);
        // Repeats the size set just above as the preferred size for layouts. Keep the two equal
        // when resizing a banner.
        root.AddComponent<LayoutElement>(l =>
        {
            l.PreferredWidth = 64;
            l.PreferredHeight = 84;
        });
        // What is seen hangs under this child, while the row's layout places the root. That lets
        // the banner's component handle the visual apart from its slot in the row.
        var visual = root.CreateUiChild("Visual");
        visual.StretchToParent();
        // Starts fully transparent: nothing of the banner shows until the alpha is raised through
        // the group, which is handed on as the entry's Owner.
        var group = visual.Owner.AddComponent<CanvasGroup>(g => g.Alpha = 0f);
        var cloth = visual.Owner.CreateUiChild("Cloth");
        cloth.StretchToParent();
        var clothImage = cloth.Owner.AddComponent<Image>(i => i.CornerRadius = 10);
        var edge = cloth.Owner.CreateUiChild("Edge");
        edge.StretchToParent();
        edge.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 10;
            i.BorderWidth = 2;
            i.Color = new Rgba(0.15f, 0.12f, 0.08f, 0.7f);
            i.RaycastTarget = false;
        });
        var shape = visual.Owner.CreateUiChild("Shape", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(44, 44), new Vector2(0.5f, 1));
        var shapeImage = shape.Owner.AddComponent<Image>(i =>
        {
            // Half of the 44-unit side, which rounds the square into a circle. The gems and the
            // crown button follow the same rule (15 of 30, 36 of 72), so change size and radius
            // together.
            i.CornerRadius = 22;
            i.RaycastTarget = false;
        });
        var icon = shape.Owner.CreateUiChild("Icon");
        icon.StretchToParent();
        var iconLabel = icon.Owner.AddComponent<Label>(l =>
        {
            l.FontSize = 20;
            l.RaycastTarget = false;
        });
        // Stretched along the bottom and 6 narrower than the banner, so 58 wide. At 9 units each,
        // six crowns take 54 of that.
        var crowns = visual.Owner.CreateUiChild("Crowns", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 6), new Vector2(-6, 16), new Vector2(0.5f, 0));
        crowns.Owner.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            h.ChildForceExpandWidth = false;
            h.ChildForceExpandHeight = false;
        });
        root.AddComponent<ElementGameplayBanner>(b =>
        {
            b.VisualRoot = visual;
            b.Texts = texts;
            b.Current = new ElementGameplayBanner.Entry
            {
                Owner = group,
                Banner = clothImage,
                Icon = iconLabel,
                Shape = shapeImage,
                CrownsParent = crowns.Owner,
                CreateCrown = parent =>
                {
                    // Runs when the banner's component asks for a crown, not while the template is
                    // built, so the number of crowns can follow the game. The new object is
                    // returned to let the caller keep hold of it.
                    var crown = parent.CreateUiChild("Crown");
                    crown.SizeDelta = new Vector2(9, 14);
                    crown.Owner.AddComponent<LayoutElement>(l =>
                    {
                        l.PreferredWidth = 9;
                        l.PreferredHeight = 14;
                    });
                    crown.Owner.AddComponent<Label>(l =>
                    {
                        l.Text = TextTag<FontCharacters>.Get(FontCharacters.CrownFilled);
                        l.FontSize = 13;
                        l.RaycastTarget = false;
                    });
                    return crown.Owner;
                },
            };
        });
    });

    /// <summary>
    /// Builds the wonders panel and the crown button that opens it. The toggle on the button holds
    /// the open state: PopupToggle ties it to the popup, and both the overlay and the close event
    /// act by switching it off.
    /// </summary>
    private static (GameplayWonders, PopupWonders, Toggle, CrownShaker, CrownStoneController) BuildWonders(
        SceneObject root, GameController controller, ILocalizedTextSource? texts)
    {
        // The popup first in the tree, the button after it: the button stays on top and closes it again.
        var popupRoot = root.CreateUiChild("Wonders popup");
        popupRoot.StretchToParent();
        var overlay = popupRoot.Owner.CreateUiChild("Overlay");
        overlay.StretchToParent();
        // The group covers only the dark overlay and not the panel beside it, so the two can be
        // animated separately: PopupWonders gets the group as Overlay and the panel as Panel.
        var overlayGroup = overlay.Owner.AddComponent<CanvasGroup>();
        overlay.Owner.AddComponent<Image>(i => i.Color = new Rgba(0.05f, 0.04f, 0.03f, 0.45f));
        // The toggle does not exist yet, so the click is connected further down, once the button
        // has been built.
        var closer = overlay.Owner.AddComponent<PointerClickDo>();

        // Anchored to the left edge with the pivot on its own right side, so at x = 0 it spans
        // −440 to 0 and lies wholly off the screen. It has to be moved 440 to the right to be seen
        // in full.
        var panel = popupRoot.Owner.CreateUiChild("Wonders panel", new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 16), new Vector2(440, 596), new Vector2(1, 0));
        panel.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0.14f, 0.11f, 0.08f, 0.95f);
            i.CornerRadius = 14;
        });
        Text(panel, "Title", new Vector2(20, -12), new Vector2(400, 34), 26, TextAnchor.MiddleLeft, HudColours.Gold).Text =
            HudTexts.Get(texts, HudTexts.WONDERS_TITLE);
        Text(panel, "Your crowns", new Vector2(20, -50), new Vector2(160, 30), 15, TextAnchor.MiddleLeft, HudColours.Muted).Text =
            HudTexts.Get(texts, HudTexts.YOUR_CROWNS);
        var count = Text(panel, "Crowns", new Vector2(160, -50), new Vector2(260, 30), 22, TextAnchor.MiddleRight, HudColours.Gold);
        var toTheDeath = Text(panel, "To the death", new Vector2(20, -96), new Vector2(400, 80), 18, TextAnchor.UpperLeft, HudColours.Text);
        toTheDeath.Wrap = true;
        toTheDeath.Text = HudTexts.Get(texts, HudTexts.TO_THE_DEATH);
        // Starts hidden because it lies where the rules list begins: the text at 96 below the
        // panel's top, the list at 94.
        toTheDeath.Owner.SetActive(false);
        // Stretched and then reduced: 596 − 100 gives a height of 496, and the shift of −44 puts
        // its top 94 below the panel's top and its bottom 6 above the panel's bottom. The heading
        // and the crown count fit in the space above.
        var items = panel.Owner.CreateUiChild("Rules", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -44), new Vector2(-24, -100), new Vector2(0.5f, 0.5f));
        // Rows are widened to the list's 416 units but keep their own height, so wonder rows and
        // the thin dividers can be mixed. Eight 58-unit rows with seven gaps of 4 take 492 of the
        // 496 available, before any divider.
        items.Owner.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 4;
            v.ChildControlHeight = false;
            v.ChildForceExpandHeight = false;
            v.ChildControlWidth = true;
            v.ChildForceExpandWidth = true;
        });

        // On the canvas, which is always active: the closed panel's objects never start.
        var wonders = root.AddComponent<GameplayWonders>(w =>
        {
            w.GameController = controller;
            w.WondersCount = count;
            w.ToTheDeathText = HudTexts.Get(texts, HudTexts.TO_THE_DEATH_SHORT);
            w.ToTheDeathObject = toTheDeath.Owner;
            // Templates and not finished rows are handed over, since the rows depend on the game's
            // rules, which the component reads through its controller.
            w.WonderTemplate = RowTemplate();
            w.SeparatorTemplate = DividerTemplate();
            w.ItemsParent = items.Owner;
            w.Texts = texts;
        });
        var popup = popupRoot.Owner.AddComponent<PopupWonders>(p =>
        {
            p.Overlay = overlayGroup;
            p.Panel = panel;
            p.PanelDuration = 0.4f;
        });
        // The panel starts closed. Anything that has to run while it is closed therefore belongs
        // on the canvas object or on the button.
        popupRoot.Owner.SetActive(false);

        var button = root.CreateUiChild("Crown button", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -14), new Vector2(72, 72), new Vector2(1, 1));
        HudPart.Mark(button.Owner);
        var face = button.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel;
            i.CornerRadius = 36;
        });
        var ring = button.Owner.CreateUiChild("Open");
        ring.StretchToParent();
        // Serves as the toggle's checkmark, so the gold ring marks the open state. It covers the
        // whole face and must leave the presses to it.
        var ringImage = ring.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Gold;
            i.CornerRadius = 36;
            i.BorderWidth = 4;
            i.RaycastTarget = false;
        });
        var crown = button.Owner.CreateUiChild("Crown");
        crown.StretchToParent();
        crown.Owner.AddComponent<Label>(l =>
        {
            l.Text = TextTag<FontCharacters>.Get(FontCharacters.CrownFilled);
            l.FontSize = 44;
            l.RaycastTarget = false;
        });
        var toggle = button.Owner.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = face;
            t.Checkmark = ringImage;
        });
        // A click beside the panel switches the toggle off instead of hiding the popup directly.
        // Hiding it directly would leave the button in its open state, and the next press would
        // only switch it off.
        closer.ClickEvent += () => toggle.IsOn = false;
        // Sits on the button because the popup's own object is inactive while closed.
        button.Owner.AddComponent<PopupToggle>(p =>
        {
            p.Popup = popup;
            p.Toggle = toggle;
        });
        // One animator is shared: AnimatorBehaviour carries it in the scene and CrownShaker sets
        // triggers on it. Two instances would leave the triggers without a visible effect.
        var animator = new Animator(CrownAnimation(crown));
        button.Owner.AddComponent<AnimatorBehaviour>(a => a.Animator = animator);
        // The trigger names come from the same constants that CrownAnimation builds its controller
        // with, so a renamed trigger stays matched. The toggle is passed as well, which lets the
        // shaker take the panel's state into account.
        var shaker = button.Owner.AddComponent<CrownShaker>(s =>
        {
            s.Animator = animator;
            s.Triggers = ShakeTriggers;
            s.CancelTrigger = SETTLE_TRIGGER;
            s.MinDelay = 4f;
            s.MaxDelay = 9f;
            s.Toggle = toggle;
        });

        // Centred just outside the button's bottom left corner, so the 30-unit gem spans −19 to 11
        // on both axes and overlaps the button's edge.
        var gemRect = button.Owner.CreateUiChild("Gem", new Vector2(0, 0), new Vector2(0, 0), new Vector2(-4, -4), new Vector2(30, 30), new Vector2(0.5f, 0.5f));
        // A part of the button: pressing the gem opens the wonders too.
        var gemImage = gemRect.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 15;
            i.Color = Rgba.White;
        });
        var gemEdge = gemRect.Owner.CreateUiChild("Gem edge");
        gemEdge.StretchToParent();
        gemEdge.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = 15;
            i.BorderWidth = 3;
            i.Color = HudColours.Gold;
            i.RaycastTarget = false;
        });
        var gem = gemRect.Owner.AddComponent<CrownStoneController>(c =>
        {
            c.Image = gemImage;
            c.GameController = controller;
        });
        return (wonders, popup, toggle, shaker, gem);
    }

    /// <summary>
    /// Builds the crown's state machine: a shake trigger leads from any state into its shake, the
    /// shake falls back to Idle when its clip ends, and the settle trigger leads to Idle from
    /// anywhere.
    /// </summary>
    private static AnimatorController CrownAnimation(RectTransform crown)
    {
        const float length = 0.6f;
        // Sets the rotation outright and adds nothing to the last one, so a skipped or repeated
        // frame leaves no error behind. Only the crown label turns; the ring and the gem stay
        // still.
        void Rotate(float angle) => crown.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // A wiggle that dies away, to either side first.
        float Wiggle(float t, float side) => side * 0.3f * MathF.Sin(t / length * MathF.PI * 6f) * (1f - Math.Clamp(t / length, 0f, 1f));
        // The angle is in radians and makes three full swings in 0.6. At t = 0.05 the sine is at
        // its peak and the fade at 11/12, so the crown leans 0.3 × 11/12 = 0.275, about 16
        // degrees. At t = 0.6 the fade is 0, so the clip ends upright and going to Idle causes no
        // jump.
        var left = new AnimationClip("ShakeLeft", length).AddTrack(t => Rotate(Wiggle(t, 1f)));
        var right = new AnimationClip("ShakeRight", length).AddTrack(t => Rotate(Wiggle(t, -1f)));
        // Writes an angle of 0, which is what straightens the crown when the settle trigger cuts a
        // shake short in mid-swing.
        var idle = new AnimationClip("Idle", 0.01f).AddTrack(_ => Rotate(0f));
        var controller = new AnimatorController()
            .AddTrigger(ShakeTriggers[0])
            .AddTrigger(ShakeTriggers[1])
            .AddTrigger(SETTLE_TRIGGER)
            .AddState("Idle", idle)
            .AddState(ShakeTriggers[0], left)
            .AddState(ShakeTriggers[1], right);
        // Each shake uses one name for both its trigger and its state, and index 0 is the left one
        // here and in AddState. Reordering ShakeTriggers would swap the two clips.
        controller.AddTransitionFromAny(ShakeTriggers[0]).WhenTrigger(ShakeTriggers[0]);
        controller.AddTransitionFromAny(ShakeTriggers[1]).WhenTrigger(ShakeTriggers[1]);
        controller.AddTransitionFromAny("Idle").WhenTrigger(SETTLE_TRIGGER);
        controller.AddTransition(ShakeTriggers[0], "Idle").AfterExitTime();
        controller.AddTransition(ShakeTriggers[1], "Idle").AfterExitTime();
        return controller;
    }

    /// <summary>
    /// Describes one row of the wonders panel, with empty labels and an empty bar;
    /// WonderStateElement at the end gets them all to fill in. The widths are planned for 400
    /// units, and the right-hand column runs from 296 to 400.
    /// </summary>
    private static Template RowTemplate() => new("Wonder", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400, 58);
        // Only the height is given, because the list that holds the rows sets their width.
        root.AddComponent<LayoutElement>(l => l.PreferredHeight = 58);
        root.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(1f, 0.95f, 0.85f, 0.06f);
            i.CornerRadius = 8;
            i.RaycastTarget = false;
        });
        var icon = Text(rect, "Icon", new Vector2(6, -9), new Vector2(40, 40), 30, TextAnchor.MiddleCenter, Rgba.White);
        var title = Text(rect, "Title", new Vector2(52, -4), new Vector2(230, 24), 17, TextAnchor.MiddleLeft, HudColours.Text);
        var description = Text(rect, "Description", new Vector2(52, -26), new Vector2(240, 30), 11, TextAnchor.UpperLeft, HudColours.Muted);
        description.Wrap = true;
        var crowns = Text(rect, "Crowns", new Vector2(296, -4), new Vector2(104, 22), 16, TextAnchor.MiddleRight, HudColours.Gold);
        var barBack = rect.Owner.CreateUiChild("Bar", new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, -34), new Vector2(100, 10), new Vector2(0, 1));
        barBack.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0f, 0f, 0f, 0.5f);
            i.RaycastTarget = false;
        });
        var fill = barBack.Owner.CreateUiChild("Fill");
        fill.StretchToParent();
        var fillImage = fill.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Gold;
            // Progress is shown by how much of the image is drawn and not by resizing it, so the
            // rect stays stretched over the bar and the component only changes FillAmount. It
            // starts at 0, an empty bar.
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        var progressText = Text(rect, "Progress", new Vector2(296, -42), new Vector2(104, 16), 12, TextAnchor.MiddleRight, HudColours.Text);
        root.AddComponent<WonderStateElement>(w =>
        {
            w.Icon = icon;
            w.Title = title;
            w.Description = description;
            w.CrownsText = crowns;
            w.Progress = fillImage;
            w.ProgressText = progressText;
        });
    });

    /// <summary>
    /// A 10-unit spacer with a 2-unit line through its middle. The line is 40 narrower than its
    /// parent, so it stops 20 short of each side whatever width the list gives.
    /// </summary>
    private static Template DividerTemplate() => new("Divider", root =>
    {
        var rect = root.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400, 10);
        root.AddComponent<LayoutElement>(l => l.PreferredHeight = 10);
        var line = rect.Owner.CreateUiChild("Line", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-40, 2), new Vector2(0.5f, 0.5f));
        line.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.PanelEdge.WithAlpha(0.6f);
            i.RaycastTarget = false;
        });
    });

    private static RectTransform Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        // One anchor serves as both corners, so the panel has a fixed size and keeps its distance
        // from that point of the screen. Callers pass the same corner as the pivot, which makes
        // the position the gap to that corner.
        var rect = parent.CreateUiChild(name, anchor, anchor, position, size, pivot);
        HudPart.Mark(rect.Owner);
        rect.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel;
            i.CornerRadius = 12;
        });
        // The outline is a child of its own, as it needs another colour and a border width while
        // the image above stays filled. It leaves pointer hits to that image.
        var edge = rect.Owner.CreateUiChild("Edge");
        edge.StretchToParent();
        edge.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.PanelEdge.WithAlpha(0.5f);
            i.CornerRadius = 12;
            i.BorderWidth = 2;
            i.RaycastTarget = false;
        });
        return rect;
    }

    // A label placed from its parent's top-left corner.
    private static Label Text(RectTransform parent, string name, Vector2 topLeft, Vector2 size, float fontSize, TextAnchor alignment, Rgba colour)
    {
        // Anchor and pivot are both the top left corner, so y runs negative downwards: (186, −10)
        // is 186 to the right and 10 down. The text is left unset for the caller or a display
        // component to write.
        var rect = parent.Owner.CreateUiChild(name, new Vector2(0, 1), new Vector2(0, 1), topLeft, size, new Vector2(0, 1));
        return rect.Owner.AddComponent<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Color = colour;
            l.RaycastTarget = false;
        });
    }
}

/// <summary>The colours of the HUD's code-drawn parts.</summary>
internal static class HudColours
{
    // Solid: neither the hexes nor the markers under a panel show through it.
    public static readonly Rgba Panel = new(0.16f, 0.13f, 0.1f, 1f);
    /// <summary>
    /// Kept opaque here; the panels' outlines and the dividers thin it with WithAlpha, to 0.5 and
    /// 0.6.
    /// </summary>
    public static readonly Rgba PanelEdge = new(0.85f, 0.72f, 0.45f, 1f);
    public static readonly Rgba Text = new(0.97f, 0.94f, 0.86f, 1f);
    public static readonly Rgba Muted = new(0.78f, 0.72f, 0.6f, 1f);
    public static readonly Rgba Gold = new(0.98f, 0.8f, 0.25f, 1f);
}
