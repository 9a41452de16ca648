namespace HexCrowns.Platform.Animation;

/// <summary>Plays one clip forwards or backwards, driven by explicit updates.</summary>
/// <remarks>
/// The player keeps a time (seconds into the clip) and a speed (negative plays backwards). While playing,
/// each update moves the time by delta × speed and samples the clip. A clip that does not loop stops at its
/// end in the direction of travel (the end for a positive speed, the start for a negative one), samples
/// that last pose and raises <see cref="Finished"/>. <see cref="Stop"/> rewinds the time to 0 and the speed
/// to 1 but leaves the pose as it was last sampled.
/// </remarks>
public sealed class ClipPlayer
{
    private float _time;

    /// <summary>A stopped player of clip at time 0, speed 1.</summary>
    public ClipPlayer(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Clip = clip;
    }

    /// <summary>Raised when a non-looping clip reaches its end while playing.</summary>
    public event Action<ClipPlayer>? Finished;

    /// <summary>The clip played.</summary>
    public AnimationClip Clip { get; }

    /// <summary>The time in seconds, kept within 0 and the clip's length unless the clip loops.</summary>
    public float Time
    {
        get => _time;
        set => _time = Clip.IsLooping ? Math.Max(0f, Valid(value)) : Math.Clamp(Valid(value), 0f, Clip.Length);
    }

    /// <summary>The time as a fraction of the clip's length (1 = the end).</summary>
    public float NormalizedTime
    {
        get => Clip.Length > 0f ? _time / Clip.Length : 1f;
        set => Time = value * Clip.Length;
    }

    /// <summary>Time scale of playback; negative plays backwards, 0 holds.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the player is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Starts playing from the current time; a player standing at the end of its direction of
    /// travel starts over from the other end.</summary>
    public void Play()
    {
        if (!Clip.IsLooping)
        {
            if (Speed > 0f && _time >= Clip.Length)
            {
                _time = 0f;
            }
            else if (Speed < 0f && _time <= 0f)
            {
                _time = Clip.Length;
            }
        }

        IsPlaying = true;
        Sample();
    }

    /// <summary>Stops and rewinds (time 0, speed 1); the pose stays as last sampled.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _time = 0f;
        Speed = 1f;
    }

    /// <summary>Sets the clip's pose at the current time now, playing or not.</summary>
    public void Sample() => Clip.Sample(_time);

    /// <summary>Advances a playing clip by deltaTime seconds.</summary>
    public void Update(float deltaTime)
    {
        if (!IsPlaying || !float.IsFinite(deltaTime) || deltaTime <= 0f)
        {
            return;
        }

        var next = _time + (deltaTime * Speed);
        if (Clip.IsLooping)
        {
            _time = Clip.Length > 0f ? ((next % Clip.Length) + Clip.Length) % Clip.Length : 0f;
            Sample();
            return;
        }

        var ended = (Speed > 0f && next >= Clip.Length) || (Speed < 0f && next <= 0f);
        _time = Math.Clamp(next, 0f, Clip.Length);
        Sample();
        if (ended)
        {
            IsPlaying = false;
            Finished?.Invoke(this);
        }
    }

    private static float Valid(float value) => float.IsFinite(value) ? value : 0f;
}
