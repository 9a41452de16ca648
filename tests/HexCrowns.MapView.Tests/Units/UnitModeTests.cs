/*
 * Plays the unit mode on a running map by simulated taps, both for buying a new unit and for
 * moving a standing one. Place starts the asynchronous purchase, Tap sends a press and a release
 * through the pointers, and the harness steps in between let the flow reach its next wait. Results
 * are read from the returned task, the resources and units in the state, the drawn path and the
 * list filled by the mode's callbacks. Each test begins with 500 Food and 500 Wealth, so a payment
 * shows as a difference from 500.
 */
using HexCrowns.MapView.Tests.Support;
using HexCrowns.MapView.Units;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.MapView.Tests.Units;

/// <summary>The unit mode on the two-shores level, placing and moving by taps as the player would.</summary>
public sealed class UnitModeTests : IDisposable
{
    private readonly MapHarness _h = new();
    /// <summary>
    /// Holds the callbacks in the order they came. Tests compare the whole list, so a missing,
    /// extra or misplaced callback fails them.
    /// </summary>
    private readonly List<string> _calls = [];

    public UnitModeTests()
    {
        _h.WaitForStart();
        _h.RunUntil(() => !_h.Map.ZoomOnStart.IsZooming);
        _h.Step(2);
        Wealth = 500;
        Food = 500;
        Mode.UnitReject = (_, _, hex) => _calls.Add($"reject {hex}");
        Mode.UnitPickup = (_, _, hex) => _calls.Add($"pickup {hex}");
        Mode.UnitPathChanged = (_, _, hex) => _calls.Add($"path {hex}");
    }

    public void Dispose() => _h.Dispose();

    private UnitObjects Units => _h.Map.Units!;

    private UnitViewMode Mode => Units.Mode;

    private CivController Local => _h.Local;

    private Hex City => Local.CityState.Cities[0].Position;

    private int Food
    {
        get => Local.ResourcesState[Resource.Food];
        // Writes into the underlying state directly, which lets a test change the stock in the
        // middle of a flow without any purchase.
        set => Local.ResourcesState.State[Resource.Food] = value;
    }

    private int Wealth
    {
        get => Local.ResourcesState[Resource.Wealth];
        set => Local.ResourcesState.State[Resource.Wealth] = value;
    }

    /// <summary>
    /// Turns the hex into a screen point at the moment of the call, then presses, releases and
    /// removes pointer 3 with steps between. The steps keep press and release in different frames,
    /// and removing the pointer lets the next tap begin with the same number.
    /// </summary>
    private void Tap(Hex hex)
    {
        var at = _h.Screen(_h.Game.HexGrid.GetPosition(hex));
        _h.Pointers.Press(3, at);
        _h.Step(2);
        _h.Pointers.Release(3);
        _h.Step();
        _h.Pointers.Remove(3);
        _h.Step();
    }

    // An owned land hex that is no city, and the cheapest path's Food price from the cities to it.
    private (Hex Hex, int Cost) LandAwayFromCity()
    {
        var costs = Local.UnitSystem.GetNavigationCosts(UnitType.Army);
        var hex = Local.UnitSystem.GetValidHexes(UnitType.Army).First(h => !Local.CityState.AnyAt(h));
        // All city positions are given as starts, so the cost is that of the cheapest path from
        // whichever city is best, not from the first one.
        new AStarSearch().Search(Local.CityState.Cities.Select(c => c.Position), hex, costs, out var cost);
        return (hex, (int)cost);
    }

    /// <summary>
    /// The token never cancels, so the flow can end only by taps, by leaving the mode or by a
    /// failure inside it. A failure is kept in the task rather than thrown here.
    /// </summary>
    private Task<bool> Place(UnitType type = UnitType.Army) => (Task<bool>)_h.Begin(() => Mode.PlaceAsync(type, CancellationToken.None));

    // The flow's answer; it must have ended by now.
    private static bool Outcome(Task<bool> flow)
    {
        // Checked before Result is read, because reading the result of an unfinished task would
        // block the very thread that has to step the map.
        Assert.True(flow.IsCompletedSuccessfully, $"the flow has not ended: {flow.Status}");
        return flow.Result;
    }

    private UnitId AddUnit(Hex at)
    {
        // Puts a unit on the map without buying it, so Food and Wealth stay untouched and later
        // price checks still start from 500.
        var id = Local.UnitState.CreateUnitId(UnitType.Army);
        Local.UnitState.Units[id] = at;
        _h.Step(2);
        return id;
    }

