namespace HexCrowns.Platform.Frames;

/// <summary>The lazy rebuilds asked for during a frame, run once each in the rebuild stage, in the order
/// they were first asked for. A request made while the rebuilds run is served in the next frame.</summary>
public sealed class RebuildQueue
{
    private List<IRebuildable> _requests = [];
    private HashSet<IRebuildable> _requested = new(ReferenceEqualityComparer.Instance);

    /// <summary>Asks for a rebuild in this frame's rebuild stage; repeated requests count once.</summary>
    public void Request(IRebuildable target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_requested.Add(target))
        {
            _requests.Add(target);
        }
    }

    /// <summary>True when a rebuild of the target is pending.</summary>
    public bool IsRequested(IRebuildable target) => _requested.Contains(target);

    internal void Run()
    {
        if (_requests.Count == 0)
        {
            return;
        }

        var due = _requests;
        _requests = [];
        _requested = new HashSet<IRebuildable>(ReferenceEqualityComparer.Instance);
        foreach (var target in due)
        {
            Guarded.Run(target.Rebuild, $"Rebuilding {target.GetType().Name} failed");
        }
    }
}
