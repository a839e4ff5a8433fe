/*
 * Maps linear progress to eased progress through one stateless switch. Evaluate settles both ends
 * before the switch, so the formulas only see values strictly between 0 and 1. Polynomial eases go
 * through Power and InOutPower, and the bounce family is built from OutBounce alone by mirroring
 * and halving. Back and elastic curves leave the 0..1 range on the way, so callers must not assume
 * a clamped result.
 */
namespace Halvora.Engine.Tweening;

/// <summary>Evaluates an <see cref="Ease"/> at a progress between 0 and 1; allocation-free and branch-cheap for the frame loop.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BackInOutOvershoot = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>The eased value at <paramref name="t"/>, which is clamped to 0..1 first.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Exact ends matter because some formulas miss them: InExpo at 0 would give 2^-10, about
        // 0.001, and a tween would not start quite on its first value.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            // InOutPower doubles as the whole in-out family. For power 2, t = 0.25 gives 2 *
            // 0.0625 = 0.125 and t = 0.75 gives 1 - 0.25 * 0.5 = 0.875, its mirror.
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Power(1f - t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return Power(t, 4);
            case Ease.OutQuart: return 1f - Power(1f - t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return Power(t, 5);
            case Ease.OutQuint: return 1f - Power(1f - t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, (20f * t) - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, (-20f * t) + 10f)) * 0.5f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - (4f * t * t))) * 0.5f
                    : (MathF.Sqrt(1f - Power((-2f * t) + 2f, 2)) + 1f) * 0.5f;
            // The subtracted square wins early on, which pulls the value below 0 first: at t = 0.5
            // it is about 0.338 - 0.425 = -0.088.
            case Ease.InBack: return ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
            }

            case Ease.InOutBack:
            {
                float u = 2f * t;
                if (t < 0.5f)
                {
                    return u * u * (((BackInOutOvershoot + 1f) * u) - BackInOutOvershoot) * 0.5f;
                }

                // Shifts u from 1..2 to -1..0 so the second half mirrors the first; at t = 0.5 it
                // is -1 and the result is 0.5, where the first half also ends.
                u -= 2f;
                return ((u * u * (((BackInOutOvershoot + 1f) * u) + BackInOutOvershoot)) + 2f) * 0.5f;
            }

            case Ease.InElastic:
                return -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((10f * t) - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return (MathF.Pow(2f, -10f * t) * MathF.Sin(((10f * t) - 0.75f) * ElasticPeriod)) + 1f;
            case Ease.InOutElastic:
            {
                // Both halves share this wave. At t = 0.5 the sine's argument is -π/2, so the wave
                // is -1 and either branch gives 0.5, leaving no jump.
                float wave = MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod);
                return t < 0.5f
                    ? -(MathF.Pow(2f, (20f * t) - 10f) * wave) * 0.5f
                    : (MathF.Pow(2f, (-20f * t) + 10f) * wave * 0.5f) + 1f;
            }

            // An in-bounce is the out-bounce turned around in both time and value; InOutBounce
            // below squeezes one of each into half the range.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f
                    ? (1f - OutBounce(1f - (2f * t))) * 0.5f
                    : (1f + OutBounce((2f * t) - 1f)) * 0.5f;
            // An Ease value without a case of its own behaves as linear instead of throwing in the
            // frame loop.
            default: return t;
        }
    }

    private static float Power(float x, int power)
    {
        // Starts from x, so power must be at least 1; 3 multiplies twice.
        float result = x;
        for (int i = 1; i < power; i++)
        {
            result *= x;
        }

        return result;
    }

    // Both halves scaled so they meet at (0.5, 0.5).
    private static float InOutPower(float t, int power) =>
        t < 0.5f
            ? Power(2f, power - 1) * Power(t, power)
            : 1f - (Power((-2f * t) + 2f, power) * 0.5f);

    // Four parabolic hops of falling height; the last one lands exactly on 1.
    private static float OutBounce(float t)
    {
        // Strength is Span squared, so the first parabola reaches 7.5625 * (1 / 2.75)² = 1 just as
        // its hop ends. The later hops shift t to their own centre and add a floor that brings
        // their edges to 1 as well: the second has half-width 0.5 / 2.75, rises 0.25 and sits on
        // 0.75. Changing one constant alone breaks the joins.
        const float Strength = 7.5625f;
        const float Span = 2.75f;
        if (t < 1f / Span)
        {
            return Strength * t * t;
        }

        if (t < 2f / Span)
        {
            t -= 1.5f / Span;
            return (Strength * t * t) + 0.75f;
        }

        if (t < 2.5f / Span)
        {
            t -= 2.25f / Span;
            return (Strength * t * t) + 0.9375f;
        }

        t -= 2.625f / Span;
        return (Strength * t * t) + 0.984375f;
    }
}
