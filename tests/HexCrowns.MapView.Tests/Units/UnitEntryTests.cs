/*
 * Drives unit purchases and moves by scripted keys and popup buttons in a full game scene. The key
 * script is handed to the harness when it is built, so the shortcuts read the same object that
 * Press changes. Tests set Wealth or units directly in the local player's state, press a key, and
 * then read the placement mode, the prompt and the masks.
 */
using HexCrowns.Game.DevTools;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.MapView.Units;
using HexCrowns.Model.State;

namespace HexCrowns.MapView.Tests.Units;

/// <summary>The ways into the unit flows besides the markers: the keyboard stand-in for the purchase rows, a
/// fleet's placement, and the yes/no popup of a unit purchase.</summary>
public sealed class UnitEntryTests : IDisposable
{
    private readonly ScriptedShortcutInput _keys = new();
    private readonly MapHarness _h;

    public UnitEntryTests()
    {
        _h = new MapHarness(shortcuts: _keys);
        _h.WaitForStart();
        _h.RunUntil(() => !_h.Map.ZoomOnStart.IsZooming);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    private UnitObjects Units => _h.Map.Units!;

    private void Press(ShortcutKey key)
    {
        // The key is down for one frame; EndFrame then clears it, and the second step runs without
        // it, so one press counts once.
        _keys.Press(key);
        _h.Step();
        _keys.EndFrame();
        _h.Step();
    }

    [Fact]
    public void A_starts_an_armys_placement_only_when_the_Wealth_pays_says_so_when_it_does_not_and_Escape_gives_it_up()
    {
        var local = _h.Local;
        var refused = 0;
        Units.Shortcuts!.NotEnoughWealth = new Foundation.Shared.ScriptableEvent();
        Units.Shortcuts.NotEnoughWealth.OnInvoked += () => refused++;
        // One below the price is the highest Wealth that must still be refused.
        local.ResourcesState.State[Resource.Wealth] = local.UnitSystem.GetPrice(UnitType.Army) - 1;
        Press(ShortcutKey.A);
        Assert.False(Units.Mode.InState);
        Assert.Equal(1, refused);

        local.ResourcesState.State[Resource.Wealth] = 500;
        Press(ShortcutKey.A);
        Assert.True(Units.Mode.InState);
        Assert.Equal(1, refused);
        Assert.True(Units.Prompt.IsShown);

        Press(ShortcutKey.Escape);
        _h.Step();
        Assert.False(Units.Mode.InState);
        Assert.False(Units.Prompt.IsShown);
        Assert.Empty(local.UnitState.Units);
        Assert.Contains(_h.Log.Entries, e => e.Message == "No Army placed");
    }

    [Fact]
    public void S_places_a_fleet_with_rings_only_on_coastal_cities_and_U_picks_up_a_placed_unit()
    {
        var local = _h.Local;
        local.ResourcesState.State[Resource.Wealth] = 500;
        Press(ShortcutKey.S);
        Assert.True(Units.Mode.InState);
        var map = _h.Controller.GameConfig.MapData;
        Assert.Equal(local.CityState.Cities.Select(c => c.Position).Where(map.IsCoastal), Units.Mode.DirectBuyHexes);
        Assert.Equal(local.UnitSystem.GetValidHexes(UnitType.Fleet).Count(), _h.Map.Masks.Hexes(Masks.MaskSystem.MaskType.Fade).Count);
        Press(ShortcutKey.Escape);

        // With no unit on the map U has nothing to pick up, so the mode stays off until the army
        // is written into the state below.
        Press(ShortcutKey.U);
        Assert.False(Units.Mode.InState);
        var id = local.UnitState.CreateUnitId(UnitType.Army);
        local.UnitState.Units[id] = local.CityState.Cities[0].Position;
        _h.Step(2);
        Press(ShortcutKey.U);
        Assert.True(Units.Mode.InState);
        Assert.NotNull(Units.Mode.MovingCircle);
    }

    [Fact]
    public void The_purchase_popup_answers_with_its_buttons_and_ends_when_it_goes_away()
    {
        var popup = Units.Mode.ConfirmationPopup!;
        // Begin returns a plain Task, and the cast recovers the Task<bool> that carries the
        // answer.
        var yes = (Task<bool>)_h.Begin(popup.ShowAndConfirmAsync);
        _h.Step();
        Assert.True(popup.Popup!.IsShown);
        popup.Confirm!.Click();
        _h.Step(2);
        Assert.True(yes.IsCompletedSuccessfully);
        Assert.True(Answer(yes));
        Assert.False(popup.Popup.IsShown);

        var no = (Task<bool>)_h.Begin(popup.ShowAndConfirmAsync);
        _h.Step();
        popup.Cancel!.Click();
        _h.Step(2);
        Assert.False(Answer(no));

        var pending = (Task<bool>)_h.Begin(popup.ShowAndConfirmAsync);
        _h.Step(2);
        Assert.False(pending.IsCompleted);
        // Destroying the popup while it waits must complete the task with false, or the caller
        // would wait forever.
        popup.Owner.Destroy();
        _h.Step(3);
        Assert.False(Answer(pending));
    }

    private static bool Answer(Task<bool> task)
    {
        // Result would block on an unfinished task, so completion is asserted first and a missing
        // answer fails with the task's status.
        Assert.True(task.IsCompletedSuccessfully, $"the popup has not answered: {task.Status}");
        return task.Result;
    }
}
