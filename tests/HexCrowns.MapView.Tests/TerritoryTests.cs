/*
 * Checks that the map view follows the game state: land masks, borders, city markers, flags, and
 * the dimming and wide view at the end of a turn. Most tests change the state of a civilisation
 * directly, step a frame or two so the view can catch up, and then read the view's objects.
 * Rebuild and render counters show that work is done once per change and not while the map is
 * idle. The turn tests start a round as a task and look at the view while it is still running. The
 * constructor waits for the started game, so the civilisations and their cities can be read at
 * once.
 */
using HexCrowns.MapView.Markers;
using HexCrowns.MapView.Masks;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests;

public sealed class TerritoryTests : IDisposable
{
    private readonly MapHarness _map = new();

    public TerritoryTests() => _map.WaitForStart();

    public void Dispose() => _map.Dispose();

    /// <summary>
    /// The union over the civilisations is a set, so comparisons with the lit hexes ignore order.
    /// </summary>
    private HashSet<Hex> AllOwned() => _map.Controller.Civilisations.SelectMany(c => c.HexState.OwnedHexes).ToHashSet();

    /// <summary>
    /// The owned hexes are read again on each call, so the answer follows earlier changes in the
    /// same test. First throws when the local player has nowhere to put a flag.
    /// </summary>
    private Hex FreeNeighbour() =>
        _map.Local.HexSystem.PlaceableFlagLocations(_map.Controller.SimulationEngine!.GetOwnedHexes()).First();

    [Fact]
    public void Every_owned_hex_is_lit_in_the_rich_layer_and_every_city_has_its_marker()
    {
        _map.Step(2);

        Assert.Equal(AllOwned(), _map.Map.Masks.Hexes(MaskSystem.MaskType.Rich).Keys.ToHashSet());
        Assert.True(_map.Map.RichMask.HasShape);
        foreach (var civ in _map.Controller.Civilisations)
        {
            foreach (var city in civ.CityState.Cities)
            {
                Assert.True(_map.Map.Zones.TryGetCityIndicator(city.Position, civ, out var marker));
                Assert.Equal(city.Level, marker.Level);
                Assert.Equal(civ.Trait.Color, marker.PlateRenderer!.Color);
                Assert.Equal(_map.Game.HexGrid.GetPosition(city.Position), marker.Transform.Position);
            }
        }

        // One border object per civilisation, in its colour.
        var borders = _map.Loop.Scenes.FindAll<MeshRenderer>().Where(r => r.Owner.Name == "Outline").ToList();
        Assert.Equal(_map.Controller.Civilisations.Count, borders.Count);
        // The border colour is read back from the _Color vector of the renderer's properties and
        // turned into an Rgba. Both sides are sets, so the order of the borders does not matter.
        Assert.Equal(
            _map.Controller.Civilisations.Select(c => c.Trait.Color).ToHashSet(),
            borders.Select(b => b.Properties.GetVector("_Color")).Select(v => new Platform.Graphics.Rgba(v.X, v.Y, v.Z, v.W)).ToHashSet());
    }

    [Fact]
    public void A_change_of_land_rebuilds_the_borders_once_in_the_next_frame_and_unloads_the_old_ones()
    {
        _map.Step(2);
        // The counters, meshes and mask shape are captured after the first build has settled, as a
        // baseline for the change below.
        var rebuilds = _map.Map.Zones.OutlineRebuilds;
        var maskRebuilds = _map.Map.Masks.Rebuilds;
        var oldBorders = _map.Loop.Scenes.FindAll<MeshRenderer>().Where(r => r.Owner.Name == "Outline").Select(r => r.Mesh!).ToList();
        var oldShape = _map.Map.RichMask.Shape!;

        // Ten idle frames must leave both counters where they were; otherwise the later check for
        // exactly one more rebuild would prove nothing.
        _map.Step(10);
        Assert.Equal(rebuilds, _map.Map.Zones.OutlineRebuilds);
        Assert.Equal(maskRebuilds, _map.Map.Masks.Rebuilds);

        var first = FreeNeighbour();
        _map.Local.HexState.OwnedHexes.Add(first);
        // The second hex is chosen with the first already owned, and the filter keeps the two
        // different. Both are added before a single step, so two changes must end in one rebuild.
        _map.Local.HexState.OwnedHexes.Add(_map.Local.HexSystem.PlaceableFlagLocations(_map.Controller.SimulationEngine!.GetOwnedHexes()).First(h => h != first));
        _map.Step();

        Assert.Equal(rebuilds + 1, _map.Map.Zones.OutlineRebuilds);
        Assert.Equal(maskRebuilds + 1, _map.Map.Masks.Rebuilds);
        Assert.Equal(AllOwned(), _map.Map.Masks.Hexes(MaskSystem.MaskType.Rich).Keys.ToHashSet());
        Assert.All(oldBorders, mesh => Assert.True(mesh.IsDisposed));
        Assert.True(oldShape.IsDisposed);
        Assert.Equal(_map.Controller.Civilisations.Count, _map.Loop.Scenes.FindAll<MeshRenderer>().Count(r => r.Owner.Name == "Outline"));
    }

