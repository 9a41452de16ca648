using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.MapView.Markers;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Territory;

/// <summary>Shows every civilisation's territory: a rich spotlight on each owned hex, a city marker on each
/// city and a soft border strip in the civilisation's colour along every boundary loop. Markers follow the
/// records on every change; the borders are rebuilt at most once per frame, only after owned land changed.</summary>
public sealed class PlayerZonesBehaviour : Component, IRebuildable
{
    /// <summary>The colour uniform of the border material.</summary>
    public const string COLOR_PROPERTY = "_Color";

    private readonly Dictionary<CivController, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly DisposablesList _disposables = new();
    private readonly OutlineKernel _kernel = new();
    private readonly Dictionary<HexCorner, Vector3> _innerVectors = new(128, HexCorner.Comparer);
    private readonly MeshBuffer _buffer = new();
    private readonly List<Hex> _scratch = [];
    private bool _outlineDirty;
    private bool _requested;

    /// <summary>The spotlight layers.</summary>
    public MaskSystem? MaskSystem { get; set; }

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The city marker template.</summary>
    public Template? CityIndicatorTemplate { get; set; }

    /// <summary>The map grid.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The parent of the border objects.</summary>
    public SceneObject? OutlineLayer { get; set; }

    /// <summary>The parent of the city markers.</summary>
    public SceneObject? CitiesLayer { get; set; }

    /// <summary>The shared border material: its shader reads <see cref="COLOR_PROPERTY"/> and fades the strip
    /// by the vertical texture coordinate (1 on the border line, 0 on the inner edge).</summary>
    public Material? OutlineMaterial { get; set; }

    /// <summary>The sorting layer of the borders.</summary>
    public int OutlineSortingLayer { get; set; }

    /// <summary>The number of border rebuilds so far.</summary>
    public int OutlineRebuilds { get; private set; }

    /// <summary>The border objects of the last rebuild.</summary>
    public int OutlineObjectCount => _disposables.Count;

    /// <summary>Whether the civilisation has a marker on the hex.</summary>
    public bool TryGetCityIndicator(Hex hex, CivController civilisation, out CityIndicator indicator)
    {
        ArgumentNullException.ThrowIfNull(civilisation);
        indicator = null!;
        return _states.TryGetValue(civilisation, out var state) && state.Cities.TryGetValue(hex, out indicator!);
    }

    /// <summary>Fills the smoothing vectors of the marked loops.</summary>
    public static void BuildSmoothingVectors(Dictionary<HexCorner, HashSet<HexCorner>> neighbours,
        Dictionary<HexEdge, int> edgeCount, Dictionary<HexCorner, Vector3> smoothing, HexGridComponent grid) =>
        OutlineKernel.BuildSmoothingVectors(neighbours, edgeCount, smoothing, MapGeometry.Of(grid));

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (GameController is not { } controller)
        {
            return;
        }

