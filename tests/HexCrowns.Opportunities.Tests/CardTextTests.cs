/*
 * Checks that card goal texts agree with the goals they describe, by filling each template as the
 * card widget does and comparing its numbers with those of the check. One theory covers the whole
 * card database for each locale; the other two feed in wrong texts to prove that Faults notices
 * them. Targets are worked out from the running game, so a check is mounted first and unmounted in
 * a finally block. Faults is a lazy iterator, so its result must be read before the unmount.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Tests.Support;
using HexCrowns.Opportunities.Ui;
using HexCrowns.Platform.Localization;

namespace HexCrowns.Opportunities.Tests;

/// <summary>Every card's goal text, in every shipped language, filled from the card's own goal as the card widget
/// fills it, says the numbers the goal counts to.</summary>
public sealed partial class CardTextTests
{
    /// <summary>
    /// One test case per language found in the content folder, so an added language is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Locales() =>
        [.. new LocalizationTables(Path.Combine(ShippedContent.Folder, "localization")).AvailableLocales];

    [Theory]
    [MemberData(nameof(Locales))]
    public void Every_goal_text_names_the_numbers_of_its_own_goal(string locale)
    {
        var texts = new LocalizationTables(Path.Combine(ShippedContent.Folder, "localization"), locale);
        using var game = new CardGame();
        // Collected over all cards, so one run reports each faulty text of the locale and not only
        // the first.
        var faults = new List<string>();
        foreach (var card in game.Cards.Database.Opportunities)
        {
            var template = card.GoalText.GetText(texts);
            var check = card.CreateCheckInstance()!;
            check.Mount(game.Cards, game.Local, game.Engine);
            try
            {
                faults.AddRange(Faults(card.AssetName, template, check, game.Cards).Select(f => $"{locale}/{card.AssetName}: {f} (\"{template}\")"));
            }
            finally
            {
                check.Unmount();
            }
        }

        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults));
    }

    [Theory]
    [InlineData("Make {Target} unit moves that cost at least 5 Food.", "does not say the count 2")]
    [InlineData("Make 2 unit moves that cost at least {Target} Food before turn 60.", "says 60, which the goal does not count")]
    [InlineData("Make 2 unit moves.", "does not show its target")]
    public void A_goal_text_that_misstates_its_goal_is_caught(string template, string fault)
    {
        using var game = new CardGame();
        // The count is 2 and "{Target}" stands for the cost 5. The first template fills to "Make 5
        // unit moves that cost at least 5 Food.", which lacks the 2; in the second, 60 is neither
        // number; the third has no placeholder.
        var check = new WaitUnitMovedWithCostEvent { MinCost = 5, AnyHexType = true, CountExpression = "2" };
        check.Mount(game.Cards, game.Local, game.Engine);
        try
        {
            // Single also demands that the one mistake is not reported twice under different
            // wordings.
            Assert.Contains(fault, Faults("long-march", template, check, game.Cards).Single());
        }
        finally
        {
            check.Unmount();
        }
    }

    [Theory]
    [InlineData("Raise your population by {Target}.")]
    [InlineData("Gather {Target} Wealth.")]
    [InlineData("Own {Target} more cities.")]
    public void A_script_goal_reads_its_target_as_a_level_to_reach(string template)
    {
        using var game = new CardGame();
        // With 40 held the target is 65, so "Gather 65 Wealth" would ask for far more than the 25
        // meant.
        var check = new ExpressionCheck { ValueExpression = "W", TargetExpression = "W + 25" };
        check.Mount(game.Cards, game.Local, game.Engine);
        try
        {
            Assert.Contains("reads its target as an amount to add", Faults("merchant-fair", template, check, game.Cards).Single());
        }
        finally
        {
            check.Unmount();
        }
    }

    private static IEnumerable<string> Faults(string card, string template, IOpportunityCheck check, OpportunitySystem system)
    {
        if (check is IAction)
        {
            // An action goal shows a collect button instead of progress: nothing fills "{Target}".
            if (template.Contains(OpportunityElement.TARGET_PLACEHOLDER, StringComparison.Ordinal))
            {
                yield return "has \"{Target}\" but the goal has no progress";
            }

            // Only a payment has amounts that its text may name; for any other action goal each
            // number is a fault.
            var amounts = check is WaitPay { Entries: { } entries } ? entries.Select(e => e.Value).ToHashSet() : [];
            foreach (var number in Numbers(template).Where(n => !amounts.Contains(n)))
            {
                yield return $"says {number}, which the goal does not count";
            }

            yield break;
        }

        var progress = Assert.IsAssignableFrom<IProgress>(check);
        progress.GetProgress(system.Converters, out _, out var target);
        var filled = OpportunityElement.FillGoalText(template, check, target);
        var hasPlaceholder = template.Contains(OpportunityElement.TARGET_PLACEHOLDER, StringComparison.Ordinal);

        // The numbers the goal itself counts or compares with, as the player must read them.
        var goalNumbers = new HashSet<int>();
        // Only an event goal has a fixed count that may be written out. A script target depends on
        // the state of the game, so a number typed into its text is reported.
        if (check is WaitEvent)
        {
            goalNumbers.Add(target);
        }

        // The target text need not be a number; if it does not parse, it adds nothing to the
        // allowed ones.
        if (check is IProvideTargetText provider && int.TryParse(provider.TargetText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var named))
        {
            goalNumbers.Add(named);
        }

        if (check is IProvideTargetText)
        {
            if (!hasPlaceholder)
            {
                yield return "does not show its target";
            }

            // "{Target}" names another number (a cost, a distance): a count above one must be written out.
            if (target > 1 && !Numbers(filled).Contains(target))
            {
                // Looks in the filled text, so a placeholder that happens to produce the count is
                // accepted.
                yield return $"does not say the count {target}";
            }
        }
        else if (!hasPlaceholder && target > 1)
        {
            // Here the placeholder is the count itself. A count of one may go unsaid, as in a text
            // that speaks of a single thing.
            yield return "does not show its target";
        }

        if (check is ExpressionCheck && RelativeTarget().IsMatch(template))
        {
            // The target of a script goal is the level to reach (current value plus the amount), not the amount.
            yield return "reads its target as an amount to add";
        }

        // Searches the raw template, so only numbers typed by hand are judged and not the one
        // filled in.
        foreach (var number in Numbers(template).Where(n => !goalNumbers.Contains(n)))
        {
            yield return $"says {number}, which the goal does not count";
        }
    }

    /// <summary>
    /// Each run of digits is one number and repeats merge, so "5 of 5" gives just 5. A grouped
    /// "1,000" would be read as 1 and 0.
    /// </summary>
    private static HashSet<int> Numbers(string text) =>
        [.. Digits().Matches(text).Select(m => int.Parse(m.Value, CultureInfo.InvariantCulture))];

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();

    /// <summary>
    /// Matches wording that makes the target an increase, such as "by {Target}" or "{Target} more",
    /// in any letter case.
    /// </summary>
    [GeneratedRegex(@"\b(by|Raise|Gather|Earn|Add)\s+\{Target\}|\{Target\}\s+more\b", RegexOptions.IgnoreCase)]
    private static partial Regex RelativeTarget();
}
