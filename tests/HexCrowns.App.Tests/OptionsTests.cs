/*
 * Checks AppOptions.TryParse on argument arrays handed to it directly, without opening a window.
 * The accepting tests compare the values it hands back, on the options themselves or on their
 * Script part, and the theory gives it one bad command line per case and expects false with a
 * reason. Read together they fix which switches need a level, which shut each other out and where
 * the number ranges end. The last test leaves TryParse aside and invokes the command of
 * AppCommandLine for its help text. The tests share no state, so they can run in any order.
 */
using System.CommandLine;
using System.CommandLine.Help;

namespace HexCrowns.App.Tests;

public class OptionsTests
{
    [Fact]
    public void Reads_frames_and_screenshot()
    {
        // The arguments are separate elements, as a shell would have split them already. A
        // successful parse must leave the error null as well as return true.
        Assert.True(AppOptions.TryParse(["--frames", "12", "--screenshot", "out/shot.png"], out var options, out var error));
        Assert.Null(error);
        Assert.Equal(12, options.Script.Frames);
        Assert.Equal("out/shot.png", options.Script.ScreenshotPath);

        Assert.True(AppOptions.TryParse(["--demo", "render"], out var demo, out _));
        Assert.Equal("render", demo.Script.Demo);

        // An empty command line is valid. A switch that was not given reads as null, so it can be
        // told from any number or path the player typed.
        Assert.True(AppOptions.TryParse([], out var none, out _));
        Assert.Null(none.Script.Frames);
        Assert.Null(none.Script.ScreenshotPath);
    }

    [Fact]
    public void Reads_a_developer_start()
    {
        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--civ", "ember-clans", "--difficulty", "3", "--dev"], out var options, out var error));
        Assert.Null(error);
        // Comparing tuples checks the four values at once, and a failure prints both sides whole.
        Assert.Equal(("two-shores", "ember-clans", 3, true), (options.Level, options.Civilisation, options.Difficulty, options.DeveloperTools));

        Assert.True(AppOptions.TryParse(["--level", "crownlands"], out var plain, out _));
        // With the level alone, the civilisation and the difficulty stay null instead of taking a
        // default here; code that starts the game has to expect that.
        Assert.Equal(("crownlands", null, null, false), (plain.Level, plain.Civilisation, plain.Difficulty, plain.DeveloperTools));
    }

    [Fact]
    public void Reads_the_turn_driving_probing_and_timing_switches()
    {
        // The delay is compared exactly, which works because 1.5 has an exact binary form; a value
        // such as 0.1 would make the comparison depend on how it was parsed.
        Assert.True(AppOptions.TryParse(["--level", "wide-world", "--end-turns", "3", "--ai-delay", "1.5", "--turn-screenshot", "t.png", "--probe", "--frame-times", "--uncapped"], out var options, out var error));
        Assert.Null(error);
        Assert.Equal((3, 1.5f, "t.png", true, true, true), (options.Script.EndTurns, options.Script.ComputerPlayerDelay, options.Script.TurnScreenshotPath, options.Script.Probe, options.Script.FrameTimes, options.Script.Uncapped));

        // Both switches are given along with --end-turns: the theory below refuses --mark-attacks
        // for a level without it.
        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--end-turns", "1", "--mark-attacks", "--stage-screenshot", "s.png"], out var staged, out _));
        Assert.Equal((true, "s.png"), (staged.Script.MarkAttacks, staged.Script.StageScreenshotPath));

        // Frame times may be measured without a level, unlike --probe, and must not switch on the
        // startup times, which are a separate value outside Script.
        Assert.True(AppOptions.TryParse(["--frame-times"], out var timed, out _));
        Assert.True(timed.Script.FrameTimes);
        Assert.False(timed.StartupTimes);

        // The two turn numbers are kept apart: 3 turns to end and turn 25 to play to. The theory
        // refuses --play-to-turn when --end-turns is missing.
        Assert.True(AppOptions.TryParse(["--level", "wide-world", "--end-turns", "3", "--play-to-turn", "25"], out var midGame, out _));
        Assert.Equal((3, 25), (midGame.Script.EndTurns, midGame.Script.PlayToTurn));

        Assert.True(AppOptions.TryParse(["--startup-times", "--frames", "1"], out var startup, out _));
        Assert.Equal((true, 1), (startup.StartupTimes, startup.Script.Frames));
    }

