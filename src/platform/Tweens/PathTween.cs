using System.Numerics;

namespace HexCrowns.Platform.Tweens;

/// <summary>A tween that moves a position along a Catmull-Rom curve from where it stands through waypoints.</summary>
/// <remarks>The curve is built when the tween starts, from the current position followed by the waypoints.
/// A speed-based path takes its duration from the curve's length divided by the speed, so it is only known
/// once the tween has started.</remarks>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private readonly float _speed;
    private readonly int _resolution;

    /// <summary>A path tween; with speedBased, durationOrSpeed is in units per second, else in seconds.</summary>
    public PathTween(object? target, Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints,
        float durationOrSpeed, bool speedBased, int resolution = 10)
        : base(target, speedBased ? 0f : durationOrSpeed)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(waypoints);
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 1);
        _getter = getter;
        _setter = setter;
        _waypoints = [.. waypoints];
        _speed = speedBased ? durationOrSpeed : 0f;
        IsSpeedBased = speedBased;
        _resolution = resolution;
    }

    /// <summary>Whether the duration comes from the path's length and a speed.</summary>
    public bool IsSpeedBased { get; }

    /// <summary>The curve, once the tween has started.</summary>
    public CatmullRomPath? Path { get; private set; }

    /// <inheritdoc />
    protected override void CaptureStart()
    {
        Path = new CatmullRomPath([_getter(), .. _waypoints], _resolution);
        if (IsSpeedBased)
        {
            Duration = _speed > 0f && float.IsFinite(_speed) ? Path.Length / _speed : 0f;
        }
    }

    /// <inheritdoc />
    protected override void Apply(float progress) => _setter(Path!.PointAtFraction(progress));
}
