/*
 * Plays whole games through CardGame and checks that the cards follow the turn and its snapshots.
 * EndTurn draws an offer into Cards.Shown, and the newest entry of TurnStates holds it under
 * "Opportunities". RevertChanges returns to the current snapshot and GoBack to the one before, so
 * offers are compared by asset name before and after.
 */
using HexCrowns.Game;
using HexCrowns.Model.State;
using HexCrowns.Opportunities.Checks;
using HexCrowns.Opportunities.Tests.Support;
using HexCrowns.Platform.Logging;
using Newtonsoft.Json.Linq;

namespace HexCrowns.Opportunities.Tests;

/// <summary>The cards in a running game: offered after each end of turn, saved in every snapshot, undone with it.</summary>
public sealed class GameCardsTests
{
    [Fact]
    public void Each_end_of_turn_offers_two_cards_and_the_snapshot_holds_them()
    {
        using var game = new CardGame();
        using var log = LogCapture.Begin();
        Assert.Empty(game.Cards.Shown);

        for (var turn = 0; turn < 3; turn++)
        {
            game.EndTurn();
            Assert.Equal(2, game.Cards.Shown.Count);
            var saved = (JObject)game.Controller.TurnStates[^1]["Opportunities"]!;
            Assert.Equal(game.Cards.Shown.Select(c => c.AssetName), saved["Shown"]!.Values<string>());
            // Reject changes Shown, so the loop runs over a copy. Emptying the offer also means
            // that the next two cards must be newly drawn.
            foreach (var card in game.Cards.Shown.ToArray())
            {
                game.Cards.Reject(card);
            }
        }

        Assert.Empty(log.Failures);
    }

    [Fact]
    public void Undo_brings_the_offer_back_and_drops_a_pick_made_since()
    {
        using var game = new CardGame();
        game.EndTurn();
        // ToList takes the names now; a lazy query would read Shown only after the pick and the
        // undo.
        var offered = game.Cards.Shown.Select(c => c.AssetName).ToList();
        var card = game.Cards.Shown[0];
        Assert.True(game.Cards.Pick(card));
        game.Step();

        game.Controller.RevertChanges();

        Assert.Equal(offered, game.Cards.Shown.Select(c => c.AssetName));
        Assert.False(game.Cards.IsActive(card));
    }

    [Fact]
    public void An_active_counter_survives_the_snapshot_of_the_next_turn()
    {
        using var game = new CardGame();
        game.EndTurn();
        // A counter for any terrain is needed, because the test flags whichever free hex comes
        // first.
        var flags = game.Cards.Database.Opportunities.First(c => c.Check is WaitFlagPlacedEvent { AnyHexType: true });
        game.Cards.TryAdd(flags);
        var hex = game.Local.HexSystem.PlaceableFlagLocations(game.Engine.GetOwnedHexes()).First();
        Assert.True(game.Local.HexSystem.PlaceFlag(hex, false));
        game.Step();
        game.EndTurn();

        var saved = (JObject)game.Controller.TurnStates[^1]["Opportunities"]!;
        Assert.Contains(flags.AssetName, saved["Active"]!.Values<string>());
        Assert.Equal(1, (int)saved["States"]![flags.AssetName]!);

        // Clearing the live cards first leaves the snapshot as the only source for the count of 1.
        game.Cards.ClearState();
        game.Controller.RevertChanges();
        Assert.True(game.Cards.TryGetCheck(flags, out var check));
        Assert.Equal(1, ((WaitFlagPlacedEvent)check).Count);
    }

    [Fact]
    public void The_same_snapshot_gives_the_same_offers()
    {
        using var game = new CardGame();
        game.EndTurn();
        RejectAll(game);
        game.EndTurn();
        var first = game.Cards.Shown.Select(c => c.AssetName).ToList();

        // Back to the snapshot the offer was drawn from, and the same turn again.
        game.Controller.GoBack();
        Assert.Equal(2, game.Controller.Turn);
        // The restored snapshot brings its own offer back. It must be rejected again, or the
        // second draw would start from a different state.
        RejectAll(game);
        game.EndTurn();

        // Without this check, two empty offers would pass as equal.
        Assert.Equal(2, first.Count);
        Assert.Equal(first, game.Cards.Shown.Select(c => c.AssetName));
    }

    [Fact]
    public void A_reward_that_asks_for_a_choice_is_played_by_the_game_and_leaves_the_queue()
    {
        using var game = new CardGame();
        game.EndTurn();
        var card = game.Cards.Database.Opportunities.First(c => c.RewardExpression == "CHOOSE_Bonus_Population(Any)");
        var city = game.Local.CityState.Cities[0];
        var level = city.Level;

        game.Cards.TryAdd(card);
        game.Cards.ForceCollect(card);
        // The collect puts the choosing reward in a queue; the steps that follow let the game play
        // it.
        Assert.Equal([card], game.Cards.PendingRewards);
        game.Step(2);

        Assert.Empty(game.Cards.PendingRewards);
        Assert.Equal(level + 1, city.Level);
        // Once the queue is empty, the saved state leaves "Pending" out altogether.
        Assert.DoesNotContain("Pending", game.Controller.GetState()["Opportunities"]!.Value<JObject>()!.Properties().Select(p => p.Name));
    }

    private static void RejectAll(CardGame game)
    {
        foreach (var card in game.Cards.Shown.ToArray())
        {
            game.Cards.Reject(card);
        }
    }

    [Fact]
    public void A_tutorial_that_switches_cards_off_gets_none()
    {
        using var game = new CardGame("first-steps");
        Assert.IsType<EmptyOpportunitySystem>(game.Controller.OpportunitySystem);
    }
}
