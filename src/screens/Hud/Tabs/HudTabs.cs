using HexCrowns.Platform.Tweens;
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Shared;
using HexCrowns.Foundation.UI.Interaction;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.MapView;
using HexCrowns.MapView.Modes;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Purchase;
using HexCrowns.Screens.Hud.Spending;
using HexCrowns.Screens.Hud.Visibility;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>The resource tabs and their side panels.</summary>
/// <param name="Expansion">The tab of the expansion mode.</param>
/// <param name="Upgrades">The tab of the upgrade panel.</param>
/// <param name="Wealth">The tab of the spending panel.</param>
/// <param name="Highlight">The dimming of the tabs not active.</param>
/// <param name="UpgradeMode">The view mode current while the upgrade panel is out.</param>
/// <param name="WealthMode">The view mode current while the spending panel is out.</param>
/// <param name="UpgradeRows">The tech and decay rows, made when the game starts.</param>
/// <param name="Spending">The spending panel.</param>
/// <param name="Units">The army and fleet rows.</param>
/// <param name="Flash">The flash of the Food stock on a refused purchase.</param>
/// <param name="NotEnoughFood">The event of a refused purchase of Food.</param>
/// <param name="NotEnough">The events of refused purchases, one per resource (Food's is <paramref name="NotEnoughFood"/>).</param>
public sealed record HudTabsObjects(
    ResourceTabForState Expansion,
    ResourceTabForPanel Upgrades,
    ResourceTabForPanel Wealth,
    ResourceTabHighlightController Highlight,
    UpgradeViewMode UpgradeMode,
    WealthViewMode WealthMode,
    UpgradeRowsBuilder UpgradeRows,
    DisplaySpendingInfos Spending,
    IReadOnlyDictionary<UnitType, DisplayUnits> Units,
    FlashGraphicOnNotEnough? Flash,
    ScriptableEvent NotEnoughFood,
    NotEnoughEvents NotEnough)
{
    /// <summary>The flashes of the stocks on refused purchases, by resource.</summary>
    public IReadOnlyDictionary<Resource, FlashGraphicOnNotEnough> Flashes { get; init; } = new Dictionary<Resource, FlashGraphicOnNotEnough>();

    /// <summary>Every tab, top to bottom.</summary>
    public IReadOnlyList<ResourceTab> All { get; init; } = [];

    /// <summary>The tab of the yield view.</summary>
    public required ResourceTabForState Yield { get; init; }

    /// <summary>The tab of the power view; held, it shows each hex's power.</summary>
    public required ResourceTabForState Power { get; init; }

    /// <summary>The tab of the units panel.</summary>
    public required ResourceTabForPanel UnitsTab { get; init; }

    /// <summary>The view mode current while the units panel is out.</summary>
    public required HudPanelViewMode UnitsMode { get; init; }

    /// <summary>The mode of the panel that holds the decay rows: the upgrade panel, under its tech rows.</summary>
    public HudPanelViewMode DecayMode => UpgradeMode;
}

/// <summary>One resource tab of the HUD's column: adding a tab is adding one of these to the column's list.</summary>
/// <param name="Name">The tab's object name.</param>
/// <param name="Icon">The glyph on the tab.</param>
/// <param name="ClickState">The view mode a tap toggles.</param>
/// <param name="HoldState">The view mode shown while the tab is held; the click state when none.</param>
/// <param name="Panel">The side panel slid out while the click state is current, with its group; none for a plain tab.</param>
/// <param name="HiddenBy">The tutorial switch that hides the tab; none keeps it in every level.</param>
public sealed record HudTabEntry(
    string Name,
    string Icon,
    GameViewMode ClickState,
    GameViewMode? HoldState = null,
    (RectTransform Rect, CanvasGroup Group)? Panel = null,
    ConfigFlags? HiddenBy = null);

/// <summary>Builds the resource tabs at the right edge of the HUD, top to bottom: the expansion, yield and power
/// views of the map, the units tab with the army and fleet rows, the wealth tab with the spending panel, and the
/// upgrade tab with its panel of tech and decay rows.</summary>
public static class HudTabs
{
    /// <summary>The entry of the upgrade panel's title.</summary>
    public const string UPGRADES_TITLE = "Hud_Upgrades_Title";

