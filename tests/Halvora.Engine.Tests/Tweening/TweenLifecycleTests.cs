/*
 * Checks the ways a tween can end: by handle, by target, from inside callbacks, by an exception
 * and by running out. Tests start tweens through Logged or directly on the manager, advance them
 * with the clock and compare _log, whose order matters unless a test sorts it. Active and pooled
 * counts then show that ended tweens leave the manager and are used again.
 */
using Halvora.Engine.Platform;
using Halvora.Engine.Tweening;

namespace Halvora.Engine.Tests.Tweening;

public class TweenLifecycleTests
{
    private readonly TweenManager _manager = new();
    private readonly TweenTestClock _clock;
    private readonly List<string> _log = [];

    public TweenLifecycleTests() => _clock = new TweenTestClock(_manager);

    /// <summary>
    /// A tween that completes logs "complete" and then "kill", while one that is only killed logs
    /// just "kill", so the log tells how it ended.
    /// </summary>
    private TweenHandle Logged(string name, Action<float> setter, float duration = 1f) =>
        _manager.To(() => 0f, setter, 1f, duration)
            .OnComplete(() => _log.Add(name + " complete"))
            .OnKill(() => _log.Add(name + " kill"));

    [Theory]
    [InlineData(false, 0.25f, "a kill")]
    [InlineData(true, 1f, "a complete|a kill")]
    public void Kill_CompleteFlag_DecidesEndValueAndCallbacks(bool complete, float expectedValue, string expectedLog)
    {
        float value = 0f;
        TweenHandle handle = Logged("a", v => value = v).SetEase(Ease.Linear);
        _clock.Seconds(0.25f);

        handle.Kill(complete);
        _clock.Seconds(1f);

        // A linear tween stands at 0.25 after a quarter of its second. A plain kill leaves that
        // value, a completing one writes 1, and the further second must change neither.
        Assert.Equal(expectedValue, value);
        Assert.Equal(expectedLog.Split('|'), _log);
        Assert.False(handle.IsActive);
    }

    [Fact]
    public void Kill_InsideOwnUpdate_StopsAtOnce()
    {
        int updates = 0;
        // The callback captures this variable, so it must exist before the tween does. It is
        // filled long before the first frame calls back.
        TweenHandle handle = default;
        handle = Logged("a", _ => { }).OnUpdate(() =>
        {
            updates++;
            handle.Kill();
        });

        _clock.Frames(5);

        Assert.Equal(1, updates);
        Assert.Equal(["a kill"], _log);
        Assert.Equal(0, _manager.ActiveCount);
    }

