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
