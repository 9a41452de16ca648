/*
 * Covers the Catmull-Rom path on its own and then as driven by a tween. The path tests check that
 * distance along the curve, not the curve's own parameter, decides the position, which is what
 * lets a speed-based tween turn length over speed into a duration. The tween tests read and write
 * a local position through delegates and advance the runner by hand.
 */
using System.Numerics;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.Tests.Tweens;

public class PathTweenTests
{
    [Fact]
    public void A_path_through_evenly_spaced_collinear_points_is_the_straight_line_walked_at_constant_speed()
    {
        var path = new CatmullRomPath([Vector3.Zero, new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)]);
        Assert.Equal(3f, path.Length, 3);
        // PointAt takes a distance and PointAtFraction a share of the length, so 0.25 of 3 is
        // 0.75. Distances outside the path clamp to its ends.
        Assert.Equal(1.5f, path.PointAt(1.5f).X, 3);
        Assert.Equal(0.75f, path.PointAtFraction(0.25f).X, 3);
        Assert.Equal(Vector3.Zero, path.PointAt(-1f));
        Assert.Equal(new Vector3(3, 0, 0), path.PointAt(99f));
    }

    [Fact]
    public void A_curved_path_passes_through_every_waypoint_and_is_longer_than_its_chords()
    {
        Vector3[] points = [Vector3.Zero, new(2, 0, 0), new(2, 2, 0), new(4, 2, 0)];
        var path = new CatmullRomPath(points);
        // The three straight chords are 2 long each, so a curve bending through the same points
        // must exceed 6.
        Assert.True(path.Length > 6f);

        // Walking the curve finely, each waypoint is met (within the sampling step).
        var samples = Enumerable.Range(0, 2001).Select(i => path.PointAtFraction(i / 2000f)).ToList();
        foreach (var point in points)
        {
            Assert.True(samples.Min(s => Vector3.Distance(s, point)) < 0.01f, $"the path misses {point}");
        }

        // Equal steps of distance give equal chords: the speed is constant along the curve.
        var chords = Enumerable.Range(0, 20).Select(i =>
            Vector3.Distance(path.PointAtFraction(i / 20f), path.PointAtFraction((i + 1) / 20f))).ToList();
        // The tolerance is 2% of an average step plus 0.01, because a chord cuts slightly short
        // where the curve bends.
        Assert.True(chords.Max() - chords.Min() < 0.02f * path.Length / 20f + 0.01f);
    }

    [Fact]
    public void Repeated_points_are_dropped_so_a_path_starting_on_its_first_waypoint_is_not_degenerate()
    {
        // A zero-length segment could lead to a division by zero, hence the NaN check; two of the
        // three points remain.
        var path = new CatmullRomPath([new(1, 1, 0), new(1, 1, 0), new(3, 1, 0)]);
        Assert.Equal(2, path.Points.Count);
        Assert.Equal(2f, path.Length, 3);
        Assert.False(float.IsNaN(path.PointAtFraction(0.5f).X));
    }

    [Fact]
    public void A_speed_based_path_tween_starts_where_the_target_stands_and_takes_length_over_speed()
    {
        var runner = new TweenRunner();
        var position = new Vector3(0, 0, 0);
        var completed = false;
        // The current position becomes the first point, so the path is 20 long and takes 1 second
        // at speed 20. Without it the walk would begin at x = 10.
        var tween = runner.PathBySpeed(this, () => position, p => position = p, [new(10, 0, 0), new(20, 0, 0)], 20f)
            .SetEase(Ease.Linear)
            .OnComplete(() => completed = true);
        runner.Update(0.5f, 0.5f);
        Assert.Equal(1f, tween.Duration, 3);
        Assert.Equal(10f, position.X, 2);
        // The clock is now at 1.1 seconds, past the end, and the position must still land exactly
        // on the last waypoint.
        runner.Update(0.6f, 0.6f);
        Assert.True(completed);
        Assert.Equal(new Vector3(20, 0, 0), position);
    }

    [Fact]
    public void A_path_to_where_the_target_already_stands_completes_at_once()
    {
        var runner = new TweenRunner();
        var position = new Vector3(5, 5, 0);
        var tween = runner.PathBySpeed(null, () => position, p => position = p, [new(5, 5, 0)], 20f);
        // With no distance to cover, even a tiny step has to finish the tween and leave the
        // position alone.
        runner.Update(0.01f, 0.01f);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(5, 5, 0), position);
    }
}
