/*
 * Ends a tutorial game by a win, by the player's defeat or by a rival's defeat, and checks the
 * tutorial panel and the way out through the summary button. Each test builds the end screen first
 * and hands it to the tutorial scene, so that the panel can follow it, and then starts a guide of
 * one step. Leaving loads a bare menu scene, and the UITag in its arguments tells which tutorial
 * the menu should open on. That tag is compared with the one of the level expected from the chain.
 */
using HexCrowns.Foundation.Scenes;
using HexCrowns.Foundation.UI.Panels;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Graphics;
using HexCrowns.Platform.Scenes;
using HexCrowns.Screens.EndGame;
using HexCrowns.Screens.Hud;
using HexCrowns.Screens.Tests.Support;
using HexCrowns.Screens.Tutorial;

namespace HexCrowns.Screens.Tests;

/// <summary>The end of a tutorial without a summary: the panel tells the win or the loss over the end screen, and
/// the summary button leads back to the main menu, opened on the next tutorial after a win or on the same one
/// after a loss.</summary>
public class TutorialEndTests
{
    private static readonly SceneTag Menu = new("Menu");

    [Theory]
    [InlineData("first-steps", true, "cities-and-knowledge")]
    [InlineData("first-steps", false, "first-steps")]
    [InlineData("wealth-and-war", true, null)]
    [InlineData("wealth-and-war", false, "wealth-and-war")]
    public void The_summary_button_of_a_tutorial_leads_back_to_the_menus_screen_of_the_tutorial_to_play(string level, bool win, string? opened)
    {
        // Set by the quit factory while the harness is being built, and needed afterwards for the
        // end screen and for reading the menu's arguments; it has to be the same helper in all
        // three places.
        SceneLoadHelper? loader = null;
        using var h = new HudHarness(level, quit: (loop, tweens) =>
        {
            loop.Scenes.Register(Menu.SceneName, scene => scene.CreateObject("Menu root"));
            loader = new SceneLoadHelper(loop, tweens, SceneLoadHelper.CreateOverlayTemplate(Rgba.Black));
            return new GameQuitSetup(loader, Menu, new SceneTag("Transition"));
        });
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, menu: (loader!, Menu), tweens: h.Tweens);
        var tutorial = TutorialScene.Build(h.Controller.Owner.Scene, h.Game, h.Hud, screen, HudHarness.Texts);
        h.Step();
        // The guide has to be running before the game ends, since the panel shows an end text only
        // over a step.
        var controller = GuideWithOneStep(h, tutorial);
        var summaries = 0;
        var skipped = 0;
        screen.ShowSummary += () => summaries++;
        screen.NoSummary += () => skipped++;

        if (!win)
        {
            // The player's realm has fallen, as the end of a turn leaves it.
            h.Local.State.DefeatTime = 1;
        }

        // The task is not awaited: it goes on as the test steps the loop, and waiting for it here
        // would stop those steps.
        _ = win ? screen.ShowEndAsync(h.Local, [], 1, CancellationToken.None) : screen.ShowDefeatAsync(h.Local, CancellationToken.None);
        h.Step();
        Assert.True(tutorial.Panel.Ended);
        Assert.Equal(HudTexts.Get(HudHarness.Texts, win ? controller.WinText : controller.LoseText), tutorial.Panel.Text!.Text);

        screen.SummaryButton!.Click();
        h.Step();
        // A tutorial's button takes the way without a summary: NoSummary is raised once and
        // ShowSummary not at all.
        Assert.Equal(1, skipped);
        Assert.Equal(0, summaries);
        // The button goes off with the first press, while the game's scene is still the active
        // one, so it cannot start a second way out.
        Assert.False(screen.SummaryButton.Interactable);
        Assert.Equal(Game.GameplayScene.NAME, h.Loop.Scenes.ActiveScene?.Name);

        h.RunUntil(() => h.Loop.Scenes.ActiveScene?.Name == Menu.SceneName, maxFrames: 300);
        // No arguments and arguments without a tag both give null; two tags would make
        // SingleOrDefault throw.
        var tag = loader!.TryGetArgs(h.Loop.Scenes.ActiveScene, out var args) ? args!.OfType<UITag>().SingleOrDefault() : null;
        // After a win of "first-steps" the tag is that of "cities-and-knowledge", after a loss its
        // own. A win of "wealth-and-war", the last in the chain, carries no tag.
        Assert.Equal(opened is null ? null : Level(h, opened).UITag, tag);
    }

    [Fact]
    public void A_rivals_defeat_is_no_loss_of_the_tutorial()
    {
        using var h = new HudHarness("wealth-and-war");
        var screen = EndGameScene.Build(h.Controller.Owner.Scene, h.Game, HudHarness.Texts, tweens: h.Tweens);
        var tutorial = TutorialScene.Build(h.Controller.Owner.Scene, h.Game, h.Hud, screen, HudHarness.Texts);
        h.Step();
        GuideWithOneStep(h, tutorial);
        // Single also checks that the level has exactly one rival.
        var rival = h.Others.Single();

        // A rival's fall goes through the same call as the player's own, so the panel has to look
        // at whose defeat it is.
        _ = screen.ShowDefeatAsync(rival, CancellationToken.None);
        h.Step();

        Assert.False(tutorial.Panel.Ended);
        // The step's bubble stays up, so the guide goes on.
        Assert.True(tutorial.Panel.CalloutShown);
    }

    private static TutorialGameConfig Level(HudHarness h, string id) => Chain(h).First(l => l.UniqueId == id);

    // The tutorials from the first, through the one played.
    private static IEnumerable<TutorialGameConfig> Chain(HudHarness h)
    {
        // The cast holds only for a game started on a tutorial. Played on "wealth-and-war", the
        // loop walks back to "first-steps", and the chain is then handed out forwards from there.
        var first = (TutorialGameConfig)h.Controller.GameConfig;
        while (first.PreviousTutorial is { } previous)
        {
            first = previous;
        }

        for (TutorialGameConfig? t = first; t is not null; t = t.NextTutorial)
        {
            yield return t;
        }
    }

    /// <summary>
    /// Builds the smallest guide that can run: a controller on the panel's events with the end
    /// texts, and one step of one page.
    /// </summary>
    private static TutorialController GuideWithOneStep(HudHarness h, TutorialObjects tutorial)
    {
        var root = h.Controller.Owner.Scene.CreateObject("Guide");
        // BeginAtStart is off because the step does not exist yet; the guide is started by hand
        // below.
        var controller = root.AddComponent<TutorialController>(c =>
        {
            (c.Events, c.BeginAtStart) = (tutorial.Signals.Events, false);
            c.WinText = HudTexts.Entry("Tutorial_FirstSteps_Win");
            c.LoseText = HudTexts.Entry("Tutorial_Lose");
            c.WinClick = c.LoseClick = HudTexts.Entry("Tutorial_ToTheMenu");
        });
        var step = root.CreateChild("Last").AddComponent<TutorialStep>(s => (s.Texts, s.Last) = ([HudTexts.Entry("Tutorial_Click")], HudTexts.Entry("Tutorial_GoOn")));
        // The steps must be set before StartTutorial, which begins with the first of them.
        controller.Steps = [step];
        controller.StartTutorial();
        h.Step();
        return controller;
    }
}
