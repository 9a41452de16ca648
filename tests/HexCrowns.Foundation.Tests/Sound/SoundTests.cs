/*
 * Tests sound assets and the channels that play them, using a recording backend in place of real
 * output. A sound asset is bound to an audio system and either plays as a one-shot, which is
 * released at once, or is handed to a channel tag. The tag keeps its current instance in a tracker
 * component on the audio runtime's scene object, so a later play or stop can find it. Further
 * tests cover the mapping from viewport or world points to listening positions, and the lifetime
 * of the runtime object. Time moves for the audio system when a test calls its Update, so fades
 * and endings happen at known points.
 */
using System.Numerics;
using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.Foundation.Tests.Sound;

public class SoundTests : IDisposable
{
    /// <summary>
    /// Samples per second for the backend and the test buffers alike, so a buffer's length in
    /// samples gives its duration directly.
    /// </summary>
    private const int RATE = 1000;

    private readonly RecordingAudioBackend _backend = new(RATE);
    private readonly AudioSystem _audio;
    private readonly SceneHarness _scenes = new();
    private readonly AudioRuntime _runtime;

    /// <summary>
    /// The test framework builds a new instance for each test, so none sees another's voices. The
    /// runtime comes last because it joins the scene loop to the audio system; without it, channels
    /// have nowhere to keep their trackers.
    /// </summary>
    public SoundTests()
    {
        _audio = new AudioSystem(_backend);
        var cycle = new ParameterDescription("Cycle", 1f, 15f, 1f);
        var outcome = new ParameterDescription("Outcome", -1f, 1f, 0f);
        _audio.LoadBank(new SoundBank("Master",
        [
            Event("ButtonClick", parameters: [outcome]),
            Event("FlagPlaced", is3D: true, parameters: [cycle]),
            Event("MusicMenu", oneShot: false),
            Event("AmbienceMap", oneShot: false),
            Event("AmbienceWealth", oneShot: false),
            Event("ConflictLoop", oneShot: false, is3D: true),
        ]));
        _runtime = AudioRuntime.Of(_scenes.Loop.Scenes, _audio);
    }

    public void Dispose() => _audio.Dispose();

    [Fact]
    public void A_one_shot_starts_and_is_let_go_so_it_is_freed_when_it_ends()
    {
        using var log = LogCapture.Begin();
        Sound("ButtonClick").Play();

        var start = Assert.Single(_backend.StartsOf("ButtonClick"));
        var instance = Assert.Single(_audio.Instances);
        Assert.True(instance.IsReleased);
        // The test sample lasts 0.2 seconds, so a step of 0.5 passes its end. The instance was
        // already released, which is why ending is enough to remove it from the list.
        _audio.Update(0.5f);
        Assert.Empty(_audio.Instances);
        Assert.Equal(0f, start.Mix.Pan);
        Assert.Empty(log.Failures);
    }

    [Fact]
    public void A_looping_event_played_as_a_one_shot_logs_and_plays_nothing()
    {
        using var log = LogCapture.Begin();
        Sound("MusicMenu").Play();

        Assert.Empty(_backend.CallsOf(AudioCallKind.Start));
        Assert.Empty(_audio.Instances);
        Assert.Equal("MusicMenu is not one shot skipping play!", Assert.Single(log.Failures).Message);
    }

    [Fact]
    public void A_3D_one_shot_plays_at_its_position_or_at_the_origin_without_an_error_and_a_2D_one_ignores_it()
    {
        using var log = LogCapture.Begin();
        Sound("FlagPlaced").PlayOneShot(new Vector3(60f, 0f, 0.5f), null);
        // A 3D one-shot with no position is allowed and lands on the origin without a log entry,
        // unlike a 3D sound played on a channel.
        Sound("FlagPlaced").PlayOneShot(null, null);
        // The event is 2D, so the 60 passed here must not show up in the instance's position.
        Sound("ButtonClick").PlayOneShot(new Vector3(60f, 0f, 0f), null);

        Assert.Equal(
            [new Vector3(60f, 0f, 0.5f), Vector3.Zero, Vector3.Zero],
            _audio.Instances.Select(i => i.Position));
        Assert.Empty(log.Failures);
    }

