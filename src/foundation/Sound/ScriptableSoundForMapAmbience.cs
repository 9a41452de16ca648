using System.Numerics;

namespace HexCrowns.Foundation.Sound;

/// <summary>A map's four ambiences, played on one channel: the map's own, and those of the wealth,
/// knowledge and wonder panels.</summary>
public sealed class ScriptableSoundForMapAmbience
{
    private readonly ScriptableSound? _map;
    private readonly ScriptableSound? _wealth;
    private readonly ScriptableSound? _knowledge;
    private readonly ScriptableSound? _wonder;
    private readonly ScriptableSoundTag _tag;

    /// <summary>The four ambiences and the channel they play on.</summary>
    public ScriptableSoundForMapAmbience(ScriptableSound? map, ScriptableSound? wealth, ScriptableSound? knowledge,
        ScriptableSound? wonder, ScriptableSoundTag tag)
    {
        _map = map;
        _wealth = wealth;
        _knowledge = knowledge;
        _wonder = wonder;
        _tag = tag ?? throw new ArgumentNullException(nameof(tag));
    }

    /// <summary>Which ambience to play.</summary>
    public enum Type
    {
        /// <summary>The map's own ambience.</summary>
        Map = 0,

        /// <summary>The wealth panel's.</summary>
        Wealth = 1,

        /// <summary>The knowledge panel's.</summary>
        Knowledge = 2,

        /// <summary>The wonder panel's.</summary>
        Wonder = 3,
    }

    /// <summary>The channel the ambiences play on.</summary>
    public ScriptableSoundTag Tag => _tag;

    /// <summary>The sound of a type; any value other than the three panels gives the map's.</summary>
    public ScriptableSound? GetSound(Type type) => type switch
    {
        Type.Wealth => _wealth,
        Type.Knowledge => _knowledge,
        Type.Wonder => _wonder,
        _ => _map,
    };

    /// <summary>Plays the ambience of a type on the channel at the origin: the ambience playing there fades
    /// out, also when it is the same one (which then starts afresh).</summary>
    public void Play(Type type)
    {
        var sound = GetSound(type);
        _tag.Stop(sound);
        _tag.Play(sound, Vector3.Zero, []);
    }
}
