using Raylib_cs;

namespace HexCrowns.Platform.Audio.Backends;

/// <summary>The backend that plays through the sound device: the mixer's output is streamed to raylib's
/// audio device (miniaudio) as 32-bit float stereo.</summary>
/// <remarks>Open it with <see cref="TryOpen"/>; it owns the audio device and closes it when disposed.</remarks>
public sealed unsafe class RaylibAudioBackend : MixingAudioBackend
{
    // Frames per stream half-buffer: about 46 ms at 44.1 kHz, enough to ride out a slow frame.
    private const int FRAMES_PER_BUFFER = 2048;

    // Refilling more halves than the stream has in one frame would only queue latency.
    private const int MAX_REFILLS_PER_UPDATE = 2;

    private readonly float[] _chunk = new float[FRAMES_PER_BUFFER * 2];
    private AudioStream _stream;
    private bool _open;

    private RaylibAudioBackend(AudioStream stream, int sampleRate)
        : base(sampleRate)
    {
        _stream = stream;
        _open = true;
    }

    /// <inheritdoc />
    public override string Name => "raylib";

    /// <inheritdoc />
    public override bool IsAudible => _open;

    /// <summary>Opens the audio device and a stream on it; null when no device opens (a machine without a
    /// sound card, or a display server without audio).</summary>
    public static RaylibAudioBackend? TryOpen(int sampleRate = Synthesis.SoundSynthesizer.SAMPLE_RATE)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(FRAMES_PER_BUFFER);
        var stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }

        Raylib.PlayAudioStream(stream);
        return new RaylibAudioBackend(stream, sampleRate);
    }

    /// <inheritdoc />
    public override void Update(float deltaTime)
    {
        if (!_open)
        {
            return;
        }

        for (var i = 0; i < MAX_REFILLS_PER_UPDATE && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            Mixer.Mix(_chunk);
            fixed (float* data = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, data, FRAMES_PER_BUFFER);
            }
        }
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
