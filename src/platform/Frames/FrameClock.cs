namespace HexCrowns.Platform.Frames;

/// <summary>The time of the frame loop: the frame's scaled and unscaled durations, the time since the
/// loop started and the frame count. Scaled time runs at <see cref="TimeScale"/> times real time.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    /// <summary>How fast scaled time runs; 0 stops it. Negative and non-finite values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of at least 0");
            }

            _timeScale = value;
        }
    }

    /// <summary>The scaled duration of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The real duration of the current frame, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started, up to the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the loop started, up to the current frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>The number of the current frame; 1 during the first frame, 0 before it.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float unscaledDeltaTime)
    {
        var delta = float.IsFinite(unscaledDeltaTime) && unscaledDeltaTime > 0f ? unscaledDeltaTime : 0f;
        FrameCount++;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * _timeScale;
        UnscaledTime += delta;
        Time += DeltaTime;
    }
}
