using System.Globalization;

namespace HexCrowns.App;

/// <summary>The command line of the desktop program.</summary>
public sealed record AppOptions
{
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A demo scene to show instead of the game ("render": the drawing and UI toolkit; "foundation":
    /// the scene loader, panels, popups, steppers and the hex grid).</summary>
    public string? Demo { get; init; }

    /// <summary>A level to start a new game of at once, in the gameplay scene (the developer start).</summary>
    public string? Level { get; init; }

    /// <summary>The civilisation to play in the developer start; none for the level's first.</summary>
    public string? Civilisation { get; init; }

    /// <summary>The difficulty of the developer start, 0 (Novice) to 6 (Master).</summary>
    public int? Difficulty { get; init; }

    /// <summary>Turns to end, one after the other, once the game has started (the window tests and the frame
    /// timing use it); the program then quits a little after the last one unless --frames stops it first. Without
    /// --pick-card the card offer stays closed, so the pictures show the map.</summary>
    public int? EndTurns { get; init; }

    /// <summary>With --end-turns: the turn the game is first played on to, quickly and with every civilisation a
    /// computer player, so the turns ended (and the frames timed) are those of a game in full swing.</summary>
    public int? PlayToTurn { get; init; }

    /// <summary>Seconds each computer player's land stays lit before it acts, with --end-turns.</summary>
    public float? ComputerPlayerDelay { get; init; }

    /// <summary>With --end-turns: a PNG taken a second into the first end of turn.</summary>
    public string? TurnScreenshotPath { get; init; }

    /// <summary>Purchase markers to tap, in order ("flag", "city", "growth"; "hold" holds a flag marker down), in the
    /// expansion mode opened once the game has started (the window tests use it); the program then quits a little
    /// after the last tap.</summary>
    public IReadOnlyList<string>? ExpandTaps { get; init; }

    /// <summary>Buy an army, place it on the first city and move it by taps once the game has started (the window
    /// tests use it); the program then quits a little after the move.</summary>
    public bool UnitDrive { get; init; }

    /// <summary>With --unit-drive: a PNG taken while the army's path waits for the confirming tap.</summary>
    public string? UnitPathScreenshotPath { get; init; }

    /// <summary>Once the game has started, opens the upgrade tab and taps an affordable tech price, then opens the
    /// wealth tab and steps the Knowledge share up (the window tests use it); the program then quits a little after.</summary>
    public bool TabsTap { get; init; }

    /// <summary>With --end-turns: before the first turn ends, the player marks an attack on every hex of the
    /// first rival's land, so the map shows an attack area and the end of turn an attack stage.</summary>
    public bool MarkAttacks { get; init; }

    /// <summary>With --end-turns: a PNG taken a second into the first attack stage of the end of turn.</summary>
    public string? StageScreenshotPath { get; init; }

    /// <summary>With --end-turns: before the first turn ends, the player and the first rival both plant a flag on
    /// one free hex, each with power there, so the end of turn shows a contested flag with its dispute pie.</summary>
    public bool ContestFlag { get; init; }

    /// <summary>With --end-turns: a PNG taken half a second into the first contested-flags stage.</summary>
    public string? FlagStageScreenshotPath { get; init; }

    /// <summary>Tap a bare hex of the map once the game has started, so the terrain icons show; the program then
    /// quits a little after the icons faded in.</summary>
    public bool TerrainTap { get; init; }

    /// <summary>With --end-turns: once the card offer popup asks for a card, press the offered card of this
    /// number (from 1) as a click would; the program quits once the popup has closed and the turns are over.</summary>
    public int? PickCard { get; init; }

    /// <summary>With --pick-card: a PNG of the open offer popup.</summary>
    public string? CardScreenshotPath { get; init; }

    /// <summary>Print the frame CPU times when quitting.</summary>
    public bool FrameTimes { get; init; }

    /// <summary>With --frame-times: lift the frame-rate cap, to time whole frames.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Print how long each step of start-up took and when the first frame showed.</summary>
    public bool StartupTimes { get; init; }

    /// <summary>Print where the game state says the map shows what, for the last frame.</summary>
    public bool Probe { get; init; }

    /// <summary>Buttons of the screens to click with the pointer, in order, by their short names ("play", "next",
    /// "saved games", "lead"...), or steps ("banner", "turns:N", "save", "win", "map tap", "digest", "shot:NAME",
    /// "end"); the program then quits a little after the game has started (or after "end") unless --frames stops it.</summary>
    public IReadOnlyList<string>? MenuPath { get; init; }

    /// <summary>With --menu-path: the start of the file names of the pictures taken before each click.</summary>
    public string? MenuScreenshotPrefix { get; init; }

    /// <summary>Plays a whole game from the intro with pointer taps only (the window tests use it): starts a game
    /// in the menus, plants a flag, ends three turns, undoes a purchase, skips two turns and quits to the main
    /// menu; the pictures it takes start with this prefix. The program quits a little after the main menu is back.</summary>
    public string? MouseGamePrefix { get; init; }

    /// <summary>Plays ten turns from the menus for the HUD (the window tests use it): the civilisation choice,
    /// then each turn with the card offered taken and a side panel or the expansion mode open, a picture with
    /// this prefix and the HUD's parts printed; the program quits a little after the last turn.</summary>
    public string? HudGamePrefix { get; init; }

    /// <summary>Opens the window at the smallest size the game allows.</summary>
    public bool SmallestWindow { get; init; }
    /// <summary>Plays the first tutorial from the intro with pointer taps only (the window tests use it): the book's
    /// Tutorials button, every step of the tutorial to its win text, then the Summary button back to the main menu's
    /// tutorials; the pictures it takes start with this prefix. The program quits a little after the menu is back.</summary>
    public string? TutorialGamePrefix { get; init; }

    /// <summary>Switches the developer tools on, as HEXCROWNS_DEV does.</summary>
    public bool DeveloperTools { get; init; }

    /// <summary>The highest difficulty number.</summary>
    public const int MAX_DIFFICULTY = 6;

    /// <summary>The demos that exist.</summary>
    public static readonly IReadOnlyList<string> Demos = ["render", "foundation"];

    /// <summary>The usage text shown for a bad command line.</summary>
    public const string USAGE =
        "usage: HexCrowns.App [--frames N] [--screenshot FILE] [--demo render|foundation | --level NAME [--civ NAME] [--difficulty 0-6] [--end-turns N [--play-to-turn T] [--ai-delay S] [--turn-screenshot FILE] [--mark-attacks] [--stage-screenshot FILE] [--contest-flag] [--flag-stage-screenshot FILE] [--pick-card N [--card-screenshot FILE]] | --expand-tap flag|city|growth|hold[,...] | --unit-drive [--unit-path-screenshot FILE] | --terrain-tap | --tabs-tap] [--probe]] [--frame-times [--uncapped]] [--startup-times] [--menu-path BUTTON[,...] [--menu-screenshots PREFIX] | --mouse-game PREFIX | --hud-game PREFIX | --tutorial-game PREFIX] [--smallest-window] [--dev]";

    /// <summary>Reads the arguments; a bad one gives an error text and no options.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        options = new AppOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (arg)
            {
                case "--frames":
                    if (value is null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return false;
                    }

                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }

                    options = options with { ScreenshotPath = value };
                    i++;
                    break;
                case "--demo":
                    if (value is null || !Demos.Contains(value))
                    {
                        error = $"--demo needs one of: {string.Join(", ", Demos)}";
                        return false;
                    }

                    options = options with { Demo = value };
                    i++;
                    break;
                case "--level" or "--civ":
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{arg} needs a name";
                        return false;
                    }