    [Fact]
    public void Complete_InsideOwnUpdate_CompletesOnce()
    {
        TweenHandle handle = default;
        float value = 0f;
        // If completing runs the update callback again, Complete is called on a tween that is
        // already ending. The log must still show one completion and one kill.
        handle = Logged("a", v => value = v).OnUpdate(() => handle.Complete());

        _clock.Frames(5);

        Assert.Equal(1f, value);
        Assert.Equal(["a complete", "a kill"], _log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Kill_OtherTweenInsideCallback_OtherNeverMovesAgain(bool otherIsOlder)
    {
        float other = 0f;
        TweenHandle otherHandle = default;
        // Creating the other tween before or after the delayed call covers both orders in which a
        // frame can reach the two.
        if (otherIsOlder)
        {
            otherHandle = Logged("other", v => other = v);
        }

        _manager.DelayedCall(0.25f, () => otherHandle.Kill());
        if (!otherIsOlder)
        {
            otherHandle = Logged("other", v => other = v);
        }

        _clock.Seconds(0.25f);
        // Taken in the same frame as the kill, so even one later write to the killed tween would
        // show as a difference.
        float atKill = other;
        _clock.Seconds(1f);

        Assert.Equal(atKill, other);
        Assert.Equal(["other kill"], _log);
        Assert.Equal(0, _manager.ActiveCount);
    }

    [Fact]
    public void KillAll_InsideCallback_EndsEveryTweenOnce()
    {
        var target = new object();
        Logged("a", _ => { }).SetTarget(target);
        Logged("b", _ => { }).SetTarget(target).OnUpdate(() => _manager.KillAll(target, complete: true));
        Logged("c", _ => { }).SetTarget(target);

        // The first update of b ends all three tweens, b included, while the manager is still in
        // the middle of its frame. The two further frames must add nothing.
        _clock.Frames(3);

        // b's own update callback runs again while it completes, so order varies; each ends exactly once.
        Assert.Equal(["a complete", "a kill", "b complete", "b kill", "c complete", "c kill"], _log.Order());
        Assert.False(_manager.IsTweening(target));
    }

    [Fact]
    public void Kill_StaleHandle_LeavesRecycledTweenAlone()
    {
        TweenHandle first = Logged("first", _ => { });
        first.Kill();
        float second = 0f;
        // The first tween was killed outside an update and is back in the pool, so this start
        // takes over the same object. The old handle must no longer reach it.
        TweenHandle secondHandle = Logged("second", v => second = v);

        first.Kill();
        first.Complete();
        // If this got through to the second tween, it would loop for ever and never log its own
        // completion.
        first.SetLoops(-1).OnComplete(() => _log.Add("stale"));
        _clock.Seconds(1f);

        Assert.True(!first.IsActive && !secondHandle.IsActive);
        Assert.Equal(1f, second);
        Assert.Equal(["first kill", "second complete", "second kill"], _log);
    }

    [Fact]
    public void OnComplete_StartingNextTween_ChainsFromReachedValue()
    {
        float scale = 1f;
        _manager.To(() => scale, v => scale = v, 1.2f, 0.25f)
            .OnComplete(() => _manager.To(() => scale, v => scale = v, 0f, 0.25f).SetEase(Ease.Linear).OnComplete(() => _log.Add("gone")));

        _clock.Seconds(0.25f);
        Assert.Equal(1.2f, scale);
        _clock.Seconds(0.125f);
        // The follow-up tween starts from the 1.2 just reached, so halfway to 0 it stands at 0.6.
        Assert.Equal(0.6f, scale, 4);
        _clock.Seconds(0.125f);

        Assert.Equal(["gone"], _log);
    }

    [Fact]
    public void KillAll_CompletionsStartManyTweens_StillEndsEveryMatch()
    {
        var target = new object();
        var started = new List<TweenHandle>();
        for (int i = 0; i < 100; i++)
        {
            // Each completion starts more tweens, growing the list while the kill walks it.
            Logged("t" + i, _ => { }).SetTarget(target).OnComplete(() =>
            {
                for (int j = 0; j < 3; j++)
                {
                    started.Add(_manager.To(() => 0f, _ => { }, 1f, 1f));
                }
            });
        }

        for (int i = 0; i < 50; i++)
        {
            _manager.To(() => 0f, _ => { }, 1f, 1f).Kill();
        }

        Assert.Equal(100, _manager.KillAll(target, complete: true));

        Assert.False(_manager.IsTweening(target));
        // 100 completions start 3 tweens each. These have no target, so the kill must neither
        // count nor end them.
        Assert.Equal(300, _manager.ActiveCount);
        Assert.All(started, h => Assert.True(h.IsActive));
    }

    [Fact]
    public void KillAll_Target_EndsOnlyThatTargetsTweens()
    {
        var target = new object();
        var other = new object();
        Logged("a", _ => { }).SetTarget(target);
        Logged("b", _ => { }).SetTarget(other);

        Assert.True(_manager.IsTweening(target));
        // The result is the number of tweens ended, here only the one on this target.
        Assert.Equal(1, _manager.KillAll(target));

        Assert.False(_manager.IsTweening(target));
        Assert.True(_manager.IsTweening(other));
        Assert.Equal(["a kill"], _log);
    }

    [Fact]
    public void Update_CallbackThrows_LogsAndKillsOnlyThatTween()
    {
        using LogCapture log = PlatformLog.Capture();
        float healthy = 0f;
        // The exception is caught within the manager's update: it is logged, this tween is killed
        // without completing, and the next one still gets its frames.
        Logged("bad", _ => throw new InvalidOperationException("broken setter"));
        _manager.To(() => healthy, v => healthy = v, 1f, 0.5f);

        _clock.Seconds(0.5f);

        Assert.True(log.Contains(LogSeverity.Error, "broken setter"));
        Assert.Equal(["bad kill"], _log);
        Assert.Equal(1f, healthy);
    }

    [Fact]
    public void DelayedCall_ScaledAndUnscaled_FollowTheirClocks()
    {
        _manager.DelayedCall(0.5f, () => _log.Add("scaled"));
        _manager.DelayedCall(0.5f, () => _log.Add("unscaled"), ignoreTimeScale: true);
        _clock.TimeScale = 0f;

        _clock.Seconds(1f);
        // At scale zero only the call that ignores the scale comes due. The other keeps waiting
        // and fires once scaled time runs again.
        Assert.Equal(["unscaled"], _log);

        _clock.TimeScale = 1f;
        _clock.Seconds(1f);
        Assert.Equal(["unscaled", "scaled"], _log);
    }

    [Fact]
    public void Start_AfterKillOutsideFrame_ReusesPooledTween()
    {
        for (int i = 0; i < 100; i++)
        {
            _manager.To(() => 0f, _ => { }, 1f, 1f).Kill();
        }

        Assert.Equal(0, _manager.ActiveCount);
        // No update is running, so each killed tween returns to the pool at once and the next
        // start takes it. One object serves all hundred starts.
        Assert.Equal(1, _manager.PooledCount);
    }
}
