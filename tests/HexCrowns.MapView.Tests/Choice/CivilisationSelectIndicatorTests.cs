/*
 * Checks the markers from which a player picks a civilisation, on a running map with one marker on
 * each civilisation's first city. The constructor starts the map, then creates, places and
 * initialises the markers in the order of the controller's civilisations, so equal indices belong
 * together. Waits and flights are started through the map harness so that they continue inside its
 * frames, and the tests step frames or seconds to move them along.
 */
using System.Numerics;
using HexCrowns.MapView.Choice;
using HexCrowns.MapView.Purchase;
using HexCrowns.MapView.Tests.Support;
using HexCrowns.Model.Config;
using HexCrowns.Platform.Input;
using HexCrowns.Platform.Rendering;

namespace HexCrowns.MapView.Tests.Choice;

/// <summary>The civilisation choice marker: taps while enabled, the difficulty stored by a choice, the wait of
/// its owner and the flight.</summary>
public sealed class CivilisationSelectIndicatorTests : IDisposable
{
    private readonly MapHarness _map = new();
    private readonly List<CivilisationSelectIndicator> _markers = [];

    public CivilisationSelectIndicatorTests()
    {
        _map.WaitForStart();
        var layer = _map.Map.Camera.Owner.Scene.CreateObject("Choice markers");
        foreach (var civ in _map.Controller.Civilisations)
        {
            // Each marker is an instance of a freshly made template that shares the map's art,
            // input and tweens.
            var marker = layer.Instantiate(CivilisationSelectIndicator.CreateTemplate(_map.Map.Art, _map.Map.Input, tweens: _map.Tweens))
                .GetComponent<CivilisationSelectIndicator>()!;
            var hex = civ.CityState.Cities[0].Position;
            // The marker is moved onto its hex before Initialize, so it is already in place when
            // it is set up.
            _map.Game.HexGrid.PositionTransform(hex, marker.Owner.Transform);
            marker.Initialize(civ, hex);
            _markers.Add(marker);
        }

        // One frame lets the new markers settle before a test taps or reads them.
        _map.Step();
    }

    public void Dispose() => _map.Dispose();

    [Fact]
    public void A_tap_on_an_enabled_marker_reports_it_and_a_disabled_marker_ignores_taps()
    {
        var tapped = new List<CivilisationSelectIndicator>();
        var marker = _markers[1];
        marker.CivilisationTapped += tapped.Add;

        Tap(marker.Owner.Transform.Position);
        marker.Enabled = false;
        Tap(marker.Owner.Transform.Position);

        // The list holds the marker once: the first tap was reported, and the second, at the same
        // place but after disabling, was not.
        Assert.Equal([marker], tapped);
    }

    [Fact]
    public async Task Only_the_chosen_marker_completes_its_wait_and_a_choice_made_before_the_wait_completes_it_at_once()
    {
        using var cancel = new CancellationTokenSource();
        // Started in the frame loop's context, as the selector starts them, so they end in the frames.
        var first = _map.Begin(() => _markers[0].WaitForClickAsync(cancel.Token));
        var second = _map.Begin(() => _markers[1].WaitForClickAsync(cancel.Token));

        // Both waits are pending at this point, so the choice has to end the second and leave the
        // first alone.
        _markers[1].Select(UserDifficulty.Tutor);
        _map.Step(2);

        Assert.True(second.IsCompletedSuccessfully);
        var chosen = await second;
        Assert.Same(_map.Controller.Civilisations[1], chosen.Civilisation);
        Assert.Equal(UserDifficulty.Tutor, chosen.Difficulty);
        Assert.False(first.IsCompleted);

        // The choice is remembered: a wait begun after it is complete on return, with no frame
        // stepped.
        var again = _markers[1].WaitForClickAsync(CancellationToken.None);
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(UserDifficulty.Tutor, (await again).Difficulty);

        cancel.Cancel();
        _map.Step(2);
        Assert.True(first.IsCanceled);
        // A cancelled wait must also remove itself from the marker, or abandoned waits would pile
        // up.
        Assert.Equal(0, _markers[0].PendingWaits);
    }

