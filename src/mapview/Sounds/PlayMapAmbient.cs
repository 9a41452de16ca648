using HexCrowns.Foundation.Sound;
using HexCrowns.Game;
using HexCrowns.Platform.Audio;

namespace HexCrowns.MapView.Sounds;

/// <summary>Switches the map's ambience loop: the map's own once the game starts, and the panels' when a
/// view asks for them; the loop stops with the component.</summary>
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

    /// <summary>Whether disabling would go back to the map's ambience.</summary>
    public bool canRevertToMap => PlayWhenEnabled && _type != ScriptableSoundForMapAmbience.Type.Map;

    /// <summary>The channel the ambiences play on.</summary>
    public ScriptableSoundTag Tag => _tag;

    /// <summary>Plays the map's ambience.</summary>
    public void PlayMap() => Play(ScriptableSoundForMapAmbience.Type.Map);

    /// <summary>Plays the wonder panel's ambience.</summary>
    public void PlayWonder() => Play(ScriptableSoundForMapAmbience.Type.Wonder);

    /// <inheritdoc />
    protected override void OnStart()
    {
        _gameController = GameController;
        if (_gameController is { } controller)
        {
            controller.GameStarted += OnGameStarted;
            if (controller.Started)
            {
                OnGameStarted();
            }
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

        if (_ambience is { } ambience)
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

    private void Play(ScriptableSoundForMapAmbience.Type type)
    {
        if (Ambience() is { } ambience && Player.Has(EventOf(type)))
        {
            ambience.Play(type);
        }
    }

    private ScriptableSoundForMapAmbience? Ambience()
    {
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
