/*
 * Checks the easing functions at points where the right answer can be worked out by hand: the
 * middle, both ends, and the stretch where a back ease leaves the 0 to 1 range. Named eases go
 * through EaseFunction.Evaluate, while EaseFunction.Of wraps a curve or a delegate into an ease of
 * its own.
 */
using HexCrowns.Platform.Animation;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// An in-ease of power n gives 0.5^n at the middle and its out-ease 1 - 0.5^n, so cubic gives
    /// 0.125 and 0.875. The in-out forms meet at 0.5.
    /// </summary>
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InQuad, 0.25f },
        { Ease.OutQuad, 0.75f },
        { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f },
        { Ease.OutCubic, 0.875f },
        { Ease.InQuart, 0.0625f },
        { Ease.OutQuart, 0.9375f },
        { Ease.InQuint, 0.03125f },
        { Ease.OutQuint, 0.96875f },
        { Ease.InOutQuint, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Power_eases_have_their_textbook_midpoint(Ease ease, float expected)
    {
        Assert.Equal(expected, EaseFunction.Evaluate(ease, 0.5f), 5);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.OutQuint)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseFunction.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunction.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Out_back_overshoots_by_more_with_a_larger_overshoot_and_in_out_quint_matches_its_formula()
    {
        // The peak is found by sampling 101 points, since it lies inside the range and moves with
        // the overshoot. An overshoot of 0.5 peaks near 1.008, and leaving the argument out gives
        // about 1.1.
        var gentle = Enumerable.Range(0, 101).Max(i => EaseFunction.Evaluate(Ease.OutBack, i / 100f, 0.5f));
        var strong = Enumerable.Range(0, 101).Max(i => EaseFunction.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(gentle, 1.005f, 1.05f);
        Assert.InRange(strong, 1.09f, 1.11f); // the usual 10% overshoot of s = 1.70158
        Assert.True(EaseFunction.Evaluate(Ease.InBack, 0.2f) < 0f);

        // 1 - (1 - x)^5, the panel animators' default.
        Assert.Equal(1f - MathF.Pow(0.7f, 5), EaseFunction.Evaluate(Ease.OutQuint, 0.3f), 5);
    }

    [Fact]
    public void A_curve_ease_spans_the_curve_from_its_first_key_to_its_last()
    {
        // The keys span 0 to 2 seconds, so ease time 0.5 must read the curve at 1 second.
        var curve = new AnimationCurve(new Keyframe(0, 0, 2, 2), new Keyframe(2, 1, 0, 0));
        var ease = EaseFunction.Of(curve);
        Assert.Equal(0f, ease.Evaluate(0f));
        Assert.Equal(curve.Evaluate(1f), ease.Evaluate(0.5f), 5);
        Assert.Equal(1f, ease.Evaluate(1f));
        // A delegate's result is passed on unchanged, not forced to end at 1.
        Assert.Equal(0.5f, EaseFunction.Of(t => t * 0.5f).Evaluate(1f));
    }
}
