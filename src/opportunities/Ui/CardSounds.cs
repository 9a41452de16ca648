using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;

namespace HexCrowns.Opportunities.Ui;

/// <summary>The card sounds, played as one-shots through the audio system the card components are given, when
/// they have one.</summary>
public static class CardSounds
{
    public const string PICK = "CardPick";
    public const string COLLECT = "CardCollect";
    public const string COMPLETED = "CardCompleted";
    public const string CANCEL = "CardCancel";

    /// <summary>The bank of the card sounds.</summary>
    public const string BANK = "Cards";

    /// <summary>The card sounds' events.</summary>
    public static readonly IReadOnlyList<string> Events = [PICK, COLLECT, COMPLETED, CANCEL];

    /// <summary>Where the bank's sounds come from.</summary>
    public static readonly SoundBankSource Source = new(BANK, Events);

    /// <summary>Renders the card sounds from their recipes in the sounds folder into their own bank, leaving
    /// out any event another bank already holds.</summary>
    public static void LoadBank(AudioSystem audio, string soundsFolder) => Source.LoadInto(audio, soundsFolder);

    /// <summary>Plays the event once without position; nothing when there is no audio system or no such
    /// event (a headless game, or no sound bank loaded), since a missing sound must not disturb the cards.</summary>
    public static void Play(AudioSystem? audio, string? name)
    {
        if (string.IsNullOrEmpty(name) || audio is null || !audio.TryGetEvent(name, out _))
        {
            return;
        }

        new ScriptableSound(name).BindTo(audio).Play();
    }
}