    [Fact]
    public void Lost_land_goes_dark_and_a_razed_city_loses_its_marker()
    {
        _map.Step(2);
        var city = _map.Local.CityState.Cities[0];
        var hex = city.Position;

        // The city and the ownership of its hex live in separate state objects, so both are
        // removed: the first takes the marker away, the second puts out the light.
        Assert.True(_map.Local.CityState.TryRemove(hex, out _));
        _map.Local.HexState.OwnedHexes.Remove(hex);
        _map.Step(2);

        Assert.DoesNotContain(hex, _map.Map.Masks.Hexes(MaskSystem.MaskType.Rich).Keys);
        Assert.False(_map.Map.Zones.TryGetCityIndicator(hex, _map.Local, out _));
        Assert.DoesNotContain(_map.Loop.Scenes.FindAll<CityIndicator>(), m => m.Transform.Position == _map.Game.HexGrid.GetPosition(hex));
    }

    [Fact]
    public void A_city_that_shrinks_plays_the_hit_animation_and_the_animation_ends_with_its_marker()
    {
        _map.Step(2);
        var city = _map.Local.CityState.Cities[0];
        Assert.True(_map.Map.Zones.TryGetCityIndicator(city.Position, _map.Local, out var marker));
        // The level goes up first to show that growth plays no hit animation, and to leave a level
        // to lose in the next step.
        city.Level += 1;
        _map.Step(2);
        Assert.False(marker.IsPlayingHit);

        city.Level -= 1;
        _map.Step(2);
        Assert.True(marker.IsPlayingHit);
        Assert.True(marker.HitIndicator!.ActiveSelf);

        // The animated object is kept in a local before the marker is destroyed, so the tween
        // runner can still be asked about it afterwards.
        var hit = marker.HitIndicator;
        marker.Owner.Destroy();
        _map.Step(3);
        Assert.False(marker.IsPlayingHit);
        Assert.False(_map.Tweens.IsTweening(hit));
    }

    [Fact]
    public void A_marker_hidden_twice_shows_again_when_both_handles_go_or_at_once_when_its_level_changes()
    {
        _map.Step(2);
        var city = _map.Local.CityState.Cities[0];
        Assert.True(_map.Map.Zones.TryGetCityIndicator(city.Position, _map.Local, out var marker));
        var a = marker.GetHideHandle();
        var b = marker.GetHideHandle();
        Assert.False(marker.Owner.ActiveSelf);
        a.Dispose();
        Assert.False(marker.Owner.ActiveSelf);
        b.Dispose();
        Assert.True(marker.Owner.ActiveSelf);

        // These two handles are dropped without being disposed, so only the level change can bring
        // the marker back.
        marker.GetHideHandle();
        marker.GetHideHandle();
        city.Level += 1;
        _map.Step(2);
        Assert.True(marker.Owner.ActiveSelf);
    }

    [Fact]
    public void A_threatened_city_shows_its_fire()
    {
        _map.Step(2);
        var hex = _map.Local.CityState.Cities[0].Position;
        Assert.True(_map.Map.Zones.TryGetCityIndicator(hex, _map.Local, out var marker));
        Assert.False(marker.ThreatenedSpriteRenderer!.Enabled);

        _map.Local.UnitState.Threatened.Add(hex);
        _map.Step(2);

        Assert.True(marker.ThreatenedSpriteRenderer.Enabled);
    }

    [Fact]
    public void Flags_planted_on_one_hex_share_a_marker_that_goes_back_to_the_pool_with_the_last_flag()
    {
        _map.Step(2);
        var hex = FreeNeighbour();
        var other = _map.Controller.Civilisations.First(c => !ReferenceEquals(c, _map.Local));

        Assert.True(_map.Local.HexSystem.PlaceFlag(hex, false));
        // The other civilisation's flag is written straight into its state, without the placement
        // call used for the local player.
        other.HexState.PlacedFlags.Add(hex);
        _map.Step(2);

        var marker = _map.Map.Flags.MarkerAt(hex)!;
        Assert.Equal([_map.Local, other], marker.Civilisations);
        // The second child is the layout for two flags and the first the layout for one. When a
        // flag goes, the marker stays and switches back to the first child.
        Assert.True(marker.Owner.Children[1].ActiveSelf);
        Assert.False(marker.Owner.Children[0].ActiveSelf);
        var tints = marker.Owner.Children[1].GetComponentsInChildren<SpriteRenderer>().Select(r => r.Color).ToList();
        Assert.Equal([_map.Local.Trait.Color, other.Trait.Color], tints);

        _map.Local.HexState.PlacedFlags.Remove(hex);
        _map.Step(2);
        Assert.Equal([other], marker.Civilisations);
        Assert.True(marker.Owner.Children[0].ActiveSelf);

        other.HexState.PlacedFlags.Remove(hex);
        _map.Step(2);
        Assert.Null(_map.Map.Flags.MarkerAt(hex));
        Assert.Equal(0, _map.Map.Flags.MarkerCount);
    }

