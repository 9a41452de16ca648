using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;

namespace HexCrowns.Screens.Hud;

/// <summary>The HUD's sounds: the tabs' chimes, the refused purchase, the buttons' click and the popups' sounds,
/// bound to the run's audio system.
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

    /// <summary>Where the bank's sounds come from.</summary>
    public static readonly SoundBankSource Source = new(BANK, Events);

    /// <summary>The sounds of the audio system's loaded events.</summary>
    public HudSounds(AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        ScriptableSound? Bound(string name) => audio.TryGetEvent(name, out _) ? new ScriptableSound(name).BindTo(audio) : null;
        TabOn = Bound(TAB_ON);
        TabOff = Bound(TAB_OFF);
        NotEnough = Bound(NOT_ENOUGH);
        Click = Bound(ScreenSounds.BUTTON_CLICK);
        PanelShow = Bound(ScreenSounds.PANEL_SHOW);
        PanelHide = Bound(ScreenSounds.PANEL_HIDE);
    }

    /// <summary>The chime of a mode opening, or none.</summary>
    public ScriptableSound? TabOn { get; }

    /// <summary>The chime of a mode closing, or none.</summary>
    public ScriptableSound? TabOff { get; }

    /// <summary>The refused purchase, or none.</summary>
    public ScriptableSound? NotEnough { get; }

    /// <summary>A button's click (the screens' bank holds it), or none.</summary>
    public ScriptableSound? Click { get; }

    /// <summary>A popup opening, or none.</summary>
    public ScriptableSound? PanelShow { get; }

    /// <summary>A popup closing, or none.</summary>
    public ScriptableSound? PanelHide { get; }

    /// <summary>Renders the HUD's sounds from their recipes in the sounds folder into their own bank, leaving
    /// out any event another bank already holds; nothing when the bank is loaded already.</summary>
    public static void LoadBank(AudioSystem audio, string soundsFolder) => Source.LoadInto(audio, soundsFolder);
}
