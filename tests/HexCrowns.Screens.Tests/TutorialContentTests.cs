/*
 * Checks the tutorial guides in the content folder against the level chain, the kinds of steps and
 * the English texts, and builds a scene piece from one of them. The content is loaded once, on
 * first use, and the tests that only read it share that database. The tests for mistakes work on a
 * temporary copy of the JSON files instead: one edit is made, the copy is loaded, and the errors
 * are searched for the file and the words expected. A new step kind, guide or text therefore has
 * to keep these lists in agreement.
 */
using HexCrowns.Model.Config;
using HexCrowns.Platform.Content;
using HexCrowns.Screens.Tests.Support;
using HexCrowns.Screens.Tutorial;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Screens.Tests;

/// <summary>The shipped tutorials' guides as the game loads them, the scene piece built from one, and the mistakes
/// in a guide that the loader names.</summary>
public class TutorialContentTests
{
    /// <summary>
    /// Lazy runs the load once, for the first test that asks. When the load fails, the assertion's
    /// exception is kept and thrown again for each later reader, so they all fail with the
    /// description of the problems.
    /// </summary>
    private static readonly Lazy<ContentDatabase> Shipped = new(() =>
    {
        var result = ScreensContent.Load(HudHarness.ContentFolder);
        Assert.True(result.Succeeded, result.Describe());
        return result.Database!;
    });

    // A mistake in a copy of the content, and the words of the problem the loader names it by.
    private static readonly Dictionary<string, (Action<string> Make, string File, string Expected)> Mistakes = new()
    {
        ["a step without pages"] = (f => Edit(f, "tutorials/first-steps.json", j => j["Steps"]![1]!["Texts"] = new JArray()),
            "tutorials/first-steps.json", "a step needs at least one page"),
        ["a signal the scene does not have"] = (f => Edit(f, "tutorials/first-steps.json", j => j["Steps"]![0]!["Event"] = 9),
            "tutorials/first-steps.json", "9 is out of range"),
        ["a guide of an ordinary level"] = (f => Edit(f, "tutorials/first-steps.json", j => j["Level"] = "two-shores"),
            "tutorials/first-steps.json", "the level 'two-shores' is not a tutorial"),
        ["two guides for one tutorial"] = (f => File.Copy(Path.Combine(f, "tutorials/first-steps.json"), Path.Combine(f, "tutorials/first-steps-again.json")),
            "tutorials/first-steps-again.json", "the tutorial 'first-steps' is guided by another file already"),
        ["a share of Wealth sent to Wealth"] = (f => Edit(f, "tutorials/wealth-and-war.json", j => j["Steps"]!.First(s => (string?)s["Kind"] == "Exchange")["Resource"] = 1),
            "tutorials/wealth-and-war.json", "1 has no share of Wealth"),
        ["an army sent to the player's own border"] = (f => Edit(f, "tutorials/wealth-and-war.json", j => j["Steps"]!.First(s => (string?)s["Kind"] == "ArmyNextToOther")["Civilisation"] = "crown-keepers"),
            "tutorials/wealth-and-war.json", "'crown-keepers' is no rival of the player"),
        ["more forest than the map has"] = (f => Edit(f, "tutorials/cities-and-knowledge.json", j => j["Steps"]!.First(s => (string?)s["Kind"] == "OwnHexes")["AtLeast"] = 500),
            "tutorials/cities-and-knowledge.json", "500 is out of range: the map of 'cities-and-knowledge' has"),
        ["a guide without its win text"] = (f => Edit(f, "tutorials/first-steps.json", j => j.Remove("WinText")),
            "tutorials/first-steps.json", "missing text"),
    };

    /// <summary>
    /// Only the names go into the theory data, since strings can be shown and serialised by the
    /// test runner and delegates cannot; the test looks up the rest by name.
    /// </summary>
    public static TheoryData<string> MistakeNames => [.. Mistakes.Keys];