    [Fact]
    public void Caller_values_override_the_assets_defaults_and_the_set_up_sees_the_instance_before_it_starts()
    {
        // The asset names Cycle twice, 1 then 4, and the caller passes 2. The single recorded
        // value of 2 shows that the caller's value is applied last.
        var sound = Sound("FlagPlaced", new SoundParameter("Cycle", 1f), new SoundParameter("Cycle", 4f));
        var seen = new List<string>();

        sound.PlayOneShot(Vector3.Zero, (description, instance) =>
        {
            // Reading the parameter inside the callback fixes the order: values are applied first,
            // then the set-up runs, then the instance starts. Hence "Cycle 2 playing False".
            seen.Add($"{description.Name} Cycle {instance.GetParameter("Cycle")} playing {instance.IsPlaying}");
            // The change is made before the start, so it must already be in the mix the backend
            // receives, not arrive as a later update.
            instance.Pitch = 1.5f;
        }, [new SoundParameter("Cycle", 2f)]);

        Assert.Equal(["FlagPlaced Cycle 2 playing False"], seen);
        var start = Assert.Single(_backend.StartsOf("FlagPlaced"));
        Assert.Equal([new KeyValuePair<string, float>("Cycle", 2f)], start.Parameters);
        Assert.Equal(1.5f, start.Mix.Pitch);
    }

    [Fact]
    public void A_failing_set_up_plays_nothing_frees_its_instance_and_reaches_the_caller()
    {
        var sound = Sound("ButtonClick");

        Assert.Throws<InvalidOperationException>(() =>
            sound.PlayOneShot(null, (_, _) => throw new InvalidOperationException("set-up fails"), null));

        Assert.Empty(_backend.CallsOf(AudioCallKind.Start));
        // The instance handed to the failing callback has to be freed before the exception leaves,
        // or it would stay listed without ever having started.
        Assert.Empty(_audio.Instances);
    }

    [Fact]
    public void An_unbound_asset_or_an_unknown_event_logs_and_plays_nothing()
    {
        using var log = LogCapture.Begin();
        new ScriptableSound("ButtonClick").Play();
        Sound("NoSuchEvent").Play();
        // A channel reports an unknown event with the same message as a direct play, so the
        // message is expected twice.
        new ScriptableSoundTag("Music").Play(Sound("NoSuchEvent"));

        Assert.Empty(_backend.CallsOf(AudioCallKind.Start));
        Assert.Equal(
            ["The sound ButtonClick is not bound to an audio system", "Unknown sound event NoSuchEvent", "Unknown sound event NoSuchEvent"],
            log.Failures.Select(e => e.Message));
    }

    [Fact]
    public void Playing_on_a_channel_fades_out_what_it_played_as_the_new_instance_starts()
    {
        var music = new ScriptableSoundTag("Music");
        var menu = Sound("MusicMenu");

        music.Play(menu);
        // The instance must be fetched now, because the next play replaces it in the tracker.
        var first = Tracker(music).Instance!;
        music.Play(menu);

        var second = Tracker(music).Instance!;
        Assert.NotSame(first, second);
        Assert.Equal(PlaybackState.Stopping, first.State);
        Assert.True(first.IsReleased);
        Assert.Equal(PlaybackState.Playing, second.State);
        // The new one starts before the old one is told to fade, so the two overlap for the fade.
        Assert.Equal(
            [(AudioCallKind.Start, first.Id), (AudioCallKind.Start, second.Id), (AudioCallKind.Stop, first.Id)],
            _backend.Calls.Where(c => c.Kind is AudioCallKind.Start or AudioCallKind.Stop).Select(c => (c.Kind, c.Voice)));
        // An immediate stop would cut the old sound off and there would be no overlap to hear.
        Assert.Equal(AudioStopMode.AllowFadeOut, _backend.CallsOf(AudioCallKind.Stop)[0].StopMode);
    }