    /// <summary>The entry of the spending panel's title.</summary>
    public const string SPENDING_TITLE = "Hud_Spending_Title";

    /// <summary>The entry of the decay rows' heading.</summary>
    public const string DECAY_TITLE = "Hud_Decay_Title";

    /// <summary>The entry of the unit rows' heading.</summary>
    public const string UNITS_TITLE = "Hud_Units_Title";

    /// <summary>The entry of the purchase cells' price template.</summary>
    public const string PRICE_TEMPLATE = "Hud_Purchase_Price";

    /// <summary>The interaction lock held while a side panel is out.</summary>
    public static readonly InteractionKey PanelOpenKey = new("SidePanelOpen");

    /// <summary>A tab's side, in canvas pixels.</summary>
    public const float TAB_SIZE = 56f;

    /// <summary>The step from one tab to the next, in canvas pixels.</summary>
    public const float TAB_STEP = 64f;

    /// <summary>Canvas pixels between the canvas's right edge and the tabs, and between the tabs and an open panel.</summary>
    public const float TAB_MARGIN = 8f;

    /// <summary>Where an open side panel's right edge stands, in canvas pixels from the canvas's right edge: left of the tabs.</summary>
    public const float PANEL_RIGHT = TAB_MARGIN + TAB_SIZE + TAB_MARGIN;

    /// <summary>The tallest a side panel may be: the band between the banners and the turn controls.</summary>
    public const float PANEL_MAX_HEIGHT = HudLayout.BAND_HEIGHT;

    internal static readonly Rgba CellOn = new(0.98f, 0.8f, 0.25f, 1f);
    internal static readonly Rgba CellOff = new(0.6f, 0.56f, 0.5f, 0.55f);