    /// <summary>
    /// The order comes from the level list in the content, by way of TutorialChain, and not from
    /// the names of the guide files.
    /// </summary>
    private static IReadOnlyList<TutorialGameConfig> Chain()
    {
        Assert.True(Shipped.Value.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels));
        return TutorialChain.Of(levels);
    }

    private static IReadOnlyList<TutorialScript> Guides() => [.. Shipped.Value.GetAll<TutorialScript>(TutorialContentKind.NAME)];

    [Fact]
    public void The_tutorials_form_one_chain_from_the_first_steps_each_with_its_guide()
    {
        var chain = Chain();

        // A lower limit, so that tutorials can be added without changing the test; fewer than
        // three fail.
        Assert.True(chain.Count >= 3);
        Assert.Equal("first-steps", chain[0].UniqueId);
        // In a chain of three, the first has no previous one, the last has no next one, and the
        // numbers run 1, 2, 3. Both directions are checked, so a link set on one side only is
        // found.
        for (var i = 0; i < chain.Count; i++)
        {
            // Assert.Same asks for the very config object in the chain, so an equal copy would not
            // do.
            Assert.Same(i == 0 ? null : chain[i - 1], chain[i].PreviousTutorial);
            Assert.Same(i == chain.Count - 1 ? null : chain[i + 1], chain[i].NextTutorial);
            Assert.Equal(i + 1, chain[i].TutorialNum);
            Assert.NotNull(chain[i].TutorialTemplate);
            // Each goes back to the tutorials screen when it ends, without the summary.
            Assert.True(chain[i].Flags.HasFlag(ConfigFlags.DisableEndScreenSummary), chain[i].UniqueId);
        }

        // Both lists are sorted and compared whole, so a tutorial without a guide, a tutorial with
        // two, and a guide for a level outside the chain each make them differ.
        Assert.Equal(chain.Select(t => t.UniqueId).Order(), Guides().Select(g => g.Level!.UniqueId).Order());
    }

    [Fact]
    public void Together_the_guides_use_every_kind_of_step_and_each_ends_on_one_that_waits_for_the_end_of_the_game()
    {
        var guides = Guides();
        // The steps of all guides are pooled: a kind has to turn up somewhere, not in each guide.
        var steps = guides.SelectMany(g => g.Steps).ToList();

        var kinds = TutorialContentKind.CreateStepKinds();
        // Goes from the registered names to the steps, so a newly registered kind fails here until
        // some guide uses it.
        Assert.All(kinds.Names, name => Assert.Contains(steps, s => kinds.TryGetName(s.GetType(), out var kind) && kind == name));
        // A buy step covers several cases under one kind, so each value of its Type is looked for
        // separately.
        Assert.All(Enum.GetValues<TutorialStepBuy.Type>(), type => Assert.Contains(steps, s => s is TutorialContentKind.BuyStepFile buy && buy.Type == type));

        // The win text shows over a running step: the last one never completes by itself.
        Assert.All(guides, g => Assert.IsType<TutorialContentKind.PlainStepFile>(g.Steps[^1]));
    }

    [Fact]
    public void Every_text_of_the_guides_has_an_English_text()
    {
        var texts = JObject.Parse(File.ReadAllText(Path.Combine(HudHarness.ContentFolder, "localization", "en", "Game.json")));

        // The level's id travels with each entry, so a failure tells which guide lacks which text.
        // An absent key reads as null, and so counts as missing just like a blank text.
        var missing = Guides().SelectMany(g => g.Entries().Select(e => (Guide: g.Level!.UniqueId, Entry: e)))
            .Where(e => string.IsNullOrWhiteSpace((string?)texts[e.Entry]))
            .ToList();

        Assert.Empty(missing);
        // The prompt belongs to the tutorial scene and not to a guide, so the search above does
        // not cover it.
        Assert.False(string.IsNullOrWhiteSpace((string?)texts[TutorialScene.CLICK]));
    }

    [Fact]
    public void A_guides_scene_piece_holds_its_steps_linked_to_the_scenes_panel_and_signals()
    {
        // The game is played on an ordinary level, and the first tutorial's piece is put into it
        // by hand below.
        using var hud = new HudHarness("two-shores");
        var tutorial = Chain()[0];
        // The panel and the signals have to be in the scene before the piece is instantiated,
        // because the piece links itself to them.
        var objects = TutorialScene.Build(hud.Controller.Owner.Scene, hud.Game, hud.Hud, texts: HudHarness.Texts);
        hud.Step();

        var piece = hud.Controller.Owner.Scene.Instantiate(tutorial.TutorialTemplate!);
        hud.Step();
        var controller = piece.GetComponent<TutorialController>()!;
        // Guides are matched by the config object itself; Single fails when the tutorial has no
        // guide or more than one.
        var guide = Guides().Single(g => ReferenceEquals(g.Level, tutorial));

        // Controller and panel must share one events object, or the steps would raise signals that
        // the panel does not hear.
        Assert.Same(objects.Signals.Events, controller.Events);
        Assert.Equal(guide.Steps.Count, controller.Steps.Count);
        Assert.All(controller.Steps, s => Assert.Same(controller, s.Controller));
        Assert.Equal(guide.Steps[0].Texts!.Count, controller.Steps[0].TextCount);
        var welcome = Assert.IsType<TutorialStepScriptableEvent>(controller.Steps[0]);
        // The welcome step waits for the panel's Continued signal, which ties a setting in the
        // guide's file to an object of the scene.
        Assert.Same(objects.Panel.Continued, welcome.Event);
        Assert.Equal(guide.WinText, controller.WinText!.LocalizedText!.Entry);

        // The game has started: the first step runs and the panel shows it.
        Assert.Equal(0, controller.CurrentStep);
        // Follows one text all the way: from the entry in the guide, through the English texts, to
        // what the panel displays.
        Assert.Same(welcome, objects.Panel.Step);
        Assert.Equal(HudHarness.Texts.GetString("Game", guide.Steps[0].Texts![0]!), objects.Panel.Text!.Text);
    }

    [Theory]
    [MemberData(nameof(MistakeNames))]
    public void A_mistake_in_a_guide_is_refused_with_its_file_and_words(string mistake)
    {
        // Taking "a step without pages" as the example: the second step's Texts become an empty
        // list, and the error must name tutorials/first-steps.json and say that a step needs at
        // least one page.
        var (make, file, expected) = Mistakes[mistake];
        // A fresh GUID for each run keeps cases that run side by side out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "hexcrowns-tutorials-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var source in Directory.EnumerateFiles(HudHarness.ContentFolder, "*.json", SearchOption.AllDirectories))
            {
                // The path below the content folder is kept, because the loader reports files by
                // that relative path.
                var target = Path.Combine(folder, Path.GetRelativePath(HudHarness.ContentFolder, source));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(source, target);
            }

            // The mistake is made only after the copy is complete, so it is the one difference
            // from the shipped content.
            make(folder);
            var result = ScreensContent.Load(folder);

            Assert.False(result.Succeeded, mistake);
            // File and words must belong to the same error; further errors caused by the same
            // mistake are allowed.
            Assert.Contains(result.Errors, e => e.File == file && e.Message.Contains(expected, StringComparison.Ordinal));
        }
        finally
        {
            // The copy is removed after a failed assertion too.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Parses the file, lets the action change the tree in place and writes it back over the copy.
    /// An action that looks for a step by its Kind throws when the guide has none, so such a case
    /// cannot pass without its mistake.
    /// </summary>
    private static void Edit(string folder, string file, Action<JObject> edit)
    {
        var path = Path.Combine(folder, file);
        var json = JObject.Parse(File.ReadAllText(path));
        edit(json);
        File.WriteAllText(path, json.ToString());
    }
}
