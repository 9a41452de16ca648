using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Expression;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Tests.Support;
using HexCrowns.Platform.Logging;
using static HexCrowns.Opportunities.Tests.Support.CardFixture;

namespace HexCrowns.Opportunities.Tests;

/// <summary>What the cards keep instead of working it out again (the goals' parsed texts, a verdict shared by
/// the draws of one offer fill, the conditions bound ahead) gives the answers and the failures of a fresh ask.</summary>
public sealed class KeptAnswersTests
{
    [Fact]
    public void Over_a_played_game_every_kept_answer_equals_a_fresh_one()
    {
        using var game = new CardGame();
        using var log = LogCapture.Begin();
        game.Cards.CheckKept = true;
        game.Controller.CheckKeptTexts = true;
        using var player = new AutoCardPlayer(game.Controller, game.Cards);

        for (var turn = 0; turn < 16; turn++)
        {
            game.EndTurn();

            // Saves in the player's turn take snapshots that keep the card state and every record.
            var saved = game.Controller.GetSaveSnapshot();
            Assert.Equal(GameJson.Serialize(game.Cards.SaveOpportunities()), saved.Find("Opportunities")!.Value!.Text);
            Assert.Equal(saved.ToJObject().ToString(), game.Controller.GetSaveSnapshot().ToJObject().ToString());

            // Only the local player acted since the turn's snapshot: every other civilisation's entry is shared.
            foreach (var civ in game.Engine.Controllers.Where(c => !ReferenceEquals(c, game.Local)))
            {
                Assert.Same(game.Controller.Snapshots[^1].Find(civ.UniqueId), saved.Find(civ.UniqueId));
            }

            // Dropped at once, so that every turn picks again and the reusable cards come back.
            foreach (var (card, _) in game.Cards.ActiveOpportunities.ToArray())
            {
                game.Cards.Cancel(card, false);
            }
        }

        Assert.Empty(log.Failures);
        Assert.True(player.Picked >= 16, "picked " + player.Picked);
        Assert.True(game.Cards.KeptCompared >= 16, "compared " + game.Cards.KeptCompared);
        Assert.True(game.Controller.KeptTextsCompared >= 16 * 8, "texts compared " + game.Controller.KeptTextsCompared);
    }

    [Fact]
    public void Copies_of_a_goal_share_its_parsed_texts_and_a_changed_text_parses_anew()
    {
        var fixture = new CardFixture(Card("script", new ExpressionCheck { ValueExpression = "F", TargetExpression = "F + 10" }));
        fixture.System.CheckKept = true;
        fixture.PickOnly(fixture["script"]);
        fixture.System.Cancel(fixture["script"], false);
        Assert.Equal(0, fixture.System.KeptCompared);

        fixture.PickOnly(fixture["script"]);
        Assert.Equal(2, fixture.System.KeptCompared);
        Assert.True(fixture.System.TryGetCheck(fixture["script"], out var check));
        Assert.Equal(fixture.Food + 10, ((ExpressionCheck)check).Target);

        // The template's own text changes: its next copy binds the new text.
        ((ExpressionCheck)fixture["script"].Check!).TargetExpression = "F + 30";
        fixture.System.Cancel(fixture["script"], false);
        fixture.PickOnly(fixture["script"]);
        Assert.True(fixture.System.TryGetCheck(fixture["script"], out check));
        Assert.Equal(fixture.Food + 30, ((ExpressionCheck)check).Target);
    }

    [Fact]
    public void A_condition_that_draws_from_the_random_source_is_evaluated_at_every_draw_of_a_fill()
    {
        // Never drawn (no weight), so both draws of the fill evaluate it; each evaluation draws a number.
        var fixture = new CardFixture(
            Card("lottery", Unreachable(), weight: 0f, prerequisite: "RANDOM_Fixed(0, 100) >= 0"), Card("a", Unreachable()), Card("b", Unreachable()));
        fixture.Civ.Random.State = 4242;
        fixture.System.FillShowList();
        Assert.Equal(["a", "b"], fixture.System.Shown.Select(c => c.AssetName).Order());

        var expected = new CardFixture();
        expected.Civ.Random.State = 4242;
        expected.Civ.Random.Next(0, 100);
        expected.Civ.Random.NextDouble();
        expected.Civ.Random.Next(0, 100);
        expected.Civ.Random.NextDouble();
        Assert.Equal(expected.Civ.Random.State, fixture.Civ.Random.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_condition_reports_at_every_fill_whether_or_not_the_conditions_were_prepared(bool prepared)
    {
        var fixture = new CardFixture(Card("fine", Unreachable()), Card("broken", Unreachable(), prerequisite: "F +"), Card("also", Unreachable()));
        using var log = LogCapture.Begin();
        if (prepared)
        {
            fixture.System.PrepareConditions();
            Assert.Empty(log.Entries);
        }

        for (var fill = 0; fill < 2; fill++)
        {
            Assert.Throws<ExpressionParseException>(() => fixture.System.FillShowList());
        }

        Assert.Equal(2, log.Failures.Count(e => e.Message == "Failed to parse prerequisite expression for broken"));
        Assert.Empty(fixture.System.Shown);
    }

    [Fact]
    public void Conditions_prepared_ahead_answer_as_those_bound_at_their_first_ask()
    {
        // A value frozen at binding must be frozen at the first ask, not when the game was set up.
        var fixture = new CardFixture(
            Card("frozen", Unreachable(), prerequisite: "constexpr(F) < F"), Card("live", Unreachable(), prerequisite: "F > 100", rewardPrerequisite: "F < 1000"));
        fixture.Food = 50;
        fixture.System.PrepareConditions();
        fixture.Food = 500;

        Assert.False(fixture.System.CheckPrerequisites(fixture["frozen"]));
        Assert.True(fixture.System.CheckPrerequisites(fixture["live"]));
        Assert.True(fixture.System.CheckRewardPrerequisites(fixture["live"]));
        fixture.Food = 5000;
        Assert.False(fixture.System.CheckRewardPrerequisites(fixture["live"]));
    }
}
