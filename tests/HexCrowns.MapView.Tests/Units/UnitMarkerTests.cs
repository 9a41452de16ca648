/*
 * Drives a running map through a harness and checks that the unit markers follow the unit state of
 * the civilisations. A test changes the state, steps the harness so the marker system can react,
 * and then looks the marker up with MarkerOf, so a check made without the step would read the old
 * picture. xUnit builds a new instance for each test, so the constructor starts a fresh map and
 * waits out its opening zoom, and Dispose ends it.
 */
using HexCrowns.MapView.Tests.Support;
using HexCrowns.MapView.Units;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.Simulation;
using HexCrowns.Model.State;

namespace HexCrowns.MapView.Tests.Units;

/// <summary>The unit markers following the units of the two-shores level through the state changes.</summary>
public sealed class UnitMarkerTests : IDisposable
{
    private readonly MapHarness _h = new();

    public UnitMarkerTests()
    {
        _h.WaitForStart();
        _h.RunUntil(() => !_h.Map.ZoomOnStart.IsZooming);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    private DisplayUnitsSystem Markers => _h.Map.Units!.Markers;

    private CivController Local => _h.Local;

    private Hex City => Local.CityState.Cities[0].Position;

    /// <summary>
    /// Worked out anew at each use: the first valid army hex that touches the city and holds no
    /// city itself. First throws when there is none.
    /// </summary>
    private Hex Land => Local.UnitSystem.GetValidHexes(UnitType.Army).First(h => !Local.CityState.AnyAt(h) && Hex.Distance(h, City) == 1);

    private UnitId Add(Hex at, UnitType type = UnitType.Army)
    {
        // The unit is written straight into the state, so no price is paid; the two steps give its
        // marker time to appear.
        var id = Local.UnitState.CreateUnitId(type);
        Local.UnitState.Units[id] = at;
        _h.Step(2);
        return id;
    }

    [Fact]
    public void An_unplaced_unit_has_no_marker_until_it_is_placed_then_it_appears_without_a_glide()
    {
        var id = Local.UnitSystem.AddUnplaced(UnitType.Army);
        _h.Step(2);
        Assert.Null(Markers.MarkerOf(Local, id));

        Local.UnitState.Units[id] = Land;
        _h.Step(2);
        var marker = Assert.IsType<UnitIndicator>(Markers.MarkerOf(Local, id));
        // A first placement has no earlier hex to glide from, so the position must match exactly
        // at once.
        Assert.Null(marker.Glide);
        Assert.Equal(_h.Game.HexGrid.GetPosition(Land), marker.Transform.Position);
        Assert.Equal(Local.Trait.Color, marker.Renderer!.Color);
        Assert.True(marker.Renderer.Enabled);
        Assert.False(marker.FlagRenderer!.Enabled);
    }

    [Fact]
    public void On_its_own_city_a_unit_shows_only_its_pennant_lifted_and_leaving_brings_the_picture_back()
    {
        var id = Add(City);
        var marker = Markers.MarkerOf(Local, id)!;
        Assert.False(marker.Renderer!.Enabled);
        Assert.True(marker.FlagRenderer!.Enabled);
        Assert.Equal(marker.CityLocalFlagPos, marker.FlagRenderer.Transform.LocalPosition);

        // The same marker object is read again after the move, so this also shows that the marker
        // is kept and only its two renderers swap.
        Local.UnitState.Units[id] = Land;
        _h.Step(2);
        Assert.True(marker.Renderer.Enabled);
        Assert.False(marker.FlagRenderer.Enabled);
    }

    [Fact]
    public void A_moved_unit_glides_along_its_path_at_its_speed_and_a_far_jump_has_no_glide()
    {
        // The farthest valid hex gives the longest glide, so it is still running after the two
        // steps in Add's manner.
        var far = Local.UnitSystem.GetValidHexes(UnitType.Army).OrderByDescending(h => Hex.Distance(h, Land)).First();
        var id = Add(Land);
        var marker = Markers.MarkerOf(Local, id)!;
        Local.UnitState.Units[id] = far;
        _h.Step(2);
        var glide = Assert.IsType<Platform.Tweens.PathTween>(marker.Glide);
        Assert.Equal(far, marker.Hex);
        Assert.True(glide.IsActive);
        // The glide covers 20 length units a second: a path of length 50 would take 2.5 seconds.
        // The last argument compares to three decimals.
        Assert.Equal(glide.Path!.Length / 20f, glide.Duration, 3);
        _h.Seconds(glide.Duration + 0.1f);
        Assert.Null(marker.Glide);
        Assert.True(System.Numerics.Vector3.Distance(_h.Game.HexGrid.GetPosition(far), marker.Transform.Position) < 1e-3f);

        // A hex off the civilisation's land: no path reaches it, so the marker jumps.
        var outside = new Hex(30, -30, 0);
        Local.UnitState.Units[id] = outside;
        _h.Step(2);
        Assert.Null(marker.Glide);
        Assert.Equal(_h.Game.HexGrid.GetPosition(outside), marker.Transform.Position);
    }

    [Fact]
    public void A_removed_unit_loses_its_marker_and_a_destroyed_one_leaves_a_short_rising_marker()
    {
        var id = Add(Land);
        var marker = Markers.MarkerOf(Local, id)!;
        Local.UnitState.Units.Remove(id);
        _h.Step(2);
        Assert.Null(Markers.MarkerOf(Local, id));
        Assert.True(marker.IsDestroyed || marker.Owner.IsDestroyed);

        var destroyed = _h.Map.Units!.Destroyed;
        // The delegate is invoked by hand after the unit has left the state, so the rising marker
        // has to be built from the arguments alone.
        _h.Controller.SimulationEngine!.UnitRemoved!.Invoke(Local, Land, id);
        var shown = Assert.Single(destroyed.Markers);
        var start = shown.Transform.LocalPosition.Y;
        // The full rise is reached within 0.6 seconds, and after 1.7 seconds in all the marker is
        // gone.
        _h.Seconds(0.6f);
        Assert.Equal(start + AnimateUnitDestroy.RISE, shown.Transform.LocalPosition.Y, 3);
        _h.Seconds(1.1f);
        Assert.Empty(destroyed.Markers);
    }

    [Fact]
    public void The_temporary_hide_counts_its_handles_and_markers_made_meanwhile_stay_visible()
    {
        var first = Markers.MarkerOf(Local, Add(Land))!;
        var one = Markers.TempHide();
        var two = Markers.TempHide();
        Assert.False(first.Owner.ActiveSelf);
        var later = Markers.MarkerOf(Local, Add(City))!;
        Assert.True(later.Owner.ActiveSelf);

        one.Dispose();
        // Disposing one handle twice must count once; otherwise the second call would use up the
        // other handle and show the markers too early.
        one.Dispose();
        Assert.True(Markers.IsHidden);
        Assert.False(first.Owner.ActiveSelf);
        two.Dispose();
        Assert.False(Markers.IsHidden);
        Assert.True(first.Owner.ActiveSelf);
        Assert.True(later.Owner.ActiveSelf);
    }

    [Fact]
    public void Units_of_a_civilisation_not_inspected_do_not_answer_a_tap()
    {
        var other = _h.Controller.SimulationEngine!.Controllers.First(c => !ReferenceEquals(c, Local));
        // A unit on its own city shows the pennant, which is why the colour is checked on
        // FlagRenderer below.
        var hex = other.CityState.Cities[0].Position;
        var id = other.UnitState.CreateUnitId(UnitType.Army);
        other.UnitState.Units[id] = hex;
        _h.Step(2);
        var marker = Markers.MarkerOf(other, id)!;
        Assert.Equal(other.Trait.Color, marker.FlagRenderer!.Color);
        Markers.OnUnitIndicatorClicked(marker);
        _h.Step();
        Assert.False(_h.Map.Units!.Mode.InState);
    }
}