                    options = arg == "--level" ? options with { Level = value } : options with { Civilisation = value };
                    i++;
                    break;
                case "--difficulty":
                    if (value is null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var difficulty) || difficulty > MAX_DIFFICULTY)
                    {
                        error = $"--difficulty needs a whole number from 0 to {MAX_DIFFICULTY}";
                        return false;
                    }

                    options = options with { Difficulty = difficulty };
                    i++;
                    break;
                case "--end-turns":
                    if (value is null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var turns) || turns < 1)
                    {
                        error = "--end-turns needs a whole number of at least 1";
                        return false;
                    }

                    options = options with { EndTurns = turns };
                    i++;
                    break;
                case "--play-to-turn":
                    if (value is null || !int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var playTo) || playTo is < 2 or > 999)
                    {
                        error = "--play-to-turn needs a turn from 2 to 999";
                        return false;
                    }

                    options = options with { PlayToTurn = playTo };
                    i++;
                    break;
                case "--ai-delay":
                    if (value is null || !float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var delay) || !(delay <= 10f))
                    {
                        error = "--ai-delay needs seconds from 0 to 10";
                        return false;
                    }

                    options = options with { ComputerPlayerDelay = delay };
                    i++;
                    break;
                case "--turn-screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--turn-screenshot needs a file name";
                        return false;
                    }

                    options = options with { TurnScreenshotPath = value };
                    i++;
                    break;
                case "--expand-tap":
                    var kinds = value?.Split(',', StringSplitOptions.TrimEntries) ?? [];
                    if (kinds.Length == 0 || kinds.Any(k => !ExpandDriver.Kinds.Contains(k)))
                    {
                        error = $"--expand-tap needs marker kinds from {string.Join(", ", ExpandDriver.Kinds)}, joined by commas";
                        return false;
                    }

                    options = options with { ExpandTaps = kinds };
                    i++;
                    break;
                case "--stage-screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--stage-screenshot needs a file name";
                        return false;
                    }

                    options = options with { StageScreenshotPath = value };
                    i++;
                    break;
                case "--unit-path-screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--unit-path-screenshot needs a file name";
                        return false;
                    }

                    options = options with { UnitPathScreenshotPath = value };
                    i++;
                    break;
                case "--unit-drive":
                    options = options with { UnitDrive = true };
                    break;
                case "--pick-card":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var card) || card < 1 || card > 2)
                    {
                        error = "--pick-card needs the number of an offered card, 1 or 2";
                        return false;
                    }

                    options = options with { PickCard = card };
                    i++;
                    break;
                case "--card-screenshot":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--card-screenshot needs a file name";
                        return false;
                    }

                    options = options with { CardScreenshotPath = value };
                    i++;
                    break;
                case "--menu-path":
                    var buttons = value?.Split(',', StringSplitOptions.TrimEntries) ?? [];
                    if (buttons.Length == 0 || buttons.Any(b => b.Length == 0 || !b.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or ':' or '.')))
                    {
                        error = "--menu-path needs button names or steps (letters, digits, spaces, ':' and '.'), joined by commas";
                        return false;
                    }

                    options = options with { MenuPath = buttons };
                    i++;
                    break;
                case "--menu-screenshots":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--menu-screenshots needs the start of a file name";
                        return false;
                    }

                    options = options with { MenuScreenshotPrefix = value };
                    i++;
                    break;
                case "--mouse-game":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--mouse-game needs the start of a file name";
                        return false;
                    }

                    options = options with { MouseGamePrefix = value };
                    i++;
                    break;
                case "--hud-game":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--hud-game needs the start of a file name";
                        return false;
                    }

                    options = options with { HudGamePrefix = value };
                    i++;
                    break;
                case "--smallest-window":
                    options = options with { SmallestWindow = true };
                    break;
                case "--tutorial-game":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--tutorial-game needs the start of a file name";
                        return false;
                    }

                    options = options with { TutorialGamePrefix = value };
                    i++;
                    break;
                case "--mark-attacks":
                    options = options with { MarkAttacks = true };
                    break;
                case "--frame-times":
                    options = options with { FrameTimes = true };
                    break;
                case "--startup-times":
                    options = options with { StartupTimes = true };
                    break;
                case "--uncapped":
                    options = options with { Uncapped = true };
                    break;
                case "--contest-flag":
                    options = options with { ContestFlag = true };
                    break;
                case "--terrain-tap":
                    options = options with { TerrainTap = true };
                    break;
                case "--flag-stage-screenshot":
                    if (string.IsNullOrWhiteSpace(value) || value.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--flag-stage-screenshot needs a file name";
                        return false;
                    }

                    options = options with { FlagStageScreenshotPath = value };
                    i++;
                    break;
                case "--probe":
                    options = options with { Probe = true };
                    break;
                case "--tabs-tap":
                    options = options with { TabsTap = true };
                    break;
                case "--dev":
                    options = options with { DeveloperTools = true };
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return false;
            }
        }

        if (options.Level is null && (options.Civilisation is not null || options.Difficulty is not null))
        {
            error = "--civ and --difficulty choose for a game started with --level";
            return false;
        }

        if (options.Level is null && (options.EndTurns is not null || options.Probe))
        {
            error = "--end-turns and --probe work on a game started with --level";
            return false;
        }

        if (options.TabsTap && (options.Level is null || options.EndTurns is not null || options.ExpandTaps is not null))
        {
            error = "--tabs-tap works on a game started with --level, without --end-turns or --expand-tap";
            return false;
        }

        if (options.ExpandTaps is not null && (options.Level is null || options.EndTurns is not null))
        {
            error = "--expand-tap works on a game started with --level, without --end-turns";
            return false;
        }

        if (options.UnitDrive && (options.Level is null || options.EndTurns is not null || options.ExpandTaps is not null))
        {
            error = "--unit-drive works on a game started with --level, without --end-turns or --expand-tap";
            return false;
        }

        if (!options.UnitDrive && options.UnitPathScreenshotPath is not null)
        {
            error = "--unit-path-screenshot works with --unit-drive";
            return false;
        }

        if (options.EndTurns is null && (options.ComputerPlayerDelay is not null || options.TurnScreenshotPath is not null
            || options.MarkAttacks || options.StageScreenshotPath is not null))
        {
            error = "--ai-delay, --turn-screenshot, --mark-attacks and --stage-screenshot work with --end-turns";
            return false;
        }

        if (options.EndTurns is null && options.PlayToTurn is not null)
        {
            error = "--play-to-turn works with --end-turns";
            return false;
        }

        if (options.EndTurns is null && (options.ContestFlag || options.FlagStageScreenshotPath is not null))
        {
            error = "--contest-flag and --flag-stage-screenshot work with --end-turns";
            return false;
        }

        if (options.TerrainTap && (options.Level is null || options.EndTurns is not null || options.ExpandTaps is not null))
        {
            error = "--terrain-tap works on a game started with --level, without --end-turns or --expand-tap";
            return false;
        }

        if ((options.PickCard is not null && options.EndTurns is null) || (options.CardScreenshotPath is not null && options.PickCard is null))
        {
            error = "--pick-card works with --end-turns, and --card-screenshot with --pick-card";
            return false;
        }

        if (options.MenuPath is not null && (options.Level is not null || options.Demo is not null))
        {
            error = "--menu-path drives the menus: it cannot run with --level or --demo";
            return false;
        }

        if (options.MouseGamePrefix is not null && (options.Level is not null || options.Demo is not null || options.MenuPath is not null))
        {
            error = "--mouse-game plays from the menus: it cannot run with --level, --demo or --menu-path";
            return false;
        }

        if (options.HudGamePrefix is not null && (options.Level is not null || options.Demo is not null || options.MenuPath is not null || options.MouseGamePrefix is not null))
        {
            error = "--hud-game plays from the menus: it cannot run with --level, --demo, --menu-path or --mouse-game";
            return false;
        }

        if (options.TutorialGamePrefix is not null && (options.Level is not null || options.Demo is not null || options.MenuPath is not null || options.MouseGamePrefix is not null || options.HudGamePrefix is not null))
        {
            error = "--tutorial-game plays from the menus: it cannot run with --level, --demo, --menu-path, --mouse-game or --hud-game";
            return false;
        }

        if (options.MenuScreenshotPrefix is not null && options.MenuPath is null)
        {
            error = "--menu-screenshots works with --menu-path";
            return false;
        }

        if (options.Uncapped && !options.FrameTimes)
        {
            error = "--uncapped times the frames of --frame-times";
            return false;
        }

        if (options.Level is not null && options.Demo is not null)
        {
            error = "--level starts a game; it cannot run with --demo";
            return false;
        }

        return true;
    }
}
