/*
 * Checks how terrain icons appear, fade and go when they are requested through handles, by taps,
 * by the expansion mode and by the developer switch. The constructor brings a full game scene to
 * rest, and each test then works on that scene through the lookups below. Simulated taps run
 * through the pointer input, while other tests call the display system directly. Time moves only
 * when a test steps the harness, so the fade and display times are checked by adding up seconds.
 */
using HexCrowns.MapView.Terrain;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Model.State;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests.Terrain;

/// <summary>Terrain icons on the two-shores level: shared by handle, shown by taps on the bare map.</summary>
public sealed class TerrainIconTests : IDisposable
{
    private readonly MapHarness _h = new();

    public TerrainIconTests()
    {
        _h.WaitForStart();
        // The start zoom moves the camera, and taps are aimed by projecting a hex through it, so
        // the tests begin only once the view is still.
        _h.RunUntil(() => !_h.Map.ZoomOnStart.IsZooming);
        _h.Step(2);
    }

    public void Dispose() => _h.Dispose();

    private HexTypeDisplaySystem Icons => _h.Loop.Scenes.FindFirst<HexTypeDisplaySystem>()!;

    private ShowHexTypesOnMapClick Taps => _h.Loop.Scenes.FindFirst<ShowHexTypesOnMapClick>()!;

    private Model.Config.MapData Map => _h.Controller.SimulationEngine!.GameConfig.MapData;

    // A free hex whose whole ring is on the map and nobody's.
    private Hex BareHex()
    {
        var owners = _h.Controller.SimulationEngine!.GetOwnedHexes();
        var bounds = _h.Map.Camera.VisibleWorldRect;
        // Disc with radius 1 gives the hex and its six neighbours. Only the centre of the hex
        // itself has to lie in the view, since that is the point a tap aims at; ring hexes may be
        // outside it. First throws if no hex qualifies.
        return Map.Map.Keys.First(h => HexUtils.Disc(h, 1).All(n => Map.HasKey(n) && !owners.ContainsKey(n))
            && bounds.Contains(new System.Numerics.Vector2(_h.Game.HexGrid.GetPosition(h).X, _h.Game.HexGrid.GetPosition(h).Y)));
    }

    private void Tap(Hex hex)
    {
        // Press and release fall in separate frames, so the input code sees the pointer down
        // before it goes up. The pointer is removed afterwards, which lets a later tap use id 5
        // again.
        _h.Pointers.Press(5, _h.Screen(_h.Game.HexGrid.GetPosition(hex)));
        _h.Step();
        _h.Pointers.Release(5);
        _h.Step();
        _h.Pointers.Remove(5);
    }

