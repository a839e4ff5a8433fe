/*
 * Checks single-value tweens by stepping a TweenManager through TweenTestClock and comparing the
 * written values with hand-computed ones. Each test creates a tween on the shared _value field or
 * on a local variable, chains its options on the returned handle, and only then advances the
 * clock, because values move when the manager is updated. The clock's step is 0.125 s, so 0.5 s is
 * four frames and 1 s is eight. End values are mostly compared exactly, while midway values get a
 * tolerance of four decimals.
 */
using System.Numerics;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Tweening;

public class ValueTweenTests
{
    /// <summary>
    /// Must be a field initializer: it runs before the constructor body, which hands this manager
    /// to the clock.
    /// </summary>
    private readonly TweenManager _manager = new();
    private readonly TweenTestClock _clock;
    private float _value;

    public ValueTweenTests() => _clock = new TweenTestClock(_manager);

    /// <summary>
    /// Reads and writes _value through closures, so a test can change the field between frames and
    /// the tween sees it when it captures its start. The returned handle lets the caller chain
    /// options before the first frame.
    /// </summary>
    private TweenHandle FloatTo(float end, float duration) => _manager.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// At half time the eased fraction times 10 is expected: OutQuad gives 1 - 0.5² = 0.75, hence
    /// 7.5, and InCubic gives 0.5³ = 0.125, hence 1.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.InCubic, 1.25f)]
    public void To_Float_FollowsEaseAndEndsExactly(Ease ease, float expectedAtHalf)
    {
        FloatTo(10f, 1f).SetEase(ease);

        _clock.Seconds(0.5f);
        Assert.Equal(expectedAtHalf, _value, 4);
        _clock.Seconds(0.5f);
        // No tolerance here: the last frame has to write the end value itself, and the finished
        // tween has to leave the active list.
        Assert.Equal(10f, _value);
        Assert.Equal(0, _manager.ActiveCount);
    }

    [Fact]
    public void To_WithoutEase_UsesManagerDefault()
    {
        FloatTo(10f, 1f);
        _manager.DefaultEase = Ease.Linear;
        FloatTo(10f, 1f).SetTarget("second");
        float second = 0f;
        // This tween is created after DefaultEase became Linear and sets no ease of its own, so
        // half time gives 5; an OutQuad curve would give 7.5.
        _manager.To(() => second, v => second = v, 10f, 1f);

        _clock.Seconds(0.5f);

        Assert.Equal(5f, second, 4);
        Assert.NotEqual(Ease.OutQuad, _manager.DefaultEase);
    }

    /// <summary>
    /// The 0.25 s tween needs two frames, and the other three of the five show that nothing is
    /// called again after completion. With no ease set, half time logs 0.75, which is 1 - 0.5².
    /// </summary>
    [Fact]
    public void To_CallbacksInOrder_CompleteAndKillRunOnce()
    {
        var log = new List<string>();
        FloatTo(1f, 0.25f)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update " + _value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));

        _clock.Frames(5);

        Assert.Equal(["start", "update 0.75", "update 1", "complete", "kill"], log);
    }

