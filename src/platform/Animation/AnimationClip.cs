namespace HexCrowns.Platform.Animation;

/// <summary>A named piece of animation: tracks that set properties from the clip's time.</summary>
/// <remarks>A track is any action of the time in seconds; most are a curve driving a setter. Sampling sets
/// every track, in the order they were added, at a time clamped to the clip (or wrapped, for a looping
/// clip).</remarks>
public sealed class AnimationClip
{
    private readonly List<Action<float>> _tracks = [];

    /// <summary>A clip of the given length in seconds.</summary>
    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be 0 or more seconds");
        }

        Name = name;
        Length = length;
        IsLooping = loop;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length { get; }

    /// <summary>Whether the clip repeats when played past its end.</summary>
    public bool IsLooping { get; }

    /// <summary>Adds a track that sets a property to the curve's value at the clip's time.</summary>
    public AnimationClip Animate(AnimationCurve curve, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(curve);
        ArgumentNullException.ThrowIfNull(setter);
        _tracks.Add(time => setter(curve.Evaluate(time)));
        return this;
    }

    /// <summary>Adds a track that receives the clip's time in seconds and sets whatever it animates.</summary>
    public AnimationClip AddTrack(Action<float> sample)
    {
        ArgumentNullException.ThrowIfNull(sample);
        _tracks.Add(sample);
        return this;
    }

    /// <summary>Sets every track to the pose at time seconds.</summary>
    public void Sample(float time)
    {
        var local = Local(time);
        foreach (var track in _tracks)
        {
            track(local);
        }
    }

    private float Local(float time)
    {
        if (!float.IsFinite(time) || time <= 0f || Length <= 0f)
        {
            return 0f;
        }

        if (!IsLooping)
        {
            return Math.Min(time, Length);
        }

        var wrapped = time % Length;
        return wrapped == 0f && time > 0f ? Length : wrapped;
    }
}
