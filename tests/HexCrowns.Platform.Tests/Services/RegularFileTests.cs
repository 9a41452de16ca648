/*
 * Checks that fonts and settings are read only from regular files within a size cap, and that
 * other paths are refused without blocking. Make turns a short name into a path of the wanted
 * sort, and SpecialFiles.Within runs the call on a worker with a time limit, so a read that hangs
 * on a pipe fails the test instead of stalling the run. Refusals are then confirmed by the
 * captured warnings.
 */
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using HexCrowns.Platform.Text;

namespace HexCrowns.Platform.Tests.Services;

/// <summary>Files named by paths the game did not choose (fonts, settings) are read only when they are
/// regular files of a sane size: a pipe, an endless device or a huge file is refused at once with a reason.</summary>
public sealed class RegularFileTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static TheoryData<string> Refused => ["device", "pipe", "huge", "folder", "missing"];

    /// <summary>
    /// The device is a fixed system path, while the others lie in the temporary folder. "missing"
    /// takes the default arm, which returns a path without creating anything there; "huge" is one
    /// byte over the font cap.
    /// </summary>
    private static string Make(TempFolder temp, string what) => what switch
    {
        "device" => SpecialFiles.ENDLESS,
        "pipe" => SpecialFiles.MakeFifo(temp.File("font.ttf")),
        "huge" => SpecialFiles.MakeHuge(temp.File("font.ttf"), FontLibrary.MAX_FONT_BYTES + 1),
        "folder" => Directory.CreateDirectory(temp.File("font.ttf")).FullName,
        _ => temp.File("font.ttf"),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_font_path_from_the_settings_that_is_no_regular_font_sized_file_is_logged_and_not_used(string what)
    {
        using var temp = new TempFolder();
        using var log = LogCapture.Begin();
        var path = Make(temp, what);

        var found = SpecialFiles.Within(Limit, () => FontLibrary.FindFontFile(path));
        var read = SpecialFiles.Within(Limit, () => FontLibrary.TryReadFontFile(path));

        Assert.NotEqual(path, found);
        Assert.Null(read);
        // FindFontFile and TryReadFontFile each warn once about this path. Filtering by path keeps
        // out warnings about other files.
        Assert.Equal(2, log.OfLevel(LogLevel.Warning).Count(e => e.Message.Contains(path, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_regular_file_reads_whole_and_one_past_the_cap_is_refused()
    {
        using var temp = new TempFolder();
        var path = temp.Write("font.ttf", "0123456789");

        Assert.Equal(FileKind.Regular, RegularFile.Inspect(path, out var length));
        Assert.Equal(10, length);
        // The cap is inclusive: 10 bytes pass a cap of 10 and fail a cap of 9.
        Assert.True(RegularFile.TryReadAllBytes(path, 10, out var bytes, out _));
        Assert.Equal("0123456789"u8.ToArray(), bytes);
        Assert.False(RegularFile.TryReadAllBytes(path, 9, out _, out var problem));
        Assert.Contains("more than the 9", problem, StringComparison.Ordinal);
        // The content is ten digits and no font, so the path is accepted on its kind and size
        // alone.
        Assert.Equal(path, FontLibrary.FindFontFile(path));
    }

    [Theory]
    [InlineData("device", FileKind.Special)]
    [InlineData("pipe", FileKind.Special)]
    [InlineData("folder", FileKind.Directory)]
    [InlineData("missing", FileKind.Missing)]
    public void The_kind_of_a_path_is_known_before_it_is_opened(string what, FileKind kind)
    {
        using var temp = new TempFolder();
        // Opening a pipe that has no writer would block, so an answer within the limit shows that
        // Inspect does not open it for reading.
        Assert.Equal(kind, SpecialFiles.Within(Limit, () => RegularFile.Inspect(Make(temp, what), out _)));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("huge")]
    public void A_settings_file_that_is_a_pipe_or_huge_gives_defaults_at_once(string what)
    {
        using var temp = new TempFolder();
        using var log = LogCapture.Begin();
        var path = temp.File("settings.json");
        if (what == "pipe")
        {
            SpecialFiles.MakeFifo(path);
        }
        else
        {
            SpecialFiles.MakeHuge(path, SettingsStore.MAX_FILE_BYTES + 1);
        }

        // Open still returns a usable, empty store; the refusal shows only as a single warning.
        var store = SpecialFiles.Within(Limit, () => SettingsStore.Open(path));

        Assert.False(store.HasKey("ETS_SPEED"));
        Assert.Contains("is not read", Assert.Single(log.OfLevel(LogLevel.Warning)).Message, StringComparison.Ordinal);
    }
}
