/*
 * Exercises AudioSystem and its event instances against a backend that records calls instead of
 * making sound. A test creates or plays an instance, moves time on with Update, then compares the
 * instance's state with the starts, stops and mixes the backend recorded. The constructor loads a
 * shared bank of four events, which can be found by name; events built inside a test are handed
 * over as descriptions. xUnit constructs the class anew for each test, so no recorded call or
 * instance carries over.
 */
using System.Numerics;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.Tests.Audio;

public class AudioSystemTests : IDisposable
{
    /// <summary>
    /// At 1000 samples a second one sample is a millisecond, which keeps buffers tiny: a 0.2 s
    /// click is 200 samples.
    /// </summary>
    private const int RATE = 1000;

    private readonly RecordingAudioBackend _backend = new(RATE);
    private readonly AudioSystem _audio;
    private readonly EventDescription _click = Event("Click", seconds: 0.2f);
    private readonly EventDescription _loop = Event("Tension", seconds: 1f, oneShot: false, fadeOut: 0.5f);
    private readonly EventDescription _stage;
    private readonly EventDescription _flag;

    public AudioSystemTests()
    {
        _audio = new AudioSystem(_backend);
        // Three renders keyed to Outcome -1, 0 and 1, with 0 as the value when none is set.
        _stage = new EventDescription("StageEnd",
            [Variant("lose", -1f, 0.3f), Variant("neutral", 0f, 0.3f), Variant("win", 1f, 0.3f)],
            parameters: [new ParameterDescription("Outcome", -1f, 1f, 0f)], variantParameter: "Outcome");
        // The mapping takes Cycle 1 as the unshifted pitch and adds one semitone per unit above
        // it.
        _flag = new EventDescription("FlagPlaced", [Variant(string.Empty, null, 0.3f)], is3D: true,
            parameters: [new ParameterDescription("Cycle", 1f, 15f, 1f)], pitch: new PitchMapping("Cycle", 1f, 1f));
        _audio.LoadBank(new SoundBank("Master", [_click, _loop, _stage, _flag]));
    }

    public void Dispose() => _audio.Dispose();

    [Fact]
    public void A_one_shot_plays_to_its_end_and_a_released_instance_is_then_freed()
    {
        var instance = _audio.CreateInstance("Click")!;
        Assert.True(instance.Start());
        Assert.True(instance.Release());
        Assert.True(instance.IsValid); // still playing: freed only when it ends
        _audio.Update(0.1f);
        Assert.Equal(PlaybackState.Playing, instance.State);
        // 0.1 + 0.15 = 0.25 s is past the 0.2 s click, so it ends in this update, and the earlier
        // release lets it be freed.
        _audio.Update(0.15f);
        Assert.False(instance.IsValid);
        Assert.Empty(_audio.Instances);
        Assert.False(instance.Start()); // a freed instance ignores every call
        Assert.Single(_backend.StartsOf("Click"));
    }

    [Fact]
    public void A_loop_stopped_with_fade_out_keeps_playing_through_its_fade_and_an_immediate_stop_cuts_it()
    {
        var instance = _audio.CreateInstance(_loop);
        instance.Start();
        // Three times the 1 s buffer, so a loop treated as a one-shot would have ended by now.
        _audio.Update(3f);
        Assert.Equal(PlaybackState.Playing, instance.State); // loops never end on their own
        instance.Stop();
        Assert.Equal(PlaybackState.Stopping, instance.State);
        // The fade lasts 0.5 s: at 0.4 s it is still running, at 0.6 s it is over.
        _audio.Update(0.4f);
        Assert.Equal(PlaybackState.Stopping, instance.State);
        _audio.Update(0.2f);
        Assert.Equal(PlaybackState.Stopped, instance.State);
        Assert.True(instance.IsValid); // not released: it may start again

        instance.Start();
        instance.Stop(AudioStopMode.Immediate);
        Assert.Equal(PlaybackState.Stopped, instance.State);
        // A stop without a mode allows the fade, and the backend is told the event's own fade
        // time; an immediate stop carries 0.
        Assert.Equal(
            [(AudioStopMode.AllowFadeOut, 0.5f), (AudioStopMode.Immediate, 0f)],
            _backend.CallsOf(AudioCallKind.Stop).Select(c => (c.StopMode, c.Value)));
        // Nothing is playing any more, so the release frees the instance at once instead of
        // waiting for an end.
        instance.Release();
        Assert.False(instance.IsValid);
    }

    /// <summary>
    /// The value is clamped to the range -1 to 1 and the nearest case wins: 0.7 is 0.3 from "win"
    /// but 0.7 from "neutral", and 5 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, "lose")]
    [InlineData(0f, "neutral")]
    [InlineData(1f, "win")]
    [InlineData(0.7f, "win")]
    [InlineData(5f, "win")]
    public void The_outcome_parameter_chooses_the_render(float outcome, string expected)
    {
        _audio.PlayOneShot(_stage, null, new KeyValuePair<string, float>("Outcome", outcome));
        var start = Assert.Single(_backend.StartsOf("StageEnd"));
        Assert.Equal(expected, start.Name);
        Assert.Equal(Math.Clamp(outcome, -1f, 1f), Assert.Single(start.Parameters).Value);
    }

