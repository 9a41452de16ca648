using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Backends;
using HexCrowns.Platform.Scenes;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Screens.Menus;

/// <summary>The intro's music: one looping instance whose volume the intro sets (and fades when it is
/// skipped); it stops, fading out, with the intro scene.</summary>
/// <remarks>The music is synthesised beside the start-up, never on the frame's thread: asked to play before
/// its samples are ready, it starts on the first frame they are. A fade of its volume that begins before then
/// (the intro skipped at once) cancels the start.</remarks>
public sealed class IntroMusic : Component, IIntroMusic
{
    private EventInstance? _instance;
    private bool _wanted;
    private float _volume = 1f;

    /// <summary>The music.</summary>
    public ScriptableSound? Sound { get; set; }

    /// <summary>The tween runner of its animations (set by the scene's builder); with none it jumps to their ends.</summary>
    public TweenRunner? Tweens { get; set; }

    /// <summary>Whether the music has started and not yet stopped.</summary>
    public bool IsPlaying => _instance is { IsValid: true, IsPlaying: true };

    /// <inheritdoc />
    public float Volume
    {
        get => _volume;
        set
        {
            var volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            _volume = volume;
            if (_instance is { IsValid: true } instance)
            {
                instance.Volume = volume;
            }
        }
    }

    /// <inheritdoc />
    public void Play()
    {
        _wanted = true;
        TryStart();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_wanted && _instance is null)
        {
            TryStart();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _wanted = false;
        if (_instance is { IsValid: true } instance)
        {
            instance.Stop(AudioStopMode.AllowFadeOut);
            instance.Release();
        }

        _instance = null;
    }

    private void TryStart()
    {
        // A fade already under way (the intro skipped at once) is an intro over before its music began.
        if (Tweens is { } tweens && tweens.IsTweening(this))
        {
            _wanted = false;
            return;
        }

        if (Sound is not { IsRendered: true } sound || sound.CreateInstance() is not { } instance)
        {
            return;
        }

        _wanted = false;
        _instance = instance;
        instance.Volume = _volume;
        instance.Start();
    }
}
