using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;
using HexCrowns.Platform.Audio.Synthesis;

namespace HexCrowns.Screens.Hud;

/// <summary>The HUD's sounds: the tabs' chimes and the refused purchase, bound to the run's audio system.
/// An event the loaded banks do not hold is left out, so it plays nothing rather than logging at every tap.</summary>
public sealed class HudSounds
{
    /// <summary>The rising chime of a tab whose mode opens.</summary>
    public const string TAB_ON = "TabOn";

    /// <summary>The falling chime of a tab whose mode closes.</summary>
    public const string TAB_OFF = "TabOff";

    /// <summary>The buzz of a purchase that cannot be paid.</summary>
    public const string NOT_ENOUGH = "NotEnough";

    /// <summary>The bank of the HUD's sounds.</summary>
    public const string BANK = "Hud";

    /// <summary>The HUD's events.</summary>
    public static readonly IReadOnlyList<string> Events = [TAB_ON, TAB_OFF, NOT_ENOUGH];

    /// <summary>The sounds of the audio system's loaded events.</summary>
    public HudSounds(AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ScriptableSound? Bound(string name) => audio.TryGetEvent(name, out _) ? new ScriptableSound(name).BindTo(audio) : null;
        TabOn = Bound(TAB_ON);
        TabOff = Bound(TAB_OFF);
        NotEnough = Bound(NOT_ENOUGH);
    }

    /// <summary>The chime of a mode opening, or none.</summary>
    public ScriptableSound? TabOn { get; }

    /// <summary>The chime of a mode closing, or none.</summary>
    public ScriptableSound? TabOff { get; }

    /// <summary>The refused purchase, or none.</summary>
    public ScriptableSound? NotEnough { get; }

    /// <summary>Renders the HUD's sounds from their recipes in the sounds folder into their own bank, leaving
    /// out any event another bank already holds; nothing when the bank is loaded already.</summary>
    public static void LoadBank(AudioSystem audio, string soundsFolder)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (audio.IsBankLoaded(BANK))
        {
            return;
        }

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
}
