using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;

namespace HexCrowns.Screens;

/// <summary>The music of the screens around the map: the intro's and the main menu's, in a bank of their own
/// that is synthesised before every other, so it is ready when the intro opens.</summary>
public static class MusicSounds
{
    /// <summary>The bank of the music.</summary>
    public const string BANK = "Music";

    /// <summary>The intro's music, played at the player's master times sound volume.</summary>
    public const string INTRO = "MusicIntro";

    /// <summary>The main menu's music, on the music channel.</summary>
    public const string MENU = "MusicMenu";

    /// <summary>Every event of the bank.</summary>
    public static readonly IReadOnlyList<string> Events = [INTRO, MENU];

    /// <summary>Where the bank's sounds come from.</summary>
    public static readonly SoundBankSource Source = new(BANK, Events);

    /// <summary>The channel the menu's music plays on: one piece at a time, the one before fading out.</summary>
    public static ScriptableSoundTag Channel { get; } = new("Music");
}
