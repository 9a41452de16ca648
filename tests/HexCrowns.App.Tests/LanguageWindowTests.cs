using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace HexCrowns.App.Tests;

/// <summary>The player switches the language to French in the settings: the menu, the carousel and the HUD
/// show the French table's texts, and the next start of the game is in French too.</summary>
[Trait("Category", "Window")]
public class LanguageWindowTests
{
    private const string PREFIX = "Menu path: ";

    private static Dictionary<string, string> Table(string locale) =>
        JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "localization", locale, "Game.json")))
            .Properties().ToDictionary(p => p.Name, p => p.Value.Value<string>()!, StringComparer.Ordinal);

    /// <summary>The texts each "labels:NAME" step printed, by NAME.</summary>
    private static Dictionary<string, List<string>> Shown(string output)
    {
        var shown = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var line in output.Split('\n'))
        {
            var at = line.IndexOf(" shows: ", StringComparison.Ordinal);
            if (line.StartsWith(PREFIX, StringComparison.Ordinal) && at > 0)
            {
                var screen = line[PREFIX.Length..at];
                (shown.TryGetValue(screen, out var list) ? list : shown[screen] = []).Add(line[(at + " shows: ".Length)..].TrimEnd('\r'));
            }
        }

        return shown;
    }

    // A text with numbered or named placeholders, matched against a shown text with any whole number there.
    private static Regex Pattern(string text) =>
        new("^" + Regex.Replace(Regex.Escape(text), @"\\\{[^}]*}", @"\d+") + "$", RegexOptions.CultureInvariant);

    private static void AssertShows(Dictionary<string, List<string>> shown, string screen, Dictionary<string, string> french,
        Dictionary<string, string> english, params string[] keys)
    {
        Assert.True(shown.TryGetValue(screen, out var texts), $"nothing was printed for {screen}");
        foreach (var key in keys)
        {
            Assert.True(texts!.Any(t => Pattern(french[key]).IsMatch(t)), $"{screen} does not show {key} \"{french[key]}\": {string.Join(" | ", texts!)}");
            if (english[key] != french[key])
            {
                Assert.DoesNotContain(texts!, t => Pattern(english[key]).IsMatch(t));
            }
        }
    }

    [Fact]
    public void Choosing_French_in_the_settings_relabels_the_menus_and_the_game_and_is_kept_for_the_next_start()
    {
        const string name = "language";
        MenuWindowTests.ForgetEarlierRuns(name);
        Directory.CreateDirectory(WindowRunner.ScreenshotFolder);
        var prefix = Path.Combine(WindowRunner.ScreenshotFolder, name);
        var shots = new[] { "-settings.png", "-menu.png", "-carousel.png", "-hud.png" }.Select(s => prefix + s).ToArray();
        foreach (var shot in shots)
        {
            File.Delete(shot);
        }

        var french = Table("fr");
        var english = Table("en");

        var result = WindowRunner.Run(name, "--menu-path",
            "skip,settings,language next,labels:settings,back,labels:menu,play,next,labels:carousel,play,banner,difficulty,lead,digest,labels:hud",
            "--menu-screenshots", prefix);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.All(shots, shot => Assert.True(File.Exists(shot), shot + " is missing\n" + result.Output));
        var shown = Shown(result.Output);
        AssertShows(shown, "settings", french, english, "Settings_Title", "Settings_Language", "Language_fr", "Settings_Master", "Settings_Speed", "Menu_Back");
        AssertShows(shown, "menu", french, english, "Menu_Play", "Menu_Tutorials", "Menu_SavedGames", "Menu_Help", "Menu_Settings", "Menu_Quit");
        // Next moves the carousel from the first level to the second, the Crownlands.
        AssertShows(shown, "carousel", french, english, "Menu_ChooseLevel", "Map_Crownlands_Name", "Map_Crownlands_Description", "Menu_Play");
        AssertShows(shown, "hud", french, english, "Hud_Turns", "Hud_NextTurn", "Hud_PerTurn", "Hud_EndTurn", "Hud_Undo", "Hud_Skip");

        // A new start with the same settings opens in French without being asked again.
        var again = WindowRunner.RunWithData(name + "-again", name, "--menu-path", "skip,labels:menu,end", "--menu-screenshots", prefix + "-again");
        Assert.True(again.ExitCode == 0, again.Output);
        AssertShows(Shown(again.Output), "menu", french, english, "Menu_Play", "Menu_Settings", "Menu_Quit");
    }
}
