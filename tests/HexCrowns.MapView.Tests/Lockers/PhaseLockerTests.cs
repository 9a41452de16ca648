/*
 * Checks which lockers hold the player's interaction keys in each phase of a game run in a map
 * harness: before the start, during the end of turn, while a rival is inspected and after defeat.
 * Each locker component holds its keys while its condition lasts, and a key stays locked as long
 * as any holder remains. The inspection lock changes at once with the controller's property, while
 * the defeat lock is checked after a frame has been stepped.
 */
using HexCrowns.Game;
using HexCrowns.MapView.Lockers;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Tests.Lockers;

public sealed class PhaseLockerTests : IDisposable
{
    private readonly List<string> _atStart = [];
    private readonly MapHarness _map;

    public PhaseLockerTests()
    {
        // Subscribed before the lockers, so it sees the keys as they were when the game started.
        _map = new MapHarness(built: game => game.Controller.GameStarted += () =>
            _atStart.AddRange(game.Interactions.ActiveKeys.Select(k => k.Name)));
    }

    public void Dispose() => _map.Dispose();

    private bool Locked(Foundation.UI.Interaction.InteractionKey key) => _map.Game.Interactions.IsSet(key);

    private T Locker<T>()
        where T : Component => _map.Loop.Scenes.FindFirst<T>() ?? throw new InvalidOperationException(typeof(T).Name);

    [Fact]
    public void The_players_actions_stay_locked_until_the_game_starts_and_a_late_locker_takes_no_lock()
    {
        _map.WaitForStart();
        Assert.Contains(PhaseKeys.EndTurn.Name, _atStart);
        Assert.Contains(PhaseKeys.Purchases.Name, _atStart);
        Assert.Contains(GameplayScene.UndoKey.Name, _atStart);
        _map.Step();

        Assert.False(Locker<PreGameDisableInteraction>().IsHolding);
        Assert.False(Locked(PhaseKeys.EndTurn));
        Assert.False(Locked(PhaseKeys.Purchases));
        // Added after the game has started: a lock taken now would wait for a start that has
        // already passed.
        var late = _map.Game.Controller.Owner.CreateChild("Late").AddComponent<PreGameDisableInteraction>(l =>
        {
            l.GameController = _map.Controller;
            l.Keys = [PhaseKeys.EndTurn];
        });
        _map.Step();
        Assert.False(late.IsHolding);
        Assert.False(Locked(PhaseKeys.EndTurn));
    }

    [Fact]
    public void The_end_of_turn_holds_one_lock_from_its_start_to_its_end()
    {
        _map.WaitForStart();
        // A pause between civilisations keeps the turn running past the single Step, so the locks
        // can be seen mid-turn.
        _map.Controller.AICivSwitchDelay = 0.5f;
        var locker = Locker<ETSDisableInteraction>();
        var lockedAtStart = false;
        _map.Controller.BegunETS += () => lockedAtStart = locker.IsHolding && Locked(PhaseKeys.EndTurn);

        var turn = _map.EndTurn();
        _map.Step();
        Assert.True(lockedAtStart);
        Assert.True(Locked(GameplayScene.UndoKey));

        _map.RunUntil(() => turn.IsCompleted);
        Assert.False(locker.IsHolding);
        Assert.False(Locked(PhaseKeys.EndTurn));
        Assert.False(Locked(PhaseKeys.Purchases));
    }

    [Fact]
    public void Inspecting_a_rival_locks_purchases_until_the_player_is_inspected_again()
    {
        _map.WaitForStart();
        var rivals = _map.Controller.Civilisations.Where(c => !ReferenceEquals(c, _map.Local)).ToList();

        _map.Controller.InspectedCivilisation = rivals[0];
        Assert.True(Locked(PhaseKeys.Purchases));
        Assert.False(Locked(PhaseKeys.EndTurn));
        // Going from rival to rival mustn't pile up locks, as the one return to the player below
        // has to clear them all. No frame is stepped, so the lock follows the property at once.
        _map.Controller.InspectedCivilisation = rivals[^1];
        _map.Controller.InspectedCivilisation = rivals[0];
        Assert.True(Locked(PhaseKeys.Purchases));

        _map.Controller.InspectedCivilisation = _map.Local;
        Assert.False(Locked(PhaseKeys.Purchases));
        Assert.False(Locker<CivInspectDisableInteraction>().IsHolding);
    }

    [Fact]
    public void A_defeated_player_loses_its_actions_within_a_frame_and_for_good()
    {
        _map.WaitForStart();
        Assert.False(Locked(PhaseKeys.EndTurn));

        // A DefeatTime other than 0 marks the player as defeated; the lock is only looked for
        // after a frame.
        _map.Local.State.DefeatTime = 1;
        _map.Step();
        Assert.True(Locked(PhaseKeys.EndTurn));
        _map.Step(10);
        Assert.True(Locked(PhaseKeys.EndTurn));
        Assert.True(Locker<AdvanceDisabler>().IsHolding);

        // The lock follows DefeatTime and isn't latched: back at 0, the next frame frees the key.
        _map.Local.State.DefeatTime = 0;
        _map.Step();
        Assert.False(Locked(PhaseKeys.EndTurn));
    }

    [Fact]
    public void Locks_count_per_key_and_a_destroyed_locker_gives_its_lock_back()
    {
        _map.WaitForStart();
        // Sets up two reasons for locks at once: the defeat, which locks EndTurn, and the
        // inspection, which doesn't.
        _map.Local.State.DefeatTime = 1;
        _map.Controller.InspectedCivilisation = _map.Controller.Civilisations.First(c => !ReferenceEquals(c, _map.Local));
        _map.Step();
        Assert.True(Locked(PhaseKeys.Purchases));

        Locker<AdvanceDisabler>().Destroy();
        _map.Step();
        Assert.True(Locked(PhaseKeys.Purchases), "the inspection still holds the key");
        Assert.False(Locked(PhaseKeys.EndTurn));

        _map.Controller.InspectedCivilisation = _map.Local;
        Assert.False(Locked(PhaseKeys.Purchases));
    }
}
