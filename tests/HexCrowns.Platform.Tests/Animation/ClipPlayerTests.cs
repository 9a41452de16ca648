/*
 * Checks how a ClipPlayer moves through a clip when a test feeds it time by hand. The clips'
 * setters write into _x and _alpha, so a pose is read back from those fields after Play, Sample or
 * Update. No real clock is involved, and xUnit builds a new instance per test, so the fields start
 * at zero.
 */
using HexCrowns.Platform.Animation;

namespace HexCrowns.Platform.Tests.Animation;

public class ClipPlayerTests
{
    private float _x;
    private float _alpha;

    [Fact]
    public void A_clip_played_forwards_samples_its_tracks_and_finishes_once_on_its_last_pose()
    {
        var player = new ClipPlayer(Paper());
        var finished = 0;
        player.Finished += _ => finished++;
        player.Play();
        Assert.Equal(0f, _x);
        player.Update(1f);
        Assert.Equal(5f, _x, 4);
        Assert.Equal(0.5f, player.NormalizedTime, 4);
        // Runs far past the 2 s end; the pose must land exactly on the last keys, not beyond them.
        player.Update(5f);
        Assert.Equal(10f, _x);
        Assert.Equal(1f, _alpha);
        Assert.False(player.IsPlaying);
        player.Update(1f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Prepared_backwards_from_its_end_a_clip_shows_the_end_pose_then_plays_to_its_start()
    {
        // The way a reversed scene transition is set up: play, jump to the end running backwards, sample,
        // stop (which rewinds), jump to the end again, then play.
        var player = new ClipPlayer(Paper());
        player.Play();
        player.NormalizedTime = 1f;
        player.Speed = -1f;
        player.Sample();
        player.Stop();
        Assert.Equal(10f, _x); // the end pose stays on show
        Assert.Equal(0f, player.Time);
        Assert.Equal(1f, player.Speed);
        // Stop has reset time to 0 and speed to 1, so without setting both again Play would run
        // forwards from the start.
        player.NormalizedTime = 1f;
        player.Speed = -1f;

        player.Play();
        // From 2 s, half a second backwards is 1.5 s, where x is 1.5 × 5 = 7.5.
        player.Update(0.5f);
        Assert.Equal(7.5f, _x, 4);
        player.Update(2f);
        Assert.Equal(0f, _x);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_and_never_finishes()
    {
        var clip = new AnimationClip("Pulse", 1f, loop: true).Animate(AnimationCurve.Linear(), v => _x = v);
        var player = new ClipPlayer(clip);
        var finished = false;
        player.Finished += _ => finished = true;
        player.Play();
        // 2.25 s on a 1 s clip is two whole rounds plus 0.25 s.
        player.Update(2.25f);
        Assert.Equal(0.25f, _x, 4);
        Assert.True(player.IsPlaying);
        Assert.False(finished);
    }

    [Fact]
    public void Playing_again_from_the_end_starts_over()
    {
        var player = new ClipPlayer(Paper());
        player.Play();
        player.Update(3f);
        player.Play();
        Assert.Equal(0f, player.Time);
        Assert.Equal(0f, _x);
    }

    /// <summary>
    /// The tangents of 5 equal the slope 10 / 2, which makes x a straight line. Alpha ends at 1 s
    /// and holds 1 for the second half.
    /// </summary>
    private AnimationClip Paper() =>
        new AnimationClip("Paper", 2f)
            .Animate(new AnimationCurve(new Keyframe(0, 0, 5, 5), new Keyframe(2, 10, 5, 5)), v => _x = v)
            .Animate(new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)), v => _alpha = v);
}
