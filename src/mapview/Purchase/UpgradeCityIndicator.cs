using HexCrowns.MapView.Input;
using HexCrowns.MapView.Pictures;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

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
