using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Game;
using HexCrowns.Model.Config;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud.Purchase;
using HexCrowns.Screens.Hud.Visibility;

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>Fills the upgrade panel, once the game has started and the level's lines are known: a column of
/// tech rows per resource the lines raise (Food, Wealth, Knowledge, then the power lines and the flag lines,
/// each under its resource's glyph, the City line first) and right of them a column of decay rows, one for each
/// decay line. The panel takes the width and height its rows need; side by side, the tech and decay columns
/// keep it low enough for the band between the banners and the turn controls.</summary>
public sealed class UpgradeRowsBuilder : Component
{
    private const float TOP = -44f;
    private const float HEADER_HEIGHT = 22f;
    private const float ROW_HEIGHT = 34f;
    private const float ICON_WIDTH = 26f;
    private const float CELL_STEP = 32f;
    private const float CELL_SIZE = 31f;
    private const float COLUMN_GAP = 6f;
    private const float LEFT = 16f;
    private const float DECAY_ROW_HEIGHT = 50f;
    private const float DECAY_COLUMN_WIDTH = 187f;
    private const float DECAY_GAP = 14f;
    private const float BOTTOM = 10f;

    /// <summary>The columns of tech rows, left to right.</summary>
    public static readonly IReadOnlyList<TechResource> Columns =
        [Resource.Food, Resource.Wealth, Resource.Knowledge, TechResource.Power, TechResource.Flag];

    private static readonly TechResource[] DecayOrder = [Resource.Food, Resource.Wealth, Resource.Knowledge, TechResource.Power];

    private readonly List<DisplayUpgrade> _techRows = [];
    private readonly List<DisplayWaste> _decayRows = [];
    private GameController? _subscribed;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The panel the rows go into.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The price template of the cells.</summary>
    public string PriceTemplate { get; set; } = DisplayUpgradeElement.DEFAULT_FORMAT;

    /// <summary>The heading over the decay rows.</summary>
    public string DecayHeading { get; set; } = string.Empty;

    /// <summary>Pixels kept free at the panel's right edge.</summary>
    public float RightMargin { get; set; } = 16f;

    /// <summary>Where a tap on a price that cannot be paid is told; none tells nobody.</summary>
    public NotEnoughEvents? NotEnough { get; set; }

    /// <summary>The tech rows made, in panel order.</summary>
    public IReadOnlyList<DisplayUpgrade> TechRows => _techRows;

    /// <summary>The decay rows made.</summary>
    public IReadOnlyList<DisplayWaste> DecayRows => _decayRows;

    /// <summary>Raised once the rows are made.</summary>
    public event Action<UpgradeRowsBuilder>? Built;

    /// <summary>The tech row of a line, if the panel has one.</summary>
    public DisplayUpgrade? Row(TechId id) => _techRows.FirstOrDefault(r => r.TechId == id);

    /// <summary>The decay row of a resource, if the panel has one.</summary>
    public DisplayWaste? DecayRow(TechResource resource) => _decayRows.FirstOrDefault(r => r.Resource == resource);

    /// <summary>The glyph of a tech resource: the resource's own, the power or the flag glyph.</summary>
    public static string ResourceGlyph(TechResource resource) =>
        resource == TechResource.Power ? HudTabs.Glyph(FontCharacters.Power)
        : resource == TechResource.Flag ? HudTabs.Glyph(FontCharacters.Flag)
        : resource.TryGetResource(out var r) ? TextTag<Resource>.Get(r) : string.Empty;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _subscribed = GameController;
        if (_subscribed is not { } controller)
        {
            return;
        }

