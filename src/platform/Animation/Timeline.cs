namespace HexCrowns.Platform.Animation;

/// <summary>A fixed sequence: clips placed at start times and cues (actions) at points in time.</summary>
/// <remarks>Its duration is the given one, or the end of its last clip or cue when none is given.</remarks>
public sealed class Timeline
{
    private readonly List<(float Start, AnimationClip Clip, float Speed)> _clips = [];
    private readonly List<(float Time, Action Action)> _cues = [];
    private readonly float? _duration;

    /// <summary>A timeline; without a duration it lasts until its last clip or cue.</summary>
    public Timeline(float? duration = null)
    {
        if (duration is { } d && (!float.IsFinite(d) || d < 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A timeline's duration must be 0 or more");
        }

        _duration = duration;
    }

    /// <summary>Seconds from start to end.</summary>
    public float Duration => _duration ?? Math.Max(
        _clips.Count == 0 ? 0f : _clips.Max(c => c.Start + ClipSpan(c.Clip, c.Speed)),
        _cues.Count == 0 ? 0f : _cues.Max(c => c.Time));

    /// <summary>The clips with their start times and speeds, in the order added.</summary>
    public IReadOnlyList<(float Start, AnimationClip Clip, float Speed)> Clips => _clips;

    /// <summary>The cues with their times, in the order added.</summary>
    public IReadOnlyList<(float Time, Action Action)> Cues => _cues;

    /// <summary>Plays clip from start seconds on, at the given speed (a looping clip plays to the end).</summary>
    public Timeline AddClip(float start, AnimationClip clip, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(speed);
        _clips.Add((start, clip, speed));
        return this;
    }

    /// <summary>Calls action once when playback reaches time seconds.</summary>
    public Timeline AddCue(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentOutOfRangeException.ThrowIfNegative(time);
        _cues.Add((time, action));
        return this;
    }

    internal static float ClipSpan(AnimationClip clip, float speed) => clip.IsLooping ? 0f : clip.Length / speed;
}
