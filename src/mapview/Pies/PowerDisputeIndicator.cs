using HexCrowns.MapView.Input;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Pies;

/// <summary>A dispute pie on a hex: one slice per side, sized by its power and in its colour. A press opens
/// the scene's dispute panel for the hex.</summary>
public sealed class PowerDisputeIndicator : Component, IHexInputListener, IPointerDownHandler, IPointerUpHandler
{
    private readonly List<(CivController Civ, int Power)> _contenders = [];
    private HexGridInput? _registered;
    private Hex _hex;

    /// <summary>Renders the pie onto this object.</summary>
    public PieGenerator? PieGenerator { get; set; }

    /// <summary>The map input the pie takes presses through.</summary>
    public HexGridInput? Input { get; set; }

    /// <summary>Each side with its power, in order.</summary>
    public IReadOnlyList<(CivController Civ, int Power)> Contenders => _contenders;

    /// <inheritdoc />
    public Hex InputHex => _hex;

    /// <summary>The pie that shows sides on a hex, drawn in a sorting layer.</summary>
    public static Template CreateTemplate(HexGridInput? input, int sortingLayer) => new("Dispute pie", root =>
    {
        // The pie is rendered once into a texture on a quad: the map's pies cost a few vertices each per frame.
        root.AddComponent<QuadRenderer>(r => r.SortingLayer = sortingLayer);
        var generator = root.AddComponent<PieGenerator>();
        root.AddComponent<PowerDisputeIndicator>(p =>
        {
            p.PieGenerator = generator;
            p.Input = input;
        });
    });

    /// <summary>Shows the sides on the hex.</summary>
    public void Initialize(Hex hex, IReadOnlyList<(CivController Civ, int Power)> contenders)
    {
        ArgumentNullException.ThrowIfNull(contenders);
        _hex = hex;
        _contenders.Clear();
        _contenders.AddRange(contenders);
        PieGenerator?.Generate([.. _contenders.Select(c => (c.Power, c.Civ.Trait.Color))]);
    }

    /// <summary>Opens the dispute panel for this hex, found in the scene even while hidden.</summary>
    public void OnPointerDown(PointerEventData data)
    {
        if (Owner.Scene.FindFirst<PowerDisputeInfoPanel>(includeInactive: true) is { } panel)
        {
            panel.DisplayInfo(_hex, [.. _contenders.Select(c => c.Civ)]);
        }
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData data)
    {
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _registered = Input;
        _registered?.AddListener(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _registered?.RemoveListener(this);
        _registered = null;
    }
}
