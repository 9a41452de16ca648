namespace HexCrowns.Platform.Audio;

/// <summary>A mono sound as float samples (nominally -1 to 1) at a sample rate.</summary>
/// <remarks>The buffer is read-only once made; it owns the array it was given.</remarks>
public sealed class SampleBuffer
{
    private readonly float[] _samples;

    /// <summary>A buffer over samples at sampleRate samples per second; the array is not copied.</summary>
    public SampleBuffer(float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        _samples = samples;
        SampleRate = sampleRate;
        var peak = 0f;
        var sum = 0.0;
        foreach (var s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s * (double)s;
        }

        Peak = peak;
        Rms = samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The number of samples.</summary>
    public int Length => _samples.Length;

    /// <summary>The length in seconds.</summary>
    public float Duration => _samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak { get; }

    /// <summary>The root mean square of the samples (a measure of loudness).</summary>
    public float Rms { get; }

    /// <summary>The samples.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;
}
