using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Rendering;
using HexCrowns.Foundation.UI.Widgets;
using HexCrowns.Game;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Units;

/// <summary>The mode in which the player puts a newly bought army or fleet on the map, or moves a placed one:
/// each flow enters the mode itself, lights where the unit may go, draws the cheapest path to a tapped hex with
/// its Food price, buys or moves on a second tap of the same hex, and leaves the mode again.</summary>
public sealed class UnitViewMode : GameViewMode
{
    /// <summary>How long a refused path stays drawn, in seconds.</summary>
    public const float REFUSED_SECONDS = 1f;

    /// <summary>The sorting layer of the path, its end ring and its price: above the unit markers.</summary>
    public const int SORTING_LAYER = MapLayers.CITIES + 4;

    /// <summary>The colour of a refused path.</summary>
    public static readonly Rgba Red = new(1f, 0f, 0f, 1f);

    /// <summary>The colour of a path waiting for its confirming tap.</summary>
    public static readonly Rgba White = new(1f, 1f, 1f, 1f);

    // The price stands under the ring at the path's end, large enough to read at the map's usual zoom.
    private const float PRICE_SIZE = 0.45f;
    private static readonly Vector3 PRICE_OFFSET = new(0f, -0.85f, 0f);
    private readonly DisposablesList _masks = new();

    /// <summary>Invoked when a move starts, with the unit's hex.</summary>
    public Action<CivController, UnitType, Hex>? UnitPickup;

    /// <summary>Invoked when a tapped target is refused.</summary>
    public Action<CivController, UnitType, Hex>? UnitReject;

    /// <summary>Invoked when an affordable path to a tapped hex is drawn.</summary>
    public Action<CivController, UnitType, Hex>? UnitPathChanged;

    /// <summary>The spotlight masks that light the hexes where the unit may go.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The grid that turns hexes into world positions.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The map input whose taps the flows wait for.</summary>
    public HexGridInput? Input { get; set; }

    /// <summary>The parent of the rings and price labels.</summary>
    public SceneObject? Layer { get; set; }

    /// <summary>The parent of the drawn path lines.</summary>
    public SceneObject? PathLayer { get; set; }

    /// <summary>The ring picture.</summary>
    public Sprite? CircleSprite { get; set; }

    /// <summary>The bar behind a path's price.</summary>
    public Sprite? PlateSprite { get; set; }

    /// <summary>The yes/no popup of a unit purchase; the flows confirm with a second tap and do not await it.</summary>
    public PopupConfirmUnitBuy? ConfirmationPopup { get; set; }

    /// <summary>The on-screen prompt while placing.</summary>
    public PromptDisplay? PromptDisplay { get; set; }

    /// <summary>The table of the prompt's texts.</summary>
    public const string TABLE = "Game";

    /// <summary>The entry of the prompt while placing; "{Unit}" takes the unit's name.</summary>
    public const string PLACE_UNIT = "Units_PlacePrompt";

    /// <summary>The entry of an army's name in the prompt.</summary>
    public const string ARMY = "Units_ArmyName";

    /// <summary>The entry of a fleet's name in the prompt.</summary>
    public const string FLEET = "Units_FleetName";

    /// <summary>Where the prompt's texts come from; none shows their entry keys.</summary>
    public ILocalizedTextSource? TextSource { get; set; }

    /// <summary>The length cut off the end of the path line, so the line stops at the ring.</summary>
    public float EndRemoveDistance { get; set; } = 0.7f;

    /// <summary>The length cut off the start of the path line, so it leaves the city or unit clear.</summary>
    public float StartRemoveDistance { get; set; } = 0.45f;

    /// <summary>The rings shown while placing on the cities where one tap buys, by hex.</summary>
    public IReadOnlyCollection<Hex> DirectBuyHexes => _directBuy.Keys;

    /// <summary>The path drawn now, if any.</summary>
    public UnitPathDrawing? Drawing { get; private set; }

    /// <summary>The ring on the unit being moved, if any.</summary>
    public SceneObject? MovingCircle { get; private set; }

    private readonly Dictionary<Hex, SceneObject> _directBuy = new(HexComparer.Instance);

    /// <summary>Lights the hexes and makes the mode current.</summary>
    public void GoToThisState(IEnumerable<Hex> toHighlight)
    {
        ArgumentNullException.ThrowIfNull(toHighlight);
        _masks.Dispose();
        if (MaskSystem is { } masks)
        {
            _masks.Add(masks.CreateTempMasks(toHighlight, MaskSystem.MaskType.Fade));
        }

        GoToThisState();
    }