    [Fact]
    public void A_later_parameter_value_overrides_an_earlier_one_and_unknown_names_are_warned_about()
    {
        using var capture = LogCapture.Begin();
        var instance = _audio.CreateInstance(_stage);
        // The render is picked at Start, not when a value is set, so only the last value counts;
        // the backend is still told of both.
        instance.SetParameter("Outcome", -1f);
        instance.SetParameter("Outcome", 1f);
        // The misspelt name is refused with false and one warning, does not reach the backend, and
        // reads back as NaN.
        Assert.False(instance.SetParameter("Outcom", 1f));
        instance.Start();
        Assert.Equal("win", _backend.StartsOf("StageEnd")[0].Name);
        Assert.Equal(["Outcome", "Outcome"], _backend.CallsOf(AudioCallKind.Parameter).Select(c => c.Name));
        Assert.Single(capture.OfLevel(LogLevel.Warning));
        Assert.True(float.IsNaN(instance.GetParameter("Outcom")));
    }

    [Fact]
    public void The_cycle_parameter_raises_the_pitch_a_semitone_a_step_and_a_3d_event_pans_from_its_position()
    {
        var instance = _audio.CreateInstance(_flag);
        // Cycle 13 is 12 semitones above 1, and 2^(12/12) = 2, an octave up.
        instance.SetParameter("Cycle", 13f);
        instance.Position = new Vector3(60f, 0f, 0.5f);
        instance.Start();
        var mix = _backend.StartsOf("FlagPlaced")[0].Mix;
        Assert.Equal(2f, mix.Pitch, 4);
        Assert.Equal(0.5f, mix.Pan, 4);

        // Far to the left the pan stops at -1. It changes on the playing voice without an Update,
        // as it does when the listener moves to the same spot and the pan returns to 0.
        instance.Position = new Vector3(-500f, 0f, 0f);
        Assert.Equal(-1f, _backend.MixOf(instance.Id)!.Value.Pan);
        _audio.ListenerPosition = new Vector3(-500f, 0f, 0f);
        Assert.Equal(0f, _backend.MixOf(instance.Id)!.Value.Pan);

        // A 2D event stays centred wherever it is placed.
        var click = _audio.CreateInstance(_click);
        click.Position = new Vector3(100f, 0f, 0f);
        click.Start();
        Assert.Equal(0f, _backend.StartsOf("Click")[0].Mix.Pan);
    }

    [Fact]
    public void The_volume_buses_multiply_into_every_playing_voice_at_once()
    {
        var sound = _audio.CreateInstance(_click);
        sound.Volume = 0.5f;
        sound.Start();
        var music = _audio.CreateInstance(new EventDescription("Tune", [Variant(string.Empty, null, 1f)], isOneShot: false, bus: AudioBus.Music));
        music.Start();
        // The buses are set after both voices have started, to show that running voices are
        // remixed at once.
        Assert.True(_audio.SetGlobalParameter(VolumeParameters.MASTER, 0.5f));
        Assert.True(_audio.SetGlobalParameter(VolumeParameters.SOUND, 0.8f));
        Assert.True(_audio.SetGlobalParameter(VolumeParameters.MUSIC, 7f)); // clamped to 1
        // Instance 0.5 × master 0.5 × sound 0.8 = 0.2, while the music has 1 × 0.5 × 1 = 0.5.
        Assert.Equal(0.2f, _backend.MixOf(sound.Id)!.Value.Gain, 4);
        Assert.Equal(0.5f, _backend.MixOf(music.Id)!.Value.Gain, 4);
        Assert.Equal(1f, _audio.GetGlobalParameter(VolumeParameters.MUSIC));
        Assert.Equal(0.4f, _audio.BusVolume(AudioBus.Sound), 4);
        // The direct bus stays at 1 even with master at 0.5, so its volume is left to whoever
        // plays on it.
        Assert.Equal(1f, _audio.BusVolume(AudioBus.Direct));
        Assert.Equal(3, _backend.CallsOf(AudioCallKind.GlobalParameter).Count);

        using var capture = LogCapture.Begin();
        // An unknown global name is logged as a failure, where an unknown instance parameter gives
        // only a warning.
        Assert.False(_audio.SetGlobalParameter("Volume_Everything", 1f));
        Assert.Single(capture.Failures);
    }

