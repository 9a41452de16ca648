using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Shared;
using HexCrowns.MapView.Input;
using HexCrowns.MapView.Pictures;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

/// <summary>The look shared by the purchase markers.</summary>
public static class PurchaseMarkerLook
{
    /// <summary>The sorting layer of the purchase markers: above the city and flag markers.</summary>
    public const int SORTING_LAYER = MapLayers.CITIES + 3;

    /// <summary>The em height of a price label, in world units.</summary>
    public const float PRICE_SIZE = 0.3f;

    /// <summary>Where the price label stands below the marker's centre.</summary>
    public static readonly Vector3 PriceOffset = new(0f, -0.36f, 0f);

    /// <summary>The colour of a flag that cannot be paid for.</summary>
    public static readonly Rgba Unaffordable = new(0f, 0f, 0f, 0.6f);

    /// <summary>The colour of a city marker's base that cannot be paid for.</summary>
    public static readonly Rgba DefaultBase = Rgba.FromBytes(150, 140, 125);

    /// <summary>The colour of the plate under a city marker.</summary>
    public static readonly Rgba OutlineColour = Rgba.FromBytes(60, 48, 36, 200);

    /// <summary>A price as the map shows it: the Food icon followed by the number.</summary>
    public static string FoodPrice(int cost) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}", TextTag<Resource>.Get(Resource.Food), cost);

    /// <summary>The colour of the backing behind a price, which keeps the white label readable on pale land.</summary>
    public static readonly Rgba PriceBacking = new(0.12f, 0.09f, 0.06f, 0.7f);

    internal static TextRenderer AddPrice(SceneObject root, MarkerArt art)
    {
        var label = root.CreateChild("Price");
        label.Transform.LocalPosition = PriceOffset;
        var backing = label.CreateChild("Backing");
        backing.Transform.LocalScale = new Vector3(0.7f, 0.34f, 1f);
        backing.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = art.Plate;
            r.SortingLayer = SORTING_LAYER;
            r.SortingOrder = 4;
            r.Color = PriceBacking;
        });
        return label.AddComponent<TextRenderer>(t =>
        {
            t.Size = PRICE_SIZE;
            t.SortingLayer = SORTING_LAYER;
            t.SortingOrder = 5;
            t.Color = Rgba.White;
        });
    }
}

/// <summary>The two pictures of a city marker for one level: the town and the plate under it.</summary>
/// <param name="Base">The town, tinted in the buyer's colour when affordable.</param>
/// <param name="Outline">The plate under the town.</param>
public sealed record CityMarkerState(Sprite? Base, Sprite? Outline);

/// <summary>A purchase marker on a hex where a flag may be planted, with its Food price.</summary>
public sealed class PlaceFlagIndicator : ExpandIndicator<PlaceFlagIndicator>
{
    private Hex _hex;
    private CivController? _civilisation;
    private bool _buyable;

    /// <summary>The price label.</summary>
    public TextRenderer? Text { get; set; }

    /// <summary>The flag picture.</summary>
    public SpriteRenderer? FlagRenderer { get; set; }

    /// <summary>Raised when the player presses a flag it cannot pay for.</summary>
    public ScriptableEvent? NotEnoughFood { get; set; }

    /// <inheritdoc />
    public override Hex InputHex => _hex;

    /// <summary>Whether the civilisation could pay the price when the marker was last refreshed.</summary>
    public bool Buyable => _buyable;

    /// <summary>The price shown.</summary>
    public int Cost { get; private set; }

    /// <summary>The buyer.</summary>
    public CivController? Civilisation => _civilisation;

