/*
 * Tests the help book from two sides: the screen with its page turning and stored page, and the
 * content files behind it. The screen tests go through Open, which loads the main menu, clicks
 * Help and returns the ScreenHelp, and use AssertOpenOn to check that one spread lies open. The
 * page number is shared with the screen through the settings under ScreenHelp.SAVE_KEY, so a test
 * that wants a certain start must store it before calling Open. The content tests read the shipped
 * book or load a small broken one from a temporary folder.
 */
using HexCrowns.Platform.Content;
using HexCrowns.Screens.Menus;
using HexCrowns.Screens.Menus.Help;
using HexCrowns.Screens.Tests.Support;
using Newtonsoft.Json;

namespace HexCrowns.Screens.Tests;

/// <summary>The help book: turning pages, the remembered page, and the book's content.</summary>
public class HelpBookTests
{
    [Fact]
    public void Turning_forward_flips_in_two_stages_stores_the_page_and_the_book_opens_there_again_without_a_flip()
    {
        using var world = new MenuWorld();
        var help = Open(world);
        Assert.Equal(0, help.Current);
        Assert.False(help.ButtonPrevious!.Interactable);

        world.Harness.Click(help.ButtonNext!);
        // While the leaf is turning both buttons are off, so a second click cannot start another
        // turn.
        Assert.True(help.Flipping);
        Assert.False(help.ButtonNext!.Interactable);
        Assert.False(help.ButtonPrevious.Interactable);
        // The old left page stays, the new right page is uncovered, and the old right page turns as the leaf.
        Assert.True(help.Pages[0].Left.ActiveSelf);
        Assert.True(help.Pages[1].Right.ActiveSelf);
        Assert.True(help.Pages[0].Right.ActiveSelf);
        Assert.False(help.Pages[1].Left.ActiveSelf);
        // The new page is stored as the turn begins, not when it ends. The fallback of -1 is no
        // valid page, so a missing entry fails the check.
        Assert.Equal(1, world.Harness.Settings.GetInt(ScreenHelp.SAVE_KEY, -1));

        // Each of the two stages lasts one paging duration; the extra 0.2 seconds lets the last
        // frame finish.
        world.Harness.Seconds(ScreenHelp.DEFAULT_PAGING_DURATION * 2 + 0.2f);
        Assert.False(help.Flipping);
        Assert.Equal(1, help.Current);
        AssertOpenOn(help, 1);
        Assert.True(help.ButtonPrevious.Interactable);

        // Loads the menu again, so the page can only come from the settings; the screen is fetched
        // anew.
        help = Open(world);
        Assert.Equal(1, help.Current);
        Assert.False(help.Flipping);
        AssertOpenOn(help, 1);
    }

    [Fact]
    public void Turning_back_from_the_last_page_and_the_buttons_at_either_end()
    {
        using var world = new MenuWorld();
        var last = MenuWorld.Help.Pages.Count - 1;
        // Must come before Open, as the screen picks its page from the settings when it opens.
        world.Harness.Settings.SetInt(ScreenHelp.SAVE_KEY, last);
        var help = Open(world);
        Assert.Equal(last, help.Current);
        Assert.False(help.ButtonNext!.Interactable);
        Assert.True(help.ButtonPrevious!.Interactable);

        world.Harness.Click(help.ButtonPrevious);
        // Backwards the old left page turns away and the new left page comes down over the old right one.
        Assert.True(help.Pages[last].Left.ActiveSelf);
        Assert.True(help.Pages[last].Right.ActiveSelf);
        Assert.True(help.Pages[last - 1].Left.ActiveSelf);
        world.Harness.Seconds(1f);

        AssertOpenOn(help, last - 1);
        Assert.True(help.ButtonNext.Interactable);
        Assert.Equal(last - 1, world.Harness.Settings.GetInt(ScreenHelp.SAVE_KEY, -1));
    }

    /// <summary>
    /// Stored numbers are brought into the range of the book: 999 opens the last page and -3 the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(999, true)]
    [InlineData(-3, false)]
    public void A_stored_page_outside_the_book_opens_the_nearest_page(int stored, bool last)
    {
        using var world = new MenuWorld();
        world.Harness.Settings.SetInt(ScreenHelp.SAVE_KEY, stored);
        var help = Open(world);

        var expected = last ? MenuWorld.Help.Pages.Count - 1 : 0;
        Assert.Equal(expected, help.Current);
        AssertOpenOn(help, expected);
    }

