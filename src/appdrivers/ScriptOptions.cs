namespace HexCrowns.App.Drivers;

/// <summary>What the scripted drivers, probes and demos do in one run of the program: the command line's
/// options for the window tests, the frame timing and the demos. None set runs the game as a player gets it.</summary>
public sealed record ScriptOptions
{
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>A demo scene to show instead of the game ("render": the drawing and UI toolkit; "foundation":
    /// the scene loader, panels, popups, steppers and the hex grid).</summary>
    public string? Demo { get; init; }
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
    /// <summary>Plays the first tutorial from the intro with pointer taps only (the window tests use it): the book's
    /// Tutorials button, every step of the tutorial to its win text, then the Summary button back to the main menu's
    /// tutorials; the pictures it takes start with this prefix. The program quits a little after the menu is back.</summary>
    public string? TutorialGamePrefix { get; init; }
    /// <summary>With --level and --dev: plays to the end screen with pointer taps only (the window tests use it): the
    /// player's banner, the developer Win, End turn, then the map and the way back from the splash and from the
    /// summary, and Keep playing; the pictures it takes start with this prefix. The program quits a little after.</summary>
    public string? EndScreenPrefix { get; init; }

    /// <summary>The demos that exist.</summary>
    public static readonly IReadOnlyList<string> Demos = ["render", "foundation"];

    /// <summary>The purchase markers <see cref="ExpandTaps"/> can tap.</summary>
    public static readonly IReadOnlyList<string> ExpandTapKinds = ["flag", "city", "growth", "hold"];
}
