/*
 * Checks the easing curves as plain functions of time from 0 to 1: their ends, midpoints, mirror
 * symmetry, overshoot and a few values worked out by hand. The two data methods read the Ease enum
 * at run time, so a new member joins the end checks without an edit here, and one whose name
 * starts with InOut joins the midpoint check too.
 */
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    public static TheoryData<Ease> InOutEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            // Selection is by name, so an in-out curve named differently would miss the midpoint
            // check.
            if (ease.ToString().StartsWith("InOut", StringComparison.Ordinal))
            {
                data.Add(ease);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Evaluate_AtEnds_ReturnsZeroAndOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));

        // Just inside the ends the curve must already be close, or the last frame would jump
        // (circ is steepest there: a square root).
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.02f, 0.02f);
        // By the usual circular formula, sqrt(1 - 0.9999²) is about 0.014, which fits the
        // tolerance of 0.02.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.98f, 1.02f);
    }

    [Theory]
    [MemberData(nameof(InOutEases))]
    public void Evaluate_InOutAtHalf_PassesMidpoint(Ease ease) =>
        Assert.Equal(0.5f, Easing.Evaluate(ease, 0.5f), 4);

    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InExpo, Ease.OutExpo)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    public void Evaluate_OutEase_MirrorsInEase(Ease inEase, Ease outEase)
    {
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            // An out curve is its in curve turned half round: at t = 0.25, quad gives 1 - 0.75² =
            // 0.4375.
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 4);
        }
    }

    [Fact]
    public void Evaluate_OutBack_OvershootsThenSettles()
    {
        float peak = 0f;
        for (float t = 0f; t <= 1f; t += 0.01f)
        {
            peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, t));
        }

        Assert.InRange(peak, 1.05f, 1.2f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f, "in-back first pulls back below 0");
    }

    /// <summary>
    /// Expected values follow from the powers: OutQuad at 0.5 is 1 - 0.5² = 0.75, and InOutQuad at
    /// 0.25 is 2 × 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    public void Evaluate_PolynomialEases_MatchTheirPowers(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
}
