using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Synthesis;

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

    /// <summary>Renders the card sounds from their recipes in the sounds folder into their own bank, leaving
    /// out any event another bank already holds.</summary>
    public static void LoadBank(AudioSystem audio, string soundsFolder)
    {
        ArgumentNullException.ThrowIfNull(audio);
        var recipes = Events
            .Where(name => !audio.TryGetEvent(name, out _))
            .Select(name => (Name: name, File: Path.Combine(soundsFolder, name + ".json")))
            .Where(entry => File.Exists(entry.File))
            .Select(entry => SoundRecipeReader.Parse(File.ReadAllText(entry.File), entry.Name))
            .ToList();
        if (recipes.Count > 0)
        {
            audio.LoadBank(BANK, recipes);
        }
    }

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
