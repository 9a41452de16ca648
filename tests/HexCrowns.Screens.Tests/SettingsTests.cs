/*
 * Covers the player's settings and the objects that apply them: volumes, end-of-turn speed,
 * language, sound banks and the mixer. Most tests put values or files in place, open a scene whose
 * callback adds and wires the components, and then read the audio parameters, stored keys or
 * labels. That order matters, because the components take up stored values as the scene opens. The
 * bank starter and the audio manager are tested for staying the single instance of a run, and
 * RecordingMixer stands at the end as the mixer that remembers what it was given.
 */
using HexCrowns.Foundation.Shared;
using HexCrowns.MapView.EndOfTurn;
using HexCrowns.Platform.Localization;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Settings;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

public class SettingsTests
{
    [Fact]
    public void The_loader_applies_stored_volumes_clamped_and_the_defaults_with_their_exceptions()
    {
        using var harness = new MenuHarness();
        // Stored before the scene opens, because the loader applies them then. 4 and 9 lie beyond
        // the allowed ranges on purpose.
        harness.Settings.SetFloat("VOLUME_SOUND", 0.3f);
        harness.Settings.SetFloat("VOLUME_AMBIENCE", 4f);
        harness.Settings.SetFloat("ETS_SPEED", 9f);
        var speed = new ScriptableFloat(1f);
        harness.Open("Menu", scene => scene.CreateObject("Settings").AddComponent<SettingsLoader>(l =>
        {
            (l.Settings, l.Audio, l.EtsSpeed) = (harness.Settings, harness.Audio, speed);
            // Music has no stored value, so this exception decides it; a channel with neither,
            // such as Master, gets 1.
            l.DefaultVolumeExceptions = [new VolumeDefault(AudioChannel.Music, 0.5f)];
        }));

        Assert.Equal(1f, harness.Audio.GetGlobalParameter("Volume_Master"));
        Assert.Equal(0.3f, harness.Audio.GetGlobalParameter("Volume_Sound"));
        // The stored 4 is cut to 1, just as the stored speed of 9 is cut to EndOfTurnSpeed.MAX.
        Assert.Equal(1f, harness.Audio.GetGlobalParameter("Volume_Ambience"));
        Assert.Equal(0.5f, harness.Audio.GetGlobalParameter("Volume_Music"));
        Assert.Equal(EndOfTurnSpeed.MAX, speed.Value);
    }

    [Fact]
    public void Every_scene_without_a_loader_of_its_own_gets_one_so_a_scene_reached_past_the_menus_plays_at_the_stored_volumes()
    {
        using var harness = new MenuHarness();
        harness.Settings.SetFloat("VOLUME_MUSIC", 0.25f);
        // The registration is disposed by hand further down and again by the using at the end, so
        // disposing it twice has to be harmless.
        using var everyScene = SettingsLoader.AddToEveryScene(harness.Loop.Scenes, l => (l.Settings, l.Audio) = (harness.Settings, harness.Audio));

        var game = harness.Open("Resumed game", _ => { });
        Assert.Equal(0.25f, harness.Audio.GetGlobalParameter("Volume_Music"));
        Assert.Single(game.FindAll<SettingsLoader>());

        // A scene with its own loader keeps only that one.
        harness.Settings.SetFloat("VOLUME_MUSIC", 0.5f);
        // The stored value was changed to 0.5 just before, so reading 0.5 afterwards proves that
        // the scene's own loader ran.
        var menu = harness.Open("Menu", scene => scene.CreateObject("Own").AddComponent<SettingsLoader>(l => (l.Settings, l.Audio) = (harness.Settings, harness.Audio)));
        Assert.Single(menu.FindAll<SettingsLoader>());
        Assert.Equal(0.5f, harness.Audio.GetGlobalParameter("Volume_Music"));

        // Once the registration is gone, a newly opened scene gets no loader.
        everyScene.Dispose();
        harness.Settings.SetFloat("VOLUME_MUSIC", 0.75f);
        var later = harness.Open("Later", _ => { });
        Assert.Empty(later.FindAll<SettingsLoader>());
    }

    [Fact]
    public void A_default_given_twice_keeps_the_first_and_says_so()
    {
        // Begun before the call, so that the message about the duplicate is captured.
        using var log = LogCapture.Begin();
        var defaults = SettingsLoader.Defaults([new VolumeDefault(AudioChannel.Music, 0.5f), new VolumeDefault(AudioChannel.Music, 0.2f)]);

        Assert.Equal(0.5f, defaults[AudioChannel.Music]);
        Assert.Contains(log.Failures, e => e.Message.Contains("Music", StringComparison.Ordinal));
    }

