/*
 * Pins down the easing curves by sampling EaseFunctions.Evaluate directly, with no tween or engine
 * involved. Two data sources built from the Ease enum feed the general rules, so a new enum value
 * is tested without editing them. The remaining tests compare hand-computed points, In curves with
 * their Out partners, and the effect of the optional overshoot and period arguments.
 */
using Lumetta.Engine.Tweening;

namespace Lumetta.Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    /// <summary>
    /// Selection is by name prefix, so a curve belongs to the midpoint test just because its name
    /// starts with "InOut".
    /// </summary>
    public static TheoryData<Ease> InOutEases => [.. Enum.GetValues<Ease>().Where(e => e.ToString().StartsWith("InOut", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Endpoints_are_exactly_zero_and_one_for_any_parameters(Ease ease)
    {
        // Default, small and large overshoots are tried, the last with an explicit period. Times
        // outside 0..1 must clamp, and the equality has no tolerance.
        foreach (var (overshoot, period) in new[] { (EaseFunctions.DefaultOvershoot, 0f), (0.5f, 0f), (3f, 0.2f) })
        {
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f, overshoot, period));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f, overshoot, period));
            Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f, overshoot, period));
            Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1.5f, overshoot, period));
        }
    }

    /// <summary>
    /// The values follow from the formulas: OutQuart at 0.5 is 1 - 0.5^4 = 0.9375, and InExpo is
    /// 2^-5 = 0.03125. The OutBounce times 1/2.75 and 2/2.75 are joints between arcs, where the
    /// curve touches 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.OutBounce, 2f / 2.75f, 1f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);

    [Theory]
    [MemberData(nameof(InOutEases))]
    public void InOut_eases_pass_through_the_middle(Ease ease) =>
        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 5);

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void In_ease_mirrors_its_out_ease(Ease @in, Ease @out)
    {
        // Samples run from 0.05 to about 0.95, avoiding the clamped ends. The tolerance absorbs
        // float rounding in 1 - t.
        for (var t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - EaseFunctions.Evaluate(@out, 1f - t), EaseFunctions.Evaluate(@in, t), 1e-6f);
    }

    [Fact]
    public void Back_overshoots_by_its_parameter()
    {
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.6f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f, 3f) < EaseFunctions.Evaluate(Ease.InBack, 0.2f, 1f));
        // With zero overshoot the back formula t²((s + 1)t - s) shrinks to t³, which is InCubic.
        Assert.Equal(EaseFunctions.Evaluate(Ease.InCubic, 0.3f), EaseFunctions.Evaluate(Ease.InBack, 0.3f, 0f), 6);
    }

    [Fact]
    public void Elastic_treats_small_amplitudes_as_one_and_zero_period_as_default()
    {
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutElastic, 0.3f, 1f), EaseFunctions.Evaluate(Ease.OutElastic, 0.3f, 0.2f));
        // A zero period stands for 0.3 here, but for 0.45 in the InOut variant below.
        Assert.Equal(EaseFunctions.Evaluate(Ease.InElastic, 0.7f, 2f, 0.3f), EaseFunctions.Evaluate(Ease.InElastic, 0.7f, 2f, 0f));
        Assert.Equal(EaseFunctions.Evaluate(Ease.InOutElastic, 0.3f, 2f, 0.45f), EaseFunctions.Evaluate(Ease.InOutElastic, 0.3f, 2f, 0f));
        Assert.NotEqual(EaseFunctions.Evaluate(Ease.OutElastic, 0.35f, 1f, 0.1f), EaseFunctions.Evaluate(Ease.OutElastic, 0.35f, 1f, 0f), 3);
    }

    [Fact]
    public void Bounce_ignores_overshoot() =>
        Assert.Equal(EaseFunctions.Evaluate(Ease.InOutBounce, 0.3f), EaseFunctions.Evaluate(Ease.InOutBounce, 0.3f, 9f, 0.1f));
}