    /// <inheritdoc />
    public override void Initialize(GameController gameController, CivController inspectedCiv)
    {
        base.Initialize(gameController, inspectedCiv);
        if (InState)
        {
            Log.Error("Should not be able to initialize while in state!");
        }
    }

    /// <summary>The inspected civilisation's cities where a unit of the type can be bought directly: all of
    /// them for an army, the coastal ones for a fleet, in city-list order.</summary>
    public IEnumerable<Hex> GetHighlightHexes(UnitType unitType)
    {
        if (unitType is not (UnitType.Army or UnitType.Fleet))
        {
            throw new ArgumentOutOfRangeException(nameof(unitType), unitType, "Only armies and fleets can be placed");
        }

        return Iterate();

        IEnumerable<Hex> Iterate()
        {
            if (InspectedCiv is not { } civ)
            {
                yield break;
            }

            var map = GameController?.GameConfig.MapData;
            foreach (var city in civ.CityState.Cities)
            {
                if (unitType == UnitType.Army || map?.IsCoastal(city.Position) == true)
                {
                    yield return city.Position;
                }
            }
        }
    }

    /// <summary>Buys a unit of the type (its price in Wealth) and puts it on the tapped hex (the path from the
    /// nearest city in Food). True when a unit was bought and placed.</summary>
    /// <exception cref="InvalidOperationException">The Wealth does not reach the price, or the mode is unbound.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The type is neither army nor fleet.</exception>
    public async Task<bool> PlaceAsync(UnitType unitType, CancellationToken token)
    {
        var civ = InspectedCiv ?? throw new InvalidOperationException("The unit mode is not bound to a civilisation");
        var texts = TextSource ?? KeyTextSource.Instance;
        var prompt = texts.GetString(TABLE, PLACE_UNIT).Replace("{Unit}", texts.GetString(TABLE, UnitName(unitType)), StringComparison.Ordinal);
        var costs = civ.UnitSystem.GetNavigationCosts(unitType);
        var search = new AStarSearch();
        var price = civ.UnitSystem.GetPrice(unitType);
        if (civ.ResourcesState[Resource.Wealth] < price)
        {
            throw new InvalidOperationException($"{civ} cannot pay {price} Wealth for a {unitType}");
        }

        var valid = new HashSet<Hex>(civ.UnitSystem.GetValidHexes(unitType), HexComparer.Instance);
        IDisposable? promptHandle = null;
        GoToThisState(valid);
        try
        {
            foreach (var hex in GetHighlightHexes(unitType))
            {
                if (!civ.UnitState.AnyAt(hex) && !_directBuy.ContainsKey(hex))
                {
                    _directBuy[hex] = CreateCircle(hex, White);
                }
            }

            promptHandle = PromptDisplay?.DisplayPrompt(prompt);
            while (true)
            {
                if (await WaitTapOrExitAsync(token) is not { } hex)
                {
                    return false;
                }

                if (!valid.Contains(hex) || civ.UnitState.AnyAt(hex))
                {
                    UnitReject?.Invoke(civ, unitType, hex);
                    return false;
                }

                var path = search.Search(CityPositions(civ), hex, costs, out var cost);
                if (path is null)
                {
                    continue;
                }

                Log.Info($"Path length {path.Count} cost {cost}");
                var wholeCost = Utils.Round(cost);
                if (cost > civ.ResourcesState[Resource.Food])
                {
                    UnitReject?.Invoke(civ, unitType, hex);
                    await ShowRefusedAsync(path, wholeCost, Red, token);
                    continue;
                }

                UnitPathChanged?.Invoke(civ, unitType, hex);
                if (!_directBuy.ContainsKey(hex))
                {
                    Hex? confirm;
                    using (DrawPath(path, wholeCost, White, White, White))
                    {
                        confirm = await WaitTapOrExitAsync(token);
                    }

                    // A mode left meanwhile (undo, end of turn) takes the confirming tap with it.
                    if (confirm is not { } again)
                    {
                        return false;
                    }

                    if (again != hex)
                    {
                        continue;
                    }
                }

                return Buy(civ, unitType, hex);
            }
        }
        finally
        {
            if (InState)
            {
                StateMachine?.GoToState(null);
            }

            foreach (var circle in _directBuy.Values)
            {
                circle.Destroy();
            }

            _directBuy.Clear();
            promptHandle?.Dispose();
        }
    }