    [Fact]
    public void Moving_a_volume_slider_sets_the_channel_at_once_and_stores_it_for_the_next_start()
    {
        using var harness = new MenuHarness();
        Slider slider = null!;
        harness.Open("Menu", scene =>
        {
            var owner = scene.CreateObject("Master");
            // The slider is added first because the volume component is handed a reference to it
            // on the next line.
            slider = owner.AddComponent<Slider>(s => (s.MinValue, s.MaxValue) = (0f, 1f));
            owner.AddComponent<AudioVolumeSlider>(v => (v.Slider, v.Channel, v.Settings, v.Audio) = (slider, AudioChannel.Master, harness.Settings, harness.Audio));
        });

        // Showing the current value stores nothing.
        Assert.False(harness.Settings.HasKey("VOLUME_MASTER"));
        // Setting Value is enough: channel and store are checked without a step in between.
        slider.Value = 0.3f;

        Assert.Equal(0.3f, harness.Audio.GetGlobalParameter("Volume_Master"), 3);
        Assert.Equal(0.3f, harness.Settings.GetFloat("VOLUME_MASTER"), 3);
    }

    /// <summary>
    /// The rows fit a step of 0.25 with halves going to the even step: 1.2 / 0.25 = 4.8 gives 5
    /// steps, 1.25; 0.375 is 1.5 steps and goes up to 2, 0.625 is 2.5 steps and goes down to 2, so
    /// both end at 0.5. 0.01 would round to 0 but is held at 0.25, so the speed does not reach
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 1f, "1x")]
    [InlineData(1.2f, 1.25f, "1.25x")]
    [InlineData(0.375f, 0.5f, "0.5x")]
    [InlineData(0.625f, 0.5f, "0.5x")]
    [InlineData(0.01f, 0.25f, "0.25x")]
    [InlineData(2.3f, 2.25f, "Skip")]
    public void The_speed_slider_snaps_to_its_step_shows_the_speed_and_stores_it(float moved, float snapped, string shown)
    {
        using var harness = new MenuHarness();
        var speed = new ScriptableFloat(1f);
        Slider slider = null!;
        Label text = null!;
        harness.Open("Menu", scene =>
        {
            var owner = scene.CreateObject("Speed");
            slider = owner.AddComponent<Slider>(s => (s.MinValue, s.MaxValue) = (0f, EndOfTurnSpeed.MAX));
            text = owner.AddComponent<Label>();
            owner.AddComponent<SliderTurnSequenceSpeed>(s => (s.Slider, s.Text, s.Value, s.Settings) = (slider, text, speed, harness.Settings));
        });
        // The label shows the current speed as soon as the scene opens, before the slider is
        // moved.
        Assert.Equal("1x", text.Text);

        slider.Value = moved;

        // Exact comparison works here because multiples of 0.25 have an exact float form.
        Assert.Equal(snapped, speed.Value);
        // The slider is moved as well, so its handle does not stay at the unsnapped position.
        Assert.Equal(snapped, slider.Value);
        Assert.Equal(shown, text.Text);
        Assert.Equal(snapped, harness.Settings.GetFloat("ETS_SPEED"));
    }

    [Fact]
    public void The_language_cycle_starts_on_the_selected_language_and_switches_the_tables()
    {
        using var harness = new MenuHarness();
        var folder = Path.Combine(harness.DataFolder, "localization");
        Directory.CreateDirectory(Path.Combine(folder, "en"));
        Directory.CreateDirectory(Path.Combine(folder, "de"));
        // Each locale has a folder with its own Game.json, and both tables name both languages, so
        // the label shows which table was read.
        File.WriteAllText(Path.Combine(folder, "en", "Game.json"), """{"Language_English": "English", "Language_German": "German"}""");
        File.WriteAllText(Path.Combine(folder, "de", "Game.json"), """{"Language_English": "Englisch", "Language_German": "Deutsch"}""");
        // Starts on German, the second entry, so a cycle that simply began at index 0 would be
        // noticed.
        var tables = new LocalizationTables(folder, "de");
        LanguageCycle cycle = null!;
        Label label = null!;
        harness.Open("Menu", scene =>
        {
            var owner = scene.CreateObject("Language");
            label = owner.AddComponent<Label>();
            var text = owner.AddComponent<LocalizedText>(t => (t.Label, t.Texts) = (label, tables));
            cycle = owner.AddComponent<LanguageCycle>(c =>
            {
                (c.Text, c.Tables, c.Looping) = (text, tables, true);
                c.Entries = [new LanguageEntry("en", LocalizableString.Localized("Game", "Language_English")), new LanguageEntry("de", LocalizableString.Localized("Game", "Language_German"))];
            });
        });

        Assert.Equal(1, cycle.Current);
        Assert.Equal("de", tables.Locale);
        Assert.Equal("Deutsch", label.Text);

        cycle.Next();

        Assert.Equal("en", tables.Locale);
        // The German table would give "Englisch", so this also proves that the label was read
        // again after the tables switched.
        Assert.Equal("English", label.Text);
    }

    [Fact]
    public void The_first_bank_starter_of_a_run_stays_across_scene_loads_and_a_later_one_removes_itself()
    {
        using var harness = new MenuHarness();
        var folder = Path.Combine(HudHarness.ContentFolder, "sounds");
        AudioBankStarter first = null!;
        harness.Open("First", scene => first = AudioBankStarter.AddTo(scene, harness.Audio, folder, [ScreenSounds.Source])!);
        Assert.True(first.IsInstance);
        Assert.True(harness.Audio.IsBankLoaded(ScreenSounds.BANK));
        // The starter loads through its own BankLoader, which keeps the list of banks it loaded.
        Assert.Equal([ScreenSounds.BANK], first.BankLoader!.Loaded);

        AudioBankStarter second = null!;
        harness.Open("Second", scene => second = AudioBankStarter.AddTo(scene, harness.Audio, folder, [ScreenSounds.Source, HudSounds.Source])!);
        // Gives the second starter a step to be destroyed before it is checked.
        harness.Step();

        Assert.False(first.IsDestroyed, "the run's starter is kept when its scene goes");
        // The first starter's object was moved to the kept scene, which is why opening the second
        // scene did not take it along.
        Assert.Same(harness.Loop.Scenes.KeptScene, first.Owner.Scene);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AudioBankStarter.Instance(harness.Loop.Scenes));
        // The second starter's loader never ran: the Hud bank is not its to load.
        Assert.False(harness.Audio.IsBankLoaded(HudSounds.BANK));
    }

    [Fact]
    public void A_bank_loader_leaves_out_a_broken_recipe_bank_and_says_so()
    {
        // The broken bank logs an error, which the harness has to be told to expect.
        using var harness = new MenuHarness { ErrorsExpected = true };
        var folder = Path.Combine(harness.DataFolder, "sounds");
        Directory.CreateDirectory(folder);
        // The JSON itself is valid; the note name Z9 is what cannot be used, so the failure comes
        // from the recipe's content.
        File.WriteAllText(Path.Combine(folder, "TabOn.json"), """{"Kind": "OneShot", "Layers": [ {"Kind": "Tone", "Note": "Z9"} ]}""");
        harness.Open("Menu", scene => AudioBankStarter.AddTo(scene, harness.Audio, folder, [HudSounds.Source]));

        Assert.False(harness.Audio.IsBankLoaded(HudSounds.BANK));
        Assert.Contains(harness.Log.Failures, e => e.Message.Contains("The sound bank Hud cannot be loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// The decibels are 20 * log10(volume): 0.5 gives -6.0206 and 0.1 gives -20. The logarithm of 0
    /// is minus infinity and a negative volume has none, so both get the same finite floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -897.0694f)]
    [InlineData(-1f, -897.0694f)]
    public void The_audio_manager_gives_the_mixer_decibels_and_silence_a_finite_floor(float volume, float decibels) =>
        Assert.Equal(decibels, AudioManager.RealVolume(volume), 2);

    [Fact]
    public void The_audio_manager_records_the_volumes_sets_the_mixer_and_stays_the_only_one()
    {
        using var harness = new MenuHarness();
        var mixer = new RecordingMixer();
        AudioManager first = null!, second = null!;
        harness.Open("Menu", scene =>
        {
            first = scene.CreateObject("Audio").AddComponent<AudioManager>(m => m.Mixer = mixer);
            // Both managers share one mixer and one scene; the later one has to give way, which
            // the step below lets happen.
            second = scene.CreateObject("Audio again").AddComponent<AudioManager>(m => m.Mixer = mixer);
        });
        harness.Step();

        Assert.Equal(1f, first.GetVolume(AudioManager.Channel.Effects));
        first.SetVolume(AudioManager.Channel.Music, 0.5f);
        Assert.Equal(0.5f, first.GetVolume(AudioManager.Channel.Music));
        // GetVolume keeps the linear 0.5 while the mixer receives the same volume in decibels.
        Assert.Equal(-6.0206f, mixer.Values["Music"], 2);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AudioManager.Instance(harness.Loop.Scenes));
    }

    /// <summary>
    /// Keeps the last value set under each name. SetFloat accepts any name and returns true;
    /// reading a name that was not set returns false with 0.
    /// </summary>
    private sealed class RecordingMixer : Platform.Audio.IAudioMixer
    {
        public Dictionary<string, float> Values { get; } = [];

        public bool SetFloat(string name, float value)
        {
            Values[name] = value;
            return true;
        }

        public bool TryGetFloat(string name, out float value) => Values.TryGetValue(name, out value);
    }
}
