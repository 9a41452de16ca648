using HexCrowns.MapView.Input;
using HexCrowns.MapView.Pictures;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

/// <summary>The shared part of the two city markers: a town on a plate with its Food price.</summary>
/// <typeparam name="TInherit">The concrete marker.</typeparam>
public abstract class CityPurchaseIndicator<TInherit> : ExpandIndicator<TInherit>
    where TInherit : CityPurchaseIndicator<TInherit>, new()
{
    private Rgba _defaultColor = PurchaseMarkerLook.DefaultBase;

    /// <summary>The price label.</summary>
    public TextRenderer? Text { get; set; }

    /// <summary>The town picture.</summary>
    public SpriteRenderer? Base { get; set; }

    /// <summary>The plate under the town.</summary>
    public SpriteRenderer? Outline { get; set; }

    /// <summary>The pictures by index: the level the city has after the purchase (index 1: a new city).</summary>
    public IReadOnlyList<CityMarkerState> States { get; set; } = [];

    /// <summary>The buyer.</summary>
    public CivController? Civilisation { get; protected set; }

    /// <summary>The price shown.</summary>
    public int Cost { get; private set; }

    /// <summary>Whether the buyer could pay the price when the marker was last refreshed.</summary>
    public bool Affordable { get; private set; }

    /// <summary>The index of <see cref="States"/> shown.</summary>
    public int StateIndex { get; private set; }

    /// <summary>The pictures of every level for a city marker, from the map's town pictures.</summary>
    public static CityMarkerState[] CreateStates(MarkerArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var states = new CityMarkerState[MarkerArt.LEVELS + 1];
        for (var i = 0; i < states.Length; i++)
        {
            states[i] = new CityMarkerState(art.CitySprites[Math.Min(i, MarkerArt.LEVELS - 1)], art.Plate);
        }

        return states;
    }

    /// <summary>Shows the price, the town in the buyer's colour when it can pay it.</summary>
    public void Refresh(int cost)
    {
        Cost = cost;
        Affordable = Civilisation is { } civ && civ.ResourcesState[Resource.Food] >= cost;
        if (Text is { } text)
        {
            text.Text = PurchaseMarkerLook.FoodPrice(cost);
        }

        if (Base is { } picture)
        {
            picture.Color = Affordable ? Civilisation!.Trait.Color : _defaultColor;
        }
    }

    /// <summary>Shows the pictures of a state index, with or without the plate.</summary>
    protected void ShowState(int index, bool outline)
    {
        StateIndex = index;
        var state = index >= 0 && index < States.Count ? States[index] : null;
        if (Base is { } picture)
        {
            picture.Sprite = state?.Base;
        }

        if (Outline is { } plate)
        {
            plate.Sprite = state?.Outline;
            plate.Enabled = outline;
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Base is { } picture)
        {
            _defaultColor = picture.Color;
        }
    }

    /// <summary>The marker of the given name: the plate, the town over it and the price below, taking input from
    /// the map input and handing drags to the surface.</summary>
    protected static Template CreateMarkerTemplate(string name, MarkerArt art, HexGridInput? input, SceneObject? dragSurface)
    {
        ArgumentNullException.ThrowIfNull(art);
        var states = CreateStates(art);
        return new Template(name, root =>
        {
            var (town, plate, price) = Build(root, art);
            root.AddComponent<TInherit>(i =>
            {
                i.Base = town;
                i.Outline = plate;
                i.Text = price;
                i.HexGridInput = input;
                i.DragSurface = dragSurface;
                i.States = states;
            });
        });
    }

    private static (SpriteRenderer Town, SpriteRenderer Plate, TextRenderer Price) Build(SceneObject root, MarkerArt art)
    {
        var plate = root.AddComponent<SpriteRenderer>(r =>
        {
            r.SortingLayer = PurchaseMarkerLook.SORTING_LAYER;
            r.Color = PurchaseMarkerLook.OutlineColour;
        });
        var town = root.CreateChild("Town").AddComponent<SpriteRenderer>(r =>
        {
            r.SortingLayer = PurchaseMarkerLook.SORTING_LAYER;
            r.SortingOrder = 1;
            r.Color = PurchaseMarkerLook.DefaultBase;
        });
        return (town, plate, PurchaseMarkerLook.AddPrice(root, art));
    }
}

/// <summary>A purchase marker on an owned hex where a city may be founded.</summary>
public sealed class BuildCityIndicator : CityPurchaseIndicator<BuildCityIndicator>
{
    private Hex _hex;

    /// <inheritdoc />
    public override Hex InputHex => _hex;

    /// <summary>The marker, taking input from the map input and handing drags to the surface.</summary>
    public static Template CreateTemplate(MarkerArt art, HexGridInput? input = null, SceneObject? dragSurface = null) =>
        CreateMarkerTemplate("City site marker", art, input, dragSurface);

    /// <summary>Binds the marker to a buyer and a hex and shows the price.</summary>
    public void Initialize(CivController civilisation, Hex hex, int cost)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        Civilisation = civilisation;
        _hex = hex;
        if (civilisation.CityState.TryGetState(hex, out var city))
        {
            ShowState(city.Level + 1, outline: true);
        }
        else
        {
            ShowState(1, outline: false);
        }

        Refresh(cost);
    }
}

/// <summary>A purchase marker on a city that may grow.</summary>
public sealed class UpgradeCityIndicator : CityPurchaseIndicator<UpgradeCityIndicator>
{
    private City? _city;

    /// <summary>The city that would grow.</summary>
    public City? City => _city;

    /// <inheritdoc />
    public override Hex InputHex => _city?.Position ?? default;

    /// <summary>The marker, taking input from the map input and handing drags to the surface.</summary>
    public static Template CreateTemplate(MarkerArt art, HexGridInput? input = null, SceneObject? dragSurface = null) =>
        CreateMarkerTemplate("City growth marker", art, input, dragSurface);

    /// <summary>Binds the marker to a buyer and a city and shows the price.</summary>
    public void Initialize(CivController civilisation, City city, int cost)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        ArgumentNullException.ThrowIfNull(city);
        Civilisation = civilisation;
        _city = city;
        ShowState(city.Level + 1, outline: true);
        Refresh(cost);
    }
}
