/*
 * Checks the tweens that move, turn, scale and punch scene transforms, driven by whole host frames
 * and not by a bare manager. The tween calls take no manager; the first test shows that they run
 * on this host's one, which is also Tween.Manager. Run advances the host in frames of 0.125 s, and
 * the tests then read the transform itself.
 */
using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Tweening;

public class TransformTweensTests
{
    private const float Step = 0.125f;
    private readonly Host _host = new(seed: 1);

    /// <summary>
    /// Rounding before the cast keeps a quotient just below a whole number from losing a frame:
    /// 0.625 / 0.125 gives 5 frames.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++)
        {
            _host.Step(Step);
        }
    }

    /// <summary>
    /// Compares by distance with a little slack, because values worked out through a parent or by
    /// interpolation need not match to the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    [Fact]
    public void HostStep_RunsTweensOfItsManager()
    {
        var box = new SceneObject("Box");
        box.Transform.TweenLocalPosition(new Vector3(2f, 0f, 0f), 0.5f).SetEase(Ease.Linear);

        Run(0.25f);
        AssertNear(new Vector3(1f, 0f, 0f), box.Transform.LocalPosition);
        Run(0.25f);

        AssertNear(new Vector3(2f, 0f, 0f), box.Transform.LocalPosition);
        Assert.Same(_host.Tweens, Tween.Manager);
    }

    [Fact]
    public void TweenPosition_UnderMovedParent_ReachesWorldEnd()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("Child", parent);

        child.Transform.TweenPosition(new Vector3(0f, 5f, 0f), 0.5f);
        Run(0.5f);

        AssertNear(new Vector3(0f, 5f, 0f), child.Transform.Position);
        // The end value is in world space: under a parent at x = 10, world x = 0 is local x = -10.
        AssertNear(new Vector3(-10f, 5f, 0f), child.Transform.LocalPosition);
    }

    [Fact]
    public void TweenScaleAndLocalX_ChangeOnlyTheirPart()
    {
        var box = new SceneObject("Box");
        box.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        box.Transform.TweenScale(0.3f, 0.25f);
        // A relative end is added to the start, so x goes from 1 to 1 - 4 = -3 while y and z keep
        // their values.
        box.Transform.TweenLocalPositionX(-4f, 0.25f).SetRelative();
        Run(0.25f);

        AssertNear(new Vector3(0.3f), box.Transform.LocalScale);
        AssertNear(new Vector3(-3f, 2f, 3f), box.Transform.LocalPosition);
    }

    [Fact]
    public void TweenLocalRotation_ShortestFromFiveToMinusFive_PassesThroughZero()
    {
        var bar = new SceneObject("Bar");
        bar.Transform.LocalEulerAngles = new Vector3(0f, 0f, 5f);

        bar.Transform.TweenLocalRotation(new Vector3(0f, 0f, -5f), 1f).SetEase(Ease.Linear);
        Run(0.5f);

        // The dot product of unit quaternions is the cosine of half the angle between them, so
        // this bound allows about half a degree from no rotation.
        Assert.True(Quaternion.Dot(Quaternion.Identity, bar.Transform.LocalRotation) > 0.99999f, $"rotation was {bar.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void TweenLocalRotation_EulerMode_TurnsAllTheWayRound()
    {
        var emoji = new SceneObject("Emoji");
        var seen = new List<float>();

        // As a rotation, 360 degrees equals none, so a shortest turn would not move at all. Euler
        // mode interpolates the angle instead.
        emoji.Transform.TweenLocalRotation(new Vector3(0f, 0f, 360f), 1f, RotationMode.Euler)
            .SetEase(Ease.Linear)
            .OnUpdate(() => seen.Add(emoji.Transform.LocalEulerAngles.Z));
        Run(1f);

        // Eight linear frames turn 45 degrees each, so the fourth is at 180 and the sixth at 270.
        Assert.Contains(seen, z => MathF.Abs(z - 180f) < 0.01f);
        Assert.Contains(seen, z => MathF.Abs(z - 270f) < 0.01f);
    }

    [Fact]
    public void PunchScale_TimeScaleZero_WaitsThenReturnsToStart()
    {
        var text = new SceneObject("Text");
        text.Transform.PunchScale(new Vector3(0.5f), 0.75f, vibrato: 1, elasticity: 1f);
        _host.Time.TimeScale = 0f;

        Run(0.5f);
        // At scale zero the punch stays active but must not move, so its 0.75 s begin to count
        // only when the scale returns to 1.
        AssertNear(Vector3.One, text.Transform.LocalScale);
        Assert.True(text.Transform.IsTweening());

        _host.Time.TimeScale = 1f;
        Run(0.125f);
        Assert.True(text.Transform.LocalScale.X > 1.3f, "a sixth of the way in, the first swing is near its peak");
        Run(0.625f);

        Assert.Equal(Vector3.One, text.Transform.LocalScale);
        Assert.False(text.Transform.IsTweening());
    }

    [Fact]
    public void TweenAnchoredPositionY_SnappingYoyo_OnUnscaledTime()
    {
        var gauge = SceneObject.CreateUi("Gauge");
        var rect = (RectTransform)gauge.Transform;
        rect.AnchoredPosition = new Vector2(7f, 0f);
        _host.Time.TimeScale = 0f;

        // The last call puts the tween on unscaled time; without it the zero time scale set above
        // would hold it still.
        rect.TweenAnchoredPositionY(-10.4f, 0.5f).SetEase(Ease.Linear).SetSnapping().SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        Run(0.25f);
        // Halfway to -10.4 is -5.2, which snaps to -5. At 0.75 s the yoyo is halfway back and
        // gives the same value.
        Assert.Equal(new Vector2(7f, -5f), rect.AnchoredPosition);
        Run(0.5f);
        Assert.Equal(new Vector2(7f, -5f), rect.AnchoredPosition);

        // Returns the number of tweens ended and leaves the position where it was.
        Assert.Equal(1, rect.KillTweens());
        Run(0.25f);
        Assert.Equal(new Vector2(7f, -5f), rect.AnchoredPosition);
    }

    [Fact]
    public void TweenPath_WorldWaypoints_EndsOnLastPoint()
    {
        var hand = new SceneObject("Hand");
        hand.Transform.TweenPath([new Vector3(0f, 2f, 0f), new Vector3(2f, 2f, 0f)], 1f).SetEase(Ease.Linear);

        Run(0.5f);
        // From the origin the path goes 2 up and 2 across, so half the time ends at the corner.
        AssertNear(new Vector3(0f, 2f, 0f), hand.Transform.Position);
        Run(0.5f);

        AssertNear(new Vector3(2f, 2f, 0f), hand.Transform.Position);
    }

    [Fact]
    public void Tween_TargetObjectDestroyed_IsKilledWithoutCompleting()
    {
        var prop = new SceneObject("Prop");
        var log = new List<string>();
        // With endless loops the tween cannot finish by itself, so only the loss of its target can
        // end it.
        TweenHandle spin = prop.Transform.TweenLocalRotation(new Vector3(0f, 360f, 0f), 1f, RotationMode.Euler)
            .SetLoops(-1)
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));

        prop.Destroy();
        // The manager may need up to a sweep interval to notice that the target is gone, so the
        // test does not ask for the kill in the first frame.
        for (int i = 0; i < TweenManager.SweepInterval + 1; i++)
        {
            _host.Step(Step);
        }

        Assert.False(spin.IsActive);
        Assert.Equal(["kill"], log);
    }
}