        controller.StateChanged += CivStateChanged;
        foreach (var civ in controller.Civilisations)
        {
            StateOf(civ);
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (GameController is { } controller)
        {
            controller.StateChanged -= CivStateChanged;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _disposables.Dispose();
        foreach (var state in _states.Values)
        {
            foreach (var mask in state.Masks.Values)
            {
                mask.Dispose();
            }
        }
    }

    /// <summary>Brings one civilisation's spotlights and city markers in step with its records.</summary>
    public void CivStateChanged(IState record, CivController civ)
    {
        ArgumentNullException.ThrowIfNull(civ);
        var state = StateOf(civ);
        UpdateOwnedArea(state, civ);
        UpdateCities(state, civ);
    }

    /// <inheritdoc />
    public void Rebuild()
    {
        _requested = false;
        if (!_outlineDirty || GameController is not { } controller || HexGrid is not { } grid)
        {
            return;
        }

        _outlineDirty = false;
        OutlineRebuilds++;
        // The previous border objects go, and with them their meshes.
        _disposables.Dispose();
        _kernel.Clear();
        var geometry = MapGeometry.Of(grid);
        var civilisations = controller.Civilisations;
        var outlines = new List<List<HexGroupOutline>>(civilisations.Count);
        foreach (var civ in civilisations)
        {
            outlines.Add(_kernel.AddOutlines(civ.HexState.OwnedHexes));
        }

        _kernel.BuildSmoothingVectors(geometry);
        for (var c = 0; c < civilisations.Count; c++)
        {
            var civ = civilisations[c];
            if (outlines[c].Count == 0)
            {
                continue;
            }

            _innerVectors.Clear();
            OutlineKernel.BuildInnerVectors(civ.HexState.OwnedHexes, _kernel.CornerNeighbours, geometry.Layout, _innerVectors);
            _buffer.Clear();
            foreach (var outline in outlines[c])
            {
                OverlayMeshes.AppendBorderStrip(_buffer, geometry, outline, _kernel.SmoothingVectors, _innerVectors);
            }

            // One object per civilisation holds all its loops; the mesh is cut into 16-bit chunks on upload.
            _disposables.Add(CreateOutlineObject(_buffer.ToMesh($"{civ.UniqueId} border"), civ.Trait.Color));
        }
    }

    private State StateOf(CivController civ)
    {
        if (!_states.TryGetValue(civ, out var state))
        {
            state = new State();
            _states[civ] = state;
        }

        return state;
    }

    private void UpdateOwnedArea(State state, CivController civ)
    {
        var owned = civ.HexState.OwnedHexes;
        if (state.OwnedVersion == owned.Version && state.Masks.Count == owned.Count)
        {
            return;
        }

        state.OwnedVersion = owned.Version;
        _scratch.Clear();
        foreach (var hex in state.Masks.Keys)
        {
            if (!owned.Contains(hex))
            {
                _scratch.Add(hex);
            }
        }

        foreach (var hex in _scratch)
        {
            state.Masks.Remove(hex, out var handle);
            handle?.Dispose();
            MarkOutlinesDirty();
        }

        foreach (var hex in owned)
        {
            if (!state.Masks.ContainsKey(hex))
            {
                state.Masks[hex] = MaskSystem?.CreateTempMask(hex, MaskSystem.MaskType.Rich) ?? Handle.None;
                MarkOutlinesDirty();
            }
        }
    }

    private void UpdateCities(State state, CivController civ)
    {
        var cities = civ.CityState;
        var threatened = civ.UnitState.Threatened;
        _scratch.Clear();
        foreach (var hex in state.Cities.Keys)
        {
            if (!cities.AnyAt(hex))
            {
                _scratch.Add(hex);
            }
        }

        foreach (var hex in _scratch)
        {
            state.Cities.Remove(hex, out var gone);
            gone?.Owner.Destroy();
        }

        foreach (var (hex, marker) in state.Cities)
        {
            if (cities.TryGetState(hex, out var city))
            {
                marker.Initialize(civ, city.Level);
                marker.SetThreatened(threatened.Contains(hex));
            }
            else
            {
                Log.Error($"City {hex} is missing from civ {civ.UniqueId}");
            }
        }

        foreach (var city in cities.Cities)
        {
            var hex = city.Position;
            if (state.Cities.ContainsKey(hex) || CityIndicatorTemplate is not { } template)
            {
                continue;
            }

            var parent = CitiesLayer ?? Owner;
            var marker = parent.Instantiate(template).GetComponent<CityIndicator>();
            if (marker is null)
            {
                continue;
            }

            marker.Initialize(civ, city.Level);
            HexGrid?.PositionTransform(hex, marker.Transform);
            state.Cities[hex] = marker;
            marker.SetThreatened(threatened.Contains(hex));
        }
    }

    private void MarkOutlinesDirty()
    {
        _outlineDirty = true;
        if (!_requested)
        {
            _requested = true;
            Loop.Rebuilds.Request(this);
        }
    }

    private IDisposable CreateOutlineObject(Mesh mesh, Platform.Graphics.Rgba colour)
    {
        var parent = OutlineLayer ?? Owner;
        var outline = parent.CreateChild("Outline");
        var renderer = outline.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = OutlineMaterial;
            r.SortingLayer = OutlineSortingLayer;
        });
        renderer.Properties.SetColor(COLOR_PROPERTY, colour);
        return new Handle(() =>
        {
            outline.Destroy();
            mesh.Dispose();
        });
    }

    private sealed class State
    {
        public Dictionary<Hex, IDisposable> Masks { get; } = new(HexComparer.Instance);

        public Dictionary<Hex, CityIndicator> Cities { get; } = new(HexComparer.Instance);

        public int OwnedVersion { get; set; } = -1;
    }
}
