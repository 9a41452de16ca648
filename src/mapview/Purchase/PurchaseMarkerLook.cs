using System.Globalization;
using System.Numerics;
using HexCrowns.Foundation.Collections;
using HexCrowns.MapView.Pictures;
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

    internal static TextRenderer AddPrice(SceneObject root, MarkerArt art, float maxGrowth = 2.5f)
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
        var text = label.AddComponent<TextRenderer>(t =>
        {
            t.Size = PRICE_SIZE;
            t.SortingLayer = SORTING_LAYER;
            t.SortingOrder = 5;
            t.Color = Rgba.White;
        });
        label.AddComponent<ReadableLabel>(r =>
        {
            r.Text = text;
            r.MaxGrowth = maxGrowth;
        });
        return text;
    }
}

/// <summary>The two pictures of a city marker for one level: the town and the plate under it.</summary>
/// <param name="Base">The town, tinted in the buyer's colour when affordable.</param>
/// <param name="Outline">The plate under the town.</param>
public sealed record CityMarkerState(Sprite? Base, Sprite? Outline);