    /// <summary>Adds the tabs and panels to the HUD's canvas.</summary>
    /// <param name="root">The HUD canvas's object.</param>
    /// <param name="game">The scene's game objects.</param>
    /// <param name="map">The map view with its view modes.</param>
    /// <param name="flashTargets">The graphics that flash when their resource is short (the stocks); none for no flash.</param>
    /// <param name="units">Where a bought unit is placed; a stand-in that leaves it unplaced when none is given.</param>
    /// <param name="texts">The source of the texts; their entry keys when none is given.</param>
    /// <param name="sounds">The tabs' chimes and the flash's buzz; none plays nothing.</param>
    /// <param name="switches">Collects the tutorial switches hung on the tabs; none keeps no list.</param>
    /// <param name="tweens">The tween runner of the tabs' slides and the stocks' flashes; none jumps them to their ends.</param>
    public static HudTabsObjects Build(SceneObject root, GameplaySceneObjects game, MapViewObjects map, IReadOnlyDictionary<Resource, Graphic>? flashTargets,
        IUnitPlacementStarter? units = null, ILocalizedTextSource? texts = null, HudSounds? sounds = null, ICollection<HideOnFlag>? switches = null,
        TweenRunner? tweens = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(map);
        var controller = game.Controller;
        var machine = map.Modes.Machine;
        // The panel modes join the machine's states: the machine collects them when it is created.
        T Mode<T>(string name, SceneObject panel, Action<T>? configure = null) where T : HudPanelViewMode, new() =>
            machine.Owner.CreateChild(name).AddComponent<T>(m =>
            {
                m.MapClickHandler = map.Clicks;
                m.HighlightController = map.Highlight;
                m.MaskSystem = map.Masks;
                m.InteractionController = game.Interactions;
                m.Panel = panel;
                // While a card's free upgrade waits, the turn neither ends nor is undone; the rows stay buyable.
                m.DisabledInteractions = [MapView.Lockers.PhaseKeys.EndTurn, GameplayScene.UndoKey];
                m.InspectDisabledInteractions = MapView.Lockers.PhaseKeys.InspectActions;
                configure?.Invoke(m);
            });
        var price = HudTexts.Get(texts, PRICE_TEMPLATE);
        if (price.Length == 0)
        {
            price = DisplayUpgradeElement.DEFAULT_FORMAT;
        }

        var notEnough = new NotEnoughEvents();
        var (upgradePanel, upgradeGroup) = SidePanel(root, "Upgrade panel", new Vector2(470, 300), HudTexts.Get(texts, UPGRADES_TITLE));
        var rows = upgradePanel.Owner.AddComponent<UpgradeRowsBuilder>(b =>
        {
            b.GameController = controller;
            b.Content = upgradePanel;
            b.PriceTemplate = price;
            b.DecayHeading = HudTexts.Get(texts, DECAY_TITLE);
            b.NotEnough = notEnough;
        });
        var upgradeMode = Mode<UpgradeViewMode>("Upgrade panel mode", upgradePanel.Owner, m => m.HexTypeDisplaySystem = map.Terrain);

        var (spendingPanel, spendingGroup) = SidePanel(root, "Spending panel", new Vector2(470, 200), HudTexts.Get(texts, SPENDING_TITLE));
        var spending = BuildSpending(spendingPanel, controller);
        var wealthMode = Mode<WealthViewMode>("Spending panel mode", spendingPanel.Owner);

        var (unitsPanel, unitsGroup) = SidePanel(root, "Units panel", new Vector2(470, 100), HudTexts.Get(texts, UNITS_TITLE));
        var placement = units ?? new UnplacedUnitPurchase(controller);
        var unitRows = new Dictionary<UnitType, DisplayUnits>
        {
            [UnitType.Army] = UnitRow(unitsPanel, controller, UnitType.Army, new Vector2(16, -44), placement, price, notEnough, texts),
            [UnitType.Fleet] = UnitRow(unitsPanel, controller, UnitType.Fleet, new Vector2(200, -44), placement, price, notEnough, texts),
        };
        var unitsMode = Mode<HudPanelViewMode>("Units panel mode", unitsPanel.Owner);

        // The tabs, top to bottom: one entry each. A tab with a panel slides it out while its mode is current.
        // The column stays centred in the band below the banners, and up to HudLayout.MAX_TABS fit there; a
        // side panel keeps within PANEL_MAX_HEIGHT.
        HudTabEntry[] entries =
        [
            new("Expansion tab", Glyph(FontCharacters.Flag), map.Modes.Expand),
            new("Yield tab", Glyph(FontCharacters.Sun), map.Modes.Yield),
            // Held, the power tab writes each hex's power over the heat map.
            new("Power tab", Glyph(FontCharacters.Power), map.Modes.Power, HoldState: map.Modes.CombinedPower, HiddenBy: ConfigFlags.DisablePower),
            new("Units tab", Glyph(FontCharacters.Star), unitsMode, Panel: (unitsPanel, unitsGroup),
                // Armies and fleets are bought with Wealth.
                HiddenBy: ConfigFlags.DisableWealth),
            new("Wealth tab", TextTag<Resource>.Get(Resource.Wealth), wealthMode, Panel: (spendingPanel, spendingGroup),
                // The spending panel is Wealth's.
                HiddenBy: ConfigFlags.DisableWealth),
            new("Upgrade tab", TextTag<Resource>.Get(Resource.Knowledge), upgradeMode, Panel: (upgradePanel, upgradeGroup),
                // Technologies are bought with Knowledge.
                HiddenBy: ConfigFlags.DisableKnowledge),
        ];
        var column = root.CreateUiChild("Resource tabs", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-TAB_MARGIN, HudLayout.BAND_RAISE),
            new Vector2(TAB_SIZE, ColumnHeight(entries.Length)), new Vector2(1, 0.5f));
        var made = new List<ResourceTab>();
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            // Set before the tab is created: it subscribes to its click state then.
            void Common(ResourceTab t)
            {
                t.StateMachine = machine;
                t.GameController = controller;
                t.ClickState = entry.ClickState;
                t.HoldState = entry.HoldState ?? entry.ClickState;
                // A tab plays its off sound as its mode opens: the rising chime goes there.
                t.OffSound = sounds?.TabOn;
                t.OnSound = sounds?.TabOff;
                t.Tweens = tweens;
            }

