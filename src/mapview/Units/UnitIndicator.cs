using System.Numerics;
using HexCrowns.MapView.Input;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.MapView.Units;

/// <summary>One placed army or fleet on the map, in its owner's colour: the unit's picture, or a small pennant
/// when it stands on one of its owner's cities. It glides along the cheapest path when the unit moves and
/// reports taps.</summary>
public sealed class UnitIndicator : Component, IHexInputListener, IPointerClickHandler
{
    /// <summary>The sorting layer of the unit markers: above the cities, below the purchase markers.</summary>
    public const int SORTING_LAYER = MapLayers.CITIES + 1;

    private HexGridComponent? _grid;
    private HexGridInput? _registeredWith;

    /// <summary>Invoked with the marker when it is tapped.</summary>
    public Action<UnitIndicator>? Clicked;

    /// <summary>The unit picture.</summary>
    public SpriteRenderer? Renderer { get; set; }

    /// <summary>The pennant shown instead when the unit stands on one of its owner's cities.</summary>
    public SpriteRenderer? FlagRenderer { get; set; }

    /// <summary>The map input the marker takes taps from.</summary>
    public HexGridInput? HexGridInput { get; set; }

    /// <summary>The runner of the glide.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The pictures of the units.</summary>
    public UnitArt? Art { get; set; }

    /// <summary>The unit's last known hex; it changes when a glide starts, so taps meanwhile address the new hex.</summary>
    public Hex Hex { get; private set; }

    /// <summary>The unit.</summary>
    public UnitId Unit { get; private set; }

    /// <summary>The owner.</summary>
    public CivController? Civ { get; private set; }

    /// <summary>The glide's speed in world units per second.</summary>
    public float MoveSpeed { get; set; } = 20f;

    /// <summary>Where the pennant stands on a city.</summary>
    public Vector3 CityLocalFlagPos { get; set; } = new(0f, 0.3f, 0f);

    /// <summary>The glide running now, if any.</summary>
    public PathTween? Glide { get; private set; }

    /// <inheritdoc />
    public Hex InputHex => Hex;

    /// <summary>A marker with its picture and pennant, taking taps through the map input.</summary>
    public static Template CreateTemplate(UnitArt art, HexGridInput? input, TweenRunner? tweens) => new("Unit marker", root =>
    {
        var picture = root.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Army;
            r.SortingLayer = SORTING_LAYER;
        });
        var flag = root.CreateChild("Flag").AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.ArmyFlag;
            r.SortingLayer = SORTING_LAYER;
            r.SortingOrder = 1;
            r.Enabled = false;
        });
        root.AddComponent<UnitIndicator>(u =>
        {
            u.Renderer = picture;
            u.FlagRenderer = flag;
            u.HexGridInput = input;
            u.Tweens = tweens;
            u.Art = art;
        });
    });

    /// <summary>Binds the marker to a unit and puts it on the unit's hex without animation.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The type is neither army nor fleet.</exception>
    public void Initialize(UnitId unit, CivController civ, UnitType type, HexGridComponent grid)
    {
        ArgumentNullException.ThrowIfNull(civ);
        ArgumentNullException.ThrowIfNull(grid);
        if (type is not (UnitType.Army or UnitType.Fleet))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Only armies and fleets have a marker");
        }

        Civ = civ;
        Unit = unit;
        Hex = civ.UnitState.Units.TryGetValue(unit, out var hex) ? hex : UnitState.Unplaced;
        _grid = grid;
        grid.PositionTransform(Hex, Transform);
        var colour = civ.Trait.Color;
        if (Renderer is { } picture)
        {
            picture.Sprite = type == UnitType.Fleet ? Art?.Fleet : Art?.Army;
            picture.Color = colour;
        }

        if (FlagRenderer is { } flag)
        {
            flag.Sprite = type == UnitType.Fleet ? Art?.FleetFlag : Art?.ArmyFlag;
            flag.Color = colour;
        }

        UpdateRendererState();
    }

    /// <summary>Shows the pennant on an own city, the unit's picture elsewhere.</summary>
    public void UpdateRendererState()
    {
        var onCity = Civ is { } civ && civ.CityState.AnyAt(Hex);
        if (Renderer is { } picture)
        {
            picture.Enabled = !onCity;
        }

        if (FlagRenderer is { } flag)
        {
            flag.Enabled = onCity;
            flag.Transform.LocalPosition = onCity ? CityLocalFlagPos : Vector3.Zero;
        }
    }

    /// <summary>Brings the marker to the unit's current hex: along the cheapest path over its owner's land when
    /// there is one, straight there otherwise.</summary>
    public void Refresh()
    {
        if (Civ is not { } civ || _grid is not { } grid || !civ.UnitState.Units.TryGetValue(Unit, out var target) || target == Hex)
        {
            return;
        }

        var costs = civ.UnitSystem.GetNavigationCosts(Unit.Type);
        var from = Hex;
        Hex = target;
        var path = new List<Hex>();
        Glide?.Kill();
        Glide = null;
        Tweens?.Kill(Transform);
        if (Tweens is not { } tweens || !new AStarSearch().Search(from, target, costs, path, out _))
        {
            UpdateRendererState();
            grid.PositionTransform(target, Transform);
            return;
        }

        if (Renderer is { } picture)
        {
            picture.Enabled = true;
        }

        if (FlagRenderer is { } flag)
        {
            flag.Enabled = false;
            flag.Transform.LocalPosition = Vector3.Zero;
        }

        var transform = Transform;
        var glide = new PathTween(transform, () => transform.Position, p => transform.Position = p, [.. grid.GetPositions(path.Skip(1))], MoveSpeed, speedBased: true)
            .SetEase(Ease.Linear);
        glide.OnComplete(() =>
        {
            if (ReferenceEquals(Glide, glide))
            {
                Glide = null;
            }

            UpdateRendererState();
        });
        Glide = tweens.Add(glide);
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData data) => Clicked?.Invoke(this);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _registeredWith = HexGridInput;
        _registeredWith?.AddListener(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _registeredWith?.RemoveListener(this);
        _registeredWith = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Glide?.Kill();
        Glide = null;
        Clicked = null;
    }
}