    [Fact]
    public void Two_holders_of_a_hex_share_one_icon_that_stays_until_both_let_go()
    {
        var hex = BareHex();
        var first = Icons.GetIndicatorHandle(hex, false);
        var second = Icons.GetIndicatorHandle(hex, true);

        Assert.Equal(1, Icons.IconCount);
        var icon = Icons.IndicatorAt(hex)!;
        Assert.Same(Map[hex], icon.Config);
        Assert.Equal(_h.Game.HexGrid.GetPosition(hex), icon.Transform.Position);
        var renderer = icon.GetComponent<SpriteRenderer>()!;
        Assert.Equal(Map[hex]!.FlatColor.WithAlpha(1f), renderer.Color);
        Assert.NotNull(renderer.Sprite);
        // Made without fading by the first holder, it stays without fading.
        Assert.False(icon.Fading);

        // Releasing the first handle must leave the very same icon in place; only the second
        // release, which brings the holders to zero, removes it.
        first.Dispose();
        Assert.Same(icon, Icons.IndicatorAt(hex));
        second.Dispose();
        Assert.Null(Icons.IndicatorAt(hex));
        Assert.Equal(0, Icons.IconCount);
        Assert.False(icon.Owner.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_bare_map_fades_in_the_terrain_of_the_hex_and_its_ring_for_three_seconds()
    {
        var hex = BareHex();

        Tap(hex);

        var ring = HexUtils.Disc(hex, 1);
        Assert.Equal(ring.OrderBy(h => h.Q).ThenBy(h => h.R), Icons.ShownHexes.OrderBy(h => h.Q).ThenBy(h => h.R));
        var icon = Icons.IndicatorAt(hex)!;
        Assert.True(icon.Alpha < 1f);
        _h.Seconds(0.6f);
        Assert.Equal(1f, icon.Alpha);
        Assert.Equal(1, Taps.Displays);

        // 0.6 and 2.5 seconds make 3.1 since the tap, just past the three-second display. The
        // hexes no longer count as shown, yet all seven icons still exist because they are fading
        // out, which takes less than the next 0.6 seconds.
        _h.Seconds(2.5f);
        Assert.Empty(Icons.ShownHexes);
        Assert.Equal(7, Icons.IconCount);
        Assert.True(icon.Fading);
        _h.Seconds(0.6f);
        Assert.Equal(0, Icons.IconCount);
        Assert.Equal(0, Taps.Displays);
    }

    [Fact]
    public void A_second_tap_a_second_later_keeps_the_icons_until_three_seconds_after_it()
    {
        var hex = BareHex();
        Tap(hex);
        _h.Seconds(1f);
        Tap(hex);

        // This is 3.3 seconds after the first tap but only 2.3 after the second, so the icons
        // would be gone if the first tap's time still counted. One more second makes 3.3 after the
        // second tap and ends the display.
        _h.Seconds(2.3f);
        Assert.Equal(7, Icons.ShownHexes.Count());
        _h.Seconds(1f);
        Assert.Empty(Icons.ShownHexes);
    }

    [Fact]
    public void A_tap_taken_by_a_higher_priority_shows_no_terrain()
    {
        var taken = 0;
        _h.Map.Clicks.Sub(_ => taken++, 10);

        Tap(BareHex());

        Assert.Equal(1, taken);
        Assert.Empty(Icons.ShownHexes);
    }

    [Fact]
    public void At_the_edge_of_the_map_only_the_neighbours_on_the_map_show()
    {
        var edge = Map.Map.Keys.First(h => HexUtils.Disc(h, 1).Any(n => !Map.HasKey(n)));
        var onMap = HexUtils.Disc(edge, 1).Where(Map.HasKey).ToList();

        // Calling Show directly skips the pointer, so the edge hex need not be in view or unowned.
        Taps.Show(edge);
        _h.Step();

        Assert.Equal(onMap.Count, Icons.IconCount);
        Assert.All(onMap, h => Assert.NotNull(Icons.IndicatorAt(h)));
    }

    [Fact]
    public void A_request_during_a_fade_out_gets_its_own_icon_and_the_fading_one_still_goes()
    {
        var hex = BareHex();
        var handle = Icons.GetIndicatorHandle(hex, true);
        // The fade-in has to finish first, so that the release starts a fade-out from a fully
        // shown icon.
        _h.Seconds(0.6f);
        var fading = Icons.IndicatorAt(hex)!;
        handle.Dispose();

        using var again = Icons.GetIndicatorHandle(hex, false);

        // The fading icon still counts, but the lookup by hex already returns the new one.
        Assert.Equal(2, Icons.IconCount);
        Assert.NotSame(fading, Icons.IndicatorAt(hex));
        _h.Seconds(0.6f);
        Assert.Equal(1, Icons.IconCount);
        Assert.False(fading.Owner.ActiveSelf);
        Assert.True(Icons.IndicatorAt(hex)!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_handle_list_shows_every_hex_and_releases_them_together_and_off_map_hexes_show_nothing()
    {
        var hexes = _h.Local.HexState.OwnedHexes.ToList();
        // The coordinates 500, -500, 0 add up to zero like those of a proper hex but lie far off
        // the map, so the list has one entry more than there are icons.
        var handles = Icons.GetIndicatorHandles([.. hexes, new Hex(500, -500, 0)]);

        Assert.Equal(hexes.Count, Icons.IconCount);
        Assert.All(hexes, h => Assert.Equal(Map[h]!.HexType, Icons.IndicatorAt(h)!.Config!.HexType));

        handles.Dispose();
        Assert.Equal(0, Icons.IconCount);
    }

    [Fact]
    public void The_expansion_mode_shows_the_terrain_under_every_flag_marker_until_it_is_left()
    {
        var expand = _h.Map.Modes.Expand;
        _h.Map.Modes.Machine.GoToState(expand);
        _h.Step();

        var flagged = expand.FlagMarkers.Select(m => m.InputHex).ToList();
        Assert.NotEmpty(flagged);
        Assert.Equal(flagged.OrderBy(h => h.Q).ThenBy(h => h.R), Icons.ShownHexes.OrderBy(h => h.Q).ThenBy(h => h.R));
        Assert.All(flagged, h => Assert.False(Icons.IndicatorAt(h)!.Fading));

        _h.Map.Modes.Machine.LeaveState();
        _h.Step();
        Assert.Equal(0, Icons.IconCount);
    }

    [Fact]
    public void Every_hex_type_has_its_own_picture()
    {
        using var art = new TerrainArt();
        var rects = Enum.GetValues<HexType>().Select(t => art.Get(t).Rect).ToList();

        // The pictures share one atlas texture, so distinct rectangles are what tells the hex
        // types apart.
        Assert.Equal(rects.Count, rects.Distinct().Count());
        Assert.All(Enum.GetValues<HexType>(), t => Assert.Same(art.Atlas, art.Get(t).Texture));
    }

    [Fact]
    public void The_developer_switch_makes_an_icon_per_hex_once_and_takes_them_all_away()
    {
        var debug = _h.Loop.Scenes.FindFirst<DebugHexTypeBehaviour>()!;
        // Indicators that exist already are counted first, so the checks measure only what the
        // switch adds and removes.
        var before = _h.Loop.Scenes.FindAll<HexTypeIndicator>().Count;

        debug.ToggleView();
        _h.Step();
        Assert.Equal(Map.Map.Count, debug.IconCount);
        Assert.Equal(before + Map.Map.Count, _h.Loop.Scenes.FindAll<HexTypeIndicator>().Count);

        debug.ToggleView();
        _h.Step();
        Assert.False(debug.View);
        Assert.Equal(before, _h.Loop.Scenes.FindAll<HexTypeIndicator>().Count);
    }
}
