/*
 * Starts the built program as a separate dotnet process under conditions it cannot run in, and
 * checks that it exits with code 1 and a message that helps. Two tests copy the shipped content to
 * a temporary folder, damage one file there and pass the copy through environment variables; the
 * third takes the display away. Each test works under its own root with a fresh GUID in its name,
 * so runs do not meet, and removes that root in its finally block.
 */
using System.Diagnostics;

namespace HexCrowns.App.Tests;

public class ContentStartTests
{
    [Fact]
    public async Task Broken_game_data_stops_the_game_before_the_window_with_the_file_named()
    {
        var root = Path.Combine(Path.GetTempPath(), $"hexcrowns-broken-{Guid.NewGuid():N}");
        try
        {
            // The damage is done to a copy, because the content beside the test assembly is read
            // by other tests too.
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(root, "content"));
            // GetFiles promises no order, so this may be any of the maps; the assertion below
            // takes the name from the same variable.
            var map = Directory.GetFiles(Path.Combine(root, "content", "maps"), "*.json")[0];
            // This is still well-formed JSON, so the stop has to come from what the values are and
            // not from the syntax.
            File.WriteAllText(map, "{ \"Hexes\": [ { \"Q\": \"not a number\" } ] }");

            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HexCrowns.App.dll"));
            info.Environment["HEXCROWNS_CONTENT"] = Path.Combine(root, "content");
            info.Environment["HEXCROWNS_DATA"] = Path.Combine(root, "data");
            info.Environment["HEXCROWNS_CONFIG"] = Path.Combine(root, "config");
            // Changes to info.Environment reach the child process only; the test process keeps its
            // own DISPLAY.
            info.Environment.Remove("DISPLAY");
            using var process = Process.Start(info)!;
            // Both reads start before the wait: a child that fills a redirected pipe nobody
            // empties would block and never exit.
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // After 60 seconds the token cancels the wait with an exception, so a game that keeps
            // running fails the test instead of hanging it.
            await process.WaitForExitAsync(timeout.Token);
            var errors = await stderr;
            var output = await stdout;

            Assert.Equal(1, process.ExitCode);
            Assert.Contains(Path.GetFileName(map), errors);
            // Both streams are searched, ignoring case, so any mention of audio in either one
            // shows that start-up went further than it may.
            Assert.DoesNotContain("audio", output + errors, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }

    [Fact]
    public async Task A_damaged_text_table_stops_the_game_before_the_window_with_its_file_and_line()
    {
        var root = Path.Combine(Path.GetTempPath(), $"hexcrowns-broken-texts-{Guid.NewGuid():N}");
        try
        {
            CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(root, "content"));
            var table = Path.Combine(root, "content", "localization", "en", "Game.json");
            var lines = File.ReadAllLines(table);
            // The comma after the third entry goes missing.
            lines[3] = lines[3].TrimEnd().TrimEnd(',');
            File.WriteAllLines(table, lines);

            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HexCrowns.App.dll"));
            info.Environment["HEXCROWNS_CONTENT"] = Path.Combine(root, "content");
            info.Environment["HEXCROWNS_DATA"] = Path.Combine(root, "data");
            info.Environment["HEXCROWNS_CONFIG"] = Path.Combine(root, "config");
            info.Environment.Remove("DISPLAY");
            using var process = Process.Start(info)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            var errors = await stderr;
            // The text is not used here, but awaiting it lets the read finish before the process
            // is disposed.
            await stdout;

            Assert.Equal(1, process.ExitCode);
            Assert.Contains("en/Game.json (line 5", errors, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }

    [Fact]
    public async Task Without_a_display_the_game_says_so_and_stops_instead_of_crashing()
    {
        var root = Path.Combine(Path.GetTempPath(), $"hexcrowns-nodisplay-{Guid.NewGuid():N}");
        try
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HexCrowns.App.dll"));
            info.Environment["HEXCROWNS_DATA"] = Path.Combine(root, "data");
            info.Environment["HEXCROWNS_CONFIG"] = Path.Combine(root, "config");
            // Both variables go, so that neither an X11 nor a Wayland session of the machine
            // running the tests is offered to the game.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            using var process = Process.Start(info)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            // The streams are joined because the test does not care which of them carries the
            // message; the whole text also serves as the failure message for the exit code.
            var output = await stdout + await stderr;

            Assert.True(process.ExitCode == 1, output);
            Assert.Contains("The window could not be opened: there is no display", output, StringComparison.Ordinal);
        }
        finally
        {
            // Nothing in this test creates the root itself, and Directory.Delete throws on a
            // folder that does not exist.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }

    /// <summary>
    /// Copies by files, so an empty folder in the source does not appear in the target.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Without the overwrite flag this throws on an existing file, so the target has to be
            // fresh.
            File.Copy(file, target);
        }
    }
}