    /// <summary>Moves a unit of the inspected civilisation from its hex along the cheapest path over owned
    /// land to a tapped hex, paying the path in Food, after a second tap of the same hex. True when it moved.</summary>
    /// <exception cref="InvalidOperationException">The mode is unbound.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The unit is neither army nor fleet.</exception>
    public async Task<bool> MoveAsync(Hex from, UnitId unitId, CancellationToken token)
    {
        var civ = InspectedCiv ?? throw new InvalidOperationException("The unit mode is not bound to a civilisation");
        var type = unitId.Type;
        _ = UnitName(type);
        var search = new AStarSearch();
        var costs = civ.UnitSystem.GetNavigationCosts(type);
        var valid = new HashSet<Hex>(civ.UnitSystem.GetValidHexes(type), HexComparer.Instance);
        GoToThisState(valid);
        try
        {
            UnitPickup?.Invoke(civ, type, from);
            MovingCircle = CreateCircle(from, White);
            var path = new List<Hex>();
            while (true)
            {
                if (await WaitTapOrExitAsync(token) is not { } hex || hex == from)
                {
                    return false;
                }

                if (!valid.Contains(hex))
                {
                    UnitReject?.Invoke(civ, type, hex);
                    return false;
                }

                path.Clear();
                if (!search.Search(from, hex, costs, path, out var cost))
                {
                    continue;
                }

                if (civ.UnitState.AnyAt(hex))
                {
                    await ShowRefusedAsync(path, cost, White, token);
                    continue;
                }

                if (cost > civ.ResourcesState[Resource.Food])
                {
                    UnitReject?.Invoke(civ, type, hex);
                    await ShowRefusedAsync(path, cost, Red, token);
                    continue;
                }

                UnitPathChanged?.Invoke(civ, type, hex);
                Hex? confirm;
                using (DrawPath(path, cost, White, White, White))
                {
                    confirm = await WaitTapOrExitAsync(token);
                }

                if (confirm is not { } again)
                {
                    return false;
                }

                if (again == hex)
                {
                    return Move(civ, unitId, from, hex);
                }
            }
        }
        finally
        {
            if (InState)
            {
                StateMachine?.GoToState(null);
            }

            MovingCircle?.Destroy();
            MovingCircle = null;
        }
    }

