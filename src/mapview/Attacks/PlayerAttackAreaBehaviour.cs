using System.Numerics;
using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Attacks;

/// <summary>Draws the hexes each civilisation will attack at the end of the turn as one translucent, rounded,
/// pulsing area per civilisation in its colour, under a slowly scrolling hatching. The areas vanish as soon
/// as any territory or unit record changes and are rebuilt at most once per frame.</summary>
public sealed class PlayerAttackAreaBehaviour : Component, IRebuildable
{
    /// <summary>The colour uniform of the area material.</summary>
    public const string COLOR_PROPERTY = "_Color";

    /// <summary>The opacity of an area's colour before it pulses.</summary>
    public const float AREA_ALPHA = 0.5f;

    /// <summary>The sorting order of the areas within their layer (above the territory borders).</summary>
    public const int SORTING_ORDER = 10;

    // The hatching repeats every two world units.
    private const float UV_SCALE = 0.5f;

    private readonly DisposablesList _disposables = new();
    private readonly OutlineKernel _kernel = new();
    private readonly AttackAreaGeometry _geometry = new();
    private readonly MeshBuffer _buffer = new();
    private readonly List<List<HexGroupOutline>> _outlines = [];
    private readonly List<AttackArea> _areas = [];
    private GameController? _subscribed;
    private Material? _material;
    private bool _dirty;
    private bool _requested;
    private float _time;

    /// <summary>The game.</summary>
    public GameController? GameController { get; set; }

    /// <summary>The map grid.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The parent of the area objects.</summary>
    public SceneObject? OutlineLayer { get; set; }

    /// <summary>The area material; the component draws with a copy of it, so the scrolling moves only its own
    /// areas. Its shader reads <see cref="COLOR_PROPERTY"/> and a main texture.</summary>
    public Material? Material { get; set; }

    /// <summary>Released with the component: the shader and texture made for it, if it owns them.</summary>
    public IDisposable? OwnedResources { get; set; }

    /// <summary>The sorting layer of the areas.</summary>
    public int SortingLayer { get; set; }

    /// <summary>Texture offset per second.</summary>
    public float TileSpeed { get; set; } = 0.05f;

    /// <summary>The number of rebuilds so far.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The areas shown now, one per civilisation with something to show, in ranking order.</summary>
    public IReadOnlyList<AttackArea> Areas => _areas;

    /// <summary>The material copy the areas draw with.</summary>
    public Material? MaterialCopy => _material;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _material = Material?.Clone();
        _subscribed = GameController;
        if (_subscribed is { } controller)
        {
            controller.StateChanged += OnStateChanged;
        }

        MarkDirty();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _time += Clock.DeltaTime;
        if (_material is { } material)
        {
            material.MainTextureOffset = new Vector2(_time * TileSpeed, 0f);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_subscribed is { } controller)
        {
            controller.StateChanged -= OnStateChanged;
            _subscribed = null;
        }

        Clear();
        OwnedResources?.Dispose();
        OwnedResources = null;
    }

    /// <inheritdoc />
    public void Rebuild()
    {
        _requested = false;
        if (!_dirty || IsDestroyed)
        {
            return;
        }

        _dirty = false;
        Clear();
        if (GameController is not { } controller || HexGrid is not { } grid)
        {
            return;
        }

        Rebuilds++;
        var civilisations = controller.Civilisations;
        // Most turns nobody attacks: the borders of every territory need not be traced for nothing.
        if (!civilisations.Any(c => c.UnitState.Attacked.Count > 0))
        {
            return;
        }

        var geometry = MapGeometry.Of(grid);
        _kernel.Clear();
        _outlines.Clear();
        foreach (var civ in civilisations)
        {
            _outlines.Add(_kernel.AddOutlines(civ.HexState.OwnedHexes));
        }

        _kernel.BuildSmoothingVectors(geometry);
        for (var c = 0; c < civilisations.Count; c++)
        {
            var civ = civilisations[c];
            var attacked = civ.UnitState.Attacked;
            if (attacked.Count == 0)
            {
                continue;
            }

            _geometry.SetOutlines(_outlines[c], geometry, _kernel.SmoothingVectors);
            _buffer.Clear();
            var owned = civ.HexState.OwnedHexes;
            foreach (var hex in attacked)
            {
                _geometry.BuildPolygon(hex, AttackAreaGeometry.GetMasked(hex, owned, attacked), geometry);
                _geometry.AppendFan(_buffer, UV_SCALE);
            }

            if (_buffer.Positions.Count > 0)
            {
                BuildMesh(civ);
            }
        }
    }

    private void OnStateChanged(IState record, CivController civ)
    {
        if (record is not (HexState or UnitState))
        {
            return;
        }

        // The old areas would show attacks that may be gone: they vanish now and come back rebuilt.
        Clear();
        MarkDirty();
    }

    private void MarkDirty()
    {
        _dirty = true;
        if (!_requested && !IsDestroyed && Owner.Scene is not null)
        {
            _requested = true;
            Loop.Rebuilds.Request(this);
        }
    }

    private void Clear()
    {
        _disposables.Dispose();
        _areas.Clear();
    }

    private void BuildMesh(CivController civ)
    {
        // One mesh per civilisation; the renderer cuts it into 16-bit chunks when it uploads it.
        var mesh = _buffer.ToMesh($"{civ.UniqueId} attack area");
        var colour = civ.Trait.Color.WithAlpha(AREA_ALPHA);
        var parent = OutlineLayer ?? Owner;
        var area = parent.CreateChild("AttackArea");
        var renderer = area.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = _material;
            r.SortingLayer = SortingLayer;
            r.SortingOrder = SORTING_ORDER;
            r.Properties.SetColor(COLOR_PROPERTY, colour);
        });
        var pulse = area.AddComponent<EndangeredAreaHighlightBehaviour>(p => p.Color = colour);
        _areas.Add(new AttackArea(civ, area, renderer, pulse, mesh));
        _disposables.Add(new Handle(() =>
        {
            if (area.IsAlive())
            {
                area.Destroy();
            }

            mesh.Dispose();
        }));
    }
}

/// <summary>One civilisation's attack area: its object, renderer, pulse and mesh.</summary>
public sealed record AttackArea(CivController Civilisation, SceneObject Object, MeshRenderer Renderer,
    EndangeredAreaHighlightBehaviour Pulse, Mesh Mesh);
