namespace HexCrowns.Platform.Audio;

/// <summary>The volume channel an event plays on; its volume is the master volume times the channel's.</summary>
public enum AudioBus
{
    /// <summary>Effects: map, card and interface sounds.</summary>
    Sound,

    /// <summary>Background ambiences.</summary>
    Ambience,

    /// <summary>Music.</summary>
    Music,

    /// <summary>No channel: only the instance's own volume applies (its owner scales it).</summary>
    Direct,
}

/// <summary>The global parameters that hold the channel volumes.</summary>
public static class VolumeParameters
{
    /// <summary>Scales every channel.</summary>
    public const string MASTER = "Volume_Master";

    /// <summary>The effects channel.</summary>
    public const string SOUND = "Volume_Sound";

    /// <summary>The ambience channel.</summary>
    public const string AMBIENCE = "Volume_Ambience";

    /// <summary>The music channel.</summary>
    public const string MUSIC = "Volume_Music";

    /// <summary>The four parameters, master first.</summary>
    public static IReadOnlyList<string> All { get; } = [MASTER, SOUND, AMBIENCE, MUSIC];

    /// <summary>The parameter of a channel, or null for <see cref="AudioBus.Direct"/>.</summary>
    public static string? For(AudioBus bus) => bus switch
    {
        AudioBus.Sound => SOUND,
        AudioBus.Ambience => AMBIENCE,
        AudioBus.Music => MUSIC,
        AudioBus.Direct => null,
        _ => throw new ArgumentOutOfRangeException(nameof(bus), bus, $"Unknown audio bus {bus}"),
    };
}
