using HexCrowns.Foundation.Scenes;
using HexCrowns.Game.DevTools;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Menus.Help;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Screens.Tests.Support;

/// <summary>The scenes around the game, headless: the intro, the main menu and the transition of the shipped
/// levels (or of given ones), and a stand-in gameplay scene that only records that it was opened.</summary>
internal sealed class MenuWorld : IDisposable
{
    private static readonly Lazy<GameConfigsDatabase> ShippedLevels = new(() =>
    {
        var result = ModelContent.Load(HudHarness.ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        Assert.True(result.Database!.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels));
        return levels;
    });

    private static readonly Lazy<HelpBook> ShippedHelp = new(() =>
    {
        var kinds = new ContentKinds().Add(new HelpPageContentKind()).Add(new HelpBookContentKind());
        var result = new ContentLoader(kinds).Load(HudHarness.ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        Assert.True(HelpBookContentKind.TryGet(result.Database!, out var book));
        return book;
    });

    // The music takes a while to synthesise: it is rendered once and shared by the worlds that play it.
    private static readonly Lazy<Platform.Audio.SoundBank> MusicBank = new(() =>
    {
        using var audio = new Platform.Audio.AudioSystem(new Platform.Audio.Backends.RecordingAudioBackend(8000));
        Assert.True(MusicSounds.Source.LoadInto(audio, Path.Combine(HudHarness.ContentFolder, "sounds")));
        var bank = audio.Banks.Single();
        bank.RenderAsync().GetAwaiter().GetResult();
        return bank;
    });

    /// <param name="levels">The levels; the shipped ones when none are given.</param>
    /// <param name="adjust">Changes the set-up before the scenes are registered.</param>
    /// <param name="sounds">Loads the screens' sounds.</param>
    /// <param name="music">Loads the music, rendered, and plays it as the program does (in place of the recording stand-in).</param>
    public MenuWorld(GameConfigsDatabase? levels = null, Func<MenuSetup, MenuSetup>? adjust = null, bool sounds = false, bool music = false)
    {
        Harness = new MenuHarness();
        if (sounds)
        {
            ScreenSounds.LoadBank(Harness.Audio, Path.Combine(HudHarness.ContentFolder, "sounds"));
        }

        if (music)
        {
            Harness.Audio.LoadBank(MusicBank.Value);
        }

        Saves = new SaveController(new StorageFolder(Harness.DataFolder), new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        Tags = new MenuTags(new SceneTag("Intro"), new SceneTag("MainMenu"), new SceneTag("Transition"), new SceneTag("Gameplay"));
        Setup = new MenuSetup
        {
            SceneLoader = Harness.SceneLoader,
            Tweens = Harness.Tweens,
            Input = Harness.Presentation.Input,
            Tags = Tags,
            Levels = levels ?? ShippedLevels.Value,
            CurrentGame = new ScriptableGameConfig(),
            LoadGameInfo = new ScriptableLoadGameInfo(),
            Saves = Saves,
            Settings = Harness.Settings,
            Audio = Harness.Audio,
            IntroDuration = 2f,
            IntroMusic = music ? null : Music,
            Quit = () => QuitCalls++,
            Links = Links,
            Help = ShippedHelp.Value,
        };
        Setup = adjust?.Invoke(Setup) ?? Setup;
        Harness.Loop.Scenes.Register("Intro", scene => Intro = MenuScenes.BuildIntro(scene, Setup));
        Harness.Loop.Scenes.Register("MainMenu", scene => Menu = MenuScenes.BuildMainMenu(scene, Setup));
        Harness.Loop.Scenes.Register("Transition", scene => Transition = MenuScenes.BuildTransition(scene, Setup));
        Harness.Loop.Scenes.Register("Gameplay", scene => scene.CreateObject("Game stand-in"));
        Harness.Loop.Scenes.SceneLoaded += (scene, _) => Opened.Add(scene.Name);
    }

    public static GameConfigsDatabase Shipped => ShippedLevels.Value;

    /// <summary>The shipped help book.</summary>
    public static HelpBook Help => ShippedHelp.Value;

    /// <summary>The links the menus asked to open.</summary>
    public RecordingLinks Links { get; } = new();

    /// <summary>The recording sound backend (its bank is loaded only when the world was made with sounds).</summary>
    public Platform.Audio.Backends.RecordingAudioBackend Sounds => (Platform.Audio.Backends.RecordingAudioBackend)Harness.Audio.Backend;

    public MenuHarness Harness { get; }

    public SaveController Saves { get; }

    public MenuTags Tags { get; }

    public MenuSetup Setup { get; }

    public RecordingMusic Music { get; } = new();

    public IntroController Intro { get; private set; } = null!;

    public MainMenu Menu { get; private set; } = null!;

    public TransitionScene Transition { get; private set; } = null!;

    public CyclerForLevelSelection Carousel => Menu.Carousel!;

    /// <summary>The names of the scenes loaded, in order.</summary>
    public List<string> Opened { get; } = [];

    public int QuitCalls { get; private set; }

    public bool IsLoaded(string scene) => Harness.Loop.Scenes.GetSceneByName(scene) is { IsLoaded: true };

    /// <summary>Opens a scene at once (as the program does at its start).</summary>
    public void Load(string scene)
    {
        Harness.Loop.Scenes.LoadScene(scene);
        Harness.Step();
    }

    /// <summary>Opens the main menu straight away, with the carousel's selection open.</summary>
    public void OpenCarousel()
    {
        Load("MainMenu");
        Menu.PlayButton!.Click();
        Harness.Seconds(2f);
        Assert.True(Carousel.Active);
    }

    /// <summary>Writes a resume save whose meta says the number of stored turns.</summary>
    public void WriteResumeSave(int turn)
    {
        var folder = Path.Combine(Harness.DataFolder, SaveController.SAVE_DIRECTORY_NAME);
        Directory.CreateDirectory(folder);
        var meta = new GameMeta
        {
            SessionId = StateSaver.BACKUP,
            GameConfigUniqueId = "crownlands",
            SaveDate = new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero),
            LocalPlayerId = "crown-keepers",
            Turn = turn,
        };
        File.WriteAllText(Saves.GetMetaPath(StateSaver.BACKUP), MetaFormat.Write(meta).ToString());
        File.WriteAllText(Saves.GetSavePath(StateSaver.BACKUP), new JObject { ["CurrentState"] = new JObject(), ["Turns"] = new JArray() }.ToString());
    }

    /// <summary>Writes a save's meta and a save file beside it.</summary>
    public void WriteSave(string id, DateTimeOffset date, int turn = 3, string level = "crownlands", string player = "lamplit-order", bool hidden = false)
    {
        Directory.CreateDirectory(Saves.SaveFolder);
        var meta = new GameMeta { SessionId = id, GameConfigUniqueId = level, SaveDate = date, LocalPlayerId = player, Turn = turn, Hidden = hidden };
        File.WriteAllText(Saves.GetMetaPath(id), MetaFormat.Write(meta).ToString());
        File.WriteAllText(Saves.GetSavePath(id), new JObject { ["CurrentState"] = null, ["Turns"] = new JArray(new JObject()) }.ToString());
    }

    /// <summary>Writes the won-game file of a level as given.</summary>
    public void WriteWins(string level, string text)
    {
        Directory.CreateDirectory(Path.Combine(Harness.DataFolder, SaveController.WIN_DATA_DIRECTORY_NAME));
        File.WriteAllText(Saves.GetWonGamePath(level), text);
    }

    public void Dispose() => Harness.Dispose();

    /// <summary>Opens the main menu as another scene would, with arguments for it.</summary>
    public void LoadMenuWith(params object[] args)
    {
        Harness.SceneLoader.SetArgs(Tags.MainMenu, args);
        Load("MainMenu");
    }

    internal sealed class RecordingLinks : Platform.Links.ILinkOpener
    {
        public List<string?> Opened { get; } = [];

        public bool Open(string? url)
        {
            Opened.Add(url);
            return true;
        }
    }

    internal sealed class RecordingMusic : IIntroMusic
    {
        public float Volume { get; set; } = -1f;

        public int Plays { get; private set; }

        public void Play() => Plays++;
    }

    internal sealed class PressedKeys : IShortcutInput
    {
        public HashSet<ShortcutKey> Keys { get; } = [];

        public bool IsControlHeld => false;

        public bool WasPressed(ShortcutKey key) => Keys.Contains(key);
    }
}
