namespace HexCrowns.Screens.Settings;

/// <summary>The sound channels whose volume the player sets.</summary>
public enum AudioChannel
{
    /// <summary>Scales every channel.</summary>
    Master = 0,

    /// <summary>The effects.</summary>
    Sound = 1,

    /// <summary>The ambience.</summary>
    Ambience = 2,

    /// <summary>The music.</summary>
    Music = 3,
}
