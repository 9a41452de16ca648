using HexCrowns.Foundation.Sound;
using HexCrowns.Platform.Audio;

namespace HexCrowns.Screens;

/// <summary>The sounds of the screens around the map (the menus, the transition, the end screen and the tutorial panel) and the
/// loading of their bank.</summary>
public static class ScreenSounds
{
    /// <summary>The bank of the screens' sounds.</summary>
    public const string BANK = "Screens";

    public const string WIN = "Win";
    public const string LOSE = "Lose";
    public const string WIN_VOICE = "WinVoice";
    public const string CAROUSEL_NEXT = "CarouselNext";
    public const string CAROUSEL_PREVIOUS = "CarouselPrevious";
    public const string LEVEL_SELECT_ENTER = "LevelSelectEnter";
    public const string LEVEL_SELECT_EXIT = "LevelSelectExit";
    public const string BOOK_OPEN = "BookOpen";
    public const string TRANSITION_FORWARD = "TransitionForward";
    public const string TRANSITION_REVERSE = "TransitionReverse";
    public const string TUTORIAL_STEP = "TutorialStep";
    public const string TUTORIAL_OPEN = "TutorialOpen";
    public const string TUTORIAL_CLOSE = "TutorialClose";

    /// <summary>The click of a button.</summary>
    public const string BUTTON_CLICK = "ButtonClick";

    /// <summary>A panel or popup opening.</summary>
    public const string PANEL_SHOW = "PanelShow";

    /// <summary>A panel or popup closing.</summary>
    public const string PANEL_HIDE = "PanelHide";

    /// <summary>The tick of a moving slider.</summary>
    public const string SLIDER_TICK = "SliderTick";

    /// <summary>Every event of the bank.</summary>
    public static readonly IReadOnlyList<string> Events =
    [
        WIN, LOSE, WIN_VOICE, CAROUSEL_NEXT, CAROUSEL_PREVIOUS, LEVEL_SELECT_ENTER, LEVEL_SELECT_EXIT, BOOK_OPEN,
        TRANSITION_FORWARD, TRANSITION_REVERSE, TUTORIAL_STEP, TUTORIAL_OPEN, TUTORIAL_CLOSE, BUTTON_CLICK, PANEL_SHOW, PANEL_HIDE,
        SLIDER_TICK,
    ];

    /// <summary>Where the bank's sounds come from.</summary>
    public static readonly SoundBankSource Source = new(BANK, Events);

    /// <summary>Renders the screens' sounds from their recipes in the sounds folder into their own bank, leaving
    /// out any event another bank already holds; nothing when the bank is loaded already.</summary>
    public static void LoadBank(AudioSystem audio, string soundsFolder) => Source.LoadInto(audio, soundsFolder);

    /// <summary>The sound of an event bound to the audio system; none without an audio system or when no
    /// loaded bank holds the event (a headless run), so a missing sound never disturbs a screen.</summary>
    public static ScriptableSound? Get(AudioSystem? audio, string name) =>
        audio is not null && audio.TryGetEvent(name, out _) ? new ScriptableSound(name).BindTo(audio) : null;
}
