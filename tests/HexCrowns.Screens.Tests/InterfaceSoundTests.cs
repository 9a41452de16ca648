/*
 * Runs the intro, the menu, single panels and buttons, and the HUD against a backend that records
 * calls, then reads from the record which events started, at what gain and how often. Expected
 * gains are products of the stored volumes and the event's own volume, so a sound on the wrong
 * channel gives a wrong number. Volumes have to be in the settings before a scene loads or the HUD
 * is built. Counts run from the start of a test, so a later count includes the earlier sounds.
 */
using HexCrowns.Foundation.Sound;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Settings;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The interface is heard at the volumes the player set: the intro's music, the menu's music, the
/// buttons, the panels, the sliders and the HUD's tabs.</summary>
public class InterfaceSoundTests
{
    /// <summary>
    /// The three values differ so that the products tell the channels apart: a sound plays at 0.5 ×
    /// 0.8 = 0.4, music on its channel at 0.5 × 0.6 = 0.3, each before the event's own volume.
    /// </summary>
    private const float MASTER = 0.5f;
    private const float SOUND = 0.8f;
    private const float MUSIC = 0.6f;

    /// <summary>
    /// The volumes are stored before the caller loads a scene, so that the scene finds them in the
    /// settings as it starts.
    /// </summary>
    private static MenuWorld StoredVolumesWorld()
    {
        var world = new MenuWorld(sounds: true, music: true);
        world.Harness.Settings.SetFloat("VOLUME_MASTER", MASTER);
        world.Harness.Settings.SetFloat("VOLUME_SOUND", SOUND);
        world.Harness.Settings.SetFloat("VOLUME_MUSIC", MUSIC);
        return world;
    }

    /// <summary>
    /// Gives the event's own volume, the last factor of an expected gain. An event that is in no
    /// loaded bank fails the test here with its name.
    /// </summary>
    private static float EventVolume(AudioSystem audio, string name)
    {
        Assert.True(audio.TryGetEvent(name, out var description), name);
        return description.Volume;
    }

    [Fact]
    public void The_intro_music_plays_at_master_times_sound_and_fades_out_when_skipped()
    {
        using var world = StoredVolumesWorld();
        var backend = world.Sounds;

        world.Load("Intro");
        world.Harness.RunUntil(() => backend.StartsOf(MusicSounds.INTRO).Count > 0);

        // The intro plays its music by itself: master × sound, as the player set them, not the channels' mix.
        var start = Assert.Single(backend.StartsOf(MusicSounds.INTRO));
        Assert.Equal(MASTER * SOUND * EventVolume(world.Harness.Audio, MusicSounds.INTRO), start.Mix.Gain, 4);

        world.Intro.Click();
        world.Harness.RunUntil(() => world.IsLoaded("MainMenu"));
        // The gains set on the music's voice after its start, in order. Filtering by voice keeps
        // other sounds' mixes out; a fade then shows as two or more values that end at zero,
        // followed by a stop of the same voice.
        var fade = backend.CallsOf(AudioCallKind.Mix).Where(c => c.Voice == start.Voice).Select(c => c.Mix.Gain).ToList();
        Assert.True(fade.Count >= 2, "the music fades over several frames");
        Assert.Equal(0f, fade[^1], 4);
        Assert.Contains(backend.CallsOf(AudioCallKind.Stop), c => c.Voice == start.Voice);
    }

    [Fact]
    public void The_intro_skipped_before_its_music_is_ready_never_starts_it()
    {
        using var world = new MenuWorld(sounds: true, adjust: s => s with { IntroMusic = null });
        // The music not yet synthesised: the intro waits for it, and is skipped first.
        Assert.True(MusicSounds.Source.LoadInto(world.Harness.Audio, Path.Combine(HudHarness.ContentFolder, "sounds")));
        // Makes sure the music is still unrendered when the intro loads. Were it ready, the intro
        // could start it at once and the test would show nothing about the wait.
        Assert.False(world.Harness.Audio.TryGetEvent(MusicSounds.INTRO, out var intro) && intro.IsRendered);

        world.Load("Intro");
        world.Intro.Click();
        // The music is prepared only after the click, so an intro still waiting for it would have
        // the whole way to the main menu in which to start it, and the last check would see that.
        intro.Prepare();
        world.Harness.RunUntil(() => world.IsLoaded("MainMenu"));

        Assert.Empty(world.Sounds.StartsOf(MusicSounds.INTRO));
    }

