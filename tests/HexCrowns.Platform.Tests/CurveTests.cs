/*
 * Checks what AnimationCurve returns inside its keys, beyond them and with no keys at all.
 */
using HexCrowns.Platform.Animation;

namespace HexCrowns.Platform.Tests;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void A_linear_curve_is_the_identity_inside_and_holds_its_ends_outside(float time, float expected)
    {
        // The last argument compares to five decimal places.
        Assert.Equal(expected, AnimationCurve.Linear().Evaluate(time), 5);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_between_keys_given_in_any_order()
    {
        var curve = new AnimationCurve(new Keyframe(2, 10), new Keyframe(0, 0));
        Assert.Equal(0f, curve.Evaluate(0));
        // Midway between the keys the easing is symmetric, giving half of 10.
        Assert.Equal(5f, curve.Evaluate(1), 4);
        Assert.Equal(10f, curve.Evaluate(2));
        // A straight line would climb 5 per unit and reach 1 here.
        Assert.True(curve.Evaluate(0.2f) < 0.2f * 5f); // slow start
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
        Assert.Equal(4f, AnimationCurve.Constant(4).Evaluate(-7));
    }
}
