using HexCrowns.Foundation;
using HexCrowns.Game;
using HexCrowns.MapView.Outlines;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Masks;

/// <summary>The two spotlight layers of the map. <see cref="MaskType.Rich"/> holds every owned hex and
/// reveals the rich map picture over the paper one; <see cref="MaskType.Fade"/> holds the hexes some part of
/// the game singles out against the dimmed map. Callers take counted handles per hex; each layer's mask shape
/// (the union of its hexes with rounded corners) is rebuilt at most once per frame, and only when a hex
/// joined or left the layer.</summary>
public sealed class MaskSystem : Component, IRebuildable, IMapLights
{
    private readonly Layer _rich = new("Rich mask");
    private readonly Layer _fade = new("Fade mask");
    private readonly OutlineKernel _kernel = new();
    private readonly MeshBuffer _buffer = new();
    private readonly HashSet<Hex> _hexes = new(HexComparer.Instance);
    private bool _requested;

    /// <summary>The layers a handle lights.</summary>
    [Flags]
    public enum MaskType
    {
        /// <summary>The rich picture shows through.</summary>
        Rich = 1,

        /// <summary>The hex is singled out against the dimmed map.</summary>
        Fade = 2,
    }

    /// <summary>The map grid.</summary>
    public HexGridComponent? HexGrid { get; set; }

    /// <summary>The rich layer's mask.</summary>
    public MaskLayer? GlobalRichMask { get; set; }

    /// <summary>The fade layer's mask.</summary>
    public MaskLayer? GlobalFadeMask { get; set; }

    /// <summary>The number of mask rebuilds so far (one per layer whose hexes changed).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>The hexes of a layer with their counts.</summary>
    public IReadOnlyDictionary<Hex, int> Hexes(MaskType layer) => layer == MaskType.Rich ? _rich.Counts : _fade.Counts;

    /// <summary>Lights a hex in the flagged layers until the handle is disposed (twice: no further effect).</summary>
    public IDisposable CreateTempMask(Hex hex, MaskType masks)
    {
        if (masks.HasFlag(MaskType.Rich))
        {
            _rich.Add(hex);
        }

        if (masks.HasFlag(MaskType.Fade))
        {
            _fade.Add(hex);
        }

        RequestRebuild();
        return new Handle(() =>
        {
            if (masks.HasFlag(MaskType.Rich))
            {
                _rich.Remove(hex);
            }

            if (masks.HasFlag(MaskType.Fade))
            {
                _fade.Remove(hex);
            }

            RequestRebuild();
        });
    }

    /// <summary>Lights every hex of the sequence as it is now (a hex listed twice counts twice); the list's
    /// handles are disposed together.</summary>
    public DisposablesList CreateTempMasks(IEnumerable<Hex> hexes, MaskType masks)
    {
        ArgumentNullException.ThrowIfNull(hexes);
        var list = new DisposablesList();
        foreach (var hex in hexes.ToArray())
        {
            list.Add(CreateTempMask(hex, masks));
        }

        return list;
    }

    /// <summary>The game's lights for a civilisation's turn: its hexes in both layers.</summary>
    IDisposable IMapLights.CreateTempMasks(IReadOnlyCollection<Hex> hexes) => CreateTempMasks(hexes, MaskType.Rich | MaskType.Fade);

    /// <inheritdoc />
    public void Rebuild()
    {
        _requested = false;
        if (HexGrid is not { } grid)
        {
            return;
        }

        var geometry = MapGeometry.Of(grid);
        RebuildLayer(_rich, GlobalRichMask, geometry);
        RebuildLayer(_fade, GlobalFadeMask, geometry);
    }

    /// <inheritdoc />
    protected override void OnStart() => RequestRebuild();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _rich.DropShape();
        _fade.DropShape();
    }

    private void RequestRebuild()
    {
        if (!_requested && !IsDestroyed && Owner.Scene is not null)
        {
            _requested = true;
            Loop.Rebuilds.Request(this);
        }
    }

    private void RebuildLayer(Layer layer, MaskLayer? mask, in MapGeometry geometry)
    {
        if (layer.BuiltVersion == layer.Version)
        {
            return;
        }

        layer.BuiltVersion = layer.Version;
        Rebuilds++;
        // The previous shape is unloaded as soon as it is replaced: raylib frees nothing by itself.
        layer.DropShape();
        mask?.SetShape(null);
        if (layer.Counts.Count == 0)
        {
            if (mask is not null)
            {
                mask.Enabled = false;
            }

            return;
        }

        _hexes.Clear();
        foreach (var hex in layer.Counts.Keys)
        {
            _hexes.Add(hex);
        }

        _kernel.Clear();
        _kernel.AddOutlines(_hexes);
        _kernel.BuildSmoothingVectors(geometry);
        _buffer.Clear();
        foreach (var hex in _hexes)
        {
            OverlayMeshes.AppendHexFan(_buffer, geometry, hex, _kernel.SmoothingVectors);
        }

        layer.Shape = _buffer.ToMesh(layer.Name);
        if (mask is not null)
        {
            mask.SetShape(layer.Shape);
            mask.Enabled = true;
        }
    }

    private sealed class Layer(string name)
    {
        public string Name { get; } = name;

        public Dictionary<Hex, int> Counts { get; } = new(HexComparer.Instance);

        // Grows when a hex joins or leaves the layer; a count change alone leaves the shape as it is.
        public int Version { get; private set; }

        public int BuiltVersion { get; set; } = -1;

        public Mesh? Shape { get; set; }

        public void Add(Hex hex)
        {
            var count = Counts.GetValueOrDefault(hex);
            Counts[hex] = count + 1;
            if (count == 0)
            {
                Version++;
            }
        }

        public void Remove(Hex hex)
        {
            if (!Counts.TryGetValue(hex, out var count))
            {
                return;
            }

            if (count <= 1)
            {
                Counts.Remove(hex);
                Version++;
            }
            else
            {
                Counts[hex] = count - 1;
            }
        }

        public void DropShape()
        {
            Shape?.Dispose();
            Shape = null;
        }
    }
}
