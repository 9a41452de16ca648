using System.Globalization;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Pools;
using HexCrowns.Game;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Modes;

/// <summary>The yield view: one resource's yield written on every owned hex of the inspected civilisation, and on
/// the free hexes next to its land whose terrain it already owns somewhere (what it would get there), with those
/// hexes lit. A change of the inspected civilisation redraws it for the new one.</summary>
public sealed class YieldViewMode : GameViewMode
{
    // How far a label's colour goes towards white.
    private const float LIGHTEN = 0.4f;

    private readonly List<TextIndicator> _indicators = [];
    private readonly DisposablesList _masks = new();

    /// <summary>The spotlight masks.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The hex positions.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The parent of the labels of owned hexes.</summary>
    public SceneObject? TextLayer { get; set; }

    /// <summary>The pool of the labels.</summary>
    public PoolBehaviour? IndicatorPool { get; set; }

    /// <summary>The colour of a yield below 1 (a city eats Food).</summary>
    public Rgba NegativeColor { get; set; } = new(0.85f, 0.2f, 0.2f, 1f);

    /// <summary>The resource shown.</summary>
    public Resource Resource { get; set; } = Resource.Food;

    /// <summary>The labels shown.</summary>
    public IReadOnlyList<TextIndicator> Indicators => _indicators;

    /// <summary>The hex each shown label stands on, in the order they were placed.</summary>
    public IReadOnlyList<Hex> LabelledHexes => _labelled;

    private readonly List<Hex> _labelled = [];

    /// <summary>The colour a label is written in for the colour it stands for (a terrain's, or the warning colour):
    /// lightened, so that dark terrains read on the label's dark backing.</summary>
    public static Rgba LabelColor(Rgba meaning) => Rgba.Lerp(meaning, Rgba.White.WithAlpha(meaning.A), LIGHTEN);

    /// <inheritdoc />
    public override void Initialize(GameController gameController, CivController inspectedCiv)
    {
        base.Initialize(gameController, inspectedCiv);
        if (InState)
        {
            Clear();
            Draw();
        }
    }

    /// <inheritdoc />
    protected override void OnEnter()
    {
        base.OnEnter();
        Draw();
    }

    /// <inheritdoc />
    protected override void OnExit()
    {
        base.OnExit();
        Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Clear();

    private void Draw()
    {
        if (InspectedCiv is not { } civ)
        {
            return;
        }

        var map = civ.SimulationEngine.GameConfig.MapData;
        foreach (var hex in civ.HexState.OwnedHexes)
        {
            Light(hex);
            Label(civ, map, hex, TextLayer);
        }

        // What the civilisation would get next to its land, on terrain it already works somewhere.
        foreach (var hex in civ.HexSystem.Adjacent(civ.SimulationEngine.GetOwnedHexes()))
        {
            if (map.TryGetValue(hex, out var config) && civ.YieldSystem.Count(config.HexType) > 0)
            {
                Light(hex);
                Label(civ, map, hex, null);
            }
        }
    }

    private void Light(Hex hex)
    {
        if (MaskSystem is { } masks)
        {
            _masks.Add(masks.CreateTempMask(hex, MaskSystem.MaskType.Fade));
        }
    }

    private void Label(CivController civ, Model.Config.MapData map, Hex hex, SceneObject? layer)
    {
        var yield = civ.YieldSystem.HexYield(Resource, hex);
        if (yield == 0 || IndicatorPool?.Rent<TextIndicator>() is not { } label)
        {
            return;
        }

        if (layer is not null)
        {
            label.Owner.SetParent(layer, keepWorldTransform: true);
        }

        label.Initialize(string.Format(CultureInfo.InvariantCulture, "{0}{1}", TextTag<Resource>.Get(Resource), yield));
        label.SetColor(LabelColor(yield < 1 ? NegativeColor : map.TryGetValue(hex, out var config) ? config.FlatColor : Rgba.White));
        HexGrid?.PositionTransform(hex, label.Transform);
        _indicators.Add(label);
        _labelled.Add(hex);
    }

    private void Clear()
    {
        foreach (var label in _indicators)
        {
            IndicatorPool?.Return(label);
        }

        _indicators.Clear();
        _labelled.Clear();
        _masks.Dispose();
    }
}
