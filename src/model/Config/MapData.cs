using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Shared;
using HexCrowns.Platform.Localization;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Config;

/// <summary>A map: which hexes exist and the hex type of each. A hex is on the map exactly when it has an
/// entry. Read-only during play.</summary>
/// <remarks>The entries keep the order in which they were added, which after loading is the order of the
/// stored list; the edge list and the hex array follow it.</remarks>
public sealed class MapData
{
    private const string LINE_BREAK = "<br>";

    private readonly CollectionCache<VersionedSet<Hex>> _validHexes;
    private readonly CollectionCache<List<Hex>> _edgeHexes;
    private readonly CollectionCache<List<Hex>> _edgeNeighbourHexes;
    private readonly CollectionCache<Hex[]> _hexArray;
    private readonly CollectionCache<MapIndex> _index;

    /// <summary>An empty map with the given texts.</summary>
    public MapData(LocalizableString? name = null, LocalizableString? description = null)
    {
        LocalizedName = name;
        LocalizedDescription = description;
        _validHexes = new CollectionCache<VersionedSet<Hex>>(BuildValidHexes, MapVersion);
        _edgeHexes = new CollectionCache<List<Hex>>(BuildEdgeHexes, MapVersion);
        _edgeNeighbourHexes = new CollectionCache<List<Hex>>(BuildEdgeNeighbourHexes, MapVersion);
        _hexArray = new CollectionCache<Hex[]>(BuildHexArray, MapVersion);
        _index = new CollectionCache<MapIndex>(BuildIndex, MapVersion);
    }

    /// <summary>The map: hex to hex type, in insertion order. Created with the map and never replaced.</summary>
    public VersionedDictionary<Hex, HexConfig> Map { get; } = new(HexComparer.Instance);

    /// <summary>The stored form of <see cref="Map"/>; null for a map stored without a list.</summary>
    public SerializedHex[]? Hexes { get; set; }

    /// <summary>The localised map name.</summary>
    public LocalizableString? LocalizedName { get; set; }

    /// <summary>The localised map description.</summary>
    public LocalizableString? LocalizedDescription { get; set; }

    /// <summary>The map name without line-break tags.</summary>
    public string NameText(ILocalizedTextSource texts) => (LocalizedName?.GetText(texts) ?? string.Empty).Replace(LINE_BREAK, string.Empty, StringComparison.Ordinal);

    /// <summary>The description without line-break tags and with each double space made single, in one
    /// left-to-right pass (four spaces become two).</summary>
    public string DescriptionText(ILocalizedTextSource texts) =>
        (LocalizedDescription?.GetText(texts) ?? string.Empty)
            .Replace(LINE_BREAK, string.Empty, StringComparison.Ordinal)
            .Replace("  ", " ", StringComparison.Ordinal);

    /// <summary>Every hex of the map, as a set.</summary>
    public CollectionCache<VersionedSet<Hex>> ValidHexes => _validHexes;

    /// <summary>The map's hexes that touch a hex off the map, in map order.</summary>
    public CollectionCache<List<Hex>> EdgeHexes => _edgeHexes;

    /// <summary>The band of hexes around the edge hexes, on and off the map, with repeats.</summary>
    public CollectionCache<List<Hex>> EdgeNeighbourHexes => _edgeNeighbourHexes;

    /// <summary>Every hex of the map as an array, in map order.</summary>
    public CollectionCache<Hex[]> HexArray => _hexArray;

    /// <summary>The hexes numbered in map order with their neighbours and hex types by number.</summary>
    public CollectionCache<MapIndex> Index => _index;

