using System.Globalization;
using HexCrowns.Foundation;
using HexCrowns.Foundation.Scenes;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Tweens;
using HexCrowns.Platform.UI;
using HexCrowns.Screens.Settings;

namespace HexCrowns.Screens.Menus;

/// <summary>The music played under the intro.</summary>
public interface IIntroMusic
{
    /// <summary>The volume, 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Starts the music.</summary>
    void Play();
}

/// <summary>The intro: resumes the hidden resume save at once when there is one, otherwise plays the intro
/// sequence with its music and then opens the main menu; the player can skip it with a click.</summary>
/// <remarks>The skip button is the one-shot guard: once it is not interactable, neither a click nor the end of
/// the sequence loads anything again.</remarks>
public sealed class IntroController : Component
{
    /// <summary>The length of the intro sequence when none is set, in seconds.</summary>
    public const float DEFAULT_DURATION = 3f;

    private IDisposable? _click;

    /// <summary>The skip button.</summary>
    public Button? SkipButton { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>The cover shown while the resume save is loaded.</summary>
    public CanvasGroup? BlackCover { get; set; }

    /// <summary>The intro sequence's pictures, faded in while it plays.</summary>
    public CanvasGroup? Sequence { get; set; }

    /// <summary>The length of the sequence in seconds.</summary>
    public float Duration { get; set; } = DEFAULT_DURATION;

    /// <summary>The music; none plays nothing.</summary>
    public IIntroMusic? Music { get; set; }

    /// <summary>The game's files.</summary>
    public SaveController? SaveController { get; set; }

    /// <summary>The session id of the resume save.</summary>
    public string BackupKey { get; set; } = StateSaver.BACKUP;

    /// <summary>The shared load request.</summary>
    public ScriptableLoadGameInfo? LoadGameInfo { get; set; }

    /// <summary>Every level, to check the resume save against its own while the cover fades in; none to leave
    /// the checks to the gameplay scene.</summary>
    public Model.Config.GameConfigsDatabase? Levels { get; set; }

    /// <summary>Where the resume save's map begins to be painted while the cover fades in; none to leave it to the map view.</summary>
    public MapView.Pictures.MapPicturesAhead? PicturesAhead { get; set; }

    /// <summary>The settings store, for the music's volume.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The scene loader.</summary>
    public SceneLoadHelper? SceneLoader { get; set; }

    /// <summary>The main menu.</summary>
    public SceneTag? MainMenu { get; set; }

    /// <summary>The gameplay scene.</summary>
    public SceneTag? Gameplay { get; set; }

    /// <summary>True once the intro chose to resume the resume save.</summary>
    public bool Resuming { get; private set; }

    /// <summary>Skips the intro (and ends it when the sequence is over): opens the main menu once.</summary>
    public void Click()
    {
        if (SkipButton is not { Interactable: true } button)
        {
            return;
        }

        button.Interactable = false;
        if (SceneLoader is { } loader && MainMenu is { } menu)
        {
            loader.LoadScene(menu);
        }

        if (Music is { } music)
        {
            var fade = SceneLoader?.FadeSpeed ?? SceneLoadHelper.DEFAULT_FADE_SPEED;
            if (Tweens is { } tweens)
            {
                tweens.Value(music.Volume, 0f, fade, v => music.Volume = v, music);
            }
            else
            {
                music.Volume = 0f;
            }
        }
    }

    /// <summary>The resume save to continue, if any: a readable meta of at least one stored turn.</summary>
    public static LoadGameInfo? FindResume(SaveController saves, string backupKey)
    {
        ArgumentNullException.ThrowIfNull(saves);
        // A meta of no stored turn cannot be resumed: its turn index would be below the first snapshot.
        return saves.TryLoadMeta(backupKey, out var meta) && meta.Turn >= 1 ? new LoadGameInfo(backupKey, meta.Turn - 1) : null;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _click = Subscription.To(SkipButton, s => s.Clicked += Click, s => s.Clicked -= Click);

        if (SaveController is { } saves && FindResume(saves, BackupKey) is { } resume)
        {
            Resuming = true;
            if (BlackCover is not null)
            {
                BlackCover.Alpha = 1f;
            }

            if (SkipButton is not null)
            {
                SkipButton.Interactable = false;
            }

            // The file is read and checked, and its map painted, while the cover fades in, before the gameplay
            // scene exists.
            var level = Levels is { } levels && saves.TryLoadMeta(resume.SessionId, out var meta) && levels.TryGetGameConfig(meta.GameConfigUniqueId, out var found)
                ? found
                : null;
            if (LoadGameInfo is not null)
            {
                LoadGameInfo.Value = Game.Loaders.LoadGameInfo.ReadingNow(saves, resume.SessionId, resume.Turn, level);
            }

            if (level is not null)
            {
                PicturesAhead?.Begin(level.MapData);
            }

            Log.Info($"Resuming the game {resume.SessionId} at turn index {resume.Turn}");
            if (SceneLoader is { } loader && Gameplay is { } gameplay)
            {
                loader.LoadScene(gameplay);
            }

            return;
        }

        if (SkipButton is not null)
        {
            SkipButton.Interactable = true;
        }

        BlackCover?.Owner.SetActive(false);
        PlayMusic();
        if (Sequence is not null)
        {
            Sequence.Alpha = 0f;
            if (Tweens is { } tweens)
            {
                tweens.Alpha(Sequence, 1f, Math.Min(1f, Duration / 2f));
            }
            else
            {
                Sequence.Alpha = 1f;
            }
        }

        StartFlow(async token =>
        {
            await Tasks.DelayAsync(Duration, token);
            Click();
        });
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _click?.Dispose();
    }

    private void PlayMusic()
    {
        var master = Settings is null ? AudioChannels.DEFAULT_VOLUME : AudioChannels.ReadVolume(Settings, AudioChannel.Master);
        var sound = Settings is null ? AudioChannels.DEFAULT_VOLUME : AudioChannels.ReadVolume(Settings, AudioChannel.Sound);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "VolumeMaster: {0}", master));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "VolumeSound: {0}", sound));
        if (Music is { } music)
        {
            music.Volume = master * sound;
            music.Play();
        }
    }
}
