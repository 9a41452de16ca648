using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.MapView.Pictures;
using HexCrowns.MapView.Pies;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Modes;

/// <summary>The power view: a blurred heat map of the inspected civilisation's power in its colour (its defence
/// on its own hexes and on the free hexes next to them, its attack on the foreign hexes next to them), and a
/// dispute pie on every contested border hex of the map, whose press opens the pie's breakdown.</summary>
/// <remarks>The heat map is a picture taken when the view opens (and when the inspected civilisation changes);
/// it does not follow purchases made while it is open.</remarks>
public class PowerViewMode : GameViewMode
{
    /// <summary>The width of the heat map's texture, in pixels.</summary>
    public const int HEAT_MAP_WIDTH = 1024;

    /// <summary>The heat map's order in its sorting layer: over the map picture.</summary>
    public const int HEAT_MAP_ORDER = 100;

    private readonly List<(Hex Hex, int Power)> _powers = [];
    private IDisposable? _disputesHandle;
    private IDisposable? _powerHandle;
    private Material? _blurInstance;
    private Material? _rendererMaterial;

    /// <summary>The hex mesh and the hex positions.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The parent of the heat map's quad.</summary>
    public SceneObject? PowerLayer { get; set; }

    /// <summary>The dispute pies.</summary>
    public DisputesDisplaySystem? DisputesDisplaySystem { get; set; }

    /// <summary>The map picture, whose bounds the heat map covers.</summary>
    public MapBackdrop? MapRenderer { get; set; }

    /// <summary>The sorting layer of the heat map's quad.</summary>
    public int SortingLayer { get; set; } = MapLayers.RICH;

    /// <summary>The hexes with power drawn into the current heat map, in drawing order.</summary>
    public IReadOnlyList<(Hex Hex, int Power)> Powers => _powers;

    /// <summary>The heat map shown now, if any.</summary>
    public PowerHeatMap? HeatMap => _powerHandle as PowerHeatMap;

    /// <summary>Builds and shows the heat map and the pies for the inspected civilisation.</summary>
    public void DrawPower()
    {
        _powers.Clear();
        if (InspectedCiv is not { } civ)
        {
            return;
        }

        var power = civ.PowerSystem;
        foreach (var hex in civ.HexState.OwnedHexes)
        {
            Add(hex, power.CalculateDefendPower(hex));
        }

        var owners = civ.SimulationEngine.GetOwnedHexes();
        foreach (var hex in civ.HexSystem.Adjacent())
        {
            // A free hex shows the strength of a claim there, a foreign one the strength of an attack.
            Add(hex, owners.ContainsKey(hex) ? power.CalculateAttackPower(hex) : power.CalculateDefendPower(hex));
        }

        var max = _powers.Count == 0 ? 0 : _powers.Max(p => p.Power);
        _powerHandle = RenderItems(commands => DrawWeights(commands, max), HEAT_MAP_WIDTH);
        _disputesHandle = DisputesDisplaySystem?.GetShowHandle();
    }

    /// <summary>Renders the draws into a blurred texture of <paramref name="width"/> pixels and shows it on a quad
    /// over the map picture; disposing the handle destroys both.</summary>
    public IDisposable RenderItems(Action<RenderCommands> render, int width)
    {
        ArgumentNullException.ThrowIfNull(render);
        if (MapRenderer?.Bounds is not { } bounds || InspectedCiv is not { } civ)
        {
            return Handle.None;
        }

        _blurInstance ??= PowerHeatMapShaders.CreateBlurMaterial();
        _rendererMaterial ??= PowerHeatMapShaders.CreateShowMaterial();
        return new PowerHeatMap(bounds, width, render, _blurInstance, _rendererMaterial, civ.Trait.Color, PowerLayer ?? Owner, SortingLayer, HEAT_MAP_ORDER);
    }

    /// <inheritdoc />
    public override void Initialize(GameController gameController, CivController inspectedCiv)
    {
        base.Initialize(gameController, inspectedCiv);
        if (InState)
        {
            DisposeAll();
            DrawPower();
        }
    }

    /// <summary>Called for each hex with power as the view collects them; the combined view labels it.</summary>
    protected virtual void CreateInstance(Hex hex, int power)
    {
    }

    /// <summary>Removes the heat map and the pies.</summary>
    protected virtual void DisposeAll()
    {
        _disputesHandle?.Dispose();
        _disputesHandle = null;
        _powerHandle?.Dispose();
        _powerHandle = null;
    }

    /// <inheritdoc />
    protected override void OnEnter()
    {
        base.OnEnter();
        DrawPower();
    }

    /// <inheritdoc />
    protected override void OnExit()
    {
        base.OnExit();
        DisposeAll();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        DisposeAll();
        foreach (var material in new[] { _blurInstance, _rendererMaterial })
        {
            material?.Shader?.Dispose();
        }
    }

    private void Add(Hex hex, int power)
    {
        if (power == 0)
        {
            return;
        }

        _powers.Add((hex, power));
        CreateInstance(hex, power);
    }

    // Each hex in grey: white for the strongest, its share of the strongest below.
    private void DrawWeights(RenderCommands commands, int max)
    {
        if (HexGrid is not { } grid || max <= 0)
        {
            return;
        }

        var mesh = grid.GetMesh();
        foreach (var (hex, power) in _powers)
        {
            var weight = Math.Clamp(power / (float)max, 0f, 1f);
            commands.DrawMesh(mesh, Matrix4x4.CreateTranslation(grid.GetPosition(hex)), null, new Rgba(weight, weight, weight, 1f));
        }
    }
}
