/*
 * Steps animators through fixed time intervals and checks their state, clip output and parameters
 * after each step. The clips write through callbacks into _book and _shake, so these fields show
 * the value a clip last applied. Setting a parameter changes no state by itself; the next Update
 * evaluates the transitions. Book builds the controller shared by the first two tests, while the
 * others define smaller ones, and the component test lets a frame loop do the updating.
 */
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
        // The step that entered Opening does not count towards its clip. Time therefore starts at
        // 0 here, and 0.25 of 0.5 seconds puts the straight curve at 0.5.
        animator.Update(0.25f);
        Assert.Equal(0.5f, _book, 4);
        // Brings the state time to 0.55, past the clip's 0.5 seconds, so the exit-time transition
        // fires within this update.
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
        // A step of zero length still evaluates the transitions and applies the new state's clip,
        // so the jump needs no time to pass.
        animator.Update(0f);
        Assert.Equal("Shown", animator.CurrentState);
        Assert.Equal(1f, _book);
        Assert.False(animator.IsTriggerSet("ShowInstant"));
        animator.Update(0.1f);
        // The second update adds no entry: with the trigger used up and Show true, no transition
        // leaves Shown.
        Assert.Equal(["Shown"], entered);

        // A trigger no transition can use stays set until one can.
        animator.SetTrigger("ShowInstant");
        // The trigger's only transition leads to Shown, where the animator already is. It is not
        // taken again, so the trigger is not used up either.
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
        // At speed 2 the half-second clip lasts 0.25 seconds. A step of 0.125 therefore reaches a
        // normalized time of 0.5, and a further 0.2 runs past the end and back to Idle.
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
        // Only 0.01 seconds follow before the check, far too short for the exit time, so the
        // return to Idle can only come from the Cancel transition.
        animator.SetTrigger("Cancel");
        animator.Update(0.01f);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.False(animator.IsTriggerSet("Cancel"));
    }

    [Fact]
    public void A_reset_goes_back_to_the_first_state_and_the_default_values_without_entering_a_state()
    {
        // Lit defaults to true and is set to false below, which tells a reset to the defaults
        // apart from one that merely clears every bool.
        var controller = new AnimatorController().AddBool("Show").AddBool("Lit", defaultValue: true).AddTrigger("ShowInstant");
        var shown = new AnimationClip("Shown", 0f).Animate(AnimationCurve.Constant(1f), v => _book = v);
        var hidden = new AnimationClip("Hidden", 0f).Animate(AnimationCurve.Constant(0f), v => _book = v);
        controller.AddState("Hidden", hidden).AddState("Shown", shown);
        controller.AddTransitionFromAny("Shown").WhenTrigger("ShowInstant").WhenBool("Show", true);
        var animator = new Animator(controller);
        var entered = new List<string>();
        animator.StateEntered += (_, state) => entered.Add(state);
        animator.SetBool("Show", true);
        animator.SetBool("Lit", false);
        animator.SetTrigger("ShowInstant");
        animator.Update(0.2f);
        // The first trigger was used up by the jump to Shown. Setting it again leaves one pending,
        // so the test can see Reset clear it.
        animator.SetTrigger("ShowInstant");
        Assert.Equal(("Shown", 1f), (animator.CurrentState, _book));

        animator.Reset();

        // No Update runs after Reset, so the 0 in _book shows that Reset itself applies the first
        // state's clip.
        Assert.Equal(("Hidden", 0f, 0f), (animator.CurrentState, animator.StateTime, _book));
        Assert.Equal((false, true, false), (animator.GetBool("Show"), animator.GetBool("Lit"), animator.IsTriggerSet("ShowInstant")));
        // Listeners of StateEntered hear only of the earlier jump, so code that relies on the
        // event is not told about a reset.
        Assert.Equal(["Shown"], entered);
    }

    [Theory]
    [InlineData(false, "Idle")]
    [InlineData(true, "Shake")]
    public void The_animator_component_resets_its_animator_when_disabled_unless_told_to_keep_its_state(bool keep, string stateAfter)
    {
        var loop = new Frames.FrameLoop(new Frames.HeadlessHost());
        var controller = new AnimatorController().AddTrigger("Shake");
        controller.AddState("Idle").AddState("Shake", new AnimationClip("Shake", 2f));
        controller.AddTransition("Idle", "Shake").WhenTrigger("Shake");
        var animator = new Animator(controller);
        loop.Scenes.Register("Test", scene => scene.CreateObject("Crown").AddComponent<AnimatorBehaviour>(a =>
        {
            a.Animator = animator;
            a.KeepStateOnDisable = keep;
        }));
        var crown = loop.Scenes.LoadScene("Test").Scene!.RootObjects[0];
        animator.SetTrigger("Shake");
        // The first step only enters Shake at time 0, and the second advances it to 0.5. The clip
        // lasts 2 seconds, so its end plays no part here.
        loop.Step(0.5f);
        loop.Step(0.5f);
        Assert.Equal(("Shake", 0.5f), (animator.CurrentState, animator.StateTime));

        crown.GetComponent<AnimatorBehaviour>()!.Enabled = false;
        // Checked before another frame is stepped, so the reset has to happen at the moment of
        // disabling.
        Assert.Equal(stateAfter, animator.CurrentState);
        Assert.Equal(keep ? 0.5f : 0f, animator.StateTime);
        // A disabled component no longer advances its animator: a kept state stays at 0.5 instead
        // of moving to 1.
        loop.Step(0.5f);
        Assert.Equal(keep ? 0.5f : 0f, animator.StateTime);
    }

    [Fact]
    public void Unknown_parameters_are_refused_when_defined_and_warned_about_when_set()
    {
        var controller = new AnimatorController().AddBool("Show");
        controller.AddState("Only");
        // Show exists but is a bool, so the parameter's kind is checked as well as its name. The
        // next lines refuse a transition to an undefined state, a duplicate state name and a
        // controller without states.
        Assert.Throws<ArgumentException>(() => controller.AddTransitionFromAny("Only").WhenTrigger("Show"));
        Assert.Throws<ArgumentException>(() => controller.AddTransition("Only", "Nowhere"));
        Assert.Throws<ArgumentException>(() => controller.AddState("Only"));
        Assert.Throws<ArgumentException>(() => new Animator(new AnimatorController()));

        using var capture = LogCapture.Begin();
        var animator = new Animator(controller);
        // Once the animator runs, misuse is logged and not thrown. The two warnings are for a
        // trigger call on a bool and for an undefined name, and the first must leave Show false.
        animator.SetTrigger("Show");
        animator.SetBool("Hide", true);
        Assert.False(animator.GetBool("Show"));
        Assert.Equal(2, capture.OfLevel(LogLevel.Warning).Count);
    }

    private AnimatorController Book()
    {
        // The tangents equal the slope of the line, 1 / 0.5 = 2 here and -2 for closing, so the
        // curves are straight and a time maps to an easily computed value.
        var open = new AnimationClip("Open", 0.5f).Animate(new AnimationCurve(new Keyframe(0, 0, 2, 2), new Keyframe(0.5f, 1, 2, 2)), v => _book = v);
        var close = new AnimationClip("Close", 0.5f).Animate(new AnimationCurve(new Keyframe(0, 1, -2, -2), new Keyframe(0.5f, 0, -2, -2)), v => _book = v);
        // Zero-length constant clips make the resting states write their value too, so an instant
        // jump sets _book without playing Opening or Closing.
        var shown = new AnimationClip("Shown", 0f).Animate(AnimationCurve.Constant(1f), v => _book = v);
        var hidden = new AnimationClip("Hidden", 0f).Animate(AnimationCurve.Constant(0f), v => _book = v);
        var controller = new AnimatorController().AddBool("Show").AddTrigger("ShowInstant").AddTrigger("HideInstant");
        // Hidden is added first because the animator starts in, and resets to, the first state
        // added.
        controller.AddState("Hidden", hidden).AddState("Opening", open).AddState("Shown", shown).AddState("Closing", close);
        controller.AddTransitionFromAny("Shown").WhenTrigger("ShowInstant");
        controller.AddTransitionFromAny("Hidden").WhenTrigger("HideInstant");
        // Show alone drives the animated route, and each moving state goes on by exit time. A
        // change of Show during Opening therefore takes effect only after Shown is reached.
        controller.AddTransition("Hidden", "Opening").WhenBool("Show", true);
        controller.AddTransition("Opening", "Shown").AfterExitTime();
        controller.AddTransition("Shown", "Closing").WhenBool("Show", false);
        controller.AddTransition("Closing", "Hidden").AfterExitTime();
        return controller;
    }
}