    [Fact]
    public void The_menu_plays_its_music_on_the_music_channel_and_its_buttons_panels_and_sliders_on_the_sound_channel()
    {
        using var world = StoredVolumesWorld();
        var backend = world.Sounds;
        var audio = world.Harness.Audio;
        world.Load("MainMenu");
        world.Harness.RunUntil(() => backend.StartsOf(MusicSounds.MENU).Count > 0);
        // Music goes by master × music, 0.3 here, times the event's volume. The click and the tick
        // below expect plain master × sound, 0.4, which holds only while those two events have a
        // volume of 1 themselves.
        Assert.Equal(MASTER * MUSIC * EventVolume(audio, MusicSounds.MENU), Assert.Single(backend.StartsOf(MusicSounds.MENU)).Mix.Gain, 4);

        world.Harness.Click(world.Menu.SettingsButton!);
        world.Harness.Seconds(0.5f);
        var click = Assert.Single(backend.StartsOf(ScreenSounds.BUTTON_CLICK));
        Assert.Equal(MASTER * SOUND, click.Mix.Gain, 4);
        Assert.Single(backend.StartsOf(ScreenSounds.PANEL_SHOW));

        var speed = world.Harness.Loop.Scenes.FindAll<Slider>().Single(s => s.Owner.Name == "Speed slider");
        // No frame is stepped between this and the check: the tick starts inside the setter of
        // Value.
        speed.Value = 1.5f;
        var tick = Assert.Single(backend.StartsOf(ScreenSounds.SLIDER_TICK));
        Assert.Equal(MASTER * SOUND, tick.Mix.Gain, 4);
        // The pitch rises with the slider's place: value divided by maximum, plus 1. Half of the
        // maximum gives 1.5, the maximum itself gives 2.
        Assert.Equal((1.5f / speed.MaxValue) + 1f, tick.Mix.Pitch, 4);

        // A tick two frames (33 ms) after the last one is dropped; one four frames after it is heard.
        world.Harness.Step(2);
        speed.Value = 1.75f;
        Assert.Single(backend.StartsOf(ScreenSounds.SLIDER_TICK));
        world.Harness.Step(2);
        // This is two frames after the dropped tick but four after the one that was heard. It
        // sounds, so a dropped tick does not start the wait again; the spacing counts from the
        // last tick played.
        speed.Value = 2f;
        Assert.Equal(2, backend.StartsOf(ScreenSounds.SLIDER_TICK).Count);

        world.Harness.Click(world.Harness.Button("Back"));
        world.Harness.Seconds(0.5f);
        Assert.Single(backend.StartsOf(ScreenSounds.PANEL_HIDE));
        // Two clicks in all: the settings button earlier and Back now.
        Assert.Equal(2, backend.StartsOf(ScreenSounds.BUTTON_CLICK).Count);
    }

