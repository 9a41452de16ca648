using HexCrowns.Foundation;
using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.EndGame;

/// <summary>The end screen's sounds: the win sound with the win voice a moment later, or the lose sound, as
/// the screen presents a win or a loss.</summary>
public sealed class EndGameSounds : Component
{
    /// <summary>The default seconds between the win sound and the win voice.</summary>
    public const float DEFAULT_WIN_VOICE_DELAY = 1f;

    private readonly DisposablesList _subscriptions = new();
    private CancellationTokenSource? _voice;

    /// <summary>The screen listened to.</summary>
    public ScreenGameEnd? Screen { get; set; }

    /// <summary>Seconds between the win sound and the win voice.</summary>
    public float WinVoiceDelay { get; set; } = DEFAULT_WIN_VOICE_DELAY;

    /// <summary>The sound system; the loop's when none is set, and silence without one.</summary>
    public AudioSystem? Audio { get; set; }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _subscriptions.Add(Subscription.To(Screen, s => s.WinShown += OnWin, s => s.WinShown -= OnWin));
        _subscriptions.Add(Subscription.To(Screen, s => s.LoseShown += OnLose, s => s.LoseShown -= OnLose));
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _subscriptions.Dispose();

        CancelVoice();
    }

    private ScriptableSound? Sound(string name) =>
        ScreenSounds.Get(Audio, name);

    private void OnWin()
    {
        Sound(ScreenSounds.WIN)?.Play();
        CancelVoice();
        var source = new CancellationTokenSource();
        _voice = source;
        StartFlow(
            async token =>
            {
                await Tasks.DelayAsync(WinVoiceDelay, token);
                Sound(ScreenSounds.WIN_VOICE)?.Play();
            },
            source.Token);
    }

    private void OnLose() => Sound(ScreenSounds.LOSE)?.Play();

    private void CancelVoice()
    {
        var source = _voice;
        _voice = null;
        source?.Cancel();
        source?.Dispose();
    }
}