    /// <summary>The hex's type, or null off the map; setting adds the entry or replaces its type.</summary>
    public HexConfig? this[Hex hex]
    {
        get => Map.GetValueOrDefault(hex, null!);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Map[hex] = value;
        }
    }

    /// <summary>The hex's type when the hex is on the map.</summary>
    public bool TryGetValue(Hex hex, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HexConfig? config) =>
        Map.TryGetValue(hex, out config);

    /// <summary>Whether the hex is on the map.</summary>
    public bool HasKey(Hex hex) => Map.ContainsKey(hex);

    /// <summary>Removes the hex from the map; false when it was not on it.</summary>
    public bool Remove(Hex hex) => Map.Remove(hex);

    /// <summary>Rebuilds the map from the stored list. A hex listed twice rejects the whole list and leaves
    /// the map empty, so a broken map never half-loads.</summary>
    /// <exception cref="InvalidDataException">A hex is listed twice, or an entry has no hex type.</exception>
    public void OnAfterDeserialize()
    {
        Map.Clear();
        if (Hexes is null)
        {
            return;
        }

        for (var i = 0; i < Hexes.Length; i++)
        {
            var entry = Hexes[i];
            var hex = new Hex(entry.Q, entry.R, -entry.Q - entry.R);
            if (entry.Config is null || !Map.TryAdd(hex, entry.Config))
            {
                var problem = entry.Config is null
                    ? $"The map entry {i} at {hex} has no hex type"
                    : $"The hex {hex} is listed twice in the map (entry {i})";
                Map.Clear();
                throw new InvalidDataException(problem);
            }
        }
    }

    /// <summary>Writes the stored list from the map, one entry per hex in map order.</summary>
    public void OnBeforeSerialize()
    {
        var hexes = new SerializedHex[Map.Count];
        var i = 0;
        foreach (var (hex, config) in Map)
        {
            hexes[i++] = new SerializedHex(config, hex.Q, hex.R);
        }

        Hexes = hexes;
    }

    /// <summary>Whether a hex of the map is coastal; false off the map.</summary>
    public bool IsCoastal(Hex hex) => TryGetValue(hex, out var config) && IsCoastal(hex, config);

    /// <summary>The coastal test with the hex's type at hand: Sea never, Islands always, any other type when
    /// a neighbour on the map is Sea or Islands.</summary>
    public bool IsCoastal(Hex hex, HexConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        switch (config.HexType)
        {
            case HexType.Sea:
                return false;
            case HexType.Islands:
                return true;
        }

        foreach (var neighbour in hex.Adjacent())
        {
            if (TryGetValue(neighbour, out var other) && other.HexType is HexType.Sea or HexType.Islands)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Flood fill from hex through the map's hexes that are in valid, adding each to touched in
    /// depth-first pre-order (neighbours in direction order).</summary>
    /// <remarks>An explicit stack replaces recursion, which would overflow on a long chain of hexes. Each
    /// hex is tested when it is taken off the stack, exactly as a recursive call tests on entry, and the
    /// neighbours go on in reverse so direction 0 comes off first: the visiting order is the same.</remarks>
    public void MarkRecursive(IReadOnlySet<Hex> valid, ICollection<Hex> touched, Hex hex)
    {
        ArgumentNullException.ThrowIfNull(valid);
        ArgumentNullException.ThrowIfNull(touched);
        if (!CanEnter(valid, touched, hex))
        {
            return;
        }

        var stack = new Stack<Hex>();
        stack.Push(hex);
        while (stack.TryPop(out var current))
        {
            if (!CanEnter(valid, touched, current))
            {
                continue;
            }

            touched.Add(current);
            for (var d = Hex.DirectionCount - 1; d >= 0; d--)
            {
                stack.Push(current.Neighbour(d));
            }
        }
    }

    private bool CanEnter(IReadOnlySet<Hex> valid, ICollection<Hex> touched, Hex hex) =>
        Map.ContainsKey(hex) && valid.Contains(hex) && !touched.Contains(hex);

    private int MapVersion() => Map.Version;

    private void BuildValidHexes(ref VersionedSet<Hex>? set)
    {
        set ??= new VersionedSet<Hex>(HexComparer.Instance);
        set.Clear();
        foreach (var hex in Map.Keys)
        {
            set.Add(hex);
        }
    }

    private void BuildEdgeHexes(ref List<Hex>? list)
    {
        list ??= [];
        list.Clear();
        foreach (var hex in Map.Keys)
        {
            foreach (var neighbour in hex.Adjacent())
            {
                if (!Map.ContainsKey(neighbour))
                {
                    list.Add(hex);
                    break;
                }
            }
        }
    }

    private void BuildEdgeNeighbourHexes(ref List<Hex>? list)
    {
        list ??= [];
        list.Clear();
        HexUtils.GetNeighboursOfSet(_edgeHexes.Get(), 0, 1, list);
    }

    private void BuildIndex(ref MapIndex? index) => index = new MapIndex(Map.Keys, Map.Values);

    private void BuildHexArray(ref Hex[]? array)
    {
        if (array is null || array.Length != Map.Count)
        {
            array = new Hex[Map.Count];
        }

        Map.Keys.CopyTo(array, 0);
    }
}
