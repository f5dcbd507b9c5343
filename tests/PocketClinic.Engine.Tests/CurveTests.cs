/*
 * Pins the numbers that Curve and MinMaxCurve must return, from plain Hermite segments to broken
 * input. The curve tests build keys by hand or through the helper factories, call Evaluate and
 * compare with values worked out from the Hermite weights. The MinMaxCurve tests rest on those
 * curves: they choose a mode, then pass a time and a blend factor. No runtime or scene is needed,
 * and the tests share no state.
 */
using PocketClinic.Engine;

namespace PocketClinic.Engine.Tests;

public class CurveTests
{
    [Theory]
    // flat tangents: smoothstep between the keys
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.25f, 0.15625f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1f)]
    // tangents equal to the slope: a straight line
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(1f, 0.75f, 0.75f)]
    // outside the keys the end values hold
    [InlineData(1f, -3f, 0f)]
    [InlineData(1f, 7f, 1f)]
    public void Hermite_segment_from_0_to_1(float tangent, float t, float expected)
    {
        // Keyframe takes time, value, in tangent, out tangent. With flat tangents the value at
        // 0.25 is 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        var c = new Curve(new Keyframe(0, 0, tangent, tangent), new Keyframe(1, 1, tangent, tangent));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Each_segment_uses_the_out_tangent_of_its_first_key_and_the_in_tangent_of_its_second()
    {
        // The two 99s are traps: a segment that read the wrong side's tangent would land far from
        // the expected values. The second segment comes to 0.5 - 1 = -0.5, below both of its keys,
        // so overshoot must not be clamped.
        var c = new Curve(
            new Keyframe(0, 0, 99, 2),   // in tangent of the first key is never used
            new Keyframe(1, 1, 0, -4),
            new Keyframe(3, 0, 0, 99));
        Assert.Equal(0.75f, c.Evaluate(0.5f), 5); // 0.125 * 2 + 0.5
        // second segment, dt = 2: h00 * 1 + h10 * 2 * -4 at s = 0.5
        Assert.Equal(0.5f - 0.125f * 2f * 4f, c.Evaluate(2f), 5);
        // At a key's own time the result must be the key's value, compared here without a
        // tolerance.
        Assert.Equal(1f, c.Evaluate(1f));
        Assert.Equal(0f, c.Evaluate(3f));
    }

    [Fact]
    public void Degenerate_curves_give_plain_values()
    {
        // Empty and null key arrays both read as 0, while a single key gives its value at whatever
        // time is asked, even NaN.
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        Assert.Equal(0f, new Curve { keys = null! }.Evaluate(0.5f));
        Assert.Equal(4f, new Curve(new Keyframe(2, 4)).Evaluate(-10f));
        Assert.Equal(4f, new Curve(new Keyframe(2, 4)).Evaluate(float.NaN));
        // a step: an infinite tangent holds the value until the next key
        var step = new Curve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        // Putting infinity through the Hermite sum would give infinity or NaN, so a step needs its
        // own path: 1 is held up to the second key, and 5 takes over exactly at time 1.
        Assert.Equal(1f, step.Evaluate(0.9f));
        Assert.Equal(5f, step.Evaluate(1f));
        // two keys at one time: no division by zero
        var jump = new Curve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(1, 3), new Keyframe(2, 3));
        // The middle segment has length 0. Just a finite result is required, so the test leaves
        // open whether 1 or 3 wins at the shared time.
        Assert.True(float.IsFinite(jump.Evaluate(1f)));
    }

    [Fact]
    public void Keys_given_out_of_order_are_put_in_order()
    {
        // The later key comes first and goes in through the keys member, not the constructor.
        // Sorted, the keys form a line of slope 10, so 0.5 gives 5, and reading keys back shows
        // the sorted order.
        var c = new Curve { keys = new[] { new Keyframe(1, 10, 10, 10), new Keyframe(0, 0, 10, 10) } };
        Assert.Equal(5f, c.Evaluate(0.5f), 4);
        Assert.Equal(0f, c.keys[0].time);
    }

    [Fact]
    public void Helpers_build_the_usual_shapes()
    {
        Assert.Equal(1f, Curve.Constant(1f).Evaluate(0.37f));
        Assert.Equal(1f, Curve.Constant(1f).Evaluate(5f));
        // From (0, 2) to (4, 10) the slope is 8 / 4 = 2, so time 1 gives 4 and time 3 gives 8.
        var line = Curve.Linear(0, 2, 4, 10);
        Assert.Equal(4f, line.Evaluate(1f), 4);
        Assert.Equal(8f, line.Evaluate(3f), 4);
        var s = Curve.EaseInOut(0, 0, 2, 1);
        Assert.Equal(0.5f, s.Evaluate(1f), 4);
        // The midpoint would also be 0.5 on a straight line, so this check tells the ease apart:
        // at a tenth of the way it gives 0.028, where a line gives 0.1.
        Assert.True(s.Evaluate(0.2f) < 0.1f);
    }

    [Theory]
    [InlineData(MinMaxCurveMode.Constant, 0.5f, 0.3f, 7f)]
    [InlineData(MinMaxCurveMode.TwoConstants, 0.5f, 0f, 2f)]
    [InlineData(MinMaxCurveMode.TwoConstants, 0.5f, 0.25f, 3f)]
    [InlineData(MinMaxCurveMode.TwoConstants, 0.5f, 1f, 6f)]
    [InlineData(MinMaxCurveMode.Curve, 0.5f, 0.9f, 1f)]       // line 0..1 at 0.5, times 2
    [InlineData(MinMaxCurveMode.TwoCurves, 0.5f, 0f, 1f)]     // lower: line 0..1
    [InlineData(MinMaxCurveMode.TwoCurves, 0.5f, 1f, 2f)]     // upper: constant 1
    [InlineData(MinMaxCurveMode.TwoCurves, 0.5f, 0.5f, 1.5f)]
    public void Two_form_curves_blend_by_the_factor(MinMaxCurveMode mode, float time, float factor, float expected)
    {
        // Every source is filled at once, so a mode that reads the wrong one shows up. The
        // multiplier touches the curve modes alone: Constant stays 7, while TwoCurves at factor
        // 0.5 blends 0.5 and 1 to 0.75 and doubles it to 1.5.
        var m = new MinMaxCurve
        {
            mode = mode,
            constant = 7f,
            constantMin = 2f,
            constantMax = 6f,
            curveMultiplier = 2f,
            curve = Curve.Linear(0, 0, 1, 1),
            curveMin = Curve.Linear(0, 0, 1, 1),
            curveMax = Curve.Constant(1f),
        };
        Assert.Equal(expected, m.Evaluate(time, factor), 4);
    }

    [Fact]
    public void Two_curves_with_one_missing_read_it_as_zero()
    {
        // curveMin is left unset and counts as 0, so a quarter of the way to 4 is 1. That result
        // also needs a default multiplier of 1.
        var m = new MinMaxCurve { mode = MinMaxCurveMode.TwoCurves, curveMax = Curve.Constant(4f) };
        Assert.Equal(1f, m.Evaluate(0.5f, 0.25f), 4);
    }
}
