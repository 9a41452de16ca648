/*
 * Lays out the upgrade panel's rows in code, once per game, from the level's tech config. OnStart
 * builds at once if the game is already running, and otherwise waits for the controller's
 * GameStarted event, whose handler stops waiting and then builds. Build places the tech rows
 * column by column, then hangs the decay rows below the longest column and sizes the panel to fit.
 * TechRow and DecayRow each create one row's icon and cells, then attach the display component
 * that receives them. GameController and Content must be set before that, since a missing one
 * leaves the panel unfilled.
 */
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

namespace HexCrowns.Screens.Hud.Tabs;

/// <summary>Fills the upgrade panel with a tech row for each line of the level's tech set (a column per
/// resource, the City line first) and a decay row for each decay line, once the game has started and the
/// level's lines are known.</summary>
public sealed class UpgradeRowsBuilder : Component
{
    /// <summary>
    /// Vertical positions are negative and fall down the panel, so each further row subtracts its
    /// height.
    /// </summary>
    private const float TOP = -44f;
    private const float ROW_HEIGHT = 38f;
    private const float COLUMN_WIDTH = 124f;
    private const float CELL_SIZE = 31f;
    private const float DECAY_ROW_HEIGHT = 50f;
    /// <summary>
    /// Two decay columns span 374 units, close to the 372 of three tech columns, so both blocks
    /// fill the same panel width.
    /// </summary>
    private const float DECAY_COLUMN_WIDTH = 187f;

    private static readonly Resource[] Columns = [Resource.Food, Resource.Wealth, Resource.Knowledge];
    private static readonly TechResource[] DecayOrder = [Resource.Food, Resource.Wealth, Resource.Knowledge, TechResource.Power];

    private readonly List<DisplayUpgrade> _techRows = [];
    private readonly List<DisplayWaste> _decayRows = [];
    /// <summary>
    /// The controller seen at start, held apart from the settable property so that the handler is
    /// removed from the same instance it was added to.
    /// </summary>
    private GameController? _subscribed;

    /// <summary>The scene's game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The panel the rows go into.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The price template of the cells.</summary>
    public string PriceTemplate { get; set; } = DisplayUpgradeElement.DEFAULT_FORMAT;

    /// <summary>The heading over the decay rows.</summary>
    public string DecayHeading { get; set; } = string.Empty;

    /// <summary>The tech rows made, in panel order.</summary>
    public IReadOnlyList<DisplayUpgrade> TechRows => _techRows;

    /// <summary>The decay rows made.</summary>
    public IReadOnlyList<DisplayWaste> DecayRows => _decayRows;

    /// <summary>The tech row of a line, if the panel has one.</summary>
    public DisplayUpgrade? Row(TechId id) => _techRows.FirstOrDefault(r => r.TechId == id);

    /// <summary>The decay row of a resource, if the panel has one.</summary>
    public DisplayWaste? DecayRow(TechResource resource) => _decayRows.FirstOrDefault(r => r.Resource == resource);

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

    /// <summary>
    /// Can be called repeatedly: the field is cleared after the first call, and removing a handler
    /// that was never added does nothing.
    /// </summary>
    private void StopWaiting()
    {
        if (_subscribed is not null)
        {
            _subscribed.GameStarted -= OnGameStarted;
            _subscribed = null;
        }
    }

