using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Platform.Tests.Animation;

public class AnimatorTests
{
    private float _book;
    private float _shake;

    [Fact]
    public void The_bool_show_opens_the_book_through_its_clip_and_closing_plays_the_way_back()
    {
        var animator = new Animator(Book());
        Assert.Equal("Hidden", animator.CurrentState);
        animator.SetBool("Show", true);
        animator.Update(0.1f);
        Assert.Equal("Opening", animator.CurrentState);
        animator.Update(0.25f);
        Assert.Equal(0.5f, _book, 4);
        animator.Update(0.3f);
        Assert.Equal("Shown", animator.CurrentState);
        Assert.Equal(1f, _book);

        animator.SetBool("Show", false);
        animator.Update(0.1f);
        Assert.Equal("Closing", animator.CurrentState);
        animator.Update(0.6f);
        animator.Update(0.01f);
        Assert.Equal("Hidden", animator.CurrentState);
        Assert.Equal(0f, _book);
    }

    [Fact]
    public void Instant_triggers_jump_from_any_state_and_are_used_up()
    {
        var animator = new Animator(Book());
        var entered = new List<string>();
        animator.StateEntered += (_, state) => entered.Add(state);
        animator.SetTrigger("ShowInstant");
        animator.SetBool("Show", true); // the book sets both, so it then stays open
        animator.Update(0f);
        Assert.Equal("Shown", animator.CurrentState);
        Assert.Equal(1f, _book);
        Assert.False(animator.IsTriggerSet("ShowInstant"));
        animator.Update(0.1f);
        Assert.Equal(["Shown"], entered);

        // A trigger no transition can use stays set until one can.
        animator.SetTrigger("ShowInstant");
        animator.Update(0.1f);
        Assert.True(animator.IsTriggerSet("ShowInstant"));
        animator.ResetTrigger("ShowInstant");
        Assert.False(animator.IsTriggerSet("ShowInstant"));
    }

    [Fact]
    public void A_shake_trigger_plays_its_clip_then_returns_to_idle_and_cancel_cuts_it_short()
    {
        var controller = new AnimatorController().AddTrigger("Shake").AddTrigger("Cancel");
        var clip = new AnimationClip("Shake", 0.5f).Animate(new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1)), v => _shake = v);
        controller.AddState("Idle").AddState("Shake", clip, speed: 2f);
        controller.AddTransition("Idle", "Shake").WhenTrigger("Shake");
        controller.AddTransition("Shake", "Idle").AfterExitTime();
        controller.AddTransitionFromAny("Idle").WhenTrigger("Cancel");
        var animator = new Animator(controller);

        animator.SetTrigger("Shake");
        animator.Update(0.01f);
        Assert.Equal("Shake", animator.CurrentState);
        animator.Update(0.125f); // double speed: half the clip
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        animator.Update(0.2f);
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetTrigger("Shake");
        animator.Update(0.01f);
        animator.SetTrigger("Cancel");
        animator.Update(0.01f);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Cancel"));
    }

    [Fact]
    public void Unknown_parameters_are_refused_when_defined_and_warned_about_when_set()
    {
        var controller = new AnimatorController().AddBool("Show");
        controller.AddState("Only");
        Assert.Throws<ArgumentException>(() => controller.AddTransitionFromAny("Only").WhenTrigger("Show"));
        Assert.Throws<ArgumentException>(() => controller.AddTransition("Only", "Nowhere"));
        Assert.Throws<ArgumentException>(() => controller.AddState("Only"));
        Assert.Throws<ArgumentException>(() => new Animator(new AnimatorController()));

        using var capture = LogCapture.Begin();
        var animator = new Animator(controller);
        animator.SetTrigger("Show");
        animator.SetBool("Hide", true);
        Assert.False(animator.GetBool("Show"));
        Assert.Equal(2, capture.OfLevel(LogLevel.Warning).Count);
    }

    private AnimatorController Book()
    {
        var open = new AnimationClip("Open", 0.5f).Animate(new AnimationCurve(new Keyframe(0, 0, 2, 2), new Keyframe(0.5f, 1, 2, 2)), v => _book = v);
        var close = new AnimationClip("Close", 0.5f).Animate(new AnimationCurve(new Keyframe(0, 1, -2, -2), new Keyframe(0.5f, 0, -2, -2)), v => _book = v);
        var shown = new AnimationClip("Shown", 0f).Animate(AnimationCurve.Constant(1f), v => _book = v);
        var hidden = new AnimationClip("Hidden", 0f).Animate(AnimationCurve.Constant(0f), v => _book = v);
        var controller = new AnimatorController().AddBool("Show").AddTrigger("ShowInstant").AddTrigger("HideInstant");
        controller.AddState("Hidden", hidden).AddState("Opening", open).AddState("Shown", shown).AddState("Closing", close);
        controller.AddTransitionFromAny("Shown").WhenTrigger("ShowInstant");
        controller.AddTransitionFromAny("Hidden").WhenTrigger("HideInstant");
        controller.AddTransition("Hidden", "Opening").WhenBool("Show", true);
        controller.AddTransition("Opening", "Shown").AfterExitTime();
        controller.AddTransition("Shown", "Closing").WhenBool("Show", false);
        controller.AddTransition("Closing", "Hidden").AfterExitTime();
        return controller;
    }
}