    /// <summary>Draws a path with a ring and its Food price at its end; disposing the handle removes it all.</summary>
    public IDisposable DrawPath(List<Hex> path, int cost, Rgba lineColor, Rgba circleColor, Rgba textColor)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count == 0)
        {
            return Handle.None;
        }

        var target = path[^1];
        var circle = CreateCircle(target, circleColor);
        var label = (Layer ?? Owner).CreateChild("Path cost");
        HexGrid?.PositionTransform(target, label.Transform);
        label.Transform.LocalPosition += PRICE_OFFSET;
        var backing = label.CreateChild("Backing");
        backing.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        backing.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = PlateSprite;
            r.SortingLayer = SORTING_LAYER;
            r.SortingOrder = 1;
            r.Color = PurchaseMarkerLook.PriceBacking;
        });
        var text = label.AddComponent<TextRenderer>(t =>
        {
            t.Size = PRICE_SIZE;
            t.SortingLayer = SORTING_LAYER;
            t.SortingOrder = 2;
            t.Color = textColor;
        });
        label.AddComponent<TextIndicator>(i => i.Text = text).Initialize(PurchaseMarkerLook.FoodPrice(cost));
        // A lone price at the path's end: it may grow further than a marker's among its neighbours.
        label.AddComponent<ReadableLabel>(r => (r.Text, r.MaxGrowth) = (text, 4f));

        var points = HexGrid is { } grid ? grid.GetPositions(path).ToList() : [];
        LineUtils2D.Remove2DDistanceFromStart(points, StartRemoveDistance);
        LineUtils2D.Remove2DDistanceFromEnd(points, EndRemoveDistance);
        if (points.Count >= 3)
        {
            LineUtils2D.Smooth(points, 2);
        }

        var line = (PathLayer ?? Owner).CreateChild("PathRenderer");
        var polyline = line.AddComponent<PolylineRenderer>(p =>
        {
            p.Width = 0.1f;
            p.SortingLayer = SORTING_LAYER;
            p.SortingOrder = 20;
            p.Color = lineColor;
        });
        polyline.SetPoints(points);

        var drawing = new UnitPathDrawing([.. path], cost, lineColor, circleColor, textColor, points, text.Text);
        Drawing = drawing;
        return new Handle(() =>
        {
            line.Destroy();
            label.Destroy();
            circle.Destroy();
            if (ReferenceEquals(Drawing, drawing))
            {
                Drawing = null;
            }
        });
    }

    /// <inheritdoc />
    protected override void OnExit()
    {
        base.OnExit();
        _masks.Dispose();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _masks.Dispose();

    private string UnitName(UnitType unitType) => unitType switch
    {
        UnitType.Army => ARMY,
        UnitType.Fleet => FLEET,
        _ => throw new ArgumentOutOfRangeException(nameof(unitType), unitType, "Only armies and fleets can be placed"),
    };

    private static List<Hex> CityPositions(CivController civ) => [.. civ.CityState.Cities.Select(c => c.Position)];

    // The first of the next tap and the mode being left; null when left. The wait that lost is cancelled, so
    // no tap wait outlives the flow and swallows a later tap.
    private async Task<Hex?> WaitTapOrExitAsync(CancellationToken token)
    {
        if (Input is not { } input)
        {
            throw new InvalidOperationException("The unit mode has no map input");
        }

        using var local = CancellationTokenSource.CreateLinkedTokenSource(token);
        var tap = input.WaitClickAsync(local.Token);
        var exit = WaitStateExitAsync(local.Token);
        var first = await Task.WhenAny(tap, exit);
        local.Cancel();
        token.ThrowIfCancellationRequested();
        return first == tap && tap.IsCompletedSuccessfully ? tap.Result : null;
    }

    private async Task ShowRefusedAsync(List<Hex> path, int cost, Rgba textColor, CancellationToken token)
    {
        using (DrawPath(path, cost, Red, Red, textColor))
        {
            await Tasks.DelayUnscaledAsync(REFUSED_SECONDS, token);
        }
    }

    // The game may have changed while the player looked at the path (a card, the developer keys): the
    // place, the path, the Food and the Wealth are all checked again right before paying.
    private bool Buy(CivController civ, UnitType unitType, Hex hex)
    {
        var price = civ.UnitSystem.GetPrice(unitType);
        var cost = 0f;
        List<Hex>? path = null;
        if (civ.UnitSystem.GetValidHexes(unitType).Contains(hex) && !civ.UnitState.AnyAt(hex))
        {
            path = new AStarSearch().Search(CityPositions(civ), hex, civ.UnitSystem.GetNavigationCosts(unitType), out cost);
        }

        if (path is null || cost > civ.ResourcesState[Resource.Food] || civ.ResourcesState[Resource.Wealth] < price)
        {
            Log.Warning($"The {unitType} for {hex} can no longer be bought");
            UnitReject?.Invoke(civ, unitType, hex);
            return false;
        }

        civ.ResourcesState.Spend(Resource.Food, Utils.Round(cost));
        civ.ResourcesState.Spend(Resource.Wealth, price);
        var id = civ.UnitState.CreateUnitId(unitType);
        civ.UnitState.Units[id] = hex;
        return true;
    }

    // The move belongs to the civilisation whose flow this is, even if another one is inspected by now.
    private bool Move(CivController civ, UnitId unitId, Hex from, Hex target)
    {
        var type = unitId.Type;
        var path = new List<Hex>();
        var movable = civ.UnitState.Units.TryGetValue(unitId, out var at) && at == from
            && civ.UnitSystem.GetValidHexes(type).Contains(target) && !civ.UnitState.AnyAt(target);
        if (!movable || !new AStarSearch().Search(from, target, civ.UnitSystem.GetNavigationCosts(type), path, out var cost)
            || cost > civ.ResourcesState[Resource.Food])
        {
            Log.Warning($"{unitId} can no longer move to {target}");
            UnitReject?.Invoke(civ, type, target);
            return false;
        }

        return civ.UnitSystem.MoveUnit(unitId, target, cost);
    }

    private SceneObject CreateCircle(Hex hex, Rgba colour)
    {
        var circle = (Layer ?? Owner).CreateChild("Unit circle");
        HexGrid?.PositionTransform(hex, circle.Transform);
        circle.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = CircleSprite;
            r.SortingLayer = SORTING_LAYER;
            r.Color = colour;
        });
        return circle;
    }
}

/// <summary>A path as the unit mode draws it.</summary>
/// <param name="Path">The hexes from the start to the target.</param>
/// <param name="Cost">The Food price shown.</param>
/// <param name="LineColor">The line's colour.</param>
/// <param name="CircleColor">The end ring's colour.</param>
/// <param name="TextColor">The price's colour.</param>
/// <param name="Points">The line's world points after trimming and smoothing.</param>
/// <param name="Text">The price label's text.</param>
public sealed record UnitPathDrawing(IReadOnlyList<Hex> Path, int Cost, Rgba LineColor, Rgba CircleColor, Rgba TextColor, IReadOnlyList<Vector3> Points, string Text);