    [Fact]
    public void Playing_a_sound_uniquely_twice_keeps_one_instance_playing()
    {
        var music = new ScriptableSoundTag("Music");
        var menu = Sound("MusicMenu");

        music.PlayUnique(menu);
        // The channel already holds this event, so the second call neither starts nor stops
        // anything; a plain Play would restart it.
        music.PlayUnique(menu);

        Assert.Single(_backend.StartsOf("MusicMenu"));
        Assert.Empty(_backend.CallsOf(AudioCallKind.Stop));
    }

    [Fact]
    public void Stopping_another_sound_changes_nothing_and_stopping_the_one_playing_empties_the_channel()
    {
        var ambience = new ScriptableSoundTag("Ambience");
        var map = Sound("AmbienceMap");
        ambience.Play(map);
        var playing = Tracker(ambience).Instance!;

        // Stop names the sound it means to end, so a caller whose sound has already been replaced
        // cannot silence its successor.
        ambience.Stop(Sound("AmbienceWealth"));
        Assert.Equal(PlaybackState.Playing, playing.State);
        Assert.Same(playing, Tracker(ambience).Instance);

        ambience.Stop(map);
        Assert.Equal(PlaybackState.Stopping, playing.State);
        // The channel lets go of the instance at once, although the instance itself is still
        // fading.
        Assert.Null(Tracker(ambience).Instance);
        // One second is longer than the 0.3 second fade, so the fade has finished after this step.
        _audio.Update(1f);
        Assert.False(playing.IsValid); // released with the stop, so it is freed after its fade

        // The channel is empty after the stop, so even a unique play starts the event again,
        // making two starts.
        ambience.PlayUnique(map);
        Assert.Equal(2, _backend.StartsOf("AmbienceMap").Count);
    }

    [Fact]
    public void A_channel_plays_a_3D_sound_without_position_and_a_one_shot_anyway_logging_each_misuse()
    {
        var channel = new ScriptableSoundTag("Stage");
        using var log = LogCapture.Begin();

        // Misuse is reported but does not silence the sound: with no position, the 3D event plays
        // at the origin.
        channel.Play(Sound("ConflictLoop"));
        Assert.Equal(Vector3.Zero, Tracker(channel).Instance!.Position);
        // Giving a position is the correct use, so this call adds no log entry. That leaves two
        // messages for three starts.
        channel.Play(Sound("ConflictLoop"), new Vector3(-120f, 0f, 1f), []);
        Assert.Equal(new Vector3(-120f, 0f, 1f), Tracker(channel).Instance!.Position);
        channel.PlayAtZero(Sound("ButtonClick"));

        Assert.Equal(3, _backend.CallsOf(AudioCallKind.Start).Count);
        Assert.Equal(
            ["ConflictLoop is 3D but no position was provided", "ButtonClick is one shot please use PlayOneShot"],
            log.Failures.Select(e => e.Message));
    }

    [Fact]
    public void A_channel_sets_the_defaults_then_the_callers_values()
    {
        var channel = new ScriptableSoundTag("Stage");
        // The default of -1 is set first and the caller's 1 replaces it, so the backend sees one
        // value for Outcome.
        channel.Play(Sound("ButtonClick", new SoundParameter("Outcome", -1f)), null, [new SoundParameter("Outcome", 1f)]);

        Assert.Equal([new KeyValuePair<string, float>("Outcome", 1f)], _backend.StartsOf("ButtonClick")[0].Parameters);
    }

