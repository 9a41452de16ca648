/*
 * Checks which backend is chosen when an audio device is missing, fails or may be present.
 * AudioBackends.Open takes the device opener as a delegate, so a test can imitate a failure by
 * returning null or throwing. LogCapture collects what is logged meanwhile, and is begun first so
 * that the messages from opening are caught.
 */
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tests.Audio;

public class AudioBackendTests
{
    [Fact]
    public void No_device_gives_the_silent_backend_with_a_warning()
    {
        using var capture = LogCapture.Begin();
        using var backend = AudioBackends.Open(() => null);
        Assert.IsType<SilentAudioBackend>(backend);
        Assert.False(backend.IsAudible);
        Assert.Contains(capture.OfLevel(LogLevel.Warning), e => e.Message.Contains("without sound", StringComparison.Ordinal));
    }

    [Fact]
    public void A_device_that_fails_to_open_is_logged_and_the_game_goes_on_silent()
    {
        using var capture = LogCapture.Begin();
        using var backend = AudioBackends.Open(() => throw new DllNotFoundException("no audio library"));
        Assert.IsType<SilentAudioBackend>(backend);
        // A thrown exception is logged at its own level, unlike the plain warning for a null
        // device.
        Assert.Single(capture.OfLevel(LogLevel.Exception));
    }

    [Fact]
    public void The_raylib_device_opens_or_the_game_falls_back_to_silence_and_sound_still_runs_on_the_clock()
    {
        // Under a display server without a sound card the device does not open: the silent path.
        using var capture = LogCapture.Begin();
        using var audio = new AudioSystem(AudioBackends.OpenDefault());
        // The result depends on the machine, so both outcomes pass, but a silent one must have
        // warned.
        if (audio.Backend is RaylibAudioBackend)
        {
            Assert.True(audio.Backend.IsAudible);
        }
        else
        {
            Assert.IsType<SilentAudioBackend>(audio.Backend);
            Assert.Single(capture.OfLevel(LogLevel.Warning));
        }

        var beep = new EventDescription("Beep", [new SoundVariant(string.Empty, null, new SampleBuffer(new float[4410], 44100))]);
        var instance = audio.PlayOneShot(beep);
        audio.Update(0.05f);
        audio.Update(0.1f);
        // The beep is 4410 / 44100 = 0.1 s and the updates add up to 0.15 s, so the silent backend
        // must have ended it and the one-shot been freed.
        if (audio.Backend is SilentAudioBackend)
        {
            Assert.False(instance.IsValid);
        }

        Assert.Empty(capture.Failures);
    }
}
