/*
 * Checks the shipped deck as a whole and checks that damaged content is refused. The deck tests
 * read ShippedContent.Cards, compare it with the files and texts on disk, and parse the card
 * expressions to learn which goal kinds, reward functions and options are in use. The refusal
 * tests edit one JSON file in a ContentCopy, a temporary copy of the content folder, and expect
 * CardContent.Load to fail with a message that names the fault. The last test validates a card
 * beside a live game and expects that game to stay untouched.
 */
using System.Text.RegularExpressions;
using HexCrowns.Expression;
using HexCrowns.Expression.Binding;
using HexCrowns.Expression.Syntax;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Content;
using HexCrowns.Opportunities.Rewards;
using HexCrowns.Opportunities.Tests.Support;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Opportunities.Tests;

/// <summary>The shipped deck, and the load refusing a broken copy of it.</summary>
public sealed partial class DeckTests
{
    [Fact]
    public void The_shipped_deck_is_whole_and_every_text_exists()
    {
        var cards = ShippedContent.Cards.Opportunities;
        Assert.True(cards.Count >= 24, $"{cards.Count} cards");

        // Files starting with an underscore, such as _list.json, are not cards. Both sides are
        // sorted the same way, so order does not matter, but a card file missing from the deck or
        // a name listed twice does.
        var files = Directory.GetFiles(Path.Combine(ShippedContent.Folder, "cards"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Where(n => !n!.StartsWith('_')).Order(StringComparer.Ordinal);
        Assert.Equal(files, cards.Select(c => c.AssetName).Order(StringComparer.Ordinal));

        // By default the parser lets a later duplicate key replace the earlier one. The Error
        // setting makes a text key written twice fail here.
        var texts = JObject.Parse(
            File.ReadAllText(Path.Combine(ShippedContent.Folder, "localization", "en", "Game.json")),
            new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error });
        foreach (var card in cards)
        {
            foreach (var text in new[] { card.Name, card.GoalText, card.FlavourText, card.RewardText, card.ChoicePrompt })
            {
                // A card may lack some of these texts, or hold one with no localized entry. Those
                // are passed over; a key that is named must exist in the English file.
                if (text?.LocalizedText is { } entry)
                {
                    Assert.True(texts[entry.Entry] is not null, $"{card.AssetName}: no text {entry.Entry}");
                }
            }

            Assert.NotEmpty(card.Tags);
            Assert.True(card.Weight > 0, card.AssetName);
        }

        // The CHOOSE_ prefix and the prompt go together: a reward that asks the player must have a
        // prompt, and any other reward must have none.
        Assert.All(cards.Where(c => c.RewardExpression.StartsWith("CHOOSE_", StringComparison.Ordinal)), c => Assert.NotNull(c.ChoicePrompt));
        Assert.All(cards.Where(c => !c.RewardExpression.StartsWith("CHOOSE_", StringComparison.Ordinal)), c => Assert.Null(c.ChoicePrompt));
    }

    [Fact]
    public void Every_goal_kind_every_reward_function_and_every_goal_and_reward_option_is_used_by_a_shipped_card()
    {
        var cards = ShippedContent.Cards.Opportunities;
        var checks = cards.Select(c => c.Check!).ToList();
        var missing = new List<string>();
        // Gaps are collected instead of asserted on the spot, so a single run names all unused
        // features in the final message.
        void Require(bool used, string what)
        {
            if (!used)
            {
                missing.Add(what);
            }
        }

        // Every goal kind the card files can name.
        var kinds = OpportunityContentKind.CreateCheckKinds();
        foreach (var name in kinds.Names)
        {
            // A sample of each kind is created only for its runtime type. The match is exact, so a
            // card using a derived goal does not count for its base kind.
            Assert.True(kinds.TryCreate(name, out var sample));
            Require(checks.Any(c => c.GetType() == sample!.GetType()), $"the goal kind {name}");
        }

        // Every function of the reward vocabulary, each overload by its number of arguments, called by some
        // card's reward or condition.
        var calls = cards.SelectMany(Expressions).SelectMany(Calls).ToHashSet();
        var binder = new MethodBinder();
        var fixture = new CardFixture();
        // The names come from the handler's own registration, so a newly registered function is
        // covered without a list being kept here.
        new OpportunitiesRewardsHandler(fixture.Engine, fixture.Civ, FirstCandidateChoices.Instance).RegisterMethods(binder);
        // Pins the size of the vocabulary. Adding or removing a reward function needs this number
        // changed along with it.
        Assert.Equal(24, binder.Names.Count());
        foreach (var name in binder.Names)
        {
            // Only the name is compared, so a function with several overloads passes once one is
            // used. That is why the two forms of Bonus_Resources are told apart by argument count
            // below.
            Require(calls.Any(c => c.Name == name), $"the reward function {name}");
        }

        Require(calls.Contains(("Bonus_Resources", 4)) && calls.Contains(("Bonus_Resources", 6)), "both forms of Bonus_Resources");

        // The options the goals and rewards define.
        Require(checks.OfType<WaitEvent>().Any(c => c.ResetCountOnNewTurn), "a count that starts again each turn");
        Require(checks.OfType<WaitSpaceConqueredEvent>().Any(c => c.Check == WaitSpaceConqueredEvent.CheckType.Won), "a conquest won");
        Require(checks.OfType<WaitSpaceConqueredEvent>().Any(c => c.Check == WaitSpaceConqueredEvent.CheckType.Lost), "a conquest lost");
        Require(checks.OfType<WaitUnitMovedWithCostEvent>().Any(c => !c.AnyHexType), "unit moves of one type");
        Require(checks.OfType<WaitUnitMovedWithCostEvent>().Any(c => c.AnyHexType), "unit moves of any type");
        Require(checks.OfType<WaitFlagPlacedEvent>().Any(c => !c.AnyHexType) && checks.OfType<WaitCityBuiltEvent>().Any(c => !c.AnyHexType), "flags and cities on one terrain");
        Require(checks.OfType<ExpressionCheck>().Any(c => c.EvalAt == ExpressionCheck.EvaluateTime.EveryTime)
            && checks.OfType<ExpressionCheck>().Any(c => c.EvalAt == ExpressionCheck.EvaluateTime.NewTurn), "script goals tested every time and once a turn");
        // Two distinct unit types must turn up; any number of disband cards for the same type
        // still counts as 1.
        Require(checks.OfType<WaitDisband>().Select(c => c.UnitType).Distinct().Count() == 2, "disbanding an army and a fleet");
        var rewards = cards.Select(c => c.RewardExpression).ToList();
        Require(rewards.Any(r => r.StartsWith("New_Exchange_Rate(Food,", StringComparison.Ordinal)), "a new exchange rate for Food");
        Require(rewards.Any(r => r.StartsWith("New_Exchange_Rate(Science,", StringComparison.Ordinal)), "a new exchange rate for Knowledge");
        Require(rewards.Any(r => r == "CHOOSE_Bonus_Population(Any)"), "a free growth of any city");
        // Leaves out the exact text with Any, so this needs a second kind of card and cannot be
        // met by the one that satisfies the line above.
        Require(rewards.Any(r => r.StartsWith("CHOOSE_Bonus_Population(", StringComparison.Ordinal) && r != "CHOOSE_Bonus_Population(Any)"), "a free growth of a city on one terrain");
        Require(cards.Any(c => c.Reusable) && cards.Any(c => !string.IsNullOrEmpty(c.AutoRemoveCheck)), "a card that comes back and one that removes itself");

        Assert.True(missing.Count == 0, "no shipped card uses " + string.Join(", ", missing));
    }

    // Every expression a card carries: its conditions, its reward and its goal's scripts.
    private static IEnumerable<string> Expressions(OpportunityConfig card)
    {
        // A cast that does not fit the card's goal gives null. The filter below drops these along
        // with blank expressions, so only text that can be parsed goes on to Calls.
        string?[] texts = [card.RewardExpression, card.RewardPrerequisiteExpression, card.PrerequisiteExpression, card.AutoRemoveCheck,
            (card.Check as ExpressionCheck)?.ValueExpression, (card.Check as ExpressionCheck)?.TargetExpression, (card.Check as WaitEvent)?.CountExpression];
        return texts.Where(t => !string.IsNullOrWhiteSpace(t))!;
    }

    // The function calls of an expression, nested ones included, by name and number of arguments.
    private static IEnumerable<(string Name, int Arguments)> Calls(string expression)
    {
        var found = new List<(string, int)>();
        // Records a call before descending into its arguments: F(G(1), 2) gives (F, 2) and then
        // (G, 1). Repeats are kept, and the caller folds them into a set.
        void Walk(INode node)
        {
            // Nodes without a case, such as plain numbers, end the walk. A node type that has
            // children needs a case of its own, or the calls beneath it go unseen.
            switch (node)
            {
                case InvocationExpressionNode call:
                    // The name is read out of the source text, so this must be the same string
                    // that was parsed for the walk.
                    found.Add((call.IdentifierName.TokenData.GetText(expression), call.Arguments.Count));
                    foreach (var argument in call.Arguments)
                    {
                        Walk(argument);
                    }

                    break;
                case BinaryExpressionNode binary:
                    Walk(binary.Left);
                    Walk(binary.Right);
                    break;
                case UnaryExpressionNode unary:
                    Walk(unary.Operand);
                    break;
            }
        }

        Walk(InterpreterHelper.GetNode(expression));
        return found;
    }

    /// <summary>
    /// Each row damages one field of one card: the card's file name, the JSON path of the field,
    /// the new value, and a phrase the reported problem must contain.
    /// </summary>
    [Theory]
    [InlineData("good-harvest", "RewardExpression", "Bonus_Resource(Food)", "RewardExpression")]
    [InlineData("good-harvest", "RewardExpression", "Bonus_Resource(Power, 5)", "Unknown yield type Power")]
    [InlineData("good-harvest", "RewardExpression", "", "Reward expression is empty")]
    [InlineData("good-harvest", "RewardExpression", "F + 1", "Failed to convert expression F + 1")]
    [InlineData("good-harvest", "PrerequisiteExpression", "F + 1", "no boolean expression")]
    [InlineData("good-harvest", "AutoRemoveCheck", "Count_Cities_Of_Type(Any)", "no boolean expression")]
    [InlineData("field-tithe", "RewardPrerequisiteExpression", "Single_Tech_Available(Food)", "RewardPrerequisiteExpression")]
    [InlineData("good-harvest", "Check.TargetExpression", "F > 3", "Failed to convert target expression")]
    [InlineData("good-harvest", "Check.ValueExpression", "No_Such_Name()", "Check")]
    [InlineData("banner-bearers", "Check.CountExpression", "F > 3", "no integer expression")]
    [InlineData("market-reform", "Check.Entries[0].Value", "0", "every value must be above 0")]
    [InlineData("market-reform", "Check.Entries", "[]", "No entries")]
    [InlineData("good-harvest", "Check", "null", "a card needs a goal")]
    [InlineData("good-harvest", "MaxT", "1", "the turn window")]
    public void A_broken_card_refuses_to_load_and_names_its_fault(string card, string path, string value, string expected)
    {
        using var copy = new ContentCopy();
        var file = Path.Combine(copy.Path, "cards", card + ".json");
        var json = JObject.Parse(File.ReadAllText(file));
        // Turns the row's text into JSON of the right type: "0" becomes a number, "[]" an empty
        // array and "null" a JSON null, while "F + 1" stays a string. Without this, market-reform
        // would fail for holding a string and not for its value of 0.
        var token = value is "null" or "[]" || NumberPattern().IsMatch(value) ? JToken.Parse(value) : new JValue(value);
        // SelectToken follows nested paths such as Check.Entries[0].Value, and Replace swaps the
        // value where it stands.
        if (json.SelectToken(path) is { } existing)
        {
            existing.Replace(token);
        }
        else
        {
            // Reached when the card leaves the field out. The path serves as a plain property name
            // on the root, which suits top-level fields such as AutoRemoveCheck.
            json[path] = token;
        }
        File.WriteAllText(file, json.ToString());

        var result = CardContent.Load(copy.Path);

        Assert.False(result.Succeeded);
        var problems = result.Describe();
        // The message has to name the card as well as the fault, or the broken file could not be
        // found among the others.
        Assert.Contains(card, problems, StringComparison.Ordinal);
        Assert.Contains(expected, problems, StringComparison.Ordinal);
    }

    [Fact]
    public void A_card_listed_twice_is_refused()
    {
        using var copy = new ContentCopy();
        var list = Path.Combine(copy.Path, "cards", "_list.json");
        // good-harvest already stands in this list, so adding its name again makes the duplicate
        // while the card file itself stays valid.
        var json = JObject.Parse(File.ReadAllText(list));
        ((JArray)json["Opportunities"]!).Add("good-harvest");
        File.WriteAllText(list, json.ToString());

        var result = CardContent.Load(copy.Path);

        Assert.False(result.Succeeded);
        Assert.Contains("listed twice", result.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void Checking_a_card_runs_its_reward_on_a_throwaway_game_only()
    {
        var live = new CardFixture();
        // The goal cannot be reached, so only running the reward could hand out crowns; the 5
        // would show up in the state of whichever game it ran on.
        var card = CardFixture.Card("crowns", CardFixture.Unreachable(), reward: "Bonus_Crown(5)");

        var problems = OpportunityContentKind.Validate(card, ShippedContent.Level(CardFixture.LEVEL), out var delayed);

        Assert.Empty(problems);
        Assert.False(delayed);
        Assert.Equal(0, live.Civ.State.BonusCrowns);
        // Looks at all controllers, so crowns given to a rival of the live game would be noticed
        // too.
        Assert.All(live.Engine.Controllers, c => Assert.Equal(0, c.State.BonusCrowns));
    }

    /// <summary>
    /// Accepts whole numbers with an optional minus: "1" and "-1" match, "F &gt; 3" does not. The
    /// broken-card test uses it to choose between a JSON number and a string.
    /// </summary>
    [GeneratedRegex("^-?[0-9]+$")]
    private static partial Regex NumberPattern();

    /// <summary>A copy of the shipped content in a folder of its own, removed when disposed.</summary>
    private sealed class ContentCopy : IDisposable
    {
        public ContentCopy()
        {
            // The GUID gives each copy a folder of its own, so tests running side by side do not
            // collide. System.IO.Path is spelled out because the Path property hides the class
            // name in here.
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hexcrowns-cards-" + Guid.NewGuid().ToString("N"));
            foreach (var source in Directory.GetFiles(ShippedContent.Folder, "*", SearchOption.AllDirectories))
            {
                // Rebuilds the relative path under the new root. CreateDirectory does nothing for
                // a folder that exists, so it can run for each file.
                var target = System.IO.Path.Combine(Path, System.IO.Path.GetRelativePath(ShippedContent.Folder, source));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
                File.Copy(source, target);
            }
        }

        public string Path { get; }

        /// <summary>
        /// The using statements call this even when an assertion fails, so a failed test does not
        /// leave its folder behind.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, true);
    }
}