    [Fact]
    public void The_map_ambience_switches_ambiences_on_its_channel_and_restarts_the_one_already_playing()
    {
        var tag = new ScriptableSoundTag("Ambience");
        var map = Sound("AmbienceMap");
        var wealth = Sound("AmbienceWealth");
        var ambience = new ScriptableSoundForMapAmbience(map, wealth, Sound("AmbienceWealth"), Sound("AmbienceMap"), tag);

        ambience.Play(ScriptableSoundForMapAmbience.Type.Map);
        var first = Tracker(tag).Instance!;
        ambience.Play(ScriptableSoundForMapAmbience.Type.Wealth);
        var second = Tracker(tag).Instance!;
        Assert.Equal("AmbienceWealth", second.Description.Name);
        Assert.Equal(PlaybackState.Stopping, first.State);

        // Both of these calls start the event, even though the second finds it already playing.
        // With the first play above that makes three starts, so the ambience uses the restarting
        // form of play and not the unique one.
        ambience.Play(ScriptableSoundForMapAmbience.Type.Map);
        ambience.Play(ScriptableSoundForMapAmbience.Type.Map);
        Assert.Equal(3, _backend.StartsOf("AmbienceMap").Count);
        Assert.Equal(PlaybackState.Playing, Tracker(tag).Instance!.State);
        // The replaced instances may still be listed while they fade, so the check filters by
        // state instead of counting the whole list.
        Assert.Single(_audio.Instances, i => i.State == PlaybackState.Playing);
    }

    /// <summary>
    /// The value 7 is not one of the four named types and stands for any unknown one, which falls
    /// back to the map's sound.
    /// </summary>
    [Theory]
    [InlineData(ScriptableSoundForMapAmbience.Type.Map, "map")]
    [InlineData(ScriptableSoundForMapAmbience.Type.Wealth, "wealth")]
    [InlineData(ScriptableSoundForMapAmbience.Type.Knowledge, "knowledge")]
    [InlineData(ScriptableSoundForMapAmbience.Type.Wonder, "wonder")]
    [InlineData((ScriptableSoundForMapAmbience.Type)7, "map")]
    public void Each_ambience_type_picks_its_sound_and_anything_else_the_maps(ScriptableSoundForMapAmbience.Type type, string expected)
    {
        // The assets need no audio system here, because GetSound picks one without playing it.
        var ambience = new ScriptableSoundForMapAmbience(
            new ScriptableSound("map"), new ScriptableSound("wealth"), new ScriptableSound("knowledge"), new ScriptableSound("wonder"),
            new ScriptableSoundTag());

        Assert.Equal(expected, ambience.GetSound(type)!.Reference);
    }

