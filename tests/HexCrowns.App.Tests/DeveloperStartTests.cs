/*
 * Builds game setups from the shipped content through DeveloperStart and runs them without a
 * window. The theory takes its level ids from the content itself, so a newly shipped level is
 * tested without a change here; each one is loaded into a frame harness, started and advanced by
 * one round. The other test stops at the setup and checks the choices it carries and the errors
 * for unknown ids. Both share one lazily loaded content database.
 */
using HexCrowns.Game;
using HexCrowns.Game.Loaders;
using HexCrowns.Game.Saves;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Clocks;
using HexCrowns.Platform.Content;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Storage;
using HexCrowns.TestSupport;

namespace HexCrowns.App.Tests;

/// <summary>The developer start on the shipped levels, headless, as the desktop program makes it.</summary>
public class DeveloperStartTests
{
    /// <summary>
    /// Loaded on first use and then shared. Lazy keeps an exception of its factory too, so content
    /// that fails to load fails each test that asks for it with the same description.
    /// </summary>
    private static readonly Lazy<ContentDatabase> Shipped = new(() =>
    {
        var result = ModelContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(result.Succeeded, result.Describe());
        return result.Database!;
    });

    /// <summary>
    /// Runs when the theory's cases are collected and loads the content itself instead of going
    /// through Shipped.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        var result = ModelContent.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        Assert.True(result.Database!.TryGet<GameConfigsDatabase>(LevelListContentKind.NAME, LevelListContentKind.ASSET_NAME, out var levels));
        foreach (var level in levels.GameConfigs)
        {
            data.Add(level.UniqueId);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_starts_headless_and_plays_a_round(string level)
    {
        using var log = LogCapture.Begin();
        var data = Path.Combine(Path.GetTempPath(), "hexcrowns-devstart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A fixed time and sequential ids keep the clock and the GUIDs from differing between
            // runs.
            var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
            var services = new GameServices(clock, new SequentialGuidSource()) { Workers = InlineWorkerPool.Instance };
            var saves = new SaveController(new StorageFolder(data), clock);
            Assert.True(DeveloperStart.TryCreateSetup(Shipped.Value, new DeveloperStartOptions(level), services, saves, null, null, out var setup, out var error), error);
            var game = new FrameHarness();
            GameplaySceneObjects scene = null!;
            // The build callback hands the scene out through the captured variable, so scene may
            // only be used after Load has run it.
            game.Load(GameplayScene.NAME, s => scene = GameplayScene.Build(s, setup!));
            Assert.True(game.StepUntil(() => scene.Controller.Started, 20));
            // The harness has to step frames for the round to progress, so the task is started
            // first and then polled by StepUntil rather than awaited.
            var advance = game.Begin(() => scene.Controller.AdvanceRoundAsync(1));
            game.StepUntil(() => advance.IsCompleted, 20);

            // One round advanced from turn 1 gives turn 2.
            Assert.Equal(2, scene.Controller.Turn);
            Assert.Same(scene.Controller.SimulationEngine!.Controllers[0], scene.Controller.LocalPlayer);
            // A tutorial level brings its own number of crowns; the others fall back to the
            // default of the fixed choices.
            var required = scene.Controller.GameConfig is TutorialGameConfig tutorial ? tutorial.RequiredCrowns : FixedNewGameChoices.DEFAULT_REQUIRED_CROWNS;
            Assert.Equal(required, scene.Controller.WinConfig!.Value.RequiredCrowns);
            // A round can finish and still have logged failures, so the captured log is checked as
            // well.
            Assert.Empty(log.Failures);
            game.ShutDown();
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    [Fact]
    public void A_civilisation_and_difficulty_are_taken_and_unknown_ones_are_named()
    {
        var clock = new ManualClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        var services = new GameServices(clock, new SequentialGuidSource());
        var saves = new SaveController(new StorageFolder(Path.Combine(Path.GetTempPath(), "hexcrowns-unused")), clock);

        Assert.True(DeveloperStart.TryCreateSetup(Shipped.Value, new DeveloperStartOptions("two-shores", "ember-clans", UserDifficulty.Master, DeveloperTools: true), services, saves, null, null, out var setup, out _));
        var choice = (FixedNewGameChoices)setup!.CivilisationSelector!;
        Assert.Equal(("ember-clans", UserDifficulty.Master), (choice.CivilisationId, choice.Difficulty));
        Assert.True(setup.DeveloperTools);
        Assert.Equal(7, setup.WinRuleSelector!.GetWinRuleConfig()!.Value.RequiredCrowns);

        // An unknown id gives false and an error that lists valid ids: "atlantis" is answered with
        // text containing "two-shores", and "ghosts" below with "ember-clans".
        Assert.False(DeveloperStart.TryCreateSetup(Shipped.Value, new DeveloperStartOptions("atlantis"), services, saves, null, null, out _, out var noLevel));
        Assert.Contains("two-shores", noLevel, StringComparison.Ordinal);
        Assert.False(DeveloperStart.TryCreateSetup(Shipped.Value, new DeveloperStartOptions("two-shores", "ghosts"), services, saves, null, null, out _, out var noCiv));
        Assert.Contains("ember-clans", noCiv, StringComparison.Ordinal);
    }
}