    [Fact]
    public void Reads_the_map_modes_walk_and_the_mode_timing_only_for_a_game_of_a_level()
    {
        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--map-modes", "out/m"], out var walk, out var error));
        Assert.Null(error);
        Assert.Equal("out/m", walk.Script.MapModesPrefix);
        // The mode timing is accepted here with a level and --frame-times; the refusal further
        // down leaves out --frame-times.
        Assert.True(AppOptions.TryParse(["--level", "wide-world", "--time-modes", "40", "--frame-times", "--uncapped"], out var timed, out _));
        Assert.Equal(40, timed.Script.TimeModesTurns);

        // Without a level the walk is refused, and the next line shows that a level does not help
        // once --tabs-tap joins it.
        Assert.False(AppOptions.TryParse(["--map-modes", "out/m"], out _, out _));
        Assert.False(AppOptions.TryParse(["--level", "two-shores", "--map-modes", "out/m", "--tabs-tap"], out _, out _));
        Assert.False(AppOptions.TryParse(["--level", "wide-world", "--time-modes", "40"], out _, out var untimed));
        // The reason has to name the missing switch, so that whoever typed the command knows what
        // to add.
        Assert.Contains("--frame-times", untimed, StringComparison.Ordinal);
        Assert.False(AppOptions.TryParse(["--level", "wide-world", "--time-modes", "lots", "--frame-times"], out _, out _));
    }

    [Fact]
    public void Reads_the_purchase_markers_to_tap_in_order()
    {
        // The blank before "flag" is deliberate: the list is split at the commas and each part
        // trimmed. The comparison below is in order, so growth must stay first and city last.
        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--expand-tap", "growth, flag,city"], out var options, out var error));
        Assert.Null(error);
        Assert.Equal(["growth", "flag", "city"], options.Script.ExpandTaps);
    }

    [Fact]
    public void Reads_the_unit_drive_and_its_path_picture()
    {
        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--unit-drive", "--unit-path-screenshot", "p.png"], out var options, out var error));
        Assert.Null(error);
        Assert.Equal((true, "p.png"), (options.Script.UnitDrive, options.Script.UnitPathScreenshotPath));
        // Three refusals follow: the drive without a level, its path picture without the drive,
        // and the drive together with --end-turns.
        Assert.False(AppOptions.TryParse(["--unit-drive"], out _, out _));
        Assert.False(AppOptions.TryParse(["--level", "two-shores", "--unit-path-screenshot", "p.png"], out _, out _));
        Assert.False(AppOptions.TryParse(["--level", "two-shores", "--unit-drive", "--end-turns", "1"], out _, out _));
    }

