using HexCrowns.App.Drivers;

namespace HexCrowns.App;

/// <summary>The command line of the desktop program.</summary>
public sealed record AppOptions
{
    /// <summary>A level to start a new game of at once, in the gameplay scene (the developer start).</summary>
    public string? Level { get; init; }

    /// <summary>The civilisation to play in the developer start; none for the level's first.</summary>
    public string? Civilisation { get; init; }

    /// <summary>The difficulty of the developer start, 0 (Novice) to 6 (Master).</summary>
    public int? Difficulty { get; init; }

    /// <summary>Print how long each step of start-up took and when the first frame showed.</summary>
    public bool StartupTimes { get; init; }

    /// <summary>Opens the window at the smallest size the game allows.</summary>
    public bool SmallestWindow { get; init; }

    /// <summary>Switches the developer tools on, as HEXCROWNS_DEV does.</summary>
    public bool DeveloperTools { get; init; }

    /// <summary>What the scripted drivers, probes and demos do in this run (the window tests use them).</summary>
    public ScriptOptions Script { get; init; } = new();

    /// <summary>The highest difficulty number.</summary>
    public const int MAX_DIFFICULTY = 6;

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

        if (Level is null && (Script.EndTurns is not null || Script.Probe))
        {
            return "--end-turns and --probe work on a game started with --level";
        }

        if (Script.TabsTap && (Level is null || Script.EndTurns is not null || Script.ExpandTaps is not null))
        {
            return "--tabs-tap works on a game started with --level, without --end-turns or --expand-tap";
        }

        if (Script.MapModesPrefix is not null && (Level is null || Script.EndTurns is not null || Script.ExpandTaps is not null || Script.TabsTap))
        {
            return "--map-modes works on a game started with --level, without --end-turns, --expand-tap or --tabs-tap";
        }

        if (Script.TimeModesTurns is not null && (Level is null || !Script.FrameTimes || Script.EndTurns is not null || Script.MapModesPrefix is not null))
        {
            return "--time-modes works on a game started with --level, with --frame-times, without --end-turns or --map-modes";
        }

        if (Script.ExpandTaps is not null && (Level is null || Script.EndTurns is not null))
        {
            return "--expand-tap works on a game started with --level, without --end-turns";
        }

        if (Script.UnitDrive && (Level is null || Script.EndTurns is not null || Script.ExpandTaps is not null))
        {
            return "--unit-drive works on a game started with --level, without --end-turns or --expand-tap";
        }

        if (!Script.UnitDrive && Script.UnitPathScreenshotPath is not null)
        {
            return "--unit-path-screenshot works with --unit-drive";
        }

        if (Script.EndTurns is null && (Script.ComputerPlayerDelay is not null || Script.TurnScreenshotPath is not null
            || Script.MarkAttacks || Script.StageScreenshotPath is not null))
        {
            return "--ai-delay, --turn-screenshot, --mark-attacks and --stage-screenshot work with --end-turns";
        }

        if (Script.EndTurns is null && Script.PlayToTurn is not null)
        {
            return "--play-to-turn works with --end-turns";
        }

        if (Script.EndTurns is null && (Script.ContestFlag || Script.FlagStageScreenshotPath is not null))
        {
            return "--contest-flag and --flag-stage-screenshot work with --end-turns";
        }

        if (Script.TerrainTap && (Level is null || Script.EndTurns is not null || Script.ExpandTaps is not null))
        {
            return "--terrain-tap works on a game started with --level, without --end-turns or --expand-tap";
        }

        if ((Script.PickCard is not null && Script.EndTurns is null) || (Script.CardScreenshotPath is not null && Script.PickCard is null))
        {
            return "--pick-card works with --end-turns, and --card-screenshot with --pick-card";
        }

        if (Script.MenuPath is not null && (Level is not null || Script.Demo is not null))
        {
            return "--menu-path drives the menus: it cannot run with --level or --demo";
        }

        if (Script.MouseGamePrefix is not null && (Level is not null || Script.Demo is not null || Script.MenuPath is not null))
        {
            return "--mouse-game plays from the menus: it cannot run with --level, --demo or --menu-path";
        }

        if (Script.HudGamePrefix is not null && (Level is not null || Script.Demo is not null || Script.MenuPath is not null || Script.MouseGamePrefix is not null))
        {
            return "--hud-game plays from the menus: it cannot run with --level, --demo, --menu-path or --mouse-game";
        }

        if (Script.TutorialGamePrefix is not null && (Level is not null || Script.Demo is not null || Script.MenuPath is not null || Script.MouseGamePrefix is not null || Script.HudGamePrefix is not null))
        {
            return "--tutorial-game plays from the menus: it cannot run with --level, --demo, --menu-path, --mouse-game or --hud-game";
        }

        if (Script.EndScreenPrefix is not null && (Level is null || !DeveloperTools))
        {
            return "--end-screen plays a game started with --level and --dev";
        }

        if (Script.MenuScreenshotPrefix is not null && Script.MenuPath is null)
        {
            return "--menu-screenshots works with --menu-path";
        }

        if (Script.Uncapped && !Script.FrameTimes)
        {
            return "--uncapped times the frames of --frame-times";
        }

        if (Level is not null && Script.Demo is not null)
        {
            return "--level starts a game; it cannot run with --demo";
        }

        return null;
    }
}
