/*
 * Drives VoiceMixer by hand, without an audio device, and checks levels and voice lifetimes. The
 * rate of 100 frames a second makes a frame 10 ms, so expected positions can be worked out in the
 * head. Output is interleaved stereo: frame n has its left sample at 2n and its right at 2n + 1.
 * Time moves only when a test calls Mix, which also fills a buffer, or Advance, which produces no
 * output.
 */
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;

namespace HexCrowns.Platform.Tests.Audio;

public class VoiceMixerTests
{
    private const int RATE = 100;

    [Fact]
    public void A_centred_voice_reaches_both_sides_at_full_level_and_panning_silences_the_far_side()
    {
        var mixer = new VoiceMixer(RATE);
        mixer.Start(1, Constant(0.5f, 100), loop: false, new VoiceMix(1f, 1f, 0f));
        var output = new float[20];
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(0.5f, s, 4));

        mixer.SetMix(1, new VoiceMix(1f, 1f, 1f));
        // Only the last frame of this block is checked, so the test does not fix how quickly a new
        // pan takes hold.
        mixer.Mix(output);
        Assert.Equal(0f, output[^2]); // left
        Assert.Equal(0.5f, output[^1], 4); // right
    }

    [Fact]
    public void A_voice_at_double_pitch_ends_in_half_the_time_and_a_loop_wraps()
    {
        var mixer = new VoiceMixer(RATE);
        // At double pitch the 100 samples are used up in 50 output frames, inside the 60 that are
        // mixed.
        mixer.Start(1, Constant(0.5f, 100), loop: false, new VoiceMix(1f, 2f, 0f));
        // The loop is panned hard left, which leaves the right side to voice 1 alone.
        mixer.Start(2, Ramp(10), loop: true, new VoiceMix(1f, 1f, -1f));
        var output = new float[2 * 60];
        mixer.Mix(output);
        Assert.False(mixer.IsPlaying(1));
        // The loop is at sample 0 here, since 40 is a multiple of its length 10, and adds nothing
        // to the 0.5 of voice 1.
        Assert.Equal(0.5f, output[2 * 40], 4); // still voice 1 and the loop's left side at frame 40...
        Assert.Equal(0f, output[(2 * 55) + 1]); // ...and after the voice ended the right side is silent
        Assert.True(mixer.IsPlaying(2));
        Assert.Equal(Ramp(10).Samples[5], output[2 * 55], 4); // frame 55 is sample 5 of the third pass
    }

    [Fact]
    public void A_fade_out_ramps_to_silence_then_ends_the_voice()
    {
        var mixer = new VoiceMixer(RATE);
        // The voice loops, so nothing but the fade can end it.
        mixer.Start(1, Constant(1f, 1000), loop: true, new VoiceMix(1f, 1f, 0f));
        mixer.Stop(1, 0.5f);
        var output = new float[2 * 50];
        mixer.Mix(output);
        Assert.Equal(1f, output[0], 2);
        // Frame 25 is halfway through the fade of 0.5 s, or 50 frames.
        Assert.Equal(0.5f, output[2 * 25], 2);
        Assert.True(output[2 * 49] < 0.05f);
        Assert.False(mixer.IsPlaying(1));

        // A shorter second stop wins over a slow fade; a longer one does not slow it down.
        mixer.Start(2, Constant(1f, 1000), loop: true, new VoiceMix(1f, 1f, 0f));
        mixer.Stop(2, 10f);
        mixer.Stop(2, 0.1f);
        mixer.Stop(2, 5f);
        // This is eleven frames, one more than the shortest fade of 0.1 s needs.
        mixer.Advance(0.11f);
        Assert.False(mixer.IsPlaying(2));
    }

    [Fact]
    public void Advancing_without_output_ends_one_shots_on_time_and_the_mix_never_clips()
    {
        var mixer = new VoiceMixer(RATE);
        mixer.Start(1, Constant(0.9f, 50), loop: false, new VoiceMix(1f, 1f, 0f));
        // The sound lasts 0.5 s: it still plays after 0.4 s and is over after 0.51 s.
        mixer.Advance(0.4f);
        Assert.True(mixer.IsPlaying(1));
        mixer.Advance(0.11f);
        Assert.False(mixer.IsPlaying(1));

        mixer.Start(2, Constant(0.9f, 50), loop: false, new VoiceMix(1f, 1f, 0f));
        // Together the two voices add up to 1.8, which the mixer must hold at exactly 1.
        mixer.Start(3, Constant(0.9f, 50), loop: false, new VoiceMix(1f, 1f, 0f));
        var output = new float[10];
        mixer.Mix(output);
        Assert.All(output, s => Assert.Equal(1f, s));
    }

    private static SampleBuffer Constant(float value, int samples) => new(Enumerable.Repeat(value, samples).ToArray(), RATE);

    /// <summary>
    /// Sample i has the value i / 10, so a level read from the output tells which sample was
    /// played.
    /// </summary>
    private static SampleBuffer Ramp(int samples) => new(Enumerable.Range(0, samples).Select(i => i / 10f).ToArray(), RATE);
}