    [Fact]
    public void The_flight_wait_ends_after_the_fade_delay_while_the_marker_still_moves_and_disabling_stops_it()
    {
        var marker = _markers[0];
        var start = marker.Owner.Transform.Position;
        var target = start + new Vector3(6f, 4f, 0f);
        var flight = _map.Begin(() => marker.WaitAnimationAsync(target));

        // Stops 0.2 seconds short of the delay; the 0.3 seconds stepped later go 0.1 past it.
        _map.Seconds(CivilisationSelectIndicator.FADE_DELAY - 0.2f);
        Assert.False(flight.IsCompleted);
        // During the flight the banner is switched off and the round form of the marker is shown
        // in its place.
        Assert.False(marker.Banner!.Owner.ActiveSelf);
        Assert.True(marker.Round!.Owner.ActiveSelf);
        _map.Seconds(0.3f);
        Assert.True(flight.IsCompletedSuccessfully);

        var moving = marker.Owner.Transform.Position;
        Assert.NotEqual(start, moving);
        // The wait is over but the marker has not arrived, so a caller can go on while it still
        // flies.
        Assert.NotEqual(target.X, moving.X, 2);

        marker.Enabled = false;
        _map.Seconds(0.5f);
        // Half a second later the marker is exactly where it was when disabled, so the flight was
        // stopped and not merely hidden.
        Assert.Equal(moving, marker.Owner.Transform.Position);
    }

    [Fact]
    public void The_name_is_outlined_on_every_side_by_dark_copies_of_itself_drawn_under_it_and_no_plate_covers_the_banner()
    {
        var marker = _markers[0];
        var name = marker.Icon!;
        var outline = name.Owner.GetComponent<LabelOutline>()!;

        Assert.False(string.IsNullOrEmpty(name.Text));
        Assert.Equal(8, outline.Copies.Count);
        Assert.All(outline.Copies, copy =>
        {
            Assert.Equal(name.Text, copy.Text);
            Assert.Equal(name.Size, copy.Size);
            // A copy drawn at or above the name's order could cover the text it is meant to
            // surround.
            Assert.True(copy.SortingOrder < name.SortingOrder);
            Assert.True(copy.Color.R < 0.3f && copy.Color.A > 0.5f);
        });
        // Dark copies shifted both ways along both axes are what put an edge on every side of the
        // letters.
        var offsets = outline.Copies.Select(c => c.Owner.Transform.LocalPosition).ToList();
        Assert.Contains(offsets, o => o.X > 0f);
        Assert.Contains(offsets, o => o.X < 0f);
        Assert.Contains(offsets, o => o.Y > 0f);
        Assert.Contains(offsets, o => o.Y < 0f);
        Assert.False(marker.IconBacking!.Enabled);

        // A new name reaches the copies at the next frame.
        name.Text = "Another people";
        _map.Step();
        Assert.All(outline.Copies, copy => Assert.Equal("Another people", copy.Text));
    }

    [Fact]
    public void Once_landed_nothing_of_a_marker_shows_neither_its_round_banner_nor_its_name_nor_the_name_s_backing()
    {
        var marker = _markers[0];
        var flight = _map.Begin(() => marker.WaitAnimationAsync(marker.Owner.Transform.Position + new Vector3(-5f, 3f, 0f)));
        _map.RunUntil(() => flight.IsCompleted);
        // The flight's wait ends before the marker lands, so a whole flight's length is added to
        // be sure it is down.
        _map.Seconds(CivilisationSelectIndicator.FLIGHT_SECONDS);

        // The markers all land on one corner of the view and stay there: whatever still drew would sit over the HUD.
        var drawn = marker.Owner.GetComponentsInChildren<Renderer>()
            .Where(r => r.Enabled && r.Color.A > 0.01f)
            .Select(r => r.Owner.Name)
            .ToList();
        Assert.Empty(drawn);
    }

    private void Tap(Vector3 world)
    {
        // Taps are given in screen coordinates, so the world position is projected through the
        // map's camera first.
        var at = _map.Screen(world);
        _map.Tap(at);
    }
}
