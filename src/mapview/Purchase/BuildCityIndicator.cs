using HexCrowns.MapView.Input;
using HexCrowns.MapView.Pictures;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Purchase;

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
