/*
 * Pins the easing functions and keyframe curves to known numbers. The first tests call
 * Easing.Evaluate with a progress from 0 to 1 and compare it with fixed values at the ends, the
 * quarters and a few chosen points, including elastic amplitude and period. The later ones build
 * an AnimationCurve from keys and evaluate it inside, on and outside their range. Nothing is
 * shared between tests and no host or runner takes part, so a failure here points at the maths and
 * not at tween timing.
 */
using Casefile.Platform.Motion;

namespace Casefile.Platform.Tests.Motion;

public class EasingTests
{
    /// <summary>
    /// Out rows mirror In rows as 1 - In(1 - t): OutBack at 0.25 is 1 - 0.182590 = 0.817410. InBack
    /// at 0.25 is 0.0625 * (2.70158 * 0.25 - 1.70158) = -0.064137, which fixes the default
    /// overshoot.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InSine, 0.076120f, 0.292893f, 0.617317f)]
    [InlineData(Ease.OutSine, 0.382683f, 0.707107f, 0.923880f)]
    [InlineData(Ease.InOutSine, 0.146447f, 0.5f, 0.853553f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.003906f, 0.0625f, 0.316406f)]
    [InlineData(Ease.OutQuart, 0.683594f, 0.9375f, 0.996094f)]
    [InlineData(Ease.InOutQuart, 0.03125f, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 0.000977f, 0.03125f, 0.237305f)]
    [InlineData(Ease.OutQuint, 0.762695f, 0.96875f, 0.999023f)]
    [InlineData(Ease.InOutQuint, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.005524f, 0.03125f, 0.176777f)]
    [InlineData(Ease.OutExpo, 0.823223f, 0.96875f, 0.994476f)]
    [InlineData(Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InCirc, 0.031754f, 0.133975f, 0.338562f)]
    [InlineData(Ease.OutCirc, 0.661438f, 0.866025f, 0.968246f)]
    [InlineData(Ease.InOutCirc, 0.066987f, 0.5f, 0.933013f)]
    [InlineData(Ease.InBack, -0.064137f, -0.087698f, 0.182590f)]
    [InlineData(Ease.OutBack, 0.817410f, 1.087698f, 1.064137f)]
    [InlineData(Ease.InOutBack, -0.099682f, 0.5f, 1.099682f)]
    [InlineData(Ease.InElastic, -0.005524f, -0.015625f, 0.088388f)]
    [InlineData(Ease.OutElastic, 0.911612f, 1.015625f, 1.005524f)]
    [InlineData(Ease.InOutElastic, -0.007812f, 0.5f, 1.007812f)]
    [InlineData(Ease.InBounce, 0.027344f, 0.234375f, 0.527344f)]
    [InlineData(Ease.OutBounce, 0.472656f, 0.765625f, 0.972656f)]
    [InlineData(Ease.InOutBounce, 0.117188f, 0.5f, 0.882812f)]
    // The quarters matter: at 0.5 every in-out ease is right by symmetry alone.
    public void Ease_hits_both_ends_and_the_known_quarters(Ease ease, float atQuarter, float atHalf, float atThreeQuarters)
    {
        // The ends are held to five places, tighter than the quarters. A bare 2^(10(t - 1)) would
        // give 0.000977 at 0 and fail here, so the exponential eases must start at a true zero.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(atQuarter, Easing.Evaluate(ease, 0.25f), 4);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(atThreeQuarters, Easing.Evaluate(ease, 0.75f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    [InlineData(Ease.InElastic, false)]
    public void Back_and_elastic_leave_the_unit_range(Ease ease, bool above)
    {
        // Samples run from 0.01 to 0.99, leaving out the ends. One sample beyond the limit is
        // enough, since the out eases pass 1 late in their run and the in eases dip below 0 early.
        var samples = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).ToArray();
        if (above)
        {
            Assert.True(samples.Max() > 1.05f);
        }
        else
        {
            Assert.True(samples.Min() < -0.05f);
        }
    }

    // The bounce's last hop lies past 0.909, beyond every quarter sample.
    [Theory]
    [InlineData(Ease.OutBounce, 0.95f, 0.984531f)]
    [InlineData(Ease.InBounce, 0.05f, 0.015469f)]
    public void Bounce_lands_its_last_hop(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    // An amplitude below 1 and a period of 0 or less fall back to the defaults.
    [Theory]
    [InlineData(1f, 0.3f, 1.25f)]
    [InlineData(2f, 0.3f, 2.0f)]
    [InlineData(0.5f, 0.3f, 1.25f)]
    [InlineData(1f, 0.5f, 0.845492f)]
    [InlineData(2f, 0.5f, 1.669131f)]
    [InlineData(1f, 0f, 1.25f)]
    [InlineData(1f, -1f, 1.25f)]
    public void Elastic_takes_its_amplitude_and_period(float amplitude, float period, float atTenth) =>
        Assert.Equal(atTenth, Easing.Evaluate(Ease.OutElastic, 0.1f, amplitude: amplitude, period: period), 4);

    // Keys off 0 and 1 with spans of 0.4 and slopes, so the span and the offset of a segment both count.
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.3f, 0.26875f)]
    [InlineData(0.4f, 0.6f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1.5f, 0.5f)]
    public void Curve_follows_each_segment_between_its_keys(float time, float expected)
    {
        // The keys are given out of order, so the curve has to sort them. At 0.3 the segment from
        // 0.2 to 0.6 is a quarter done: the slope adds 0.140625 * 0.4 * 2 = 0.1125 and the value
        // blend 0.15625, together 0.26875. Times 0.1 and 1.5 lie outside and hold the nearest
        // key's value.
        var curve = new AnimationCurve(
            new Keyframe(1f, 0.5f, InTangent: -1f),
            new Keyframe(0.2f, 0f, OutTangent: 2f),
            new Keyframe(0.6f, 1f));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    /// <summary>
    /// The first key is valid, so the throw comes from the second. The constructor refuses it,
    /// before any evaluation.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Curve_refuses_a_key_that_is_not_a_finite_number(float time, float value) =>
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(time, value)));

    [Fact]
    public void Curve_interpolates_with_tangents_and_may_overshoot()
    {
        // The middle key stands above the last one, and its 1.2 must come back unclamped.
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f), new Keyframe(0.5f, 1.2f));
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(1.2f, curve.Evaluate(0.5f), 5);
        Assert.Equal(1f, curve.Evaluate(2f));

        // Flat tangents would give 0.15625 at a quarter, so 0.25 shows that Linear carries its
        // slope.
        var line = AnimationCurve.Linear();
        Assert.Equal(0.25f, line.Evaluate(0.25f), 5);
    }
}