    [Fact]
    public void An_instance_volume_can_be_faded_by_a_tween()
    {
        var runner = new TweenRunner();
        var music = _audio.CreateInstance(_loop);
        music.Start();
        // The linear ease makes the halfway value exact: 0.2 s of 0.4 s leaves 0.5. The tween
        // alone drives the mix, with no audio update.
        runner.Volume(music, 0f, 0.4f).SetEase(Ease.Linear);
        runner.Update(0.2f, 0.2f);
        Assert.Equal(0.5f, _backend.MixOf(music.Id)!.Value.Gain, 4);
        runner.Update(0.2f, 0.2f);
        Assert.Equal(0f, _backend.MixOf(music.Id)!.Value.Gain);
    }

    [Fact]
    public void A_parameter_with_a_seek_speed_glides_while_playing_but_snaps_before_the_start()
    {
        // Tension moves at 6 units a second while playing, and each unit is a semitone above 0.
        var rising = new EventDescription("Rising", [Variant(string.Empty, null, 1f)], isOneShot: false,
            parameters: [new ParameterDescription("Tension", 0f, 12f, 0f, SeekSpeed: 6f)], pitch: new PitchMapping("Tension", 0f, 1f));
        var instance = _audio.CreateInstance(rising);
        instance.SetParameter("Tension", 6f);
        Assert.Equal(6f, instance.GetParameter("Tension"));
        instance.Start();
        instance.SetParameter("Tension", 12f);
        // 6 + 0.5 × 6 = 9. The next full second could add 6 more, but the glide stops at its
        // target of 12.
        _audio.Update(0.5f);
        Assert.Equal(9f, instance.GetParameter("Tension"), 4);
        _audio.Update(1f);
        Assert.Equal(12f, instance.GetParameter("Tension"));
        Assert.Equal(2f, _backend.MixOf(instance.Id)!.Value.Pitch, 4);
        // The override skips the glide, so the pitch is back to 1 without an update.
        instance.SetParameter("Tension", 0f, ignoreSeekSpeed: true);
        Assert.Equal(1f, _backend.MixOf(instance.Id)!.Value.Pitch, 4);
    }

    [Fact]
    public void Starting_more_instances_than_allowed_fades_out_the_oldest()
    {
        var limited = new EventDescription("Tick", [Variant(string.Empty, null, 1f)], maxInstances: 2);
        var first = _audio.CreateInstance(limited);
        var second = _audio.CreateInstance(limited);
        var third = _audio.CreateInstance(limited);
        first.Start();
        second.Start();
        third.Start();
        // The third start exceeds the limit of two, and the voice started first gives way. It
        // fades over STEAL_FADE rather than being cut.
        Assert.Equal(PlaybackState.Stopping, first.State);
        Assert.Equal(PlaybackState.Playing, second.State);
        Assert.Equal(EventDescription.STEAL_FADE, _backend.CallsOf(AudioCallKind.Stop).Single(c => c.Voice == first.Id).Value);
    }

    [Fact]
    public void Unloading_a_bank_stops_and_frees_its_instances_and_its_events_are_gone()
    {
        using var capture = LogCapture.Begin();
        // One playing and one idle instance: both must become invalid, but only the playing one
        // causes a stop on the backend.
        var loop = _audio.CreateInstance(_loop);
        loop.Start();
        var idle = _audio.CreateInstance(_click);
        Assert.True(_audio.UnloadBank("Master"));
        Assert.False(loop.IsValid);
        Assert.False(idle.IsValid);
        Assert.False(_audio.IsBankLoaded("Master"));
        Assert.Equal(AudioStopMode.Immediate, _backend.CallsOf(AudioCallKind.Stop).Single().StopMode);
        Assert.Null(_audio.CreateInstance("Click"));
        Assert.Single(capture.Failures);
        Assert.False(_audio.UnloadBank("Master"));
    }

    [Fact]
    public void A_bank_stays_loaded_once_and_clashing_event_names_keep_the_first()
    {
        using var capture = LogCapture.Begin();
        // Loading the same bank object again adds nothing, so with "Extra" the count is 2.
        _audio.LoadBank(_audio.Banks[0]);
        _audio.LoadBank(new SoundBank("Extra", [Event("Click", 0.5f)]));
        Assert.Equal(2, _audio.Banks.Count);
        Assert.True(_audio.TryGetEvent("Click", out var click));
        // The clashing bank is still loaded, but the name keeps leading to the description that
        // was there first.
        Assert.Same(_click, click);
        Assert.Single(capture.Failures);
    }

    private static EventDescription Event(string name, float seconds, bool oneShot = true, float fadeOut = 0.1f) =>
        new(name, [Variant(string.Empty, null, seconds)], isOneShot: oneShot, fadeOut: fadeOut);

    /// <summary>
    /// A flat 0.25 signal will do, since only the length matters here; a null "when" ties the
    /// render to no parameter value.
    /// </summary>
    private static SoundVariant Variant(string name, float? when, float seconds) =>
        new(name, when, new SampleBuffer(Enumerable.Repeat(0.25f, (int)(seconds * RATE)).ToArray(), RATE));
}