        if (controller.Started)
        {
            Build(controller);
        }
        else
        {
            controller.GameStarted += OnGameStarted;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => StopWaiting();

    private void OnGameStarted()
    {
        StopWaiting();
        if (GameController is { } controller)
        {
            Build(controller);
        }
    }

    private void StopWaiting()
    {
        if (_subscribed is not null)
        {
            _subscribed.GameStarted -= OnGameStarted;
            _subscribed = null;
        }
    }

    private static int CellCount(TechItemConfig item) => item.MaxLevel <= DisplayUpgrade.MAX_CELLS_PER_LEVEL ? item.MaxLevel : 3;

    private void Build(GameController controller)
    {
        if (Content is not { } panel || _techRows.Count > 0)
        {
            return;
        }

        var techs = controller.GameConfig.TechConfig;
        var tallest = 0;
        var x = LEFT;
        foreach (var resource in Columns)
        {
            // A tutorial that switches a resource off shows none of its lines (and leaves no gap).
            if (FeatureSwitches.IsDisabled(controller.GameConfig, resource))
            {
                continue;
            }

            var lines = techs.Items
                .Where(i => i is not DecayTechItem && i.TechId.Resource == resource && (i.TechId.TechType == TechType.City || i.TechId.TechType.TryGetHexType(out _)))
                .OrderBy(i => i.TechId.TechType == TechType.City ? 0 : 1)
                .ToList();
            if (lines.Count == 0)
            {
                continue;
            }

            // A column is as wide as its longest row, so short lines (the flags) take little room.
            var width = ICON_WIDTH + (lines.Max(CellCount) * CELL_STEP);
            UiBuilder.LabelFromTopLeft(panel, $"{resource} column", new Vector2(x, TOP), new Vector2(width, HEADER_HEIGHT), new(18, Rgba.White)).Text =
                ResourceGlyph(resource);
            for (var row = 0; row < lines.Count; row++)
            {
                var topLeft = new Vector2(x, TOP - HEADER_HEIGHT - (row * ROW_HEIGHT));
                _techRows.Add(TechRow(panel, controller, lines[row], topLeft, width));
            }

            tallest = Math.Max(tallest, lines.Count);
            x += width + COLUMN_GAP;
        }

        var bottom = TOP - HEADER_HEIGHT - (tallest * ROW_HEIGHT);
        var right = x - COLUMN_GAP;
        var decays = DecayOrder
            .Where(r => !FeatureSwitches.IsDisabled(controller.GameConfig, r))
            .Select(r => (Resource: r, Item: techs.TryGetValue(new TechId(r, TechType.Decay), out var item) ? item as DecayTechItem : null))
            .Where(d => d.Item is not null)
            .ToList();
        if (decays.Count > 0)
        {
            var decayLeft = Math.Max(LEFT, right + DECAY_GAP);
            UiBuilder.LabelFromTopLeft(panel, "Decay heading", new Vector2(decayLeft, TOP), new Vector2(DECAY_COLUMN_WIDTH, HEADER_HEIGHT), new(15, HudColours.Muted) { Alignment = TextAnchor.MiddleLeft }).Text =
                DecayHeading;
            for (var placed = 0; placed < decays.Count; placed++)
            {
                var topLeft = new Vector2(decayLeft, TOP - HEADER_HEIGHT - 4 - (placed * DECAY_ROW_HEIGHT));
                _decayRows.Add(DecayRow(panel, controller, decays[placed].Resource, decays[placed].Item!, topLeft));
            }

            bottom = Math.Min(bottom, TOP - HEADER_HEIGHT - 4 - (decays.Count * DECAY_ROW_HEIGHT));
            right = decayLeft + DECAY_COLUMN_WIDTH;
        }

        panel.SizeDelta = new Vector2(Math.Max(panel.SizeDelta.X, right + RightMargin), -bottom + BOTTOM);
        Built?.Invoke(this);
    }

    private DisplayUpgrade TechRow(RectTransform panel, GameController controller, TechItemConfig item, Vector2 topLeft, float width)
    {
        var id = item.TechId;
        var rect = panel.Owner.CreateUiChild($"{id.Resource} {id.TechType} row", new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(width, ROW_HEIGHT), new Vector2(0, 1));
        var hexType = id.TechType.TryGetHexType(out var h) ? h : HexType.Sea;
        UiBuilder.LabelFromTopLeft(rect, "Icon", new Vector2(0, -2), new Vector2(24, CELL_SIZE), new(20, Rgba.White)).Text =
            id.TechType == TechType.City ? HudTabs.Glyph(FontCharacters.Tower) : TextTag<HexType>.Get(hexType);
        var count = CellCount(item);
        var cells = new DisplayUpgradeResource[count];
        for (var i = 0; i < count; i++)
        {
            cells[i] = HudTabs.Cell<DisplayUpgradeResource>(rect, "Cell " + i, new Vector2(ICON_WIDTH + (i * CELL_STEP), -1), CELL_SIZE, PriceTemplate, controller,
                c => c.NotEnough = NotEnough);
        }

        var display = rect.Owner.AddComponent<DisplayUpgrade>(d =>
        {
            d.GameController = controller;
            d.TechId = id;
            d.HexType = hexType;
            d.Cells = cells;
        });
        HudTabs.LockWithPurchases(rect.Owner);
        return display;
    }

    private DisplayWaste DecayRow(RectTransform panel, GameController controller, TechResource resource, DecayTechItem item, Vector2 topLeft)
    {
        var rect = panel.Owner.CreateUiChild($"{resource} decay row", new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(DECAY_COLUMN_WIDTH, DECAY_ROW_HEIGHT), new Vector2(0, 1));
        UiBuilder.LabelFromTopLeft(rect, "Icon", new Vector2(0, -2), new Vector2(24, 24), new(20, Rgba.White)).Text = ResourceGlyph(resource);
        var amount = UiBuilder.LabelFromTopLeft(rect, "Amount", new Vector2(0, -26), new Vector2(26, 18), new(12, HudColours.Muted));
        var count = item.MaxLevel + 1;
        var step = Math.Min(CELL_SIZE + 2, (DECAY_COLUMN_WIDTH - 30) / Math.Max(1, count));
        var cells = new DisplayUpgradeWaste[count];
        for (var i = 0; i < count; i++)
        {
            var x = 28 + (i * step);
            var percent = UiBuilder.LabelFromTopLeft(rect, "Percent " + i, new Vector2(x - 4, -2 - CELL_SIZE), new Vector2(step + 8, 14), new(10, HudColours.Muted));
            cells[i] = HudTabs.Cell<DisplayUpgradeWaste>(rect, "Cell " + i, new Vector2(x, -2), Math.Min(CELL_SIZE, step - 1), PriceTemplate, controller, c =>
            {
                c.Percent = percent;
                c.NotEnough = NotEnough;
            });
        }

        var display = rect.Owner.AddComponent<DisplayWaste>(d =>
        {
            d.GameController = controller;
            d.Resource = resource;
            d.Amount = amount;
            d.Cells = cells;
        });
        HudTabs.LockWithPurchases(rect.Owner);
        return display;
    }
}