    /// <summary>The marker: a flag with its price below, taking input from the map input and handing drags to the surface.</summary>
    public static Template CreateTemplate(MarkerArt art, HexGridInput? input = null, SceneObject? dragSurface = null)
    {
        ArgumentNullException.ThrowIfNull(art);
        return new Template("Flag purchase marker", root =>
        {
            var flag = root.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = art.Flag;
                r.SortingLayer = PurchaseMarkerLook.SORTING_LAYER;
            });
            var price = PurchaseMarkerLook.AddPrice(root, art);
            root.AddComponent<PlaceFlagIndicator>(i =>
            {
                i.FlagRenderer = flag;
                i.Text = price;
                i.HexGridInput = input;
                i.DragSurface = dragSurface;
            });
        });
    }

    /// <summary>Binds the marker to a buyer and a hex and shows the price.</summary>
    public void Initialize(CivController civilisation, Hex hex, int cost)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        _civilisation = civilisation;
        _hex = hex;
        Refresh(cost);
    }

    /// <summary>Shows the price, in the buyer's colour when it can pay it, dimmed when not.</summary>
    public void Refresh(int cost)
    {
        Cost = cost;
        _buyable = _civilisation is { } civ && civ.ResourcesState[Resource.Food] >= cost;
        if (Text is { } text)
        {
            text.Text = PurchaseMarkerLook.FoodPrice(cost);
            text.Color = Rgba.White.WithAlpha(_buyable ? 1f : 0.6f);
        }

        if (FlagRenderer is { } flag)
        {
            flag.Color = _buyable ? _civilisation!.Trait.Color : PurchaseMarkerLook.Unaffordable;
        }
    }

    /// <summary>A press on a flag the buyer cannot pay tells so and shows no price popup.</summary>
    protected override void OnPress(Platform.Input.PointerEventData data)
    {
        if (_buyable)
        {
            base.OnPress(data);
        }
        else
        {
            NotEnoughFood?.Invoke();
        }
    }
}

/// <summary>The shared part of the two city markers: a town on a plate with its Food price.</summary>
/// <typeparam name="TInherit">The concrete marker.</typeparam>
public abstract class CityPurchaseIndicator<TInherit> : ExpandIndicator<TInherit>
    where TInherit : CityPurchaseIndicator<TInherit>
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

    /// <summary>The marker's objects: the plate, the town over it and the price below.</summary>
    protected static void Build(SceneObject root, MarkerArt art, Action<SpriteRenderer, SpriteRenderer, TextRenderer> bind)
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
        bind(town, plate, PurchaseMarkerLook.AddPrice(root, art));
    }
}

/// <summary>A purchase marker on an owned hex where a city may be founded.</summary>
public sealed class BuildCityIndicator : CityPurchaseIndicator<BuildCityIndicator>
{
    private Hex _hex;

    /// <inheritdoc />
    public override Hex InputHex => _hex;

    /// <summary>The marker, taking input from the map input and handing drags to the surface.</summary>
    public static Template CreateTemplate(MarkerArt art, HexGridInput? input = null, SceneObject? dragSurface = null)
    {
        ArgumentNullException.ThrowIfNull(art);
        var states = CreateStates(art);
        return new Template("City site marker", root => Build(root, art, (town, plate, price) =>
            root.AddComponent<BuildCityIndicator>(i =>
            {
                i.Base = town;
                i.Outline = plate;
                i.Text = price;
                i.HexGridInput = input;
                i.DragSurface = dragSurface;
                i.States = states;
            })));
    }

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
    public static Template CreateTemplate(MarkerArt art, HexGridInput? input = null, SceneObject? dragSurface = null)
    {
        ArgumentNullException.ThrowIfNull(art);
        var states = CreateStates(art);
        return new Template("City growth marker", root => Build(root, art, (town, plate, price) =>
            root.AddComponent<UpgradeCityIndicator>(i =>
            {
                i.Base = town;
                i.Outline = plate;
                i.Text = price;
                i.HexGridInput = input;
                i.DragSurface = dragSurface;
                i.States = states;
            })));
    }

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

/// <summary>A plain text label on the map.</summary>
public sealed class TextIndicator : Component
{
    /// <summary>The label.</summary>
    public TextRenderer? Text { get; set; }

    /// <summary>Shows a text.</summary>
    public void Initialize(string text)
    {
        if (Text is { } label)
        {
            label.Text = text;
        }
    }
}
