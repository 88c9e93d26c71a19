/*
 * Turns linear progress into eased progress with pure functions that keep no state. Evaluate
 * handles the end points, then picks a formula; simple curves are computed in place, while Back,
 * Bounce and Elastic use the helpers below. For the power curves, Out is In mirrored, 1 - in(1 -
 * x), and InOut runs a half-size In up to 0.5 and a half-size Out after it.
 */
namespace Lumetta.Engine.Tweening;

/// <summary>Robert Penner's easing curves, mapping progress 0..1 to eased progress.</summary>
public static class EaseFunctions
{
    /// <summary>The default overshoot of the Back eases and amplitude of the Elastic ones.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const double HalfPi = Math.PI / 2;
    private const double TwoPi = Math.PI * 2;

    /// <summary>
    /// Evaluates <paramref name="ease"/> at <paramref name="t"/> (clamped to 0..1). Back eases use
    /// <paramref name="overshootOrAmplitude"/> as overshoot; Elastic eases use it as amplitude (values below 1
    /// count as 1) and <paramref name="period"/> (0 picks 0.3, or 0.45 for InOutElastic). 0 and 1 map exactly
    /// to 0 and 1.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        if (!(t > 0f)) return 0f; // also catches NaN
        // The end points need their own returns because some formulas miss them: OutExpo at 1
        // would give 1 - 2^-10, about 0.999, and InExpo at 0 about 0.001.
        if (t >= 1f) return 1f;

        double x = t;
        double s = overshootOrAmplitude;
        // An undefined ease value falls back to linear, and a negative period counts as unset,
        // just like 0.
        return (float)(ease switch
        {
            Ease.Linear => x,
            Ease.InSine => 1 - Math.Cos(x * HalfPi),
            Ease.OutSine => Math.Sin(x * HalfPi),
            Ease.InOutSine => -0.5 * (Math.Cos(Math.PI * x) - 1),
            Ease.InQuad => x * x,
            Ease.OutQuad => -x * (x - 2),
            Ease.InOutQuad => x < 0.5 ? 2 * x * x : 1 - 2 * (1 - x) * (1 - x),
            Ease.InCubic => x * x * x,
            Ease.OutCubic => 1 - Cube(1 - x),
            Ease.InOutCubic => x < 0.5 ? 4 * x * x * x : 1 - 4 * Cube(1 - x),
            Ease.InQuart => x * x * x * x,
            Ease.OutQuart => 1 - Quart(1 - x),
            Ease.InOutQuart => x < 0.5 ? 8 * Quart(x) : 1 - 8 * Quart(1 - x),
            Ease.InExpo => Math.Pow(2, 10 * (x - 1)),
            Ease.OutExpo => 1 - Math.Pow(2, -10 * x),
            Ease.InOutExpo => x < 0.5 ? 0.5 * Math.Pow(2, 20 * x - 10) : 1 - 0.5 * Math.Pow(2, -20 * x + 10),
            Ease.InBack => x * x * ((s + 1) * x - s),
            Ease.OutBack => OutBack(x, s),
            Ease.InOutBack => InOutBack(x, s * 1.525),
            Ease.InBounce => 1 - OutBounce(1 - x),
            Ease.OutBounce => OutBounce(x),
            Ease.InOutBounce => x < 0.5 ? 0.5 * (1 - OutBounce(1 - 2 * x)) : 0.5 * OutBounce(2 * x - 1) + 0.5,
            Ease.InElastic => InElastic(x, overshootOrAmplitude, period > 0 ? period : 0.3f),
            Ease.OutElastic => OutElastic(x, overshootOrAmplitude, period > 0 ? period : 0.3f),
            Ease.InOutElastic => InOutElastic(x, overshootOrAmplitude, period > 0 ? period : 0.45f),
            _ => x,
        });
    }

    private static double Cube(double x) => x * x * x;

    private static double Quart(double x) => x * x * x * x;

    /// <summary>
    /// Shifts x to -1..0 so the cubic ends at 1. With s = 1.70158, x = 0.5 gives 0.25 * 0.35079 +
    /// 1, about 1.088, already past the target.
    /// </summary>
    private static double OutBack(double x, double s)
    {
        x -= 1;
        return x * x * ((s + 1) * x + s) + 1;
    }

    /// <summary>
    /// Expects s already enlarged by the caller. Doubling x gives each half a full curve, which is
    /// then halved; in the second half the + 2 lifts the end to 1. With s about 2.595, x = 0.25
    /// gives about -0.1, the dip below the start.
    /// </summary>
    private static double InOutBack(double x, double s)
    {
        x *= 2;
        if (x < 1) return 0.5 * (x * x * ((s + 1) * x - s));
        x -= 2;
        return 0.5 * (x * x * ((s + 1) * x + s) + 2);
    }

    /// <summary>
    /// Four parabolas that meet at height 1, because k equals d squared: at x = 1/d the first gives
    /// exactly 1. Changing either constant or an offset alone breaks the joins. For example, x =
    /// 0.5 falls in the second arc and gives 0.015625 + 0.75 = 0.765625.
    /// </summary>
    private static double OutBounce(double x)
    {
        const double k = 7.5625;
        const double d = 2.75;
        if (x < 1 / d) return k * x * x;
        if (x < 2 / d)
        {
            x -= 1.5 / d;
            return k * x * x + 0.75;
        }
        if (x < 2.5 / d)
        {
            x -= 2.25 / d;
            return k * x * x + 0.9375;
        }
        x -= 2.625 / d;
        return k * x * x + 0.984375;
    }

    // The phase shift makes the curve start at 0 for any amplitude >= 1.
    private static double ElasticShift(ref double amplitude, double period)
    {
        // The raised amplitude goes back to the caller by ref, which must scale its wave with it.
        // A quarter period is what the formula below yields for amplitude 1, and the floor keeps
        // the Asin argument within its range.
        if (amplitude < 1)
        {
            amplitude = 1;
            return period / 4;
        }
        // Chosen so that amplitude times the sine of the shift is 1: amplitude 2 with period 0.3
        // gives Asin(0.5), a twelfth of a period, 0.025.
        return period / TwoPi * Math.Asin(1 / amplitude);
    }

    private static double InElastic(double x, double amplitude, double period)
    {
        var shift = ElasticShift(ref amplitude, period);
        // With x now in -1..0 the power grows from about 0.001 to 1, so the swings build up
        // towards the end.
        x -= 1;
        return -(amplitude * Math.Pow(2, 10 * x) * Math.Sin((x - shift) * TwoPi / period));
    }

    private static double OutElastic(double x, double amplitude, double period)
    {
        var shift = ElasticShift(ref amplitude, period);
        // At x = 0 the shifted sine is -1/amplitude, which cancels the + 1; the swings then decay
        // around 1.
        return amplitude * Math.Pow(2, -10 * x) * Math.Sin((x - shift) * TwoPi / period) + 1;
    }

    private static double InOutElastic(double x, double amplitude, double period)
    {
        var shift = ElasticShift(ref amplitude, period);
        // Maps progress to -1..1 with the strongest swing in the middle; at 0 the wave is -1, so
        // both branches meet at 0.5.
        x = x * 2 - 1;
        var wave = amplitude * Math.Sin((x - shift) * TwoPi / period);
        return x < 0
            ? -0.5 * Math.Pow(2, 10 * x) * wave
            : 0.5 * Math.Pow(2, -10 * x) * wave + 1;
    }
}
