/*
 * Checks where the game keeps its data, how the settings store reads and writes its file, and how
 * the log file is started and closed. Tests that touch the disk work in a TempFolder of their own,
 * and failures are observed through LogCapture because the store logs them rather than throwing.
 * Settings are changed in memory first and reach the file through Flush, called directly or by a
 * frame loop that the store is attached to. A second SettingsStore.Open on the same path is the
 * usual proof that a value was really written.
 */
using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;

namespace HexCrowns.Platform.Tests.Services;

public class StorageTests
{
    /// <summary>
    /// The order is override, then XDG variable, then home folder. An XDG folder gets "hexcrowns"
    /// appended, while an override is used as it stands: /xdg/data becomes /xdg/data/hexcrowns, but
    /// /tmp/test-data stays. Relative XDG paths are ignored, and the developer switch accepts "1"
    /// and "TRUE" but not "no".
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, null, "/home/ada/.local/share/hexcrowns", "/home/ada/.config/hexcrowns", false)]
    [InlineData("/xdg/data", "/xdg/config", null, null, "1", "/xdg/data/hexcrowns", "/xdg/config/hexcrowns", true)]
    [InlineData("relative/data", "relative/config", null, null, "no", "/home/ada/.local/share/hexcrowns", "/home/ada/.config/hexcrowns", false)]
    [InlineData("/xdg/data", null, "/tmp/test-data", "/tmp/test-config", "TRUE", "/tmp/test-data", "/tmp/test-config", true)]
    [InlineData(null, null, "", "", "", "/home/ada/.local/share/hexcrowns", "/home/ada/.config/hexcrowns", false)]
    public void Folders_follow_the_overrides_then_xdg_then_the_home_folder(
        string? xdgData, string? xdgConfig, string? data, string? config, string? dev, string expectedData, string expectedConfig, bool expectedDev)
    {
        var variables = new Dictionary<string, string?>
        {
            ["HOME"] = "/home/ada",
            ["XDG_DATA_HOME"] = xdgData,
            ["XDG_CONFIG_HOME"] = xdgConfig,
            [AppEnvironment.DATA_VARIABLE] = data,
            [AppEnvironment.CONFIG_VARIABLE] = config,
            [AppEnvironment.DEVELOPER_VARIABLE] = dev,
        };
        // The variables are passed in as a lookup function, so the test neither reads nor changes
        // the environment of the test process; an unknown name gives null, as an unset variable
        // would.
        var environment = AppEnvironment.FromVariables(name => variables.GetValueOrDefault(name));

        Assert.Equal(expectedData, environment.DataFolder);
        Assert.Equal(expectedConfig, environment.ConfigFolder);
        Assert.Equal(expectedDev, environment.DeveloperTools);
        Assert.Equal(Path.Combine(expectedConfig, "settings.json"), environment.SettingsFile);
    }

    [Fact]
    public void Without_a_home_folder_the_data_never_goes_to_the_working_directory()
    {
        // A relative HOME would resolve against the working directory, so it counts as no home,
        // and both folders move under the system's temporary path.
        var environment = AppEnvironment.FromVariables(name => name == "HOME" ? "not/rooted" : null);
        Assert.StartsWith(Path.GetTempPath(), environment.DataFolder, StringComparison.Ordinal);
        Assert.StartsWith(Path.GetTempPath(), environment.ConfigFolder, StringComparison.Ordinal);
    }

    [Fact]
    public void The_storage_folder_builds_paths_inside_itself_only()
    {
        using var temp = new TempFolder();
        var folder = new StorageFolder(temp.Path);

        Assert.Equal(Path.Combine(temp.Path, "Saves", "Backup.json"), folder.GetPath("Saves", "Backup.json"));
        Assert.Equal(temp.Path, folder.GetPath());
        Assert.Throws<ArgumentException>(() => folder.GetPath("..", "elsewhere"));
        // Path.Combine drops what comes before a rooted part, so a plain combination would give
        // /etc/passwd itself; the call must throw instead.
        Assert.Throws<ArgumentException>(() => folder.GetPath("/etc/passwd"));
        // From Saves, two steps up end one level above the storage folder, so the check must look
        // at the combined path and not only at a part equal to "..".
        Assert.Throws<ArgumentException>(() => folder.GetPath("Saves", "../../x"));
        Assert.True(Directory.Exists(folder.EnsureExists("WinData")));
    }

    [Fact]
    public void Settings_keep_ints_floats_and_strings_by_key_across_a_reopen()
    {
        using var temp = new TempFolder();
        var path = temp.File("config", "settings.json");
        var store = SettingsStore.Open(path);
        Assert.False(store.HasKey("ETS_SPEED"));
        Assert.Equal(1f, store.GetFloat("ETS_SPEED", 1f));

        store.SetFloat("ETS_SPEED", 1.25f);
        // 0.3 has no exact binary form, unlike 1.25, so it shows that the text in the file is
        // precise enough to restore the same float.
        store.SetFloat("VOLUME_MASTER", 0.3f);
        store.SetInt("CyclerForLevelSelection", 4);
        store.SetString("Language", "en");
        Assert.True(store.HasUnsavedChanges);
        Assert.True(store.Flush());
        Assert.False(store.HasUnsavedChanges);
        // The write goes through a temporary file beside the settings; none may remain after a
        // successful flush.
        Assert.Empty(Directory.GetFiles(temp.File("config"), "*.tmp"));

        var reopened = SettingsStore.Open(path);
        Assert.Equal(1.25f, reopened.GetFloat("ETS_SPEED"));
        Assert.Equal(0.3f, reopened.GetFloat("VOLUME_MASTER"));
        Assert.Equal(4, reopened.GetInt("CyclerForLevelSelection"));
        Assert.Equal("en", reopened.GetString("Language"));

        // One value per key: another kind replaces it, and reading as another kind gives the default.
        reopened.SetInt("ETS_SPEED", 2);
        Assert.Equal(7f, reopened.GetFloat("ETS_SPEED", 7f));
        Assert.Equal(2, reopened.GetInt("ETS_SPEED"));
        reopened.DeleteKey("Language");
        Assert.False(reopened.HasKey("Language"));
        // JSON has no number for NaN, so the value is refused when it is set rather than later,
        // when the file is written.
        Assert.Throws<ArgumentOutOfRangeException>(() => reopened.SetFloat("x", float.NaN));
    }

    [Fact]
    public void Setting_an_equal_value_is_no_change()
    {
        var store = SettingsStore.InMemory();
        store.SetInt("a", 1);
        // The flush clears the pending state left by the first SetInt; without it the check below
        // could not tell an equal value from a new one. A store in memory reports success too.
        Assert.True(store.Flush());
        store.SetInt("a", 1);
        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_damaged_settings_file_is_logged_kept_aside_and_replaced_by_defaults()
    {
        using var temp = new TempFolder();
        using var capture = LogCapture.Begin();
        var path = temp.Write("settings.json", "{\"Floats\": {\"ETS_SPEED\": 2.0,");

        var store = SettingsStore.Open(path);

        Assert.False(store.HasKey("ETS_SPEED"));
        var error = Assert.Single(capture.OfLevel(LogLevel.Error));
        Assert.Contains("is damaged", error.Message, StringComparison.Ordinal);
        // The copy keeps the damaged text unchanged, so a player's values can still be recovered
        // by hand.
        Assert.Equal("{\"Floats\": {\"ETS_SPEED\": 2.0,", File.ReadAllText(path + ".damaged"));
        Assert.Equal(0, SettingsStore.Open(path).GetInt("anything"));
        // No setter or Flush was called here: opening alone has put a readable file with empty
        // sections in place of the damaged one.
        Assert.Contains("\"Ints\": {}", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void Unusable_values_in_a_readable_file_are_skipped_with_a_warning()
    {
        using var temp = new TempFolder();
        using var capture = LogCapture.Begin();
        var path = temp.Write(
            "settings.json",
            "{\"Ints\": {\"ok\": 3, \"text\": \"x\", \"huge\": 99999999999999999999}, \"Floats\": {\"speed\": 1.5, \"flag\": true}, \"Strings\": 5}");

        var store = SettingsStore.Open(path);

        Assert.Equal(3, store.GetInt("ok"));
        Assert.Equal(1.5f, store.GetFloat("speed"));
        Assert.False(store.HasKey("text"));
        Assert.False(store.HasKey("huge"));
        Assert.False(store.HasKey("flag"));
        Assert.Equal(4, capture.OfLevel(LogLevel.Warning).Count);
        Assert.Empty(capture.Failures);
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_the_changes_stay_pending()
    {
        using var temp = new TempFolder();
        using var capture = LogCapture.Begin();
        // A regular file stands where the settings folder would have to be, so the write must fail
        // whatever rights the user has.
        File.WriteAllText(temp.File("file"), "x");
        var impossible = SettingsStore.Open(temp.File("file", "settings.json"));

        impossible.SetInt("a", 1);
        Assert.False(impossible.Flush());
        // The change stays pending after the failure, so a later flush can still save it.
        Assert.True(impossible.HasUnsavedChanges);
        Assert.Single(capture.OfLevel(LogLevel.Exception));
    }

    [Fact]
    public void Attached_to_a_loop_the_store_flushes_after_a_frame_that_changed_it_and_at_shut_down()
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        var store = SettingsStore.Open(path);
        var host = new HeadlessHost();
        var loop = new FrameLoop(host);
        using var flushing = store.FlushWith(loop);

        // A frame without changes writes nothing, so the file does not even exist yet.
        loop.Step(0.1f);
        Assert.False(File.Exists(path));
        store.SetFloat("ETS_SPEED", 1.5f);
        loop.Step(0.1f);
        Assert.Equal(1.5f, SettingsStore.Open(path).GetFloat("ETS_SPEED"));

        store.SetFloat("ETS_SPEED", 2f);
        // No frame runs after the last change; only the flush at shutdown can have saved the 2.
        loop.Shutdown();
        Assert.Equal(2f, SettingsStore.Open(path).GetFloat("ETS_SPEED"));
    }

    /// <summary>
    /// The store passes through failure, recovery, a second failure and exit. The rule it keeps is
    /// that a failed write is not repeated each frame, but only after a new change or at shutdown,
    /// and that each run of failures is logged once.
    /// </summary>
    [Fact]
    public void A_settings_folder_that_cannot_be_written_is_logged_once_and_tried_again_only_at_a_change_or_exit()
    {
        using var temp = new TempFolder();
        using var capture = LogCapture.Begin();
        var blocker = temp.Write("config", "a file where the folder should be");
        var path = temp.File("config", "settings.json");
        var store = SettingsStore.Open(path);
        var loop = new FrameLoop(new HeadlessHost());
        using var flushing = store.FlushWith(loop);

        store.SetFloat("ETS_SPEED", 1.5f);
        // 120 frames are two seconds of play with one pending change; trying each time would log
        // 120 exceptions instead of one.
        for (var frame = 0; frame < 120; frame++)
        {
            loop.Step(1f / 60f);
        }

        Assert.Single(capture.OfLevel(LogLevel.Exception));
        Assert.True(store.HasUnsavedChanges);

        // The folder can be written now, but without a change nothing is tried: no write per frame.
        File.Delete(blocker);
        loop.Step(1f / 60f);
        Assert.False(File.Exists(path));

        // The new change triggers the next attempt, which now succeeds, creates the folder and
        // logs the recovery.
        store.SetFloat("ETS_SPEED", 2f);
        loop.Step(1f / 60f);
        Assert.Equal(2f, SettingsStore.Open(path).GetFloat("ETS_SPEED"));
        Assert.Contains(capture.OfLevel(LogLevel.Information), e => e.Message.Contains("written again", StringComparison.Ordinal));

        // A failure again is logged again (once), and the exit tries the pending change.
        File.Delete(path);
        // Directory.Delete without the recursive flag removes only an empty folder, so the
        // settings file has to go first; then a file can take the folder's name again.
        Directory.Delete(temp.File("config"));
        File.WriteAllText(blocker, "blocked again");
        store.SetFloat("ETS_SPEED", 3f);
        loop.Step(1f / 60f);
        loop.Step(1f / 60f);
        Assert.Equal(2, capture.OfLevel(LogLevel.Exception).Count);
        File.Delete(blocker);
        // Nothing has changed since the failed write, so the 3 is saved only because shutdown
        // tries the pending change once more.
        loop.Shutdown();
        Assert.Equal(3f, SettingsStore.Open(path).GetFloat("ETS_SPEED"));
    }

    /// <summary>
    /// A temporary file carries the id of the process that writes it. It is removed when that
    /// process has ended, or when the file is older than the process that now has the id; files of
    /// running writers and of other base names stay.
    /// </summary>
    [Fact]
    public void Opening_the_settings_removes_the_temporary_files_of_dead_writes_and_keeps_live_ones()
    {
        using var temp = new TempFolder();
        var path = temp.Write("settings.json", "{\"Ints\": {\"a\": 1}}");
        // This child only has to be alive while the store opens, to stand for another running
        // writer; the finally block ends it early.
        using var live = System.Diagnostics.Process.Start("sleep", "30");
        try
        {
            var dead = temp.Write($"settings.json.{DeadProcessId()}.tmp", "{");
            var running = temp.Write($"settings.json.{live.Id}.tmp", "{");
            var earlier = temp.Write($"settings.json.{Environment.ProcessId}.tmp", "{");
            // The file bears this process's own id but was last written an hour before the process
            // started, so it must come from an earlier process with the same id.
            File.SetLastWriteTimeUtc(earlier, System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime().AddHours(-1));
            // Its process has ended as well, but the name does not begin with settings.json, so
            // the store must leave it alone.
            var other = temp.Write($"notes.txt.{DeadProcessId()}.tmp", "someone else's");

            Assert.Equal(1, SettingsStore.Open(path).GetInt("a"));

            Assert.False(File.Exists(dead));
            Assert.False(File.Exists(earlier));
            Assert.True(File.Exists(running));
            Assert.True(File.Exists(other));
        }
        finally
        {
            live.Kill();
        }
    }

    // The id of a process that has ended: a child that ran and was waited for.
    private static int DeadProcessId()
    {
        using var child = System.Diagnostics.Process.Start("true")!;
        child.WaitForExit();
        return child.Id;
    }

    [Fact]
    public void The_log_file_keeps_the_previous_run_and_stops_when_disposed()
    {
        using var temp = new TempFolder();
        // A log left over from an earlier run: Start must move it to the previous file name before
        // writing, or its text would be lost.
        File.WriteAllText(temp.File(LogFile.FILE_NAME), "last run\n");
        using (LogFile.Start(temp.Path))
        {
            Log.Warning("written to the file");
        }

        // Logging after the disposal must neither throw nor reach the file, which is read only
        // afterwards.
        Log.Warning("after the file was closed");
        Assert.Equal("last run\n", File.ReadAllText(temp.File(LogFile.PREVIOUS_FILE_NAME)));
        var lines = File.ReadAllText(temp.File(LogFile.FILE_NAME));
        Assert.Contains("[Warning] written to the file", lines, StringComparison.Ordinal);
        Assert.DoesNotContain("after the file was closed", lines, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_falls_back_to_the_console()
    {
        using var temp = new TempFolder();
        using var capture = LogCapture.Begin();
        File.WriteAllText(temp.File("occupied"), "a file where the folder should be");
        // The folder path names a regular file, so no log can be created in it. Start still
        // returns an object to dispose and gives one warning, so a game without a writable log
        // folder can run on.
        using var logFile = LogFile.Start(temp.File("occupied"));
        Assert.Contains("logging to the console only", Assert.Single(capture.OfLevel(LogLevel.Warning)).Message, StringComparison.Ordinal);
    }
}
