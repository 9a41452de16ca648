/*
 * Runs a TimelinePlayer with hand-fed time over clips and cues placed at offsets. Clip setters
 * write into locals that start at -1, a value no curve here gives, so an untouched clip can be
 * told from one at its first pose. Cues and the Stopped event are logged or counted to check their
 * order and number.
 */
using HexCrowns.Platform.Animation;

namespace HexCrowns.Platform.Tests.Animation;

public class TimelinePlayerTests
{
    [Fact]
    public void An_intro_plays_its_clips_at_their_offsets_fires_each_cue_once_and_stops_at_its_end()
    {
        float title = -1, logo = -1;
        var log = new List<string>();
        var timeline = new Timeline()
            .AddClip(0f, new AnimationClip("Title", 1f).Animate(AnimationCurve.Linear(), v => title = v))
            .AddClip(1.5f, new AnimationClip("Logo", 1f).Animate(AnimationCurve.Linear(), v => logo = v), speed: 2f)
            .AddCue(2f, () => log.Add("late"))
            .AddCue(0f, () => log.Add("music"));
        // At double speed the 1 s logo clip takes 0.5 s, so it ends at 1.5 + 0.5 = 2.
        Assert.Equal(2f, timeline.Duration);
        var player = new TimelinePlayer(timeline);
        player.Stopped += _ => log.Add("stopped");

        player.Play();
        // The cue at 0 fires inside Play, before any Update, though it was added last.
        Assert.Equal(["music"], log);
        player.Update(0.5f);
        Assert.Equal(0.5f, title, 4);
        Assert.Equal(-1f, logo); // not begun yet
        // Time is now 1.75: the logo has run 0.25 s at speed 2, giving 0.5.
        player.Update(1.25f);
        Assert.Equal(1f, title); // finished clips hold their last pose
        Assert.Equal(0.5f, logo, 4);
        player.Update(1f);
        Assert.Equal(1f, logo);
        Assert.Equal(["music", "late", "stopped"], log);
        Assert.False(player.IsPlaying);
        player.Update(1f);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Stopping_while_playing_rewinds_and_raises_the_stop_once_and_playing_again_refires_cues()
    {
        var cues = 0;
        var stops = 0;
        // The explicit 5 s length keeps the timeline playing after 1 s, so it is Stop that ends
        // it.
        var player = new TimelinePlayer(new Timeline(5f).AddCue(0.1f, () => cues++));
        player.Stopped += _ => stops++;
        player.Play();
        player.Update(1f);
        player.Stop();
        player.Stop();
        Assert.Equal(1, stops);
        Assert.Equal(0f, player.Time);
        player.Play();
        player.Update(1f);
        Assert.Equal(2, cues);
    }
}