    [Fact]
    public void A_city_without_a_unit_buys_with_one_tap_for_its_price_in_Wealth()
    {
        var price = Local.UnitSystem.GetPrice(UnitType.Army);
        // Real tables are set before the flow starts, since the prompt is compared with its
        // English sentence below.
        Mode.TextSource = new Platform.Localization.LocalizationTables(Path.Combine(AppContext.BaseDirectory, "content", "localization"));
        var placing = Place();
        _h.Step();
        Assert.True(Mode.InState);
        // With no unit on the map each city is open, so all of them are offered for a direct buy.
        Assert.Equal(Local.CityState.Cities.Select(c => c.Position), Mode.DirectBuyHexes);
        Assert.True(Units.Prompt.IsShown);
        Assert.Equal("Tap where your army should stand", Units.Prompt.Text!.Text);

        Tap(City);

        Assert.True(Outcome(placing));
        Assert.Equal(500 - price, Wealth);
        Assert.Contains(City, Local.UnitState.Units.Values);
        Assert.False(Mode.InState);
        Assert.Empty(Mode.DirectBuyHexes);
        Assert.False(Units.Prompt.IsShown);
        // A wait left pending would go on listening for taps after the flow had ended.
        Assert.Equal(0, _h.Map.Input.PendingWaits);
        // The path callback also comes for a direct buy, once and with the city's hex.
        Assert.Equal([$"path {City}"], _calls);
    }

    [Fact]
    public void Away_from_a_city_the_path_shows_its_Food_price_and_a_second_tap_buys()
    {
        var (hex, cost) = LandAwayFromCity();
        var placing = Place();
        _h.Step();
        Tap(hex);
        var drawing = Assert.IsType<UnitPathDrawing>(Mode.Drawing);
        // The expected cost comes from a separate search in the helper, so the mode's own path
        // finding is checked against it.
        Assert.Equal(cost, drawing.Cost);
        Assert.Equal(hex, drawing.Path[^1]);
        Assert.Equal(UnitViewMode.White, drawing.LineColor);
        Assert.Equal(HexCrowns.MapView.Purchase.PurchaseMarkerLook.FoodPrice(cost), drawing.Text);
        // The first tap only proposes the path; nothing is bought until the same hex is tapped
        // again.
        Assert.False(placing.IsCompleted);

        Tap(hex);

        Assert.True(Outcome(placing));
        Assert.Equal(500 - cost, Food);
        Assert.Null(Mode.Drawing);
        Assert.Contains(hex, Local.UnitState.Units.Values);
    }

    [Fact]
    public void A_confirming_tap_elsewhere_only_clears_the_path()
    {
        var (hex, _) = LandAwayFromCity();
        var placing = Place();
        _h.Step();
        Tap(hex);
        // This tap differs from the proposed hex, so it only drops the path, even though the city
        // could be bought directly. The next tap on the city counts as a fresh first tap and buys.
        Tap(City);
        Assert.Null(Mode.Drawing);
        Assert.False(placing.IsCompleted);
        Assert.Empty(Local.UnitState.Units);
        Tap(City);
        Assert.True(Outcome(placing));
    }

    [Fact]
    public void Placing_outside_the_land_or_on_an_own_unit_is_refused_and_ends_the_flow()
    {
        // The coordinates add up to 0, as cube coordinates must, so the hex itself is well formed
        // and is refused only for lying outside the valid land.
        var outside = new Hex(40, -40, 0);
        var placing = Place();
        _h.Step();
        Tap(outside);
        Assert.False(Outcome(placing));
        Assert.Equal([$"reject {outside}"], _calls);

        AddUnit(City);
        // Clears the refusal of the first flow, so the second comparison sees only its own
        // callback.
        _calls.Clear();
        placing = Place();
        _h.Step();
        Assert.DoesNotContain(City, Mode.DirectBuyHexes);
        Tap(City);
        Assert.False(Outcome(placing));
        Assert.Equal([$"reject {City}"], _calls);
        // The single unit is the one added by hand; the refused purchase left none behind.
        Assert.Single(Local.UnitState.Units);
    }

