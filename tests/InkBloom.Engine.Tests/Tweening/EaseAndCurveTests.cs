/*
 * Checks the easing functions and the keyframe curves at hand-computed points, without a host or a
 * running tween. The ease tests look at the end points of each enum value, then at the symmetry
 * that ties the in, out and in-out forms of a family together. The curve tests call the linear and
 * ease-in-out presets, hand-set tangents, stepped segments and curves with too few keys.
 */
using InkBloom.Engine.Tweening;

namespace InkBloom.Engine.Tests.Tweening;

public class EaseAndCurveTests
{
    /// <summary>
    /// Built from the enum itself, so an ease added later is tested without editing a list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        // The comparison is exact, with no tolerance, and inputs outside 0..1 must give the end
        // values too.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f));
    }

    // The in-out forms are symmetric about the middle, and each in form mirrors its out form.
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void In_out_and_in_out_forms_agree(Ease @in, Ease @out, Ease inOut)
    {
        Assert.Equal(0.5f, EaseFunctions.Evaluate(inOut, 0.5f), 5);
        // Samples run 0.05, 0.15 up to about 0.95. The step adds up rounding error in t, so the
        // comparisons allow 1e-4.
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            // For quad at t = 0.25, out(0.75) = 0.9375, and 1 - 0.9375 = 0.0625 = in(0.25).
            Assert.Equal(1f - EaseFunctions.Evaluate(@out, 1f - t), EaseFunctions.Evaluate(@in, t), 1e-4f);
            Assert.Equal(1f - EaseFunctions.Evaluate(inOut, 1f - t), EaseFunctions.Evaluate(inOut, t), 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 10f, 4f, 30f, 1f, 15f)]
    [InlineData(0f, 10f, 4f, 30f, 3f, 25f)]
    [InlineData(2f, 0f, 4f, 1f, 3f, 0.5f)]
    [InlineData(2f, 0f, 4f, 1f, 0f, 0f)] // held flat before the first key
    [InlineData(2f, 0f, 4f, 1f, 9f, 1f)] // and after the last
    public void A_linear_curve_is_a_straight_line(float t0, float v0, float t1, float v1, float at, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(t0, v0, t1, v1).Evaluate(at), 4);

    /// <summary>
    /// With flat tangents the curve is 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void The_ease_in_out_preset_is_a_flat_ended_s(float at, float expected)
        => Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(at), 5);

    [Fact]
    public void Tangents_shape_the_segment_and_key_order_does_not_matter()
    {
        // Slope 2 leaving the first key, flat into the second: h10·dt·2 + h01 at the middle = 0.25 + 0.5.
        var curve = new AnimationCurve(new Keyframe(1f, 1f, 0f, 0f), new Keyframe(0f, 0f, 0f, 2f));
        // The keys were passed with the later one first, so a curve that did not sort them would
        // fail here.
        Assert.Equal(0.75f, curve.Evaluate(0.5f), 5);
        Assert.Equal(0f, curve.StartTime);
        Assert.Equal(1f, curve.EndTime);

        // The new last key makes a second segment from 1 down to 0, flat at both ends, whose
        // middle is 0.5.
        curve.AddKey(new Keyframe(2f, 0f));
        Assert.Equal(1f, curve.Evaluate(1f));
        Assert.Equal(0.5f, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_as_a_step()
    {
        // The infinite value is the outgoing tangent of the first key. The value stays at 2 until
        // the time of the next key, where it becomes 5.
        var curve = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(2f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Empty_and_single_key_curves_are_safe()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        // With no keys the normalized form hands 0.5 back, while plain Evaluate gives 0.
        Assert.Equal(0.5f, new AnimationCurve().EvaluateNormalized(0.5f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-3f));
        // Holds only if a null key array evaluates to 0, since 7 is added to the result.
        Assert.Equal(7f, new AnimationCurve { Keys = null! }.Evaluate(0f) + 7f);
    }
}
