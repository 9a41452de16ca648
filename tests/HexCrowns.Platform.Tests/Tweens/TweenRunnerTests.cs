/*
 * Pins down the tween runner's timing and life cycle: start, delay, loops, pause, completion,
 * kill, failing callbacks and awaiting. Tests create tweens on a shared runner, usually through
 * Linear, which moves the _value field, then advance time with Step and compare values and
 * callback counts. No real time passes, so every result follows from the sum of the steps. A tween
 * ends either by completing or by being killed, and many tests check that these two ends stay
 * distinct.
 */
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.Tests.Tweens;

public class TweenRunnerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the runner starts empty and
    /// _value starts at 0.
    /// </summary>
    private readonly TweenRunner _runner = new();
    private float _value;

    [Fact]
    public void A_linear_tween_follows_the_clock_and_completes_once_at_its_end()
    {
        var events = new List<string>();
        var tween = Linear(10f, 1f)
            .OnStart(() => events.Add("start"))
            .OnComplete(() => events.Add("complete"))
            .OnKill(() => events.Add("kill"));

        Assert.Equal(0f, _value); // nothing moves before the first update
        Step(0.25f);
        Assert.Equal(2.5f, _value, 4);
        Step(0.5f);
        Assert.Equal(7.5f, _value, 4);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
        // This step carries the clock to 1.25 seconds, past the end; the value must stop at
        // exactly 10.
        Step(0.5f);
        Assert.Equal(10f, _value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Step(1f);
        // A completed tween also raises its kill callback, after completion, and the extra second
        // must not raise anything again.
        Assert.Equal(["start", "complete", "kill"], events);
        Assert.Equal(0, _runner.ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        _runner.To(this, () => _value, v => _value = v, 1f, 1f);
        Step(0.5f);
        // Out-quad at the middle is 1 - 0.5^2 = 0.75, where a linear tween would give 0.5.
        Assert.Equal(0.75f, _value, 4);
    }

    [Fact]
    public void A_delayed_tween_waits_then_takes_its_start_value_when_it_starts()
    {
        var started = 0;
        var tween = Linear(10f, 1f).SetDelay(0.5f).OnStart(() => started++);
        Step(0.25f);
        _value = 4f; // changed during the delay: the tween must start from here
        Step(0.2f);
        Assert.Equal(4f, _value);
        Assert.False(tween.HasStarted);
        // The steps now add up to 0.5, exactly the delay, so the tween starts with none of its own
        // time used and takes 4 as its start.
        Step(0.05f);
        Assert.Equal(1, started);
        Assert.Equal(4f, tween.StartValue);
        Step(0.5f);
        // Halfway from 4 to 10 is 7; a start value captured at creation would have given 5.
        Assert.Equal(7f, _value, 4);
        Assert.Equal(1, started);
    }

    [Fact]
    public void Restart_loops_run_every_pass_from_the_start_and_report_each_pass()
    {
        var passes = 0;
        var completed = 0;
        var tween = Linear(1f, 1f).SetLoops(3).OnStepComplete(() => passes++).OnComplete(() => completed++);
        // Time left over from a finished pass carries into the next: 1.25 seconds is one pass and
        // a quarter. The next step reaches 2.75, two passes and three quarters.
        Step(1.25f);
        Assert.Equal(0.25f, _value, 4);
        Assert.Equal(1, passes);
        Step(1.5f);
        Assert.Equal(0.75f, _value, 4);
        Assert.Equal(2, passes);
        // The total of 3.25 overruns the last pass, which counts as the third step and also
        // completes the tween, leaving the value at the end.
        Step(0.5f);
        Assert.Equal(1f, _value);
        Assert.Equal(3, passes);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Yoyo_loops_ping_pong_and_an_even_count_ends_back_at_the_start()
    {
        _value = 2f;
        var tween = Linear(6f, 1f).SetLoops(2, LoopType.Yoyo);
        Step(0.5f);
        Assert.Equal(4f, _value, 4);
        Step(0.75f); // a quarter into the way back
        Assert.Equal(5f, _value, 4);
        // Both passes are over at 2.25 seconds, so the tween rests at its start value of 2, not at
        // its end value of 6.
        Step(1f);
        Assert.Equal(2f, _value, 4);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void An_endless_loop_never_completes_until_killed()
    {
        // A loop count of -1 means no end. The uneven step of 0.37 makes passes end in the middle
        // of steps, and the accepted range around 740 leaves room for rounding that builds up over
        // 1000 additions.
        var tween = Linear(1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        for (var i = 0; i < 1000; i++)
        {
            Step(0.37f);
        }

        Assert.True(tween.IsActive);
        Assert.InRange(_value, 0f, 1f);
        Assert.InRange(tween.CompletedLoops, 738, 741); // 370 s of 0.5 s passes
        tween.Kill();
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void A_killed_tween_stays_where_it_stands_and_raises_no_completion()
    {
        var completed = 0;
        var killed = 0;
        var tween = Linear(10f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        Step(0.3f);
        tween.Kill();
        Step(1f);
        Assert.Equal(3f, _value, 4);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
        Assert.False(tween.IsComplete);
        tween.Kill();
        tween.Complete(); // an ended tween ignores both
        Assert.Equal(1, killed);
        Assert.Equal(3f, _value, 4);
    }

    [Fact]
    public void Killing_with_completion_jumps_to_the_end_and_completes_even_before_the_delay_ended()
    {
        var events = new List<string>();
        var tween = Linear(10f, 1f).SetDelay(5f).OnStart(() => events.Add("start")).OnComplete(() => events.Add("complete"));
        Step(1f);
        // Four seconds of the delay remain, yet the start callback must still run before
        // completion, so listeners see a start before an end.
        tween.Kill(complete: true);
        Assert.Equal(10f, _value);
        Assert.True(tween.IsComplete);
        Assert.Equal(["start", "complete"], events);
    }

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens()
    {
        var a = new object();
        var b = new object();
        float x = 0, y = 0, z = 0;
        var first = _runner.To(a, () => x, v => x = v, 1f, 1f);
        var second = _runner.To(a, () => y, v => y = v, 1f, 1f);
        var other = _runner.To(b, () => z, v => z = v, 1f, 1f);
        Step(0.5f);
        Assert.True(_runner.IsTweening(a));
        // Kill by target returns how many live tweens it ended: two for the first object, and zero
        // for the second once its only tween has been completed.
        Assert.Equal(2, _runner.Kill(a));
        Assert.False(_runner.IsTweening(a));
        Assert.False(first.IsActive || second.IsActive);
        Assert.True(other.IsActive);
        Assert.Equal(1, _runner.Kill(b, complete: true));
        Assert.Equal(1f, z);
        Assert.Equal(0, _runner.Kill(b));
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_is_stopped()
    {
        float scaled = 0, unscaled = 0;
        _runner.To(null, () => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        _runner.To(null, () => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        // The first argument is scaled game time and the second unscaled time. The two calls add
        // up to 0.25 scaled and 0.75 unscaled seconds.
        _runner.Update(0f, 0.5f);
        _runner.Update(0.25f, 0.25f);
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.75f, unscaled, 4);
        // A NaN step must leave the scaled tween where it was; adding it to the clock would turn
        // every later value into NaN.
        _runner.Update(float.NaN, -3f);
        Assert.Equal(0.25f, scaled, 4);
    }

    [Fact]
    public void A_tween_added_by_a_callback_starts_in_the_next_frame_and_kills_from_callbacks_are_safe()
    {
        float follow = 0;
        // The victim is added first, so the callback kills another tween of the same runner, and
        // adds a new one, while the runner is in the middle of an update.
        var victim = Linear(5f, 10f);
        _runner.To(null, () => 0f, _ => { }, 1f, 0.1f).OnComplete(() =>
        {
            victim.Kill();
            _runner.To(null, () => follow, v => follow = v, 1f, 1f).SetEase(Ease.Linear);
        });
        Step(0.2f);
        // Half of this step was left when the callback ran, but the new tween must not receive any
        // of it.
        Assert.Equal(0f, follow);
        Assert.False(victim.IsActive);
        Step(0.5f);
        Assert.Equal(0.5f, follow, 4);
    }

    [Fact]
    public void Pause_holds_a_tween_and_play_resumes_it()
    {
        var tween = Linear(1f, 1f);
        Step(0.25f);
        tween.Pause();
        // Time that passes during the pause is dropped, not caught up: 0.25 before and 0.25 after
        // give 0.5.
        Step(0.5f);
        Assert.Equal(0.25f, _value, 4);
        Assert.False(tween.IsPlaying);
        tween.Play();
        Step(0.25f);
        Assert.Equal(0.5f, _value, 4);
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_its_end_value_at_its_first_step()
    {
        var completed = 0;
        Linear(3f, 0f).OnComplete(() => completed++);
        // Even a step of no time must finish it, so the progress cannot be worked out by dividing
        // by the duration.
        Step(0f);
        Assert.Equal(3f, _value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var capture = LogCapture.Begin();
        float other = 0;
        // An exception from a callback is logged and its tween stays active, unlike one from a
        // setter, which ends the tween. The second tween is updated after the failing one and must
        // still move.
        var failing = Linear(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        _runner.To(null, () => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(0.5f, other, 4);
        Assert.True(failing.IsActive);
        Assert.Contains(capture.Failures, e => e.Exception is InvalidOperationException);
    }

    [Fact]
    public void A_failing_setter_kills_its_tween_once_instead_of_failing_every_frame()
    {
        using var capture = LogCapture.Begin();
        var tween = _runner.To(this, () => 0f, _ => throw new ObjectDisposedException("sprite"), 1f, 1f);
        Step(0.1f);
        Step(0.1f);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        // Two steps but one logged failure: the first failure killed the tween, so the setter was
        // not called again.
        Assert.Single(capture.Failures);
    }

    [Fact]
    public async Task Awaiting_a_tween_gives_true_when_it_completes_and_false_when_it_is_killed()
    {
        // Both waits begin before any step, so their tasks are still open when the tweens end, one
        // by running past 1 second and the other by a kill.
        var completes = Linear(1f, 1f).WaitAsync();
        float other = 0;
        var killedTween = _runner.To(null, () => other, v => other = v, 1f, 1f);
        var killed = killedTween.WaitAsync();
        Step(0.5f);
        killedTween.Kill();
        Step(0.6f);
        Assert.True(await completes);
        Assert.False(await killed);
        // Here the tween is completed before the wait begins, and the wait must still report true.
        Assert.True(await _runner.To(null, () => 0f, _ => { }, 1f, 1f).Also(t => t.Complete()).WaitAsync());
    }

    [Fact]
    public async Task Cancelling_a_wait_kills_the_tween_where_it_stands_and_cancels_the_task()
    {
        using var cancel = new CancellationTokenSource();
        var completed = 0;
        var tween = Linear(10f, 1f).OnComplete(() => completed++);
        var wait = tween.WaitAsync(cancel.Token);
        Step(0.4f);
        // Cancelling kills the tween at 0.4 seconds, so the following step leaves the value at 4.
        cancel.Cancel();
        Step(1f);
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => wait);
        Assert.False(tween.IsActive);
        Assert.Equal(4f, _value, 4);
        Assert.Equal(0, completed);

        var done = Linear(1f, 0.1f);
        Step(0.2f);
        Assert.True(await done.WaitAsync(cancel.Token)); // an ended tween reports its end, token or not
    }

    /// <summary>
    /// Sets a linear ease over the out-quad default, so expected values are plain proportions of
    /// the time. The start value is whatever _value holds when the tween starts.
    /// </summary>
    private ValueTween<float> Linear(float end, float duration) =>
        _runner.To(this, () => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// Advances scaled and unscaled time by the same amount; a test that needs them to differ calls
    /// Update directly.
    /// </summary>
    private void Step(float seconds) => _runner.Update(seconds, seconds);
}

internal static class TweenTestExtensions
{
    /// <summary>
    /// Runs an action on a value and returns the value, so a call can be slipped into a fluent
    /// chain.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
