/*
 * Checks the settings of a level: its civilisation slots, its lookup by id, and what a tutorial
 * level changes about flags and win rules. The configs are built in memory, with no content
 * loaded. Building the civilisations hands a callback one slot and one random source at a time,
 * and the last test pins how those sources are seeded.
 */
using HexCrowns.Model.Config;
using HexCrowns.Model.Tests.Support;

namespace HexCrowns.Model.Tests.Config;

public class GameConfigTests
{
    private static readonly CivilisationInfo River = new("river-folk", new TraitConfig());
    private static readonly CivilisationInfo Hill = new("hill-clans", new TraitConfig());

    [Fact]
    public void The_first_slot_of_a_civilisation_gives_its_difficulty()
    {
        // Both slots hold the same civilisation, so the lookup has two candidates and must stop at
        // the first, Hard.
        var level = new GameConfig("twins")
        {
            Civilisations =
            [
                new(River, 0, 0) { Difficulty = Difficulty.Hard },
                new(River, 4, 0) { Difficulty = Difficulty.Easy },
            ],
        };

        Assert.True(level.TryGetDifficulty(River, out var difficulty));
        Assert.Equal(Difficulty.Hard, difficulty);
        // A civilisation without a slot returns false and leaves Easy in the out value.
        Assert.False(level.TryGetDifficulty(Hill, out var none));
        Assert.Equal(Difficulty.Easy, none);
    }

    [Fact]
    public void A_level_is_found_by_its_exact_id()
    {
        var database = new GameConfigsDatabase { GameConfigs = [new GameConfig("crownlands"), new GameConfig(string.Empty)] };

        Assert.True(database.TryGetGameConfig("crownlands", out var level));
        Assert.Equal("crownlands", level.UniqueId);
        // Only the capital letter differs, so the id comparison must be case-sensitive.
        Assert.False(database.TryGetGameConfig("Crownlands", out _));
        Assert.True(database.TryGetGameConfig(string.Empty, out var unnamed));
        Assert.Same(database.GameConfigs[1], unnamed);
    }

    /// <summary>
    /// The combined flags show that the wealth bit is tested by itself and not by equality with the
    /// whole value.
    /// </summary>
    [Theory]
    [InlineData(ConfigFlags.DisableWealth, true)]
    [InlineData(ConfigFlags.DisableKnowledge, false)]
    [InlineData(ConfigFlags.DisableWealth | ConfigFlags.DisablePower, true)]
    public void A_tutorial_switches_wealth_off_by_its_flag(ConfigFlags flags, bool disabled)
    {
        Assert.Equal(disabled, new TutorialGameConfig("t") { Flags = flags }.DisableWealth);
        Assert.False(new GameConfig("plain").DisableWealth);
    }

    [Fact]
    public void A_tutorial_starts_with_its_own_win_rules()
    {
        var rule = new WealthWinRule { UniqueId = "wealth", Thresholds = [5, 10] };
        var tutorial = new TutorialGameConfig("t") { RequiredCrowns = 2, DefaultWinRules = [new(rule, 1)] };

        var config = tutorial.GetWinRuleConfig();

        Assert.Equal(2, config.RequiredCrowns);
        // The tutorial hands over its own list instance, so a change to that list would show in
        // the config too.
        Assert.Same(tutorial.DefaultWinRules, config.WinRules);
    }

    [Fact]
    public void Every_civilisation_of_a_game_gets_its_own_random_source_with_the_same_seed()
    {
        var level = new GameConfig("two") { Civilisations = [new(River, -2, 1), new(Hill, 2, -1)] };

        // The callback draws one number from each source. Had the slots shared a source, the
        // second draw would continue the first one's sequence; separate sources with one seed both
        // give the number a new PcgRandom gives for CIVILISATION_SEED.
        var built = level.BuildCivilisations((slot, random) => (slot.Info, random, First: random.Next(0, 1000000)));

        Assert.Equal([River, Hill], built.Select(b => b.Info));
        Assert.NotSame(built[0].random, built[1].random);
        Assert.Equal(built[0].First, built[1].First);
        Assert.Equal(new Foundation.Pcg.PcgRandom(GameConfig.CIVILISATION_SEED).Next(0, 1000000), built[0].First);
        Assert.Equal(TestMaps.H(-2, 1), level.Civilisations[0].StartHex);
    }
}
