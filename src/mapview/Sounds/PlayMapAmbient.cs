using HexCrowns.Foundation.Sound;
using HexCrowns.Game;
using HexCrowns.Platform.Audio;

namespace HexCrowns.MapView.Sounds;

/// <summary>Switches the map's ambience loop: the map's own once the game starts, and the panels' when a
/// view asks for them; the loop stops with the component.</summary>
/// <remarks>The scene's ambience lives on one component; a panel's component names it in
/// <see cref="SharedWith"/>, so the panel's ambience replaces the map's on the same channel (the one playing
/// fades out). A scene that is going away switches nothing.</remarks>
public sealed class PlayMapAmbient : MapSoundComponent
{
    private readonly ScriptableSoundTag _tag = new("Map ambience");
    private ScriptableSoundForMapAmbience? _ambience;
    private GameController? _gameController;
    private ScriptableSoundForMapAmbience.Type _type = ScriptableSoundForMapAmbience.Type.Map;

    /// <summary>Whether enabling plays <see cref="AmbienceType"/>.</summary>
    public bool PlayWhenEnabled { get; set; } = true;

    /// <summary>The ambience played when enabled.</summary>
    public ScriptableSoundForMapAmbience.Type AmbienceType
    {
        get => _type;
        set => _type = value;
    }

    /// <summary>Whether disabling goes back to the map's ambience.</summary>
    public bool PlayMapWhenDisabled { get; set; }

    /// <summary>The component whose ambience and channel this one switches; none: its own.</summary>
    public PlayMapAmbient? SharedWith { get; set; }

    /// <summary>Whether disabling would go back to the map's ambience.</summary>
#pragma warning disable IDE1006 // the name the interface events bind to
    public bool canRevertToMap => PlayWhenEnabled && _type != ScriptableSoundForMapAmbience.Type.Map;
#pragma warning restore IDE1006

    /// <summary>The channel the ambiences play on.</summary>
    public ScriptableSoundTag Tag => _tag;

    /// <summary>Plays the map's ambience.</summary>
    public void PlayMap() => Play(ScriptableSoundForMapAmbience.Type.Map);

    /// <summary>Plays the wonder panel's ambience.</summary>
    public void PlayWonder() => Play(ScriptableSoundForMapAmbience.Type.Wonder);

    /// <summary>Plays the ambience of a type on the channel, fading out the one playing there; nothing once the
    /// component or its scene is going.</summary>
    public void Play(ScriptableSoundForMapAmbience.Type type)
    {
        if (!IsDestroyed && IsLive() && Ambience() is { } ambience && Player.Has(EventOf(type)))
        {
            ambience.Play(type);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // The map's own ambience waits for the game to start; a panel's plays as the panel opens.
        if (PlayWhenEnabled && GameController is { Started: true })
        {
            Play(_type);
        }
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _gameController = GameController;
        // A game that had started already was heard when the component was enabled.
        if (_gameController is { } controller)
        {
            controller.GameStarted += OnGameStarted;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (PlayWhenEnabled && _type != ScriptableSoundForMapAmbience.Type.Map && PlayMapWhenDisabled)
        {
            PlayMap();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_gameController is { } controller)
        {
            controller.GameStarted -= OnGameStarted;
            _gameController = null;
        }

        if (SharedWith is null && _ambience is { } ambience)
        {
            foreach (var type in Enum.GetValues<ScriptableSoundForMapAmbience.Type>())
            {
                _tag.Stop(ambience.GetSound(type));
            }
        }
    }

    private void OnGameStarted()
    {
        if (PlayWhenEnabled)
        {
            Play(_type);
        }
    }

    private bool IsLive() => Loop.Scenes.LoadedScenes.Contains(Owner.Scene) && SharedWith is not { IsDestroyed: true };

    private ScriptableSoundForMapAmbience? Ambience()
    {
        if (SharedWith is { } owner && !ReferenceEquals(owner, this))
        {
            return owner.IsDestroyed ? null : owner.Ambience();
        }

        if (_ambience is null && Player.Audio is { } audio)
        {
            // The channel keeps its loop on the audio system's runtime object.
            AudioRuntime.Of(Loop.Scenes, audio);
            ScriptableSound Sound(string name) => new ScriptableSound(name).BindTo(audio);
            _ambience = new ScriptableSoundForMapAmbience(Sound(MapSounds.AMBIENCE_MAP), Sound(MapSounds.AMBIENCE_WEALTH),
                Sound(MapSounds.AMBIENCE_KNOWLEDGE), Sound(MapSounds.AMBIENCE_WONDER), _tag);
        }

        return _ambience;
    }

    private static string EventOf(ScriptableSoundForMapAmbience.Type type) => type switch
    {
        ScriptableSoundForMapAmbience.Type.Wealth => MapSounds.AMBIENCE_WEALTH,
        ScriptableSoundForMapAmbience.Type.Knowledge => MapSounds.AMBIENCE_KNOWLEDGE,
        ScriptableSoundForMapAmbience.Type.Wonder => MapSounds.AMBIENCE_WONDER,
        _ => MapSounds.AMBIENCE_MAP,
    };
}
