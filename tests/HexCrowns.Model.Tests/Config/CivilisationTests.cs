/*
 * Checks the rules' fixed numbers and the text fallbacks of traits and civilisations, without
 * loading any content files. Describe turns each difficulty modifier into a short string, so one
 * table can state its class, resource, kind and value together. Texts are built from fixed strings
 * and read through KeyTextSource, so no localization tables are needed.
 */
using HexCrowns.Platform.Localization;
using HexCrowns.Foundation.Shared;
using HexCrowns.Model.Config;
using HexCrowns.Model.Rules;
using HexCrowns.Model.State;

namespace HexCrowns.Model.Tests.Config;

public class CivilisationTests
{
    // "yield*f" is a first-stage fraction line, "bonus+n" a second-stage flat line, both on Wealth.
    public static TheoryData<UserDifficulty, string[], string[]> DifficultyLines => new()
    {
        { UserDifficulty.Novice, ["yield*0.5", "bonus+30"], [] },
        { UserDifficulty.Student, ["yield*0.2", "bonus+10"], [] },
        { UserDifficulty.Graduate, ["yield*0.1"], [] },
        { UserDifficulty.Scholar, [], [] },
        { UserDifficulty.Tutor, [], ["yield*0.1"] },
        { UserDifficulty.Professor, [], ["yield*0.1", "bonus+10"] },
        { UserDifficulty.Master, [], ["yield*0.15", "bonus+10"] },
        { (UserDifficulty)7, [], [] },
    };

    /// <summary>
    /// Up to Graduate the player gets the extra Wealth, from Tutor on the computer players do, and
    /// Scholar helps neither. The undefined value 7 gives empty lists rather than an exception. The
    /// order within a list counts.
    /// </summary>
    [Theory]
    [MemberData(nameof(DifficultyLines))]
    public void Each_difficulty_gives_its_wealth_lines_to_the_player_or_the_computer_players(UserDifficulty difficulty, string[] player, string[] computer)
    {
        Assert.Equal(player, UserDifficultyHelper.GetPlayerDifficultyModifiers(difficulty).Select(Describe));
        Assert.Equal(computer, UserDifficultyHelper.GetAIDifficultyModifiers(difficulty).Select(Describe));
    }

    [Fact]
    public void Difficulty_lines_are_new_objects_on_every_walk()
    {
        // ToList walks the sequence once per call, so the pairs compare two separate walks of the
        // same difficulty.
        var first = UserDifficultyHelper.GetPlayerDifficultyModifiers(UserDifficulty.Novice).ToList();
        var second = UserDifficultyHelper.GetPlayerDifficultyModifiers(UserDifficulty.Novice).ToList();

        Assert.All(first.Zip(second), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.All(first, line => Assert.Null(line.Text));
    }

    [Fact]
    public void Unit_costs_start_from_the_type_and_refuse_other_values()
    {
        Assert.Equal((40, 20), GameConstants.GetUnitCosts(UnitType.Army));
        Assert.Equal((60, 10), GameConstants.GetUnitCosts(UnitType.Fleet));
        // Unlike an undefined difficulty, an undefined unit type throws and names the parameter.
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => GameConstants.GetUnitCosts((UnitType)2)).ParamName);
    }

    [Fact]
    public void A_trait_description_joins_its_lines_with_line_breaks()
    {
        // No lines give an empty string, not null; two lines get one break between them and none
        // at the end.
        Assert.Equal(string.Empty, new TraitConfig().DescriptionText(KeyTextSource.Instance));
        var trait = new TraitConfig { Traits = [LocalizableString.Fixed("Brave."), LocalizableString.Fixed("Rich.")] };

        Assert.Equal("Brave.<br>Rich.", trait.DescriptionText(KeyTextSource.Instance));
        // Nothing was set on this trait, so 30 of each resource is the default.
        Assert.Equal((30, 30, 30), (trait.StartingFood, trait.StartingWealth, trait.StartingKnowledge));
    }

    [Fact]
    public void A_civilisation_without_texts_reports_NULL()
    {
        var civ = new CivilisationInfo("sea-raiders", new TraitConfig());

        Assert.Equal("NULL", civ.NameText(KeyTextSource.Instance));
        Assert.Equal("NULL", civ.DescriptionText(KeyTextSource.Instance));
        // The name is read at each call, so setting it later replaces "NULL" while the id stays.
        civ.Name = LocalizableString.Fixed("Sea Raiders");
        Assert.Equal("Sea Raiders", civ.NameText(KeyTextSource.Instance));
        Assert.Equal("sea-raiders", civ.UniqueId);
    }

    /// <summary>
    /// A modifier on another resource, or with the wrong Linear flag, falls through to "unexpected"
    /// and so shows up in the failed comparison. The invariant culture keeps 0.5 from becoming
    /// "0,5" on some machines.
    /// </summary>
    private static string Describe(IModifier line) => line switch
    {
        YieldSystem.TotalYieldModifier { Resource: Resource.Wealth, Linear: false } y => $"yield*{y.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        YieldSystem.TotalBonusModifier { Resource: Resource.Wealth, Linear: true } b => $"bonus+{b.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"unexpected {line.GetType().Name} {line}",
    };
}