    /// <summary>
    /// The start is captured when the delay ends, not when the tween is created. After 0.25 s of
    /// waiting the value becomes 6; the next 0.25 s uses up the delay and 0.5 s covers half of 6 to
    /// 10, giving 8.
    /// </summary>
    [Fact]
    public void SetDelay_ValueChangedDuringDelay_StartsFromChangedValue()
    {
        FloatTo(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        _clock.Seconds(0.25f);
        Assert.Equal(0f, _value);

        _value = 6f;
        _clock.Seconds(0.25f + 0.5f);

        Assert.Equal(8f, _value, 4);
    }

    [Fact]
    public void To_ZeroDuration_CompletesOnFirstUpdate()
    {
        int completed = 0;
        FloatTo(3f, 0f).OnComplete(() => completed++);

        // A zero delta must still be enough progress for a zero-length tween, with no division by
        // the duration spoiling the value. The two further frames show that completion is counted
        // once.
        _manager.Update(0f, 0f);
        _clock.Frames(2);

        Assert.Equal(3f, _value);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Three loops of 0.5 s last 1.5 s. At 0.75 s and at 1.25 s the tween is halfway through loops
    /// two and three, so both read 2, and OnComplete waits for the last loop instead of running
    /// after each one.
    /// </summary>
    [Fact]
    public void SetLoops_Restart_PlaysCountThenCompletes()
    {
        int completed = 0;
        FloatTo(4f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => completed++);

        _clock.Seconds(0.75f);
        Assert.Equal(2f, _value, 4);
        _clock.Seconds(0.5f);
        Assert.Equal(2f, _value, 4);
        Assert.Equal(0, completed);

        _clock.Seconds(0.25f);
        Assert.Equal(4f, _value);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Odd loops run 0 to 4 and even loops run back, so two loops finish at 0 and three at 4. At
    /// 0.75 s the second loop is halfway back, at 2. The 2 s that follow outlast either case.
    /// </summary>
    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 4f)]
    public void SetLoops_Yoyo_ReturnsTowardStart(int loops, float expectedEnd)
    {
        FloatTo(4f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo);

        _clock.Seconds(0.75f);
        Assert.Equal(2f, _value, 4);
        _clock.Seconds(2f);

        Assert.Equal(expectedEnd, _value);
    }

    /// <summary>
    /// The step is the first loop's distance, 3 - 1 = 2. Loop two therefore runs from 3 to 5 and
    /// reads 4 at its middle, and three loops end at 1 + 3 × 2 = 7.
    /// </summary>
    [Fact]
    public void SetLoops_Incremental_MovesByTheSameAmountEachLoop()
    {
        _value = 1f;
        FloatTo(3f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);

        _clock.Seconds(0.75f);
        Assert.Equal(4f, _value, 4);
        _clock.Seconds(1f);

        Assert.Equal(7f, _value, 4);
    }

    [Fact]
    public void SetSnapping_WritesWholeUnits()
    {
        var position = Vector2.Zero;
        var seen = new List<Vector2>();
        _manager.To(() => position, v => { position = v; seen.Add(v); }, new Vector2(10f, -7f), 1f)
            .SetEase(Ease.Linear)
            .SetSnapping();

        _clock.Seconds(1f);

        Assert.All(seen, v => Assert.Equal(new Vector2(MathF.Round(v.X), MathF.Round(v.Y)), v));
        // Third frame, at 0.375 of the way: 3.75 rounds to 4 and -2.625 rounds to -3, each axis on
        // its own.
        Assert.Contains(new Vector2(4f, -3f), seen);
        Assert.Equal(new Vector2(10f, -7f), position);
    }

    [Fact]
    public void SetUpdate_TimeScaleZero_OnlyUnscaledTweensMove()
    {
        float unscaled = 0f;
        FloatTo(1f, 1f);
        _manager.To(() => unscaled, v => unscaled = v, 1f, 1f).SetUpdate(true);
        // The clock now passes a scaled delta of 0 with an unscaled delta of 0.125, so only a
        // tween marked by SetUpdate(true) advances. The other stays at 0 and remains the one
        // active tween.
        _clock.TimeScale = 0f;

        _clock.Seconds(1f);

        Assert.Equal(0f, _value);
        Assert.Equal(1f, unscaled);
        Assert.Equal(1, _manager.ActiveCount);
    }

    /// <summary>
    /// The end is an offset here: 5 + (-2) = 3, not -2.
    /// </summary>
    [Fact]
    public void SetRelative_EndIsOffsetFromCapturedStart()
    {
        _value = 5f;
        FloatTo(-2f, 0.5f).SetRelative();

        _clock.Seconds(0.5f);

        Assert.Equal(3f, _value);
    }

    /// <summary>
    /// From swaps the direction, so the given 9 becomes the start and the current 1 the end. One
    /// frame covers an eighth of the distance of 8, hence 9 - 1 = 8.
    /// </summary>
    [Fact]
    public void From_RunsFromGivenValueBackToCurrent()
    {
        _value = 1f;
        FloatTo(9f, 1f).From().SetEase(Ease.Linear);

        _clock.Frames(1);
        Assert.Equal(8f, _value, 4);
        _clock.Seconds(1f);

        Assert.Equal(1f, _value);
    }

    [Fact]
    public void To_Int_WritesRoundedCountsAndEndsExactly()
    {
        int counter = 0;
        var seen = new List<int>();
        _manager.To(() => counter, v => { counter = v; seen.Add(v); }, 1_000_003, 1f).SetEase(Ease.Linear);

        _clock.Seconds(1f);

        // An eighth of 1,000,003 is 125,000.375, written as 125,000. Comparing the list with its
        // sorted copy shows that the count never steps backwards.
        Assert.Equal(125_000, seen[0]);
        Assert.Equal(1_000_003, counter);
        Assert.Equal(seen.Order().ToList(), seen);
    }

    [Fact]
    public void ToAlpha_MovesOnlyAlpha()
    {
        var color = new Color(0.2f, 0.4f, 0.6f, 1f);
        _manager.ToAlpha(() => color, c => color = c, 0f, 1f).SetEase(Ease.Linear);

        _clock.Seconds(0.5f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), color);
    }

    [Fact]
    public void To_Color_InterpolatesEveryChannel()
    {
        Color color = Color.Black;
        _manager.To(() => color, c => color = c, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.Linear);

        _clock.Seconds(0.5f);

        Assert.Equal(new Color(0.5f, 0.25f, 0f, 0.5f), color);
    }

    [Fact]
    public void To_Quaternion_TurnsTheShortWayRound()
    {
        Quaternion rotation = Quaternion.Identity;
        Quaternion end = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 270f * MathF.PI / 180f);
        _manager.To(() => rotation, r => rotation = r, end, 1f).SetEase(Ease.Linear);

        _clock.Seconds(0.5f);

        // 270 degrees one way is 90 the other: halfway is -45 degrees about z.
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -45f * MathF.PI / 180f);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.9999f, $"rotation was {rotation}");
    }

    /// <summary>
    /// A tween with endless loops has no final loop, so Complete ends the one in progress. At 0.75
    /// s the yoyo is in its second loop, heading back to 0, so 0 is the result and not 4.
    /// </summary>
    [Fact]
    public void Complete_EndlessLoop_StopsAtEndOfCurrentLoop()
    {
        int completed = 0;
        TweenHandle handle = FloatTo(4f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        _clock.Seconds(0.75f);

        handle.Complete();

        Assert.Equal(0f, _value);
        Assert.Equal(1, completed);
        Assert.False(handle.IsActive);
    }

    /// <summary>
    /// Completing early skips the rest of the delay but not the start step: OnStart still runs, and
    /// before OnComplete.
    /// </summary>
    [Fact]
    public void Complete_DuringDelay_CapturesStartAndJumpsToEnd()
    {
        var log = new List<string>();
        TweenHandle handle = FloatTo(4f, 1f).SetDelay(5f).OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));

        handle.Complete();

        Assert.Equal(4f, _value);
        Assert.Equal(["start", "complete"], log);
    }

    /// <summary>
    /// Both errors come from the creating call itself, before any frame is run, so a bad argument
    /// surfaces at its caller.
    /// </summary>
    [Fact]
    public void To_NonFiniteDuration_Throws()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FloatTo(1f, float.NaN));
        Assert.Throws<ArgumentNullException>(() => _manager.To(null!, _ => { }, 1f, 1f));
    }
}