    [Fact]
    public void The_end_of_turn_dims_the_map_takes_the_wide_view_and_gives_everything_back_when_it_ends()
    {
        _map.Step(2);
        // Half a second between computer players keeps the round running past the next step, so
        // the state in the middle of the turn can be observed.
        _map.Controller.AICivSwitchDelay = 0.5f;
        var turn = _map.Controller.Turn;
        var task = _map.EndTurn();
        _map.Step();
        Assert.True(_map.Controller.AdvancingRound);
        Assert.False(_map.Events.IsInputEnabled);
        Assert.True(_map.Map.Dimming.Holding);
        Assert.Equal(1u, _map.Map.Unfocus.Holders);
        Assert.True(_map.Map.Highlight.Renderer!.Enabled);

        _map.RunUntil(() => task.IsCompleted);
        // The task ends before the camera is back, so another second passes before the zoom
        // control is expected to be enabled.
        _map.Seconds(1f);

        Assert.Equal(turn + 1, _map.Controller.Turn);
        Assert.True(_map.Events.IsInputEnabled);
        Assert.False(_map.Map.Dimming.Holding);
        Assert.Equal(0u, _map.Map.Highlight.Count);
        Assert.Equal(0u, _map.Map.Unfocus.Holders);
        Assert.True(_map.Map.Zoom.Enabled);
    }

    [Fact]
    public void Destroying_the_view_in_the_middle_of_an_end_of_turn_releases_the_input_and_the_dimming()
    {
        _map.Step(2);
        _map.Controller.AICivSwitchDelay = 0.5f;
        _map.EndTurn();
        _map.Step();
        Assert.True(_map.Controller.AdvancingRound, "the end of turn ended at once");

        // Both components hold something for the running turn, and destroying them has to give it
        // back without waiting for the round to end.
        _map.Map.Unfocus.Destroy();
        _map.Map.Dimming.Destroy();
        _map.Step();

        Assert.True(_map.Events.IsInputEnabled);
        Assert.Equal(0u, _map.Map.Highlight.Count);
        // The round is run to its end so that the harness does not shut down in the middle of it.
        _map.RunUntil(() => !_map.Controller.AdvancingRound);
    }

    [Fact]
    public void A_computer_player_turn_lights_its_land_in_both_layers_and_puts_the_lights_out_after()
    {
        _map.Step(2);
        var fadeBefore = _map.Map.Masks.Hexes(MaskSystem.MaskType.Fade).Count;
        Assert.Equal(0, fadeBefore);
        _map.Controller.AICivSwitchDelay = 0.5f;
        var lit = false;
        var task = _map.EndTurn();
        _map.RunUntil(() =>
        {
            // The fade layer is dark again by the end, so it is sampled each time the condition is
            // polled, and one lit sample is enough.
            lit |= _map.Map.Masks.Hexes(MaskSystem.MaskType.Fade).Count > 0;
            return task.IsCompleted;
        });
        _map.Step(2);

        Assert.True(lit);
        Assert.Empty(_map.Map.Masks.Hexes(MaskSystem.MaskType.Fade));
        Assert.False(_map.Map.FadeMask.Enabled);
        Assert.Equal(AllOwned(), _map.Map.Masks.Hexes(MaskSystem.MaskType.Rich).Keys.ToHashSet());
    }

    [Fact]
    public void Leaving_the_game_unloads_every_picture_shape_and_border_the_map_view_made()
    {
        _map.Step(3);
        // Resources are recognised by name, and ToList fixes the selection before the scene
        // changes, since LiveResources is read again later.
        var made = _map.Backend.LiveResources.Where(r => r.Name is "Rich map" or "Paper map" or "Rich mask" or "Fade mask" or "Border"
            || r.Name.EndsWith(" border", StringComparison.Ordinal) || r.Name == "Markers").ToList();
        // Assert.All passes on an empty list, so these checks make sure that there was something
        // to unload.
        Assert.Contains(made, r => r.Name == "Rich map");
        Assert.Contains(made, r => r.Name == "Markers");
        Assert.Contains(made, r => r.Name.EndsWith(" border", StringComparison.Ordinal));

        _map.Loop.Scenes.Register("Empty", _ => { });
        _map.Loop.Scenes.LoadScene("Empty");
        _map.Step(3);

        Assert.All(made, r => Assert.True(r.IsDisposed, $"{r} was left loaded"));
        Assert.DoesNotContain(_map.Backend.LiveResources, r => made.Contains(r));
    }

    [Fact]
    public void A_map_that_does_not_change_renders_its_masks_no_more()
    {
        _map.Step(5);
        // The count is taken after five frames, when the first renders are done; thirty unchanged
        // frames must not add to it.
        var renders = _map.Map.RichMask.Texture!.ContentRenders;

        _map.Step(30);

        Assert.Equal(renders, _map.Map.RichMask.Texture.ContentRenders);
    }
}
