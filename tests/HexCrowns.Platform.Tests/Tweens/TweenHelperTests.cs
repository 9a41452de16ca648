/*
 * Tests the runner's shorthand methods, which tween one property of a target through a small
 * interface, along with progress values and delayed calls. A nested Panel implements the target
 * interfaces with plain properties, and Step moves the shared runner's clocks, after which the
 * tests compare the properties with hand-worked values. Most tweens are set to a linear ease so
 * that half the time means half the way.
 */
using HexCrowns.Platform.Graphics;
using System.Numerics;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Platform.Tests.Tweens;

public class TweenHelperTests
{
    private readonly TweenRunner _runner = new();

    [Fact]
    public void The_target_helpers_move_their_property_and_register_the_target_for_kill()
    {
        // The panel's starting values differ per property, so each halfway result shows the tween
        // read its start from the target: the scale goes from 1 to 3 and stands at 2.
        var panel = new Panel();
        _runner.Alpha(panel, 0f, 1f).SetEase(Ease.Linear);
        _runner.PivotX(panel, 0f, 1f).SetEase(Ease.Linear);
        _runner.AnchoredPositionX(panel, 100f, 1f).SetEase(Ease.Linear);
        _runner.Scale(panel, 3f, 1f).SetEase(Ease.Linear);
        _runner.Uniform(panel, "_Cutoff", 1f, 1f).SetEase(Ease.Linear);
        Step(0.5f);

        Assert.Equal(0.5f, panel.Alpha, 4);
        Assert.Equal(new Vector2(0.5f, 0.25f), panel.Pivot); // only x moves
        Assert.Equal(new Vector2(50f, 7f), panel.AnchoredPosition);
        Assert.Equal(new Vector3(2f), panel.LocalScale);
        Assert.Equal(0.5f, panel.Uniforms["_Cutoff"], 4);
        // Kill returns the number of tweens it ended, which proves all five were registered under
        // the panel; the next step must then change nothing.
        Assert.Equal(5, _runner.Kill(panel));
        Step(0.5f);
        Assert.Equal(0.5f, panel.Alpha, 4);
    }

    [Fact]
    public void Colour_tweens_blend_every_channel_and_a_fade_touches_only_alpha()
    {
        var image = new Panel { Color = new Rgba(0f, 0f, 0f, 1f) };
        _runner.Color(image, new Rgba(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);
        Step(0.5f);
        Assert.Equal(new Rgba(0.5f, 0.25f, 0f, 0.5f), image.Color);
        // The colour tween is only halfway, so it has to end here or it would overwrite the colour
        // set for the fade.
        _runner.Kill(image);

        image.Color = Rgba.White;
        _runner.Fade(image, 0f, 1f).SetEase(Ease.Linear);
        Step(0.25f);
        image.Color = image.Color with { R = 0.2f }; // someone else recolours it meanwhile
        Step(0.25f);
        // Red keeps the 0.2 written between the steps, so the fade must re-read the current colour
        // on each step and replace only its alpha.
        Assert.Equal(new Rgba(0.2f, 1f, 1f, 0.5f), image.Color);
    }

    [Fact]
    public void A_progress_value_reaches_its_callback_from_the_first_step_and_a_delayed_call_fires_once()
    {
        var seen = new List<float>();
        var calls = 0;
        _runner.Value(0f, 1f, 1f, seen.Add).SetEase(Ease.InQuad).SetDelay(0.5f);
        _runner.DelayedCall(0.75f, () => calls++);
        Step(0.25f);
        Assert.Empty(seen);
        // One second has passed in total: the value is 0.5 seconds past its delay, and 0.5 squared
        // is 0.25. The delayed call was due at 0.75 and has fired.
        Step(0.75f);
        Assert.Equal(0.25f, seen[^1], 4);
        Assert.Equal(1, calls);
        Step(1f);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_back_ease_carries_a_colour_past_its_end_and_bytes_clamp_it()
    {
        var image = new Panel { Color = Rgba.Black };
        _runner.Color(image, Rgba.White, 1f).SetEase(Ease.OutBack);
        // At 0.6 an out-back ease stands near 1.1, so the float channels go above 1 and only the
        // byte conversion limits them to 255.
        Step(0.6f);
        Assert.True(image.Color.R > 1f);
        Assert.Equal((255, 255, 255, 255), image.Color.ToBytes());
    }

    private void Step(float seconds) => _runner.Update(seconds, seconds);

    /// <summary>
    /// Holds plain values with no side effects. The uniform is seeded because reading a name
    /// missing from the dictionary throws, and a tween needs a start value.
    /// </summary>
    private sealed class Panel : IAlphaTarget, IPivotTarget, IAnchoredPositionTarget, IScaleTarget, IUniformTarget,
        IColorTarget
    {
        public float Alpha { get; set; } = 1f;

        public Vector2 Pivot { get; set; } = new(1f, 0.25f);

        public Vector2 AnchoredPosition { get; set; } = new(0f, 7f);

        public Vector3 LocalScale { get; set; } = Vector3.One;

        public Rgba Color { get; set; } = Rgba.White;

        public Dictionary<string, float> Uniforms { get; } = new() { ["_Cutoff"] = 0f };

        public float GetUniform(string name) => Uniforms[name];

        public void SetUniform(string name, float value) => Uniforms[name] = value;
    }
}