    [Fact]
    public void A_path_dearer_than_the_Food_is_shown_red_for_a_second_while_an_equal_price_is_paid()
    {
        var (hex, cost) = LandAwayFromCity();
        // A free path would make the next line set the Food to -1, and the test would no longer be
        // about a price just out of reach.
        Assert.True(cost > 0);
        // Tries both sides of the limit: with a cost of 3, a stock of 2 is refused, while a stock
        // of 3 is accepted and ends at 0.
        Food = cost - 1;
        var placing = Place();
        _h.Step();
        Tap(hex);
        Assert.Equal([$"reject {hex}"], _calls);
        Assert.Equal(UnitViewMode.Red, Mode.Drawing!.LineColor);
        Assert.Equal(UnitViewMode.Red, Mode.Drawing.TextColor);
        // Runs just past the second for which the red path stays. The flow is still open
        // afterwards, so a dear path is no final refusal, unlike a tap outside the land.
        _h.Seconds(1.1f);
        Assert.Null(Mode.Drawing);
        Assert.False(placing.IsCompleted);

        Food = cost;
        Tap(hex);
        Tap(hex);
        Assert.True(Outcome(placing));
        Assert.Equal(0, Food);
    }

    [Fact]
    public void Without_the_Wealth_placing_fails_at_once_and_shows_nothing()
    {
        Wealth = Local.UnitSystem.GetPrice(UnitType.Army) - 1;
        var placing = Place();
        // No step comes before this check, so the Wealth must be tested before the flow first
        // waits.
        Assert.True(placing.IsFaulted);
        // A task wraps its failure in an AggregateException, so the real one is found as the inner
        // exception.
        Assert.IsType<InvalidOperationException>(placing.Exception!.InnerException);
        Assert.False(Mode.InState);
        Assert.False(Units.Prompt.IsShown);
        Assert.Throws<ArgumentOutOfRangeException>(() => Mode.GetHighlightHexes((UnitType)7));
    }

    [Fact]
    public void The_confirming_tap_is_refused_once_the_mode_was_left()
    {
        var (hex, _) = LandAwayFromCity();
        var placing = Place();
        _h.Step();
        Tap(hex);
        Assert.NotNull(Mode.Drawing);

        // The view modes leave every mode when an undo starts or the turn ends.
        _h.Map.Modes.Machine.LeaveState();
        _h.Step(2);

        // Leaving the mode makes the flow answer false; it ends neither faulted nor cancelled, or
        // Outcome would fail.
        Assert.False(Outcome(placing));
        Assert.Empty(Local.UnitState.Units);
        Assert.Equal(0, _h.Map.Input.PendingWaits);
        Tap(hex);
        Assert.Empty(Local.UnitState.Units);
    }

