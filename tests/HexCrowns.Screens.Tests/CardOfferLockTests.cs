/*
 * Starts each test with a card offer already open: the constructor builds the gameplay view with
 * map and deck, plays one turn and waits until the popup has buttons to pick. xUnit creates a new
 * instance per test, so the harness and the scripted keys are not shared, and Dispose ends the
 * harness. The tests try input through PressEnter and clicks, then read the
 * PhaseKeys.PlayerActions locks, the turn number and AdvancingRound.
 */
using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Lockers;
using HexCrowns.Screens.Tests.Support;

namespace HexCrowns.Screens.Tests;

/// <summary>The card offer over the whole gameplay view: while it waits for the player, nothing behind it ends
/// the turn, buys or undoes, also while the player looks at the map from it.</summary>
public sealed class CardOfferLockTests : IDisposable
{
    private readonly ScriptedShortcutInput _keys = new();
    private readonly HudHarness _hud;

    public CardOfferLockTests()
    {
        _hud = new HudHarness(level: "two-shores", withMap: true, withCards: true, shortcuts: _keys, withDeck: true);
        _hud.PlayTurn();
        _hud.RunUntil(() => Popup.WaitingButtons.Count > 0);
    }

    public void Dispose() => _hud.Dispose();

    private Opportunities.Ui.PopupOpportunities Popup => _hud.Cards!.Popup;

    private int Turn => _hud.Controller.SimulationEngine!.Turn;

    /// <summary>
    /// Runs one frame with the key down, ends that press, then runs three more so that a round
    /// started by mistake would show before the caller asserts.
    /// </summary>
    private void PressEnter()
    {
        _keys.Press(ShortcutKey.Enter);
        _hud.Step();
        _keys.EndFrame();
        _hud.Step(3);
    }

    [Fact]
    public void Enter_and_the_end_turn_button_change_nothing_while_the_offer_waits_and_end_the_turn_once_a_card_is_picked()
    {
        var turn = Turn;
        // Keeps the first card's configuration to prove later that the blocked input neither
        // picked nor redrew it.
        var offered = _hud.Cards!.Popup.PickOpportunityElements[0].Config;
        Assert.All(PhaseKeys.PlayerActions, key => Assert.True(_hud.Game.Interactions.IsSet(key), $"{key} is open while the offer waits"));
        Assert.False(_hud.Hud.TurnControls.EndTurn.Interactable);

        PressEnter();
        // A tap on the end-turn button behind the popup.
        _hud.Click(_hud.Hud.TurnControls.EndTurn.Owner.GetComponent<Platform.UI.RectTransform>()!);
        _hud.Step(3);

        Assert.False(_hud.Controller.AdvancingRound);
        Assert.Equal(turn, Turn);
        Assert.True(_hud.Cards.Controller.IsShowing);
        Assert.Same(offered, Popup.PickOpportunityElements[0].Config);

        _hud.Click(Popup.PickOpportunityElements[0].Owner.GetComponent<Platform.UI.RectTransform>()!);
        _hud.RunUntil(() => !_hud.Cards.Controller.IsShowing);
        Assert.All(PhaseKeys.PlayerActions, key => Assert.False(_hud.Game.Interactions.IsSet(key), $"{key} stays locked after the pick"));

        PressEnter();
        // Either outcome counts, since the round may still be running or may already have raised
        // the turn number.
        Assert.True(_hud.Controller.AdvancingRound || Turn > turn);
    }

    [Fact]
    public void Looking_at_the_map_from_the_offer_keeps_the_locks_and_disables_every_purchase_row()
    {
        Popup.ViewMap();
        _hud.Step(2);

        Assert.All(PhaseKeys.PlayerActions, key => Assert.True(_hud.Game.Interactions.IsSet(key), $"{key} is open while the map is viewed"));
        var rows = Hud.Purchase.PurchaseRows.InScene<Hud.Purchase.PurchaseRow>(_hud.Game.Controller.Owner.Scene);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Equal(Hud.Purchase.DisplayViewMode.ForceDisable, r.Mode));
        var turn = Turn;
        PressEnter();
        Assert.Equal(turn, Turn);
        Assert.False(_hud.Controller.AdvancingRound);

        Popup.HideMap();
        _hud.Step(2);
        Assert.All(rows, r => Assert.Equal(Hud.Purchase.DisplayViewMode.Normal, r.Mode));
        // The rows return to normal with the cards, yet the locks stay, as the offer is still
        // unanswered.
        Assert.All(PhaseKeys.PlayerActions, key => Assert.True(_hud.Game.Interactions.IsSet(key), $"{key} opened with the cards back"));
    }
}
