/*
 * Drives the view modes of a complete map harness through scripted keys and pointers, and checks
 * which mode is open afterwards. The constructor waits for the game to start and steps once more,
 * so a test begins with a local civilisation and no open mode. Tests then press a key or call the
 * controller directly and read Machine.GameState, which is null while no mode is open. xUnit
 * builds a new instance for each test, so harness and keys are not shared.
 */
using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Modes;
using HexCrowns.MapView.Tests.Support;

namespace HexCrowns.MapView.Tests.Modes;

/// <summary>The view modes bound to a running game: they follow the inspected civilisation, close for an undo
/// and for the end of a turn, and open and close from the keyboard.</summary>
public sealed class ViewModeGameTests : IDisposable
{
    /// <summary>
    /// Handed to the harness in the constructor, so what a test sets here is what the map reads on
    /// its next step.
    /// </summary>
    private readonly ScriptedShortcutInput _keys = new();
    private readonly MapHarness _h;

    public ViewModeGameTests()
    {
        _h = new MapHarness(shortcuts: _keys);
        _h.WaitForStart();
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private ViewModeObjects Modes => _h.Map.Modes;

    /// <summary>
    /// The key is scripted for one step and ended before the second, so one call should count as
    /// one press; a toggle such as F would otherwise open and close again.
    /// </summary>
    private void Press(ShortcutKey key)
    {
        _keys.Press(key);
        _h.Step();
        _keys.EndFrame();
        _h.Step();
    }

    [Fact]
    public void Every_mode_knows_the_inspected_civilisation_from_the_start_and_after_each_change_even_when_closed()
    {
        Assert.Same(_h.Local, Modes.Expand.InspectedCiv);
        Assert.Same(_h.Controller, Modes.Expand.GameController);
        Assert.Null(Modes.Machine.GameState);

        var other = _h.Controller.Civilisations.First(c => !ReferenceEquals(c, _h.Local));
        // No step follows the assignment, so the closed mode has to learn of the new civilisation
        // within the setter itself.
        _h.Controller.InspectedCivilisation = other;
        Assert.Same(other, Modes.Expand.InspectedCiv);
        Assert.False(Modes.Expand.InState);
    }

    [Fact]
    public void An_undo_closes_the_open_mode_before_the_records_are_reloaded()
    {
        Press(ShortcutKey.F);
        Assert.True(Modes.Expand.InState);
        // Starts as true so that the test also fails if TurnRefresh is not raised at all.
        var openAtReset = true;
        _h.Controller.TurnRefresh += () => openAtReset = Modes.Expand.InState;

        _h.Controller.RevertChanges();

        Assert.False(openAtReset);
        Assert.Null(Modes.Machine.GameState);
        Assert.Empty(Modes.Expand.FlagMarkers);
    }

    [Fact]
    public void A_flag_bought_with_a_tap_is_undone_by_control_z_which_also_closes_the_mode()
    {
        _h.RunUntil(() => !_h.Map.ZoomOnStart.IsZooming);
        // Remembered before the purchase, so the undo can be shown to give back the exact price.
        var food = _h.Local.ResourcesState[Model.State.Resource.Food];
        Press(ShortcutKey.F);
        var hex = Modes.Expand.FlagMarkers.First(m => m.Buyable).InputHex;
        var at = _h.Screen(_h.Game.HexGrid.GetPosition(hex));
        // The pointer is held for three steps, released, and taken away one step later, so the map
        // sees a full tap.
        _h.Pointers.Press(4, at);
        _h.Step(3);
        _h.Pointers.Release(4);
        _h.Step();
        _h.Pointers.Remove(4);
        _h.Step(2);
        Assert.Contains(hex, _h.Local.HexState.PlacedFlags);
        // Rules out a locked undo before the shortcut is tried.
        Assert.False(_h.Game.RevertDisabler.Locked);

        _keys.IsControlHeld = true;
        Press(ShortcutKey.Z);
        _keys.IsControlHeld = false;

        Assert.DoesNotContain(hex, _h.Local.HexState.PlacedFlags);
        Assert.Equal(food, _h.Local.ResourcesState[Model.State.Resource.Food]);
        Assert.Null(Modes.Machine.GameState);
        Assert.Null(_h.Map.Flags.MarkerAt(hex));
    }

    [Fact]
    public void The_end_of_a_turn_closes_the_open_mode_first_and_the_keys_do_nothing_while_it_runs()
    {
        Press(ShortcutKey.F);
        Assert.True(Modes.Expand.InState);

        // The computer player's land stays lit a while, so the turn is still ending when the key comes.
        _h.Controller.AICivSwitchDelay = 1f;
        var turn = _h.EndTurn();
        Assert.False(Modes.Expand.InState);
        Press(ShortcutKey.F);
        // The turn is still running after the steps inside Press, so the mode stayed shut during
        // the turn and not after it.
        Assert.True(_h.Controller.AdvancingRound);
        Assert.False(Modes.Expand.InState);

        _h.RunUntil(() => turn.IsCompleted);
        Assert.True(turn.IsCompletedSuccessfully);
        // The same key works again once the turn is over.
        Press(ShortcutKey.F);
        Assert.True(Modes.Expand.InState);
        Assert.NotEmpty(Modes.Expand.FlagMarkers);
    }

    [Fact]
    public void F_opens_and_closes_the_expansion_mode_and_escape_leaves_whatever_mode_is_open()
    {
        Press(ShortcutKey.F);
        Assert.Same(Modes.Expand, Modes.Machine.GameState);
        Press(ShortcutKey.F);
        Assert.Null(Modes.Machine.GameState);

        Press(ShortcutKey.F);
        Press(ShortcutKey.Escape);
        Assert.Null(Modes.Machine.GameState);

        // With Control held, F is somebody else's shortcut.
        _keys.IsControlHeld = true;
        Press(ShortcutKey.F);
        Assert.Null(Modes.Machine.GameState);
    }
}
