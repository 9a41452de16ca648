/*
 * Plays one automatic game and judges its offers as a whole: each turn's shown cards are noted,
 * then picked or rejected so that the next turn can draw again. The collected names are then
 * compared with each card's share of the deck's total weight, and the later half is checked for
 * variety.
 */
using HexCrowns.Opportunities.Tests.Support;

namespace HexCrowns.Opportunities.Tests;

/// <summary>The offers of a long game keep drawing from the whole deck by its weights.</summary>
public sealed class OfferSpreadTests
{
    /// <summary>
    /// Two cards are expected per turn, so 100 turns must give exactly 200 offers.
    /// </summary>
    private const int TURNS = 100;

    [Fact]
    public void Two_hundred_offers_draw_from_the_whole_deck_by_weight()
    {
        using var game = new CardGame();
        var deck = game.Cards.Database.Opportunities;
        var offers = new List<string>();
        var completed = new HashSet<string>();
        game.Cards.OpportunityCompleted += (_, card) => completed.Add(card.AssetName);
        for (var turn = 0; turn < TURNS; turn++)
        {
            game.EndTurn();
            foreach (var card in game.Cards.Shown.ToArray())
            {
                offers.Add(card.AssetName);
                // At the active limit the check short-circuits and Pick is not called; a card not
                // picked is rejected, which takes it off the offer.
                if (game.Cards.ActiveOpportunities.Count >= AutoCardPlayer.MAX_ACTIVE || !game.Cards.Pick(card))
                {
                    game.Cards.Reject(card);
                }
            }
        }

        Assert.Equal(2 * TURNS, offers.Count);
        var totalWeight = deck.Sum(c => c.Weight);
        var counts = offers.CountBy(n => n).ToDictionary();
        foreach (var card in deck)
        {
            // Three times a card's share by weight is far above chance; the deck running dry gives ten times.
            var fair = offers.Count * card.Weight / totalWeight;
            Assert.True(counts.GetValueOrDefault(card.AssetName) <= 3 * fair,
                $"{card.AssetName} was offered {counts.GetValueOrDefault(card.AssetName)} times of {offers.Count}, its share by weight is {fair:0.0}");
        }

        // Repeats collapse in the set, so 100 late offers must still name at least half the deck.
        var late = offers.Skip(offers.Count / 2).ToHashSet();
        Assert.True(late.Count >= deck.Count / 2, $"the last {offers.Count / 2} offers held only {late.Count} of {deck.Count} cards: {string.Join(", ", late)}");
    }
}
