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

    /// <summary>Once the game has started, goes through the power view (tapping a dispute pie), the yield view and
    /// the upgrade panel, plays a card whose reward is chosen on the map and one of a free technology, then ends the
    /// turn and presses Enter while the card offer waits (the window tests use it); the pictures it takes start with
    /// this path. The program then quits a little after.</summary>
    public string? MapModesPrefix { get; init; }

    /// <summary>With --frame-times: ends this many turns, then times the frames with no mode, around entering and
    /// leaving each of the map's modes, and with each power view open; the program then quits a little after.</summary>
    public int? TimeModesTurns { get; init; }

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

    /// <summary>Reads the arguments; a bad one gives an error text and no options.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        var commandLine = new AppCommandLine();
        return commandLine.TryRead(commandLine.Command.Parse(args), out options, out error);
    }

    /// <summary>Why these options cannot run together; none when they can.</summary>
    internal string? Conflict()
    {
        if (Level is null && (Civilisation is not null || Difficulty is not null))
        {
            return "--civ and --difficulty choose for a game started with --level";
        }

        if (Level is null && (EndTurns is not null || Probe))
        {
            return "--end-turns and --probe work on a game started with --level";
        }

        if (TabsTap && (Level is null || EndTurns is not null || ExpandTaps is not null))
        {
            return "--tabs-tap works on a game started with --level, without --end-turns or --expand-tap";
        }

        if (MapModesPrefix is not null && (Level is null || EndTurns is not null || ExpandTaps is not null || TabsTap))
        {
            return "--map-modes works on a game started with --level, without --end-turns, --expand-tap or --tabs-tap";
        }

        if (TimeModesTurns is not null && (Level is null || !FrameTimes || EndTurns is not null || MapModesPrefix is not null))
        {
            return "--time-modes works on a game started with --level, with --frame-times, without --end-turns or --map-modes";
        }

        if (ExpandTaps is not null && (Level is null || EndTurns is not null))
        {
            return "--expand-tap works on a game started with --level, without --end-turns";
        }

        if (UnitDrive && (Level is null || EndTurns is not null || ExpandTaps is not null))
        {
            return "--unit-drive works on a game started with --level, without --end-turns or --expand-tap";
        }

        if (!UnitDrive && UnitPathScreenshotPath is not null)
        {
            return "--unit-path-screenshot works with --unit-drive";
        }

        if (EndTurns is null && (ComputerPlayerDelay is not null || TurnScreenshotPath is not null
            || MarkAttacks || StageScreenshotPath is not null))
        {
            return "--ai-delay, --turn-screenshot, --mark-attacks and --stage-screenshot work with --end-turns";
        }

        if (EndTurns is null && PlayToTurn is not null)
        {
            return "--play-to-turn works with --end-turns";
        }

        if (EndTurns is null && (ContestFlag || FlagStageScreenshotPath is not null))
        {
            return "--contest-flag and --flag-stage-screenshot work with --end-turns";
        }

        if (TerrainTap && (Level is null || EndTurns is not null || ExpandTaps is not null))
        {
            return "--terrain-tap works on a game started with --level, without --end-turns or --expand-tap";
        }

        if ((PickCard is not null && EndTurns is null) || (CardScreenshotPath is not null && PickCard is null))
        {
            return "--pick-card works with --end-turns, and --card-screenshot with --pick-card";
        }

        if (MenuPath is not null && (Level is not null || Demo is not null))
        {
            return "--menu-path drives the menus: it cannot run with --level or --demo";
        }

        if (MouseGamePrefix is not null && (Level is not null || Demo is not null || MenuPath is not null))
        {
            return "--mouse-game plays from the menus: it cannot run with --level, --demo or --menu-path";
        }

        if (HudGamePrefix is not null && (Level is not null || Demo is not null || MenuPath is not null || MouseGamePrefix is not null))
        {
            return "--hud-game plays from the menus: it cannot run with --level, --demo, --menu-path or --mouse-game";
        }

        if (TutorialGamePrefix is not null && (Level is not null || Demo is not null || MenuPath is not null || MouseGamePrefix is not null || HudGamePrefix is not null))
        {
            return "--tutorial-game plays from the menus: it cannot run with --level, --demo, --menu-path, --mouse-game or --hud-game";
        }

        if (MenuScreenshotPrefix is not null && MenuPath is null)
        {
            return "--menu-screenshots works with --menu-path";
        }

        if (Uncapped && !FrameTimes)
        {
            return "--uncapped times the frames of --frame-times";
        }

        if (Level is not null && Demo is not null)
        {
            return "--level starts a game; it cannot run with --demo";
        }

        return null;
    }
}
