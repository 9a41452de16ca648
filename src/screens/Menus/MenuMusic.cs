using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.Screens.Menus;

/// <summary>Plays the main menu's music on the music channel while the menu is open, and lets it fade out when
/// the menu's scene goes.</summary>
/// <remarks>Like the intro's, the music starts on the first frame its samples are ready.</remarks>
public sealed class MenuMusic : Component
{
    private bool _started;

    /// <summary>The music.</summary>
    public ScriptableSound? Sound { get; set; }

    /// <summary>The channel it plays on.</summary>
    public ScriptableSoundTag Channel { get; set; } = MusicSounds.Channel;

    /// <summary>Whether the music was started.</summary>
    public bool Started => _started;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_started || Sound is not { IsRendered: true } sound)
        {
            return;
        }

        _started = true;
        // The channel keeps its piece on the audio system's runtime object, which outlasts the scene.
        AudioRuntime.Of(Loop.Scenes, sound.Audio!);
        Channel.PlayUnique(sound);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_started && Sound is { } sound)
        {
            Channel.Stop(sound);
        }
    }
}
