namespace HexCrowns.Platform.Animation;

/// <summary>Plays a <see cref="Timeline"/> once from start to end, driven by explicit updates, and tells
/// when it stops.</summary>
/// <remarks>While playing, each update moves the time on, samples every clip that has begun (a finished
/// clip holds its last pose) and calls, in time order, every cue the time has reached. At the end it stops
/// and raises <see cref="Stopped"/>; <see cref="Stop"/> while playing rewinds and raises it too, so a
/// listener that must react only to the natural end unsubscribes before stopping.</remarks>
public sealed class TimelinePlayer
{
    private bool[] _cueFired;

    /// <summary>A stopped player of timeline at time 0.</summary>
    public TimelinePlayer(Timeline timeline)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        Timeline = timeline;
        _cueFired = new bool[timeline.Cues.Count];
    }

    /// <summary>Raised when playback stops, at the end or through <see cref="Stop"/>.</summary>
    public event Action<TimelinePlayer>? Stopped;

    /// <summary>The timeline played.</summary>
    public Timeline Timeline { get; }

    /// <summary>Seconds since the start.</summary>
    public float Time { get; private set; }

    /// <summary>Whether the player is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Starts playing from the current time, or from the start when it stands at the end.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        if (Time >= Timeline.Duration)
        {
            Rewind();
        }

        IsPlaying = true;
        Advance(0f);
    }

    /// <summary>Stops and rewinds; raises <see cref="Stopped"/> when it was playing.</summary>
    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        Rewind();
        Stopped?.Invoke(this);
    }

    /// <summary>Advances playback by deltaTime seconds.</summary>
    public void Update(float deltaTime)
    {
        if (IsPlaying && float.IsFinite(deltaTime) && deltaTime > 0f)
        {
            Advance(deltaTime);
        }
    }

    private void Advance(float deltaTime)
    {
        var duration = Timeline.Duration;
        Time = Math.Min(Time + deltaTime, duration);
        foreach (var (start, clip, speed) in Timeline.Clips)
        {
            if (Time >= start)
            {
                clip.Sample((Time - start) * speed);
            }
        }

        var cues = Timeline.Cues;
        if (_cueFired.Length != cues.Count)
        {
            Array.Resize(ref _cueFired, cues.Count);
        }

        foreach (var index in Enumerable.Range(0, cues.Count).OrderBy(i => cues[i].Time))
        {
            if (!_cueFired[index] && cues[index].Time <= Time && IsPlaying)
            {
                _cueFired[index] = true;
                cues[index].Action();
            }
        }

        if (IsPlaying && Time >= duration)
        {
            IsPlaying = false;
            Stopped?.Invoke(this);
        }
    }

    private void Rewind()
    {
        Time = 0f;
        Array.Clear(_cueFired);
    }
}