    [Fact]
    public void The_shipped_book_explains_the_whole_game_with_every_text_in_the_English_table()
    {
        var book = MenuWorld.Help;
        // Distinct keeps the order of first appearance, so several pages may share a picture while
        // the order of topics is still checked.
        Assert.Equal(
            [HelpPicture.Welcome, HelpPicture.Flags, HelpPicture.Cities, HelpPicture.Yields, HelpPicture.Technologies, HelpPicture.Spending,
             HelpPicture.Power, HelpPicture.Units, HelpPicture.Attacks, HelpPicture.Cards, HelpPicture.Wonders, HelpPicture.EndOfTurn],
            book.Pages.Select(p => p.Picture).Distinct());
        var table = JsonConvert.DeserializeObject<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(HudHarness.ContentFolder, "localization", "en", "Game.json")))!;
        foreach (var page in book.Pages)
        {
            // Texts that a page does not have are null and are skipped; the others need an entry
            // with non-blank English text.
            foreach (var text in new[] { page.Title, page.Caption, page.Text, page.LinkText }.Where(t => t is not null))
            {
                var entry = text!.LocalizedText!.Entry!;
                Assert.True(table.TryGetValue(entry, out var english) && !string.IsNullOrWhiteSpace(english), $"no English text for {entry}");
            }
        }
    }

    /// <summary>
    /// Each case breaks one thing: a picture name that does not exist, a link of a kind that is
    /// refused although it has its text, and a link without a text.
    /// </summary>
    [Theory]
    [InlineData("\"Picture\": \"Dragons\"", "Picture")]
    [InlineData("\"Link\": \"file:///etc/passwd\", \"LinkText\": {\"LocalizedText\": {\"Table\": \"Game\", \"Entry\": \"X\"}}", "Link")]
    [InlineData("\"Link\": \"https://example.org\"", "LinkText")]
    public void A_broken_page_is_refused_at_load_with_its_file_and_field(string member, string field)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hexcrowns-help-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "help"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "help", "_list.json"), "{\"Pages\": [\"broken\"]}");
            // A valid picture is added unless the case brings its own, so the member under test is
            // the only fault and no key appears twice.
            var picture = member.StartsWith("\"Picture\"", StringComparison.Ordinal) ? string.Empty : "\"Picture\": \"Flags\", ";
            File.WriteAllText(Path.Combine(folder, "help", "broken.json"),
                "{\"Title\": {\"LocalizedText\": {\"Table\": \"Game\", \"Entry\": \"T\"}}, \"Text\": {\"LocalizedText\": {\"Table\": \"Game\", \"Entry\": \"B\"}}, "
                + picture + member + "}");
            var result = new ContentLoader(new ContentKinds().Add(new HelpPageContentKind()).Add(new HelpBookContentKind())).Load(folder);

            Assert.False(result.Succeeded);
            // The field is matched by its beginning, so an error that names a deeper path inside
            // it also counts.
            Assert.Contains(result.Errors, e => e.File == "help/broken.json" && e.Field.StartsWith(field, StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, so no test folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static ScreenHelp Open(MenuWorld world)
    {
        world.Load("MainMenu");
        world.Harness.Click(world.Harness.Button("Help"));
        world.Harness.Seconds(0.5f);
        return world.Harness.Loop.Scenes.FindAll<ScreenHelp>().Single();
    }

    /// <summary>
    /// Both sides of the given page must be active and those of all others inactive. Each left side
    /// must also be back at no rotation, which catches a leaf left half turned.
    /// </summary>
    private static void AssertOpenOn(ScreenHelp help, int page)
    {
        for (var i = 0; i < help.Pages.Count; i++)
        {
            Assert.Equal(i == page, help.Pages[i].Left.ActiveSelf);
            Assert.Equal(i == page, help.Pages[i].Right.ActiveSelf);
            Assert.Equal(System.Numerics.Quaternion.Identity, help.Pages[i].Left.Transform.LocalRotation);
        }
    }
}