            var tab = entry.Panel is { } panel
                ? (ResourceTab)Tab<ResourceTabForPanel>(column, entry.Name, i, entry.Icon, t =>
                {
                    Common(t);
                    t.Panel = panel.Rect;
                    t.PanelGroup = panel.Group;
                    t.Controller = game.Interactions;
                    t.DisabledKeys = [PanelOpenKey];
                })
                : Tab<ResourceTabForState>(column, entry.Name, i, entry.Icon, Common);
            if (entry.HiddenBy is { } flag)
            {
                FeatureSwitches.HideIn(tab.Owner, flag, controller, switches);
            }

            made.Add(tab);
        }

        var highlight = column.Owner.AddComponent<ResourceTabHighlightController>(h => h.Tabs = [.. made]);
        T Made<T>(string name) where T : ResourceTab => (T)made.Single(t => t.Owner.Name == name);

        map.Modes.Expand.NotEnoughFood = notEnough[Resource.Food];
        if (map.Units?.Shortcuts is { } keys)
        {
            keys.NotEnoughWealth = notEnough[Resource.Wealth];
        }

        // Each stock flashes when a purchase paid in it is refused.
        var flashes = new Dictionary<Resource, FlashGraphicOnNotEnough>();
        foreach (var (resource, target) in flashTargets ?? new Dictionary<Resource, Graphic>())
        {
            flashes[resource] = target.Owner.AddComponent<FlashGraphicOnNotEnough>(f =>
            {
                f.Graphic = target;
                f.Tweens = tweens;
                f.Event = notEnough[resource];
                f.Sound = sounds?.NotEnough;
            });
        }

        return new HudTabsObjects(Made<ResourceTabForState>("Expansion tab"), Made<ResourceTabForPanel>("Upgrade tab"), Made<ResourceTabForPanel>("Wealth tab"), highlight,
            upgradeMode, wealthMode, rows, spending, unitRows, flashes.GetValueOrDefault(Resource.Food), notEnough[Resource.Food], notEnough)
        {
            All = made,
            Flashes = flashes,
            Yield = Made<ResourceTabForState>("Yield tab"),
            Power = Made<ResourceTabForState>("Power tab"),
            UnitsTab = Made<ResourceTabForPanel>("Units tab"),
            UnitsMode = unitsMode,
        };
    }

    /// <summary>The glyph of a font character.</summary>
    public static string Glyph(FontCharacters character) => TextTag<FontCharacters>.Get(character);

    /// <summary>The height of a column of tabs, in canvas pixels.</summary>
    public static float ColumnHeight(int tabs) => tabs <= 0 ? 0f : (tabs * TAB_STEP) - (TAB_STEP - TAB_SIZE);

    /// <summary>Locks the purchase row on the object while the game's phase locks purchases.</summary>
    public static PurchaseRowAgent LockWithPurchases(SceneObject row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.AddComponent<PurchaseRowAgent>(a => a.Key = MapView.Lockers.PhaseKeys.Purchases);
    }

    /// <summary>A purchase cell: a ring or disc with its text, coloured on or off.</summary>
    public static T Cell<T>(RectTransform parent, string name, Vector2 topLeft, float size, string priceTemplate, GameController controller, Action<T>? configure = null)
        where T : DisplayUpgradeElement, new()
    {
        var rect = parent.Owner.CreateUiChild(name, new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(size, size), new Vector2(0, 1));
        var ring = rect.Owner.AddComponent<Image>(i =>
        {
            i.CornerRadius = size / 2f;
            i.BorderWidth = DisplayUpgradeElement.RING_WIDTH / 2f;
            i.Color = CellOn;
        });
        var label = UiBuilder.Caption(rect.Owner, "Value", new LabelStyle(12, HudColours.Text));
        var colours = rect.Owner.AddComponent<ColorChanger>(c =>
        {
            c.On = CellOn;
            c.Off = CellOff;
            c.Graphics = [ring];
        });
        return rect.Owner.AddComponent<T>(c =>
        {
            c.Value = label;
            c.Ring = ring;
            c.Colors = colours;
            c.FormatString = priceTemplate;
            c.PlusFontSize = size * 0.7f;
            c.GameController = controller;
            c.OwnedColor = new Rgba(0.16f, 0.13f, 0.1f, 1f);
            configure?.Invoke(c);
        });
    }

    private static (RectTransform Panel, CanvasGroup Group) SidePanel(SceneObject root, string name, Vector2 size, string title)
    {
        // Anchored left of the tabs, in the band between the banners and the turn controls: pivot 0 keeps it
        // behind the tabs (and hidden), pivot 1 slides it out beside them.
        var rect = root.CreateUiChild(name, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-PANEL_RIGHT, HudLayout.BAND_RAISE), size, new Vector2(0, 0.5f));
        HudPart.Mark(rect.Owner);
        var group = rect.Owner.AddComponent<CanvasGroup>();
        HudWidgets.Frame(rect);
        UiBuilder.LabelFromTopLeft(rect, "Title", new Vector2(16, -8), new Vector2(300, 28), new(20, HudColours.Gold) { Alignment = TextAnchor.MiddleLeft }).Text = title;
        return (rect, group);
    }

    private static T Tab<T>(RectTransform column, string name, int index, string icon, Action<T> configure) where T : ResourceTab, new()
    {
        var rect = column.Owner.CreateUiChild(name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -index * TAB_STEP), new Vector2(TAB_SIZE, TAB_SIZE), new Vector2(0, 1));
        HudPart.Mark(rect.Owner);
        rect.Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.Panel;
            i.CornerRadius = 14;
        });
        rect.Owner.CreateUiChild("Edge").Owner.AddComponent<Image>(i =>
        {
            i.Color = HudColours.PanelEdge;
            i.CornerRadius = 14;
            i.BorderWidth = 2;
            i.RaycastTarget = false;
        }).RectTransform.StretchToParent();
        UiBuilder.Caption(rect.Owner, "Icon", new LabelStyle(30), icon);
        var dimRect = rect.Owner.CreateUiChild("Unfocused");
        dimRect.StretchToParent();
        var dim = dimRect.Owner.AddComponent<Image>(i =>
        {
            i.Color = new Rgba(0f, 0f, 0f, 0.55f);
            i.CornerRadius = 14;
            i.RaycastTarget = false;
        });
        return rect.Owner.AddComponent<T>(t =>
        {
            t.Unfocused = dim;
            configure(t);
        });
    }

    private static DisplaySpendingInfos BuildSpending(RectTransform panel, GameController controller)
    {
        UiBuilder.LabelFromTopLeft(panel, "Wealth icon", new Vector2(300, -8), new Vector2(28, 28), new(22, Rgba.White)).Text = TextTag<Resource>.Get(Resource.Wealth);
        var consumed = UiBuilder.LabelFromTopLeft(panel, "Consumed", new Vector2(330, -8), new Vector2(60, 28), new(20, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
        (DisplaySpendingInfos.Module Module, Label Icon) Module(TechResource resource, string glyph, int row)
        {
            var y = -44 - (row * 52);
            var icon = UiBuilder.LabelFromTopLeft(panel, resource + " icon", new Vector2(16, y), new Vector2(34, 40), new(28, Rgba.White));
            icon.Text = glyph;
            var previous = StepButton(panel, resource + " less", new Vector2(56, y + -4), "-");
            var value = UiBuilder.LabelFromTopLeft(panel, resource + " share", new Vector2(92, y), new Vector2(60, 40), new(20, HudColours.Text));
            var next = StepButton(panel, resource + " more", new Vector2(154, y + -4), "+");
            var stepper = value.Owner.AddComponent<CyclerForPercentage>(c =>
            {
                c.PreviousButton = previous;
                c.NextButton = next;
                c.DisplayText = value;
            });
            var take = UiBuilder.LabelFromTopLeft(panel, resource + " take", new Vector2(196, y), new Vector2(50, 40), new(16, HudColours.Muted) { Alignment = TextAnchor.MiddleRight });
            UiBuilder.LabelFromTopLeft(panel, resource + " rate arrow", new Vector2(246, y), new Vector2(20, 40), new(16, HudColours.Muted)).Text = ">";
            var give = UiBuilder.LabelFromTopLeft(panel, resource + " give", new Vector2(266, y), new Vector2(46, 40), new(16, HudColours.Muted) { Alignment = TextAnchor.MiddleLeft });
            var arrow = UiBuilder.LabelFromTopLeft(panel, resource + " gain arrow", new Vector2(316, y), new Vector2(20, 40), new(18, new Rgba(0.45f, 0.95f, 0.4f)));
            arrow.Text = "+";
            var sum = UiBuilder.LabelFromTopLeft(panel, resource + " gain", new Vector2(336, y), new Vector2(50, 40), new(20, HudColours.Text) { Alignment = TextAnchor.MiddleLeft });
            return (new DisplaySpendingInfos.Module
            {
                Resource = resource,
                Take = take,
                Give = give,
                Sum = sum,
                Percentage = stepper,
                Arrow = arrow,
            }, icon);
        }

        var (knowledge, _) = Module(Resource.Knowledge, TextTag<Resource>.Get(Resource.Knowledge), 0);
        var (food, _) = Module(Resource.Food, TextTag<Resource>.Get(Resource.Food), 1);
        var (power, powerIcon) = Module(TechResource.Power, Glyph(FontCharacters.Power), 2);
        var powerColours = powerIcon.Owner.AddComponent<ColorChanger>(c =>
        {
            c.On = Rgba.White;
            c.Off = new Rgba(1f, 1f, 1f, 0.35f);
            c.Graphics = [powerIcon];
        });
        return panel.Owner.AddComponent<DisplaySpendingInfos>(d =>
        {
            d.Text = consumed;
            d.GameController = controller;
            d.Knowledge = knowledge;
            d.Food = food;
            d.Power = power;
            d.PowerColorChanger = powerColours;
        });
    }

    private static Button StepButton(RectTransform panel, string name, Vector2 topLeft, string sign)
    {
        var button = UiBuilder.Button(panel.Owner, name, UiBuilder.TopLeft, topLeft, new Vector2(34, 34), HudColours.PanelEdge, 17, UiBuilder.TopLeft);
        UiBuilder.Caption(button.Owner, "Sign", new LabelStyle(24, HudColours.Panel.WithAlpha(1f)), sign);
        return button;
    }

    private static DisplayUnits UnitRow(RectTransform panel, GameController controller, UnitType type, Vector2 topLeft, IUnitPlacementStarter placement, string price,
        NotEnoughEvents notEnough, ILocalizedTextSource? texts)
    {
        var rect = panel.Owner.CreateUiChild(type + " row", new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(176, 48), new Vector2(0, 1));
        var icon = UiBuilder.LabelFromTopLeft(rect, "Icon", new Vector2(0, -4), new Vector2(56, 40), new(15, Rgba.White) { Alignment = TextAnchor.MiddleLeft });
        icon.Text = HudTexts.Get(texts, HudTexts.UNIT_PREFIX + type);
        var colours = icon.Owner.AddComponent<ColorChanger>(c =>
        {
            c.On = Rgba.White;
            c.Off = new Rgba(1f, 1f, 1f, 0.45f);
            c.Graphics = [icon];
        });
        var cells = new DisplayUpgradeUnits[3];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = Cell<DisplayUpgradeUnits>(rect, "Cell " + i, new Vector2(58 + (i * 40), -4), 38, price, controller, c =>
            {
                c.Placement = placement;
                c.NotEnough = notEnough;
            });
        }

        var display = rect.Owner.AddComponent<DisplayUnits>(d =>
        {
            d.GameController = controller;
            d.Type = type;
            d.IconColor = colours;
            d.Cells = cells;
        });
        LockWithPurchases(rect.Owner);
        return display;
    }
}
