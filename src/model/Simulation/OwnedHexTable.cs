using System.Collections;
using System.Diagnostics.CodeAnalysis;
using HexCrowns.Foundation.Collections;
using HexCrowns.Model.Config;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Rules;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Model.Simulation;

/// <summary>The owner of every owned hex over a fixed list of civilisations, in civilisation order and then
/// territory order; read-only to its users.</summary>
/// <remarks>The table remembers the change counter of every civilisation's territory at its last fill and
/// refills itself in place, allocating nothing once grown, only when one of them moved.</remarks>
public sealed class OwnedHexTable : IReadOnlyDictionary<Hex, CivController>, IOwnersByNumber<CivController>
{
    private readonly CivController[] _controllers;
    private readonly int[] _versions;
    private readonly VersionedDictionary<Hex, CivController> _owners = new(HexComparer.Instance);
    private bool _filled;

    // The owners by map number, written at the first ask after a refill.
    private CivController?[] _byNumber = [];
    private MapIndex? _byNumberIndex;
    private int _byNumberVersion = -1;
    private bool _numbered;

    internal OwnedHexTable(CivController[] controllers)
    {
        _controllers = controllers;
        _versions = new int[controllers.Length];
    }

    /// <summary>The number of owned hexes.</summary>
    public int Count => _owners.Count;

    /// <summary>The owned hexes in table order.</summary>
    public VersionedDictionary<Hex, CivController>.KeyCollection Keys => _owners.Keys;

    /// <summary>The owners in table order, once per owned hex.</summary>
    public VersionedDictionary<Hex, CivController>.ValueCollection Values => _owners.Values;

    IEnumerable<Hex> IReadOnlyDictionary<Hex, CivController>.Keys => _owners.Keys;

    IEnumerable<CivController> IReadOnlyDictionary<Hex, CivController>.Values => _owners.Values;

    /// <summary>The owner of an owned hex.</summary>
    /// <exception cref="KeyNotFoundException">Nobody owns the hex.</exception>
    public CivController this[Hex key] => _owners[key];

    /// <inheritdoc />
    public bool ContainsKey(Hex key) => _owners.ContainsKey(key);

    /// <inheritdoc />
    public bool TryGetValue(Hex key, [MaybeNullWhen(false)] out CivController value) => _owners.TryGetValue(key, out value);

    /// <summary>Walks the (hex, owner) pairs in table order without allocating.</summary>
    public VersionedDictionary<Hex, CivController>.Enumerator GetEnumerator() => _owners.GetEnumerator();

    IEnumerator<KeyValuePair<Hex, CivController>> IEnumerable<KeyValuePair<Hex, CivController>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <inheritdoc />
    /// <remarks>A hex owned twice keeps its first owner, as in the table.</remarks>
    public bool TryGetOwnersByNumber([NotNullWhen(true)] out CivController?[]? owners, [NotNullWhen(true)] out MapIndex? index)
    {
        if (_controllers.Length == 0)
        {
            owners = null;
            index = null;
            return false;
        }

        var map = _controllers[0].HexSystem.MapData.Index.Get();
        if (_byNumberVersion != _owners.Version || !ReferenceEquals(map, _byNumberIndex))
        {
            NumberOwners(map);
        }

        owners = _numbered ? _byNumber : null;
        index = _numbered ? map : null;
        return _numbered;
    }

    /// <summary>Refills the table when a territory changed since the last fill.</summary>
    internal void Refresh()
    {
        if (_filled && !AnyTerritoryChanged())
        {
            return;
        }

        Fill(_controllers, _owners, strict: false);
        for (var i = 0; i < _controllers.Length; i++)
        {
            _versions[i] = _controllers[i].HexState.OwnedHexes.Version;
        }

        _filled = true;
    }

    /// <summary>Clears table and fills it with every owned hex of the civilisations, in their order.</summary>
    /// <param name="controllers">The civilisations.</param>
    /// <param name="table">The table to refill.</param>
    /// <param name="strict">True: a hex owned twice fails; false: it is logged and keeps its first owner.</param>
    /// <exception cref="InvalidOperationException">Strict, and two civilisations own one hex.</exception>
    internal static void Fill(IReadOnlyList<CivController> controllers, VersionedDictionary<Hex, CivController> table, bool strict)
    {
        table.Clear();
        for (var i = 0; i < controllers.Count; i++)
        {
            var controller = controllers[i];
            foreach (var hex in controller.HexState.OwnedHexes)
            {
                if (table.TryAdd(hex, controller))
                {
                    continue;
                }

                var message = $"Hex {hex} is owned by both {table[hex]} and {controller}";
                if (strict)
                {
                    throw new InvalidOperationException(message);
                }

                Log.Error(message);
            }
        }
    }

    private void NumberOwners(MapIndex index)
    {
        if (_byNumber.Length != index.Count)
        {
            _byNumber = new CivController?[index.Count];
        }
        else
        {
            Array.Clear(_byNumber);
        }

        _numbered = true;
        foreach (var (hex, owner) in _owners)
        {
            if (!index.TryGetNumber(hex, out var number))
            {
                _numbered = false;
                break;
            }

            _byNumber[number] = owner;
        }

        _byNumberIndex = index;
        _byNumberVersion = _owners.Version;
    }

    private bool AnyTerritoryChanged()
    {
        for (var i = 0; i < _controllers.Length; i++)
        {
            if (_controllers[i].HexState.OwnedHexes.Version != _versions[i])
            {
                return true;
            }
        }

        return false;
    }
}
