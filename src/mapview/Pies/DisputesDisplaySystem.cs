using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Pies;

/// <summary>Finds the disputed hexes and places a dispute pie on each, for the power view and for the end
/// of turn's contested flags and attacks; each pie lasts until its handle is disposed.</summary>
public sealed class DisputesDisplaySystem : Component, IDisputeDisplay
{
    private readonly List<PowerDisputeIndicator> _pies = [];
    private PieAtlas? _atlas;

    /// <summary>The parent of the pies.</summary>
    public SceneObject? DisputesLayer { get; set; }

    /// <summary>The pie template.</summary>
    public Template? PowerDisputeIndicatorTemplate { get; set; }

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The grid that places pies on hex centres.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The pies standing.</summary>
    public IReadOnlyList<PowerDisputeIndicator> Pies => _pies;

    /// <summary>The shared pictures of the pies, once a pie has stood.</summary>
    public PieAtlas? Atlas => _atlas;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _atlas?.Dispose();
        _atlas = null;
    }

    /// <summary>Places a pie on every disputed hex next to any civilisation's land; disposing the list
    /// removes them.</summary>
    public DisposablesList GetShowHandle()
    {
        var handles = new DisposablesList();
        if (GameController?.SimulationEngine is not { } engine)
        {
            return handles;
        }

        foreach (var dispute in Disputes.Find(GameController.Civilisations, engine.GetOwnedHexes()))
        {
            handles.Add(dispute.Owner is { } owner
                ? HandleOwnedHex(dispute.Contenders, dispute.Hex, owner)
                : HandleNonOwnedHex(dispute.Contenders, dispute.Hex));
        }

        return handles;
    }

    /// <inheritdoc />
    public IDisposable HandleOwnedHex(IReadOnlyList<CivController> attackers, Hex hex, CivController? owner) =>
        Place(hex, Disputes.OwnedHexPowers(attackers, hex, owner));

    /// <inheritdoc />
    public IDisposable HandleNonOwnedHex(IReadOnlyList<CivController> claimants, Hex hex) =>
        Place(hex, Disputes.FreeHexPowers(claimants, hex));

    private IDisposable Place(Hex hex, List<(CivController Civ, int Power)> powers)
    {
        if (powers.Count == 0 || PowerDisputeIndicatorTemplate is not { } template || (DisputesLayer ?? Owner) is not { } layer)
        {
            return new Handle(null);
        }

        var pie = layer.Instantiate(template).GetComponent<PowerDisputeIndicator>();
        if (pie is null)
        {
            return new Handle(null);
        }

        if (pie.PieGenerator is { } generator)
        {
            // Every pie of the map shares the atlas's pages.
            _atlas ??= new PieAtlas(2f * generator.MaxRadius, generator.Resolution);
            generator.Atlas = _atlas;
        }

        pie.Initialize(hex, powers);
        HexGrid?.PositionTransform(hex, pie.Transform);
        _pies.Add(pie);
        return new Handle(() =>
        {
            _pies.Remove(pie);
            if (pie.Owner.IsAlive())
            {
                pie.Owner.Destroy();
            }
        });
    }
}