    [Fact]
    public void The_ambience_slider_sets_the_ambience_channel()
    {
        using var world = new MenuWorld();
        world.Load("MainMenu");
        world.Menu.Show(MenuScreen.Settings);
        world.Harness.Seconds(0.5f);

        var slider = world.Harness.Loop.Scenes.FindAll<Slider>().Single(s => s.Owner.Name == "Ambience slider");
        slider.Value = 0.4f;

        // One change of the slider has to reach both places: the audio system's parameter, which
        // is heard now, and the settings key, which is kept.
        Assert.Equal(0.4f, world.Harness.Audio.GetGlobalParameter("Volume_Ambience"), 4);
        Assert.Equal(0.4f, world.Harness.Settings.GetFloat("VOLUME_AMBIENCE"), 4);
        // Pins the sliders' names and their order, inactive ones included. Adding, renaming or
        // moving a slider means changing this list.
        Assert.Equal(["Master", "Sound", "Ambience", "Music", "Speed"],
            world.Harness.Loop.Scenes.FindAll<Slider>(includeInactive: true).Select(s => s.Owner.Name.Replace(" slider", string.Empty, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_panel_sounds_as_it_starts_to_show_and_to_hide_but_not_when_set_at_its_start()
    {
        using var harness = new MenuHarness();
        var backend = (RecordingAudioBackend)harness.Audio.Backend;
        ScreenSounds.LoadBank(harness.Audio, Path.Combine(HudHarness.ContentFolder, "sounds"));
        UIPanel panel = null!;
        harness.Open("Menu", scene =>
        {
            var owner = scene.CreateObject("Popup");
            // The panel's start state hides it without a call to Hide, and the check after the
            // scene opens expects no sound from that.
            panel = owner.AddComponent<UIPanel>(p => p.StartState = PanelState.Hide);
            owner.AddComponent<UIPanelSounds>(s =>
            {
                s.Popup = panel;
                s.Show = ScreenSounds.Get(harness.Audio, ScreenSounds.PANEL_SHOW);
                s.Hide = ScreenSounds.Get(harness.Audio, ScreenSounds.PANEL_HIDE);
            });
        });
        Assert.Empty(backend.CallsOf(AudioCallKind.Start));

        panel.Show();
        harness.Step();
        // A second Show on a panel that is already showing must stay silent: the record at the end
        // holds one show and one hide.
        panel.Show();
        harness.Step();
        panel.Hide();
        harness.Step();

        Assert.Equal([ScreenSounds.PANEL_SHOW, ScreenSounds.PANEL_HIDE], backend.CallsOf(AudioCallKind.Start).Select(c => c.Event));
    }

    [Fact]
    public void Buttons_click_but_those_with_their_own_sound_and_a_sound_button_plays_once_per_click()
    {
        using var harness = new MenuHarness();
        var backend = (RecordingAudioBackend)harness.Audio.Backend;
        ScreenSounds.LoadBank(harness.Audio, Path.Combine(HudHarness.ContentFolder, "sounds"));
        Button plain = null!, own = null!, hidden = null!;
        harness.Open("Menu", scene =>
        {
            var root = scene.CreateObject("Root");
            plain = root.CreateChild("Plain").AddComponent<Button>();
            own = root.CreateChild("Own").AddComponent<Button>();
            // Its object is switched off before the sounds are added, so the pass over the buttons
            // has to look through inactive children too; a button that appears later would
            // otherwise be mute.
            var sleeping = root.CreateChild("Sleeping");
            hidden = sleeping.AddComponent<Button>();
            sleeping.SetActive(false);
            // The last argument names the button to leave out, which is why "Own" ends up without
            // a SoundButton.
            SoundButton.AddToButtons(root, ScreenSounds.Get(harness.Audio, ScreenSounds.BUTTON_CLICK), own);
            // A second pass adds no second sound.
            SoundButton.AddToButtons(root, ScreenSounds.Get(harness.Audio, ScreenSounds.BUTTON_CLICK), own);
        });

        Assert.Null(own.GetComponent<SoundButton>());
        Assert.NotNull(hidden.GetComponent<SoundButton>());
        // GetComponents is used here because it shows a double: two components on the button would
        // mean two sounds for one click.
        Assert.Single(plain.Owner.GetComponents<SoundButton>());
        plain.Click();
        Assert.Single(backend.StartsOf(ScreenSounds.BUTTON_CLICK));
    }

    [Fact]
    public void A_tab_chimes_at_the_volumes_the_settings_give()
    {
        var backend = new RecordingAudioBackend(8000);
        // Declared before the HUD, so it is disposed after it: using declarations are released in
        // reverse order, and the HUD's sounds play through this system.
        using var audio = new AudioSystem(backend);
        HudSounds.LoadBank(audio, Path.Combine(HudHarness.ContentFolder, "sounds"));
        var settings = Platform.Storage.SettingsStore.InMemory();
        settings.SetFloat("VOLUME_MASTER", MASTER);
        settings.SetFloat("VOLUME_SOUND", SOUND);
        // The loader is put into the scene while the HUD is built, and it carries the stored
        // volumes over to this audio system. The volumes must therefore be in the settings by now.
        using var hud = new HudHarness(withMap: true, sounds: new HudSounds(audio),
            built: h => SettingsLoader.AddTo(h.Controller.Owner.Scene.CreateObject("Settings"), settings, audio));

        hud.Click(hud.Hud.Tabs!.Expansion.Owner.GetComponent<RectTransform>()!);

        // 0.5 × 0.8 × the chime's own volume. Without the loader's work the first two factors
        // would be missing from the gain.
        Assert.Equal(MASTER * SOUND * EventVolume(audio, HudSounds.TAB_ON), Assert.Single(backend.StartsOf(HudSounds.TAB_ON)).Mix.Gain, 4);
    }

    // The ambiences, synthesised at a low rate so the test stays quick.
    private static readonly Lazy<SoundBank> Ambiences = new(() =>
    {
        string[] names = [MapView.Sounds.MapSounds.AMBIENCE_MAP, MapView.Sounds.MapSounds.AMBIENCE_WEALTH,
            MapView.Sounds.MapSounds.AMBIENCE_KNOWLEDGE, MapView.Sounds.MapSounds.AMBIENCE_WONDER];
        var folder = Path.Combine(HudHarness.ContentFolder, "sounds");
        var bank = SoundBank.FromRecipes(MapView.Sounds.MapSounds.BANK,
            names.Select(n => Platform.Audio.Synthesis.SoundRecipeReader.Parse(File.ReadAllText(Path.Combine(folder, n + ".json")), n)), 8000);
        // The factory of a Lazy is synchronous, so it blocks until the rendering is done and hands
        // out only a finished bank. The 8000 passed above matches the rate of the backend the bank
        // is played on.
        bank.RenderAsync().GetAwaiter().GetResult();
        return bank;
    });

    [Fact]
    public void The_side_panels_and_the_wonders_switch_the_map_ambience_while_they_are_out_and_the_popups_sound()
    {
        var backend = new RecordingAudioBackend(8000);
        using var audio = new AudioSystem(backend);
        audio.LoadBank(Ambiences.Value);
        ScreenSounds.LoadBank(audio, Path.Combine(HudHarness.ContentFolder, "sounds"));
        using var hud = new HudHarness(withMap: true, sounds: new HudSounds(audio), audio: audio);
        // The one ambience playing, after the fades of the ones before.
        string Playing() => Assert.Single(audio.Instances, i => !i.Description.IsOneShot && i.State == PlaybackState.Playing).Description.Name;
        Assert.Equal(MapView.Sounds.MapSounds.AMBIENCE_MAP, Playing());

        var tabs = hud.Hud.Tabs!;
        hud.Click(tabs.Upgrades.Owner.GetComponent<RectTransform>()!);
        Assert.Equal(MapView.Sounds.MapSounds.AMBIENCE_KNOWLEDGE, Playing());
        // Wealth is clicked while Upgrades is still out, so this covers going straight from one
        // panel's ambience to the other's, with no map ambience expected between.
        hud.Click(tabs.Wealth.Owner.GetComponent<RectTransform>()!);
        Assert.Equal(MapView.Sounds.MapSounds.AMBIENCE_WEALTH, Playing());
        // A second click on the same tab puts its panel away, and the map's own ambience returns.
        hud.Click(tabs.Wealth.Owner.GetComponent<RectTransform>()!);
        Assert.Equal(MapView.Sounds.MapSounds.AMBIENCE_MAP, Playing());

        hud.Hud.WondersToggle.IsOn = true;
        hud.Step(2);
        Assert.Equal(MapView.Sounds.MapSounds.AMBIENCE_WONDER, Playing());
        // A single show sound so far, the wonders popup's: the side panels opened above change the
        // ambience but do not play this event.
        Assert.Single(backend.StartsOf(ScreenSounds.PANEL_SHOW));
        hud.Hud.WondersToggle.IsOn = false;
        // The popup stays active while it hides, so the test waits for it to be switched off
        // before it looks at the ambience and the hide sound.
        hud.RunUntil(() => !hud.Hud.WondersPopup.Owner.ActiveSelf);
        Assert.Equal(MapView.Sounds.MapSounds.AMBIENCE_MAP, Playing());
        Assert.Single(backend.StartsOf(ScreenSounds.PANEL_HIDE));

        // The HUD's buttons click: the skip button opens its popup with a click and the popup's sound.
        hud.Click(hud.Hud.TurnControls.Skip.Owner.Rect());
        // The first button click of the whole test, which also shows that the tabs and the wonders
        // toggle used above do not play the button sound.
        Assert.Single(backend.StartsOf(ScreenSounds.BUTTON_CLICK));
        // One from the wonders popup earlier and one from the skip popup now.
        Assert.Equal(2, backend.StartsOf(ScreenSounds.PANEL_SHOW).Count);
    }
}
