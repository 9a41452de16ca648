using HexCrowns.MapView.Pictures;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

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
