namespace HexCrowns.Model.Rules;

/// <summary>A bipartite graph of left elements T and right elements T1 with a maximum matching.</summary>
/// <remarks>Kuhn's algorithm with linear scans, for the handful of units a civilisation retreats in a
/// turn. Left elements are matched in the order they first appeared and each tries its edges in the order
/// they were added, so the order of <see cref="Add"/> decides which maximum matching comes out.</remarks>
public sealed class Bipartite<T, T1>
{
    private readonly List<T> _left = [];
    private readonly List<T1> _right = [];
    private readonly List<(int Left, int Right)> _connectionsList = [];
    private List<int>[] _connectionsIndexes = [];
    private int[] _matches = [];
    private bool[] _used = [];

    /// <summary>Adds the edge (left, right); each element gets its index when first seen. A repeated edge
    /// does no harm.</summary>
    public void Add(T left, T1 right) => _connectionsList.Add((GetLeftIndex(left), GetRightIndex(right)));

    /// <summary>The pairs of a maximum matching in the order of the right elements, computed afresh when
    /// each walk starts.</summary>
    public IEnumerable<(T Left, T1 Right)> Match()
    {
        var n = _left.Count;
        var k = _right.Count;
        _connectionsIndexes = new List<int>[n];
        for (var v = 0; v < n; v++)
        {
            _connectionsIndexes[v] = [];
        }

        foreach (var (left, right) in _connectionsList)
        {
            _connectionsIndexes[left].Add(right);
        }

        _matches = new int[k];
        Array.Fill(_matches, -1);
        for (var v = 0; v < n; v++)
        {
            _used = new bool[n];
            TryKuhn(v);
        }

        for (var r = 0; r < k; r++)
        {
            if (_matches[r] != -1)
            {
                yield return (_left[_matches[r]], _right[r]);
            }
        }
    }

    private int GetLeftIndex(T left)
    {
        var index = _left.FindIndex(e => EqualityComparer<T>.Default.Equals(e, left));
        if (index < 0)
        {
            index = _left.Count;
            _left.Add(left);
        }

        return index;
    }

    private int GetRightIndex(T1 right)
    {
        var index = _right.FindIndex(e => EqualityComparer<T1>.Default.Equals(e, right));
        if (index < 0)
        {
            index = _right.Count;
            _right.Add(right);
        }

        return index;
    }

    // One augmenting-path search from left index v.
    private bool TryKuhn(int v)
    {
        if (_used[v])
        {
            return false;
        }

        _used[v] = true;
        foreach (var r in _connectionsIndexes[v])
        {
            if (_matches[r] == -1 || TryKuhn(_matches[r]))
            {
                _matches[r] = v;
                return true;
            }
        }

        return false;
    }
}