    [Fact]
    public void Placing_checks_the_Wealth_again_right_before_paying()
    {
        _h.ErrorsExpected = false;
        var (hex, _) = LandAwayFromCity();
        var placing = Place();
        _h.Step();
        Tap(hex);
        // The Wealth was enough when the flow started and is taken away between the two taps, so
        // only a check made at the confirming tap can catch it.
        Wealth = 0;
        Tap(hex);
        Assert.False(Outcome(placing));
        Assert.Empty(Local.UnitState.Units);
        // The Food is still whole, so the check comes before either resource is paid and no half
        // payment remains.
        Assert.Equal(500, Food);
        Assert.Contains(_h.Log.Entries, e => e.Message.Contains("can no longer be bought", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_while_the_first_tap_is_awaited_ends_the_flow_and_removes_rings_and_prompt()
    {
        var placing = Place();
        _h.Step();
        Assert.NotEmpty(Mode.DirectBuyHexes);
        // Here no path has been proposed yet, so the flow is left while it waits for its very
        // first tap.
        _h.Map.Modes.Machine.LeaveState();
        _h.Step(2);
        Assert.False(Outcome(placing));
        Assert.Empty(Mode.DirectBuyHexes);
        Assert.False(Units.Prompt.IsShown);
        Assert.Equal(0, _h.Map.Input.PendingWaits);
    }

    [Fact]
    public void Tapping_a_unit_picks_it_up_and_two_taps_move_it_for_the_path_price()
    {
        var id = AddUnit(City);
        var (hex, _) = LandAwayFromCity();
        var path = new List<Hex>();
        // The search starts from the unit's own hex only, since a move is priced from where the
        // unit stands, not from the nearest city.
        new AStarSearch().Search(City, hex, Local.UnitSystem.GetNavigationCosts(UnitType.Army), path, out var cost);
        var marker = Units.Markers.MarkerOf(Local, id)!;

        Tap(City);
        Assert.True(Mode.InState);
        Assert.Equal([$"pickup {City}"], _calls);
        Assert.NotNull(Mode.MovingCircle);
        Tap(hex);
        Assert.Equal(cost, Mode.Drawing!.Cost);
        Tap(hex);

        // The same id now maps to the new hex, so a move changes the entry and creates no second
        // unit.
        Assert.Equal(hex, Local.UnitState.Units[id]);
        Assert.Equal(500 - cost, Food);
        Assert.False(Mode.InState);
        Assert.Null(Mode.MovingCircle);
        Assert.Contains(_h.Log.Entries, e => e.Message == $"Moved {id}");
        Assert.Equal(hex, marker.Hex);
    }

    [Fact]
    public void Tapping_the_moving_units_own_hex_ends_the_move_without_a_callback()
    {
        var id = AddUnit(City);
        Tap(City);
        // The second tap lands where the unit already stands, which puts it down again: no path,
        // no price and no further callback.
        Tap(City);
        Assert.False(Mode.InState);
        Assert.Equal([$"pickup {City}"], _calls);
        Assert.Equal(City, Local.UnitState.Units[id]);
    }

    [Fact]
    public void Moving_onto_an_own_unit_shows_a_red_path_with_a_white_price_and_waits_again()
    {
        var (hex, _) = LandAwayFromCity();
        AddUnit(hex);
        var id = AddUnit(City);
        Tap(City);
        Tap(hex);
        // Line and price are coloured separately. The line is red because the hex is taken, and
        // the price stays white because the Food covers it. Unlike a price out of reach, this
        // gives no reject callback.
        Assert.Equal(UnitViewMode.Red, Mode.Drawing!.LineColor);
        Assert.Equal(UnitViewMode.White, Mode.Drawing.TextColor);
        Assert.Equal([$"pickup {City}"], _calls);
        _h.Seconds(1.1f);
        Assert.Null(Mode.Drawing);
        Assert.True(Mode.InState);
        // The move is still waiting for another tap, so the test leaves the mode itself and then
        // checks that the unit never moved.
        Mode.StateMachine!.LeaveState();
        _h.Step(2);
        Assert.Equal(City, Local.UnitState.Units[id]);
    }

    [Fact]
    public void A_move_dearer_than_the_Food_is_refused_red_and_the_Food_is_checked_again_before_paying()
    {
        var id = AddUnit(City);
        var (hex, _) = LandAwayFromCity();
        var path = new List<Hex>();
        new AStarSearch().Search(City, hex, Local.UnitSystem.GetNavigationCosts(UnitType.Army), path, out var cost);
        Food = cost - 1;
        Tap(City);
        Tap(hex);
        Assert.Equal([$"pickup {City}", $"reject {hex}"], _calls);
        Assert.Equal(UnitViewMode.Red, Mode.Drawing!.TextColor);
        _h.Seconds(1.1f);

        Food = cost;
        // No new pickup is needed, because the mode kept the unit after the first refusal.
        Tap(hex);
        Assert.Equal(UnitViewMode.White, Mode.Drawing!.LineColor);
        // The Food drops below the price after the path was accepted. The confirming tap then ends
        // the move, with unit and Food unchanged, where the first refusal had let the player
        // choose again.
        Food = cost - 1;
        Tap(hex);
        Assert.Equal(City, Local.UnitState.Units[id]);
        Assert.Equal(cost - 1, Food);
        Assert.False(Mode.InState);
        Assert.Contains(_h.Log.Entries, e => e.Message == $"{id} can no longer move to {hex}");
    }

    [Fact]
    public void A_move_belongs_to_the_civilisation_it_started_for()
    {
        _h.ErrorsExpected = true;
        var id = AddUnit(City);
        var (hex, _) = LandAwayFromCity();
        Tap(City);
        Tap(hex);
        var other = _h.Controller.SimulationEngine!.Controllers.First(c => !ReferenceEquals(c, Local));
        var otherFood = other.ResourcesState[Resource.Food];
        // The inspected civilisation changes between the proposing and the confirming tap. The
        // move must still finish for the first one, and the other's Food, noted just before, must
        // stay as it was.
        _h.Controller.InspectedCivilisation = other;
        _h.Step();
        Tap(hex);

        Assert.Equal(hex, Local.UnitState.Units[id]);
        Assert.Equal(otherFood, other.ResourcesState[Resource.Food]);
        Assert.Contains(_h.Log.Entries, e => e.Message == "Should not be able to initialize while in state!");
    }
}