    /// <summary>
    /// Each axis is held to 0 to 1 and then stretched: x = (vx - 0.5) * 240 and z = vy * 2 - 1. So
    /// (0.75, 0.25) gives 60 and -0.5, while (1.5, 1.2) is first held to (1, 1) and gives 120 and
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(-0.2f, 0.5f, -120f, 0f)]
    [InlineData(0f, 0f, -120f, -1f)]
    [InlineData(1f, 1f, 120f, 1f)]
    [InlineData(1.5f, 1.2f, 120f, 1f)]
    [InlineData(0.75f, 0.25f, 60f, -0.5f)]
    [InlineData(0.5f, -3f, 0f, -1f)]
    public void Screen_positions_run_from_minus_120_to_120_across_and_minus_1_to_1_up(float vx, float vy, float x, float z)
    {
        // The height of the viewport point goes into z, and y stays 0.
        Assert.Equal(new Vector3(x, 0f, z), ScriptableSound.MapViewportToScreen(new Vector2(vx, vy)));
    }

    // The main camera sits at (10, 5) with half-height 5, so on the 1280 x 720 screen it shows x from about
    // 1.1 to 18.9; the second camera, not main, is centred on (-30, 0).
    [Theory]
    [InlineData(10f, 5f, false, 0f, 0f)]
    [InlineData(-5f, 5f, false, -120f, 0f)]
    [InlineData(10f + (5f * 16f / 9f), 0f, false, 120f, -1f)]
    [InlineData(-30f, 0f, true, 0f, 0f)]
    [InlineData(10f, 5f, true, 120f, 0.5f)]
    [InlineData(-50f, 0f, true, -120f, 0f)]
    public void A_world_point_is_heard_where_the_given_camera_or_else_the_main_camera_shows_it(
        float x, float y, bool throughSecondCamera, float heardX, float heardZ)
    {
        // The second camera has half-height 10, so at 16:9 it shows x from about -47.8 to -12.2.
        // The point (10, 5) seen through it lies beyond the right edge and is held at 120, while
        // its height of 5 out of 10 gives 0.5.
        Camera second = null!;
        _scenes.Load(scene =>
        {
            var main = scene.CreateObject("Map camera");
            main.Transform.LocalPosition = new Vector3(10f, 5f, -10f);
            main.AddComponent<Camera>(c => c.IsMain = true);
            var other = scene.CreateObject("Minimap camera");
            other.Transform.LocalPosition = new Vector3(-30f, 0f, -10f);
            second = other.AddComponent<Camera>(c => c.OrthographicSize = 10f);
        });

        // Without a camera argument the main camera is found through the current frame loop, so
        // the call has to run on the harness's main thread.
        var heard = _scenes.OnMainThread(() =>
            ScriptableSound.MapWorldToScreen(new Vector3(x, y, 0f), throughSecondCamera ? second : null));

        // The camera's width comes from a division by nine, so x and z are compared to three
        // decimals; y is a plain zero and is compared exactly.
        Assert.Equal(heardX, heard.X, 3);
        Assert.Equal(0f, heard.Y);
        Assert.Equal(heardZ, heard.Z, 3);
    }

    [Fact]
    public void Without_a_camera_and_with_no_frame_loop_current_a_point_is_heard_at_the_centre()
    {
        _scenes.Load(scene => scene.CreateObject("Map camera").AddComponent<Camera>(c => c.IsMain = true));

        // The scene does have a main camera, but this call is made outside the frame loop and so
        // cannot find it. The centre is the fallback; the same call inside the loop gives the far
        // left, -120.
        Assert.Equal(Vector3.Zero, ScriptableSound.MapWorldToScreen(new Vector3(-500f, 0f, 0f)));
        Assert.Equal(new Vector3(-120f, 0f, 0f), _scenes.OnMainThread(() => ScriptableSound.MapWorldToScreen(new Vector3(-500f, 0f, 0f))));
    }

    [Fact]
    public void A_channel_keeps_one_tracker_per_tag_on_the_runtime_object_and_finds_it_again()
    {
        var music = new ScriptableSoundTag("Music");
        var ambience = new ScriptableSoundTag("Ambience");
        music.Play(Sound("MusicMenu"));
        ambience.Play(Sound("AmbienceMap"));
        music.Play(Sound("MusicMenu"));

        var trackers = _runtime.Owner.GetComponents<SoundTracker>();
        // Three plays leave two trackers, in the order their tags were first used, so the second
        // play of music reused the existing one.
        Assert.Equal([music, ambience], trackers.Select(t => t.Tag));
        Assert.Same(trackers[0], SoundTracker.Get(_runtime.Owner, music));
        Assert.Equal("MusicMenu", trackers[0].Instance!.Description.Name);
        Assert.Equal("AmbienceMap", trackers[1].Instance!.Description.Name);

        // Another object has trackers of its own, made on the first request.
        var elsewhere = _scenes.Load(scene => scene.CreateObject("Elsewhere")).RootObjects[0];
        var made = SoundTracker.Get(elsewhere, music);
        // A tracker belongs to a pair of object and tag, so the same tag on another object gets a
        // separate one.
        Assert.NotSame(trackers[0], made);
        Assert.Same(made, SoundTracker.Get(elsewhere, music));
        Assert.Null(made.Instance);
    }

    [Fact]
    public void The_same_event_counts_whatever_its_play_state_so_a_fading_instance_is_not_started_again_but_can_be_stopped()
    {
        var stage = new ScriptableSoundTag("Stage");
        var loop = Sound("AmbienceMap");
        stage.Play(loop);
        var held = Tracker(stage).Instance!;
        // Stopping the instance directly goes round the channel, so the tracker still holds it
        // while it fades.
        held.Stop();
        Assert.Equal(PlaybackState.Stopping, held.State);

        // A unique play compares the event held, not whether it is still sounding, so nothing new
        // starts during the fade.
        stage.PlayUnique(loop);
        Assert.Single(_backend.StartsOf("AmbienceMap"));
        Assert.Same(held, Tracker(stage).Instance);

        // The instance is already stopping, but this call is still needed: it releases the
        // instance and empties the channel.
        stage.Stop(loop);
        Assert.Null(Tracker(stage).Instance);
        Assert.True(held.IsReleased);
    }

    [Fact]
    public void A_channel_whose_audio_system_has_no_runtime_object_logs_and_plays_nothing()
    {
        // This second system is never passed to AudioRuntime.Of, so it has no scene object to hold
        // trackers.
        using var lone = new AudioSystem(new RecordingAudioBackend(RATE));
        lone.LoadBank(new SoundBank("Lone", [Event("MusicMenu", oneShot: false)]));
        using var log = LogCapture.Begin();

        new ScriptableSoundTag("Music").Play(new ScriptableSound("MusicMenu").BindTo(lone));
        // Stopping without a runtime is silent, as there can be nothing to stop. The one message
        // expected below comes from the play.
        new ScriptableSoundTag("Music").Stop(new ScriptableSound("MusicMenu").BindTo(lone));

        Assert.Empty(lone.Instances);
        Assert.Equal(["The channel Music has no audio runtime to keep its sound on"], log.Failures.Select(e => e.Message));
    }

    [Fact]
    public void The_runtime_object_lives_in_the_kept_scene_and_its_trackers_let_their_sounds_go_with_it()
    {
        var music = new ScriptableSoundTag("Music");
        music.Play(Sound("MusicMenu"));
        var playing = Tracker(music).Instance!;
        // Being in the kept scene is what lets the music play on when the next scene is loaded.
        Assert.Same(_scenes.Loop.Scenes.KeptScene, _runtime.Owner.Scene);
        // Asking again for the same audio system returns the existing runtime, so the channels
        // keep their trackers.
        Assert.Same(_runtime, AudioRuntime.Of(_scenes.Loop.Scenes, _audio));

        _scenes.Load(scene => scene.CreateObject("Next scene"));
        Assert.Equal(PlaybackState.Playing, playing.State);

        _scenes.Loop.Shutdown();
        // Shutting the loop down takes the trackers with it; each must stop and release its sound,
        // or the audio system would keep a looping voice that nothing refers to.
        Assert.Equal(PlaybackState.Stopping, playing.State);
        Assert.True(playing.IsReleased);
        Assert.Null(_audio.Runtime);
    }

    /// <summary>
    /// Get makes a tracker when there is none, so calling this before any play returns an empty
    /// tracker instead of failing.
    /// </summary>
    private SoundTracker Tracker(ScriptableSoundTag tag) => SoundTracker.Get(_runtime.Owner, tag);

    /// <summary>
    /// Every call makes a new asset bound to the shared system, so a test that needs the same asset
    /// twice keeps it in a variable.
    /// </summary>
    private ScriptableSound Sound(string name, params SoundParameter[] parameters) =>
        new ScriptableSound(name, parameters).BindTo(_audio);

    /// <summary>
    /// Builds an event with one steady sample of RATE / 5 = 200 values, which is 0.2 seconds. The
    /// 0.3 second fade keeps a stopped instance in the Stopping state until the audio system is
    /// updated.
    /// </summary>
    private static EventDescription Event(string name, bool oneShot = true, bool is3D = false,
        IReadOnlyList<ParameterDescription>? parameters = null) =>
        new(name, [new SoundVariant(string.Empty, null, new SampleBuffer(Enumerable.Repeat(0.25f, RATE / 5).ToArray(), RATE))],
            isOneShot: oneShot, is3D: is3D, fadeOut: 0.3f, parameters: parameters);
}