    private void Build(GameController controller)
    {
        // A panel that already has tech rows is left alone, so a repeated call does not stack a
        // second set over them.
        if (Content is not { } panel || _techRows.Count > 0)
        {
            return;
        }

        var techs = controller.GameConfig.TechConfig;
        var tallest = 0;
        for (var column = 0; column < Columns.Length; column++)
        {
            var resource = Columns[column];
            // Only City lines and lines tied to a hex type get a row here. The sort is stable, so
            // lines after City keep their config order.
            var lines = techs.Items
                .Where(i => i is not DecayTechItem && i.TechId.Resource == resource && (i.TechId.TechType == TechType.City || i.TechId.TechType.TryGetHexType(out _)))
                .OrderBy(i => i.TechId.TechType == TechType.City ? 0 : 1)
                .ToList();
            for (var row = 0; row < lines.Count; row++)
            {
                var topLeft = new Vector2(16 + (column * COLUMN_WIDTH), TOP - (row * ROW_HEIGHT));
                _techRows.Add(TechRow(panel, controller, lines[row], topLeft));
            }

            tallest = Math.Max(tallest, lines.Count);
        }

        // With a longest column of 5 rows this is -44 - 190 - 6 = -240.
        var decayTop = TOP - (tallest * ROW_HEIGHT) - 6;
        HudTabs.Label(panel, "Decay heading", new Vector2(16, decayTop), new Vector2(300, 22), 15, TextAnchor.MiddleLeft, HudColours.Muted).Text = DecayHeading;
        var placed = 0;
        foreach (var resource in DecayOrder)
        {
            // A resource without a decay line is skipped before the counter moves, so the next one
            // takes its place and no gap is left.
            if (!techs.TryGetValue(new TechId(resource, TechType.Decay), out var item) || item is not DecayTechItem decay)
            {
                continue;
            }

            // Fills two columns left to right. Integer division picks the row: the fourth item
            // (placed = 3) lands in column 1, row 1, at x = 203.
            var topLeft = new Vector2(16 + (placed % 2 * DECAY_COLUMN_WIDTH), decayTop - 26 - (placed / 2 * DECAY_ROW_HEIGHT));
            _decayRows.Add(DecayRow(panel, controller, resource, decay, topLeft));
            placed++;
        }

        // Negated because positions run downwards, with the row count rounded up. For decayTop =
        // -240 and 3 or 4 decay rows, the height is 266 + 100 + 10 = 376.
        var height = -(decayTop - 26 - (((placed + 1) / 2) * DECAY_ROW_HEIGHT)) + 10;
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, height);
    }

    private DisplayUpgrade TechRow(RectTransform panel, GameController controller, TechItemConfig item, Vector2 topLeft)
    {
        var id = item.TechId;
        var rect = panel.Owner.CreateUiChild($"{id.Resource} {id.TechType} row", new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(COLUMN_WIDTH, ROW_HEIGHT), new Vector2(0, 1));
        // A City line has no hex type, so Sea only fills the value; its icon is the tower glyph
        // instead.
        var hexType = id.TechType.TryGetHexType(out var h) ? h : HexType.Sea;
        HudTabs.Label(rect, "Icon", new Vector2(0, -2), new Vector2(24, CELL_SIZE), 20, TextAnchor.MiddleCenter, Rgba.White).Text =
            id.TechType == TechType.City ? HudTabs.Glyph(FontCharacters.Tower) : TextTag<HexType>.Get(hexType);
        // A line with more levels than the row can show gets three cells instead of one per level.
        var count = item.MaxLevel <= DisplayUpgrade.MAX_CELLS_PER_LEVEL ? item.MaxLevel : 3;
        // Cells shrink to share the 98 units right of the icon: three keep a step of 32, while
        // four get 24.5 and are 23.5 wide. The lower bound of 1 keeps the divisor from being zero
        // when there are no cells.
        var step = Math.Min(CELL_SIZE + 1, (COLUMN_WIDTH - 26) / Math.Max(1, count));
        var cells = new DisplayUpgradeResource[count];
        for (var i = 0; i < count; i++)
        {
            cells[i] = HudTabs.Cell<DisplayUpgradeResource>(rect, "Cell " + i, new Vector2(26 + (i * step), -2), Math.Min(CELL_SIZE, step - 1), PriceTemplate, controller);
        }

        return rect.Owner.AddComponent<DisplayUpgrade>(d =>
        {
            d.GameController = controller;
            d.TechId = id;
            d.HexType = hexType;
            d.Cells = cells;
        });
    }

    private DisplayWaste DecayRow(RectTransform panel, GameController controller, TechResource resource, DecayTechItem item, Vector2 topLeft)
    {
        var rect = panel.Owner.CreateUiChild($"{resource} decay row", new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(DECAY_COLUMN_WIDTH, DECAY_ROW_HEIGHT), new Vector2(0, 1));
        // Power is tested first because it is drawn with its own font glyph; any other value
        // without a matching Resource shows an empty icon.
        var glyph = resource == TechResource.Power ? HudTabs.Glyph(FontCharacters.Power)
            : resource.TryGetResource(out var r) ? TextTag<Resource>.Get(r) : string.Empty;
        HudTabs.Label(rect, "Icon", new Vector2(0, -2), new Vector2(24, 24), 20, TextAnchor.MiddleCenter, Rgba.White).Text = glyph;
        var amount = HudTabs.Label(rect, "Amount", new Vector2(0, -26), new Vector2(26, 18), 12, TextAnchor.MiddleCenter, HudColours.Muted);
        // One cell more than the line's top level, so a MaxLevel of 4 gives 5 cells at a step of
        // 157 / 5 = 31.4.
        var count = item.MaxLevel + 1;
        var step = Math.Min(CELL_SIZE + 2, (DECAY_COLUMN_WIDTH - 30) / Math.Max(1, count));
        var cells = new DisplayUpgradeWaste[count];
        for (var i = 0; i < count; i++)
        {
            var x = 28 + (i * step);
            // Made before its cell, which is handed the label. It reaches 4 units past the step on
            // both sides, leaving the text room while staying centred on the step.
            var percent = HudTabs.Label(rect, "Percent " + i, new Vector2(x - 4, -2 - CELL_SIZE), new Vector2(step + 8, 14), 10, TextAnchor.MiddleCenter, HudColours.Muted);
            cells[i] = HudTabs.Cell<DisplayUpgradeWaste>(rect, "Cell " + i, new Vector2(x, -2), Math.Min(CELL_SIZE, step - 1), PriceTemplate, controller, c => c.Percent = percent);
        }

        return rect.Owner.AddComponent<DisplayWaste>(d =>
        {
            d.GameController = controller;
            d.Resource = resource;
            d.Amount = amount;
            d.Cells = cells;
        });
    }
}