    /// <summary>
    /// The rows cover missing values, switches without the one they depend on, pairs that exclude
    /// each other, and numbers out of range. Several sit next to an accepted value: --frames 0 is
    /// refused and 1 is read above, --end-turns 0 is refused and 1 is read, --play-to-turn refuses
    /// 1 and 1000 and takes 25. NaN has its own row because each ordered comparison with it is
    /// false, so a check for "too small or too large" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--end-turns", "2")]
    [InlineData("--probe")]
    [InlineData("--level", "two-shores", "--end-turns", "0")]
    [InlineData("--level", "two-shores", "--ai-delay", "1")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--ai-delay", "-1")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--ai-delay", "NaN")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--ai-delay", "99")]
    [InlineData("--level", "two-shores", "--turn-screenshot", "t.png")]
    [InlineData("--level", "two-shores", "--mark-attacks")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--stage-screenshot")]
    [InlineData("--uncapped")]
    [InlineData("--level")]
    [InlineData("--level", "--dev")]
    [InlineData("--civ", "ember-clans")]
    [InlineData("--difficulty", "2")]
    [InlineData("--level", "two-shores", "--difficulty", "7")]
    [InlineData("--level", "two-shores", "--difficulty", "-1")]
    [InlineData("--level", "two-shores", "--difficulty", "hard")]
    [InlineData("--level", "two-shores", "--demo", "render")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", " ")]
    [InlineData("--fullscreen")]
    [InlineData("--demo")]
    [InlineData("--demo", "map")]
    [InlineData("--expand-tap", "flag")]
    [InlineData("--level", "two-shores", "--expand-tap")]
    [InlineData("--level", "two-shores", "--expand-tap", "flag,army")]
    [InlineData("--level", "two-shores", "--expand-tap", "flag", "--end-turns", "1")]
    [InlineData("--menu-path")]
    [InlineData("--menu-path", "play,,next")]
    [InlineData("--menu-path", "play;next")]
    [InlineData("--menu-path", "play", "--level", "two-shores")]
    [InlineData("--menu-path", "play", "--demo", "render")]
    [InlineData("--menu-screenshots", "shot")]
    [InlineData("--mouse-game")]
    [InlineData("--mouse-game", "out/mouse", "--level", "two-shores")]
    [InlineData("--mouse-game", "out/mouse", "--menu-path", "play")]
    [InlineData("--level", "two-shores", "--play-to-turn", "20")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--play-to-turn", "1")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--play-to-turn", "1000")]
    [InlineData("--level", "two-shores", "--end-turns", "1", "--play-to-turn", "soon")]
    [InlineData("--hud-game")]
    [InlineData("--hud-game", "out/hud", "--level", "two-shores")]
    [InlineData("--hud-game", "out/hud", "--mouse-game", "out/mouse")]
    [InlineData("--tutorial-game")]
    [InlineData("--tutorial-game", "out/tutorial", "--level", "first-steps")]
    [InlineData("--tutorial-game", "out/tutorial", "--mouse-game", "out/mouse")]
    [InlineData("--end-screen")]
    [InlineData("--end-screen", "out/end", "--level", "two-shores")]
    [InlineData("--end-screen", "out/end", "--dev")]
    public void Refuses_a_bad_command_line_with_a_reason(params string[] args)
    {
        // Only the presence of a reason is checked, not its words. A new row therefore proves most
        // when a single thing is wrong with it and the rest would be accepted.
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Reads_the_buttons_of_a_menu_path_and_the_start_of_its_picture_names()
    {
        // The error is passed as the assertion's message, so a failure shows the parser's own
        // reason.
        Assert.True(AppOptions.TryParse(["--menu-path", "skip, play,next", "--menu-screenshots", "out/menu"], out var options, out var error), error);

        Assert.Equal(["skip", "play", "next"], options.Script.MenuPath);
        Assert.Equal("out/menu", options.Script.MenuScreenshotPrefix);

        // Buttons of several words and steps with an argument.
        Assert.True(AppOptions.TryParse(["--menu-path", "saved games,saved game 1,turns:3,wait:2.5"], out options, out error), error);
        // Blanks inside a name survive, as in "saved game 1"; only those around the commas go. A
        // step with an argument stays one string here, so "turns:3" is not yet taken apart.
        Assert.Equal(["saved games", "saved game 1", "turns:3", "wait:2.5"], options.Script.MenuPath);
        // The mouse, HUD and tutorial games are given without a level; the theory refuses each of
        // them beside --level.
        Assert.True(AppOptions.TryParse(["--mouse-game", "out/mouse"], out var mouse, out error), error);
        Assert.Equal("out/mouse", mouse.Script.MouseGamePrefix);
        Assert.True(AppOptions.TryParse(["--hud-game", "out/hud", "--smallest-window"], out var hud, out error), error);
        // The window size is read from the options themselves, while the picture prefix belongs to
        // Script.
        Assert.Equal(("out/hud", true), (hud.Script.HudGamePrefix, hud.SmallestWindow));
        Assert.True(AppOptions.TryParse(["--tutorial-game", "out/tutorial"], out var tutorial, out error), error);
        Assert.Equal("out/tutorial", tutorial.Script.TutorialGamePrefix);
        // The end screen needs both --level and --dev: the theory refuses it with either one
        // alone.
        Assert.True(AppOptions.TryParse(["--level", "two-shores", "--dev", "--end-screen", "out/end"], out var end, out error), error);
        Assert.Equal("out/end", end.Script.EndScreenPrefix);
    }

    [Fact]
    public void Help_gives_every_option_a_line_with_its_description()
    {
        var commandLine = new AppCommandLine();
        var output = new StringWriter();
        // The writer takes the place of the console, so the help text can be read back. Asking for
        // help counts as success, hence exit code 0.
        Assert.Equal(0, commandLine.Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output }));

        // Trimming removes the indentation and also the carriage return that splitting at the line
        // feed leaves behind on Windows.
        var lines = output.ToString().Split('\n').Select(l => l.Trim()).ToList();
        // The library's own help and version options are left out.
        var options = commandLine.Command.Options.Where(o => o is not HelpOption and not VersionOption).ToList();
        // Assert.All passes on an empty list, so this keeps the check below from succeeding
        // without looking at anything.
        Assert.NotEmpty(options);
        // Name and description must share one line, with room between them for a value's
        // placeholder. A description wrapped onto a second line fails, and so does an option whose
        // description is null, since EndsWith throws on null.
        Assert.All(options, o => Assert.Contains(lines, l => l.StartsWith(o.Name, StringComparison.Ordinal) && l.EndsWith(o.Description!, StringComparison.Ordinal)));
    }
}
