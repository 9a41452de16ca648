/*
 * Builds the desktop program's command line with System.CommandLine and turns one parse into an
 * AppOptions record. The field initialisers create the options with their checks, then the
 * constructor gathers them into the root command. AppOptions.TryParse parses the arguments with
 * that command and passes the result to TryRead, which stops at parse errors, copies the values in
 * Read, and lets AppOptions.Conflict test the combinations. Single values are therefore judged
 * here and rules between options there. An option has to appear in three places to work: its
 * field, the command's list and Read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using HexCrowns.App.Drivers;

namespace HexCrowns.App;

/// <summary>The desktop program's command line: every option with its value's checks and a line of help, read
/// into <see cref="AppOptions"/>.</summary>
public sealed class AppCommandLine
{
    /// <summary>
    /// Null means the option was not given, which keeps "absent" apart from any number. The upper
    /// bound is the type's own limit, so 2147483648 is refused because it does not parse as an int.
    /// The startup benchmark passes --frames 1 by name.
    /// </summary>
    private readonly Option<int?> _frames = WholeNumber("--frames", "N", 1, int.MaxValue, "--frames needs a whole number of at least 1",
        "Quit after this many frames.");
    private readonly Option<string?> _screenshot = Text("--screenshot", "FILE", "--screenshot needs a file name", "Write a PNG of the last frame here before quitting.");
    private readonly Option<string?> _demo = new("--demo")
    {
        HelpName = string.Join('|', ScriptOptions.Demos),
        Description = "Show a demo scene instead of the game.",
    };
    private readonly Option<string?> _level = Name("--level", "Start a new game of this level at once (the developer start).");
    private readonly Option<string?> _civilisation = Name("--civ", "With --level: the civilisation to play; none for the level's first.");
    /// <summary>
    /// Range, help and refusal follow MAX_DIFFICULTY, but the level names in the description are
    /// plain text and must be changed by hand with it. Because the value is nullable, --difficulty
    /// 0 still counts as given, and Conflict refuses it without --level.
    /// </summary>
    private readonly Option<int?> _difficulty = WholeNumber("--difficulty", $"0-{AppOptions.MAX_DIFFICULTY}", 0, AppOptions.MAX_DIFFICULTY,
        $"--difficulty needs a whole number from 0 to {AppOptions.MAX_DIFFICULTY}", "With --level: the difficulty, 0 (Novice) to 6 (Master).");
    private readonly Option<int?> _endTurns = WholeNumber("--end-turns", "N", 1, int.MaxValue, "--end-turns needs a whole number of at least 1",
        "With --level: end this many turns once the game has started, then quit.");
    /// <summary>
    /// The range check passes --play-to-turn 50 on its own; Conflict then refuses it because
    /// EndTurns is null. "With ..." in these descriptions is only help text, and the rule itself
    /// has to be in Conflict.
    /// </summary>
    private readonly Option<int?> _playToTurn = WholeNumber("--play-to-turn", "T", 2, 999, "--play-to-turn needs a turn from 2 to 999",
        "With --end-turns: first play on to this turn with computer players only.");
    private readonly Option<float?> _computerPlayerDelay = new("--ai-delay")
    {
        HelpName = "S",
        Description = "With --end-turns: seconds each computer player's land stays lit before it acts.",
        CustomParser = Seconds,
    };
    private readonly Option<string?> _turnScreenshot = Text("--turn-screenshot", "FILE", "--turn-screenshot needs a file name",
        "With --end-turns: a PNG a second into the first end of turn.");
    private readonly Option<bool> _markAttacks = Switch("--mark-attacks", "With --end-turns: mark an attack on all of the first rival's land first.");
    private readonly Option<string?> _stageScreenshot = Text("--stage-screenshot", "FILE", "--stage-screenshot needs a file name",
        "With --end-turns: a PNG a second into the first attack stage.");
    private readonly Option<bool> _contestFlag = Switch("--contest-flag", "With --end-turns: the player and the first rival both plant a flag on one hex first.");
    /// <summary>
    /// With notAnOption on, a file name that begins with two hyphens is refused; written as
    /// ./--shot.png it passes, since the check looks only at the first characters.
    /// </summary>
    private readonly Option<string?> _flagStageScreenshot = Text("--flag-stage-screenshot", "FILE", "--flag-stage-screenshot needs a file name",
        "With --end-turns: a PNG half a second into the first contested-flags stage.", notAnOption: true);
    private readonly Option<int?> _pickCard = WholeNumber("--pick-card", "N", 1, 2, "--pick-card needs the number of an offered card, 1 or 2",
        "With --end-turns: press the offered card of this number (1 or 2).");
    /// <summary>
    /// The requirements chain: this needs --pick-card, which needs --end-turns, which needs
    /// --level. Conflict tests each link separately, so the first broken one in its order gives the
    /// message.
    /// </summary>
    private readonly Option<string?> _cardScreenshot = Text("--card-screenshot", "FILE", "--card-screenshot needs a file name",
        "With --pick-card: a PNG of the open offer popup.");
    /// <summary>
    /// The value is one token with commas inside, such as flag,city. The arity holds the option to
    /// one token because Single, which ExpandKinds reads through, turns any other count into an
    /// empty string.
    /// </summary>
    private readonly Option<IReadOnlyList<string>?> _expandTaps = new("--expand-tap")
    {
        HelpName = "flag|city|growth|hold[,...]",
        Description = "With --level: tap these purchase markers in order in the expansion mode, then quit.",
        CustomParser = ExpandKinds,
        Arity = ArgumentArity.ExactlyOne,
    };
    private readonly Option<bool> _unitDrive = Switch("--unit-drive", "With --level: buy an army, place it and move it by taps, then quit.");
    private readonly Option<string?> _unitPathScreenshot = Text("--unit-path-screenshot", "FILE", "--unit-path-screenshot needs a file name",
        "With --unit-drive: a PNG while the army's path waits for the confirming tap.");
    private readonly Option<bool> _terrainTap = Switch("--terrain-tap", "With --level: tap a bare hex so the terrain icons show, then quit.");
    private readonly Option<bool> _tabsTap = Switch("--tabs-tap", "With --level: buy a tech in the upgrade tab and step a wealth share, then quit.");
    private readonly Option<string?> _mapModes = Text("--map-modes", "PREFIX", "--map-modes needs the start of the pictures' file names",
        "With --level: walk through the map's modes and cards, taking pictures named from PREFIX.", notAnOption: true);
    /// <summary>
    /// Zero is allowed and differs from leaving the option out: 0 gives a non-null value, so
    /// Conflict still demands --level and --frame-times.
    /// </summary>
    private readonly Option<int?> _timeModes = WholeNumber("--time-modes", "TURNS", 0, 200, "--time-modes needs a number of turns from 0 to 200",
        "With --level and --frame-times: end TURNS turns, then time the map's modes.");
    private readonly Option<bool> _probe = Switch("--probe", "With --level: print where the game state says the map shows what.");
    private readonly Option<bool> _frameTimes = Switch("--frame-times", "Print the frame CPU times when quitting.");
    private readonly Option<bool> _uncapped = Switch("--uncapped", "With --frame-times: lift the frame-rate cap.");
    /// <summary>
    /// The startup benchmark passes this switch by its literal name and reads the figures from
    /// standard output, so a new name here has to be carried over there.
    /// </summary>
    private readonly Option<bool> _startupTimes = Switch("--startup-times", "Print how long each step of start-up took.");
    private readonly Option<IReadOnlyList<string>?> _menuPath = new("--menu-path")
    {
        HelpName = "BUTTON[,...]",
        Description = "Click these buttons of the screens (or run these steps) in order.",
        CustomParser = MenuSteps,
        Arity = ArgumentArity.ExactlyOne,
    };
    private readonly Option<string?> _menuScreenshots = Text("--menu-screenshots", "PREFIX", "--menu-screenshots needs the start of a file name",
        "With --menu-path: the start of the pictures' file names.");
    /// <summary>
    /// This, --hud-game, --tutorial-game and --menu-path exclude one another. In Conflict each
    /// check names the ones tested before it, so a further driver of this kind has to list all of
    /// these.
    /// </summary>
    private readonly Option<string?> _mouseGame = Text("--mouse-game", "PREFIX", "--mouse-game needs the start of a file name",
        "Play a whole game from the intro with pointer taps only.");
    private readonly Option<string?> _hudGame = Text("--hud-game", "PREFIX", "--hud-game needs the start of a file name",
        "Play ten turns from the menus, printing the HUD's parts.");
    private readonly Option<string?> _tutorialGame = Text("--tutorial-game", "PREFIX", "--tutorial-game needs the start of a file name",
        "Play the first tutorial from the intro with pointer taps only.");
    private readonly Option<string?> _endScreen = Text("--end-screen", "PREFIX", "--end-screen needs the start of a file name",
        "With --level and --dev: win with pointer taps only, and look at the map from the end screen and come back.");
    private readonly Option<bool> _smallestWindow = Switch("--smallest-window", "Open the window at the smallest size the game allows.");
    /// <summary>
    /// Conflict looks at this switch for --end-screen, so setting HEXCROWNS_DEV alone does not meet
    /// that requirement.
    /// </summary>
    private readonly Option<bool> _developerTools = Switch("--dev", "Switch the developer tools on, as HEXCROWNS_DEV does.");

    public AppCommandLine()
    {
        // The help name is joined from the same list, so a demo added to ScriptOptions.Demos is
        // both shown and accepted. Any other value becomes a parse error, which TryRead reports.
        _demo.AcceptOnlyFromAmong([.. ScriptOptions.Demos]);
        // The parser knows only the options listed here. One with a field but no entry would be
        // refused as an unrecognised argument.
        Command = new RootCommand("Hex Crowns, a turn-based hex strategy game.")
        {
            _level, _civilisation, _difficulty, _developerTools, _smallestWindow, _demo,
            _frames, _screenshot, _probe, _frameTimes, _uncapped, _startupTimes,
            _endTurns, _playToTurn, _computerPlayerDelay, _turnScreenshot, _markAttacks, _stageScreenshot, _contestFlag, _flagStageScreenshot,
            _pickCard, _cardScreenshot, _expandTaps, _unitDrive, _unitPathScreenshot, _terrainTap, _tabsTap, _mapModes, _timeModes,
            _menuPath, _menuScreenshots, _mouseGame, _hudGame, _tutorialGame, _endScreen,
        };
    }

    /// <summary>The root command; parsing it gives the result <see cref="TryRead"/> reads.</summary>
    public RootCommand Command { get; }

    /// <summary>Reads a parse of <see cref="Command"/>; refused values, and options that cannot work together,
    /// give an error text and no options.</summary>
    public bool TryRead(ParseResult parsed, out AppOptions options, out string? error)
    {
        // The out parameter needs a value on the early return too, so a failed parse hands back
        // defaults.
        options = new AppOptions();
        if (parsed.Errors.Count > 0)
        {
            // All parse errors are reported together, one to a line, whereas Conflict below stops
            // at its first finding.
            error = string.Join(Environment.NewLine, parsed.Errors.Select(e => e.Message));
            return false;
        }

        // Values are read only once the parse has no errors, so the null a custom parser returns
        // after a refusal never passes for "not given". On a conflict the options stay filled in;
        // callers must go by the returned bool.
        options = Read(parsed);
        error = options.Conflict();
        return error is null;
    }

    /// <summary>
    /// Options that were not given come out as null, or false for switches, and Conflict relies on
    /// that. An option missing here would be parsed and checked, and its value then dropped.
    /// </summary>
    private AppOptions Read(ParseResult parsed) => new()
    {
        Level = parsed.GetValue(_level),
        Civilisation = parsed.GetValue(_civilisation),
        Difficulty = parsed.GetValue(_difficulty),
        StartupTimes = parsed.GetValue(_startupTimes),
        SmallestWindow = parsed.GetValue(_smallestWindow),
        DeveloperTools = parsed.GetValue(_developerTools),
        Script = new ScriptOptions
        {
            Frames = parsed.GetValue(_frames),
            ScreenshotPath = parsed.GetValue(_screenshot),
            Demo = parsed.GetValue(_demo),
            EndTurns = parsed.GetValue(_endTurns),
            PlayToTurn = parsed.GetValue(_playToTurn),
            ComputerPlayerDelay = parsed.GetValue(_computerPlayerDelay),
            TurnScreenshotPath = parsed.GetValue(_turnScreenshot),
            ExpandTaps = parsed.GetValue(_expandTaps),
            UnitDrive = parsed.GetValue(_unitDrive),
            UnitPathScreenshotPath = parsed.GetValue(_unitPathScreenshot),
            TabsTap = parsed.GetValue(_tabsTap),
            MapModesPrefix = parsed.GetValue(_mapModes),
            TimeModesTurns = parsed.GetValue(_timeModes),
            MarkAttacks = parsed.GetValue(_markAttacks),
            StageScreenshotPath = parsed.GetValue(_stageScreenshot),
            ContestFlag = parsed.GetValue(_contestFlag),
            FlagStageScreenshotPath = parsed.GetValue(_flagStageScreenshot),
            TerrainTap = parsed.GetValue(_terrainTap),
            PickCard = parsed.GetValue(_pickCard),
            CardScreenshotPath = parsed.GetValue(_cardScreenshot),
            FrameTimes = parsed.GetValue(_frameTimes),
            Uncapped = parsed.GetValue(_uncapped),
            Probe = parsed.GetValue(_probe),
            MenuPath = parsed.GetValue(_menuPath),
            MenuScreenshotPrefix = parsed.GetValue(_menuScreenshots),
            MouseGamePrefix = parsed.GetValue(_mouseGame),
            HudGamePrefix = parsed.GetValue(_hudGame),
            TutorialGamePrefix = parsed.GetValue(_tutorialGame),
            EndScreenPrefix = parsed.GetValue(_endScreen),
        },
    };

    /// <summary>
    /// The option takes no value to be on: its presence reads as true and its absence as false.
    /// </summary>
    private static Option<bool> Switch(string name, string description) => new(name) { Description = description };

    /// <summary>A name of content (a level, a civilisation): never blank.</summary>
    private static Option<string?> Name(string name, string description) => Text(name, "NAME", $"{name} needs a name", description, notAnOption: true);

    /// <summary>A text value that must not be blank, refused with <paramref name="refusal"/>; with
    /// <paramref name="notAnOption"/> a value that starts as an option does is refused too (an option given
    /// without its value would otherwise take the next option's name as its value).</summary>
    private static Option<string?> Text(string name, string valueName, string refusal, string description, bool notAnOption = false)
    {
        var option = new Option<string?>(name) { HelpName = valueName, Description = description };
        option.Validators.Add(result =>
        {
            // A missing value comes back as null. The blank test runs first and so keeps
            // StartsWith from being called on null.
            var value = result.GetValueOrDefault<string?>();
            if (string.IsNullOrWhiteSpace(value) || (notAnOption && value.StartsWith("--", StringComparison.Ordinal)))
            {
                result.AddError(refusal);
            }
        });
        return option;
    }

    /// <summary>A whole number written with digits only, from <paramref name="min"/> to <paramref name="max"/>.</summary>
    private static Option<int?> WholeNumber(string name, string valueName, int min, int max, string refusal, string description) => new(name)
    {
        HelpName = valueName,
        Description = description,
        CustomParser = result =>
        {
            // NumberStyles.None admits no sign, space or separator, so "+5", "-1" and "1,000" fail
            // to parse, while "007" reads as 7. Numbers too large for an int fail here as well,
            // before the range is tested.
            if (int.TryParse(Single(result), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
            {
                return value;
            }

            result.AddError(refusal);
            return null;
        },
    };

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine: "2.5" reads as two
    /// and a half, while "2,5" and "1e1" are refused. Exactly 10 is accepted.
    /// </summary>
    private static float? Seconds(ArgumentResult result)
    {
        // NaN and negative numbers fail the test as well as numbers over the limit.
        if (float.TryParse(Single(result), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var delay) && delay <= 10f)
        {
            return delay;
        }

        result.AddError("--ai-delay needs seconds from 0 to 10");
        return null;
    }

    /// <summary>
    /// One unknown kind refuses the whole list, so no partial script is run. The comparison uses
    /// the entries as typed, apart from the spaces trimmed around them.
    /// </summary>
    private static IReadOnlyList<string>? ExpandKinds(ArgumentResult result)
    {
        var kinds = Split(result);
        if (kinds.Length == 0 || kinds.Any(k => !ScriptOptions.ExpandTapKinds.Contains(k)))
        {
            result.AddError($"--expand-tap needs marker kinds from {string.Join(", ", ScriptOptions.ExpandTapKinds)}, joined by commas");
            return null;
        }

        // Order and repeats are kept, because the markers are tapped in the order given.
        return kinds;
    }

    /// <summary>
    /// Only the characters are checked, not whether such a button exists. "New Game, OK" gives "New
    /// Game" and "OK"; "A,,B" is refused for its empty middle entry, and "Play-Now" for its hyphen.
    /// </summary>
    private static IReadOnlyList<string>? MenuSteps(ArgumentResult result)
    {
        var steps = Split(result);
        if (steps.Length == 0 || steps.Any(b => b.Length == 0 || !b.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or ':' or '.')))
        {
            result.AddError("--menu-path needs button names or steps (letters, digits, spaces, ':' and '.'), joined by commas");
            return null;
        }

        return steps;
    }

    /// <summary>
    /// A missing value becomes an empty string, which the number parsers then refuse with their own
    /// message instead of failing on an index.
    /// </summary>
    private static string Single(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : string.Empty;

    /// <summary>
    /// Empty entries are kept on purpose of the checks that follow: a trailing comma yields an
    /// empty last entry, and an empty text yields one empty entry, not an empty array.
    /// </summary>
    private static string[] Split(ArgumentResult result) => Single(result).Split(',', StringSplitOptions.TrimEntries);
}
