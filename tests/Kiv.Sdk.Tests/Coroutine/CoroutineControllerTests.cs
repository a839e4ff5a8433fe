/*
 * Pins down how CoroutineController registers, refuses, overrides, stops and finishes routines,
 * and on which frame delayed actions fire. SchedulerFixture supplies the host, the log, ActiveKeys
 * and the Events list, where started and finished notices mix with what the routines and callbacks
 * add, so list order is the order of happening. Step moves the host by frames of 0.25 s unless
 * told otherwise. A keyed routine begins its wait on the first frame after the start, which
 * explains the extra frame in many expected numbers.
 */
using System.Collections;
using Halvora.Engine.Platform;
using Halvora.Engine.Routines;
using Kiv.Sdk.Coroutine;

namespace Kiv.Sdk.Tests.Coroutine;

public sealed class CoroutineControllerTests : SchedulerFixture
{
    /// <summary>
    /// Tail of the controller's refusal message, which has to match its text, including the leading
    /// line break.
    /// </summary>
    private const string Hint = "\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    /// <summary>
    /// Without a key, the controller derives one from the class and method that made the routine,
    /// so two Looper calls collide even though their arguments differ. The refused routine gets no
    /// tick and no callback.
    /// </summary>
    [Fact]
    public void StartCoroutine_SameProcedureTwiceWithoutKey_SecondIsRefusedWithErrorLine()
    {
        Looper("first").StartCoroutine(onFinished: s => Events.Add("first done"));
        string key = Assert.Single(ActiveKeys);

        CoroutineController.StartCoroutine(Looper("second"), onFinished: s => Events.Add("second done"));
        Step(3);

        Assert.StartsWith("CoroutineControllerTests<Looper>", key);
        Assert.True(Logged(LogSeverity.Error, "Coroutine ALREADY exists! Key: " + key + Hint));
        Assert.Contains("first tick", Events);
        Assert.DoesNotContain("second tick", Events);
        Assert.DoesNotContain("second done", Events);
        Assert.Equal([key], ActiveKeys);
    }

    /// <summary>
    /// The old wait starts at 0.25 s and ends at 1.25 s. The new one starts at 0.5 s and ends at
    /// 1.5 s, on the sixth frame. So the old callback comes just before the new tick, long after
    /// the old routine's finished event.
    /// </summary>
    [Fact]
    public void StartCoroutine_OverrideExisting_StopsOldAtOnceAndItsCallbackComesAtItsNextResumption()
    {
        CoroutineController.StartCoroutine(Ticker(1f, "old"), "job", onFinished: s => Events.Add("old done " + s));
        Step(1);

        CoroutineController.StartCoroutine(Ticker(1f, "new"), "job", overrideIfExists: true, onFinished: s => Events.Add("new done " + s));
        Assert.Equal(["started job", "finished job True", "started job"], Events);
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("OVERRIDEN", StringComparison.Ordinal)); // info is below the controller's level

        Step(5);
        Assert.Equal(["started job", "finished job True", "started job", "old done True", "new tick", "new done False", "finished job False"], Events);
        Assert.Empty(ActiveKeys);
    }

    /// <summary>
    /// Explicit keys replace the derived one, so the same method can run twice side by side.
    /// </summary>
    [Fact]
    public void StartCoroutine_OneProcedureUnderTwoKeys_BothRun()
    {
        CoroutineController.StartCoroutine(Looper("a"), "a");
        CoroutineController.StartCoroutine(Looper("b"), "b");
        Step(3);

        Assert.Contains("a tick", Events);
        Assert.Contains("b tick", Events);
        Assert.Equal(["a", "b"], ActiveKeys);
    }

    /// <summary>
    /// A stop takes effect in the registry and the finished event at once, but the routine's own
    /// callback waits until the pending wait is over. The code after that wait is not run.
    /// </summary>
    [Fact]
    public void StopCoroutine_DuringTenSecondWait_ReportsAtOnceAndCallsBackOnlyWhenTheWaitEnds()
    {
        CoroutineController.StartCoroutine(Ticker(10f, "long"), "long", onFinished: s => Events.Add("done " + s));
        Step(37); // 9.25 s
        Assert.True(CoroutineController.IsCoroutineRunning("long"));

        CoroutineController.StopCoroutine("long");
        Assert.False(CoroutineController.IsCoroutineRunning("long"));
        Assert.Empty(ActiveKeys);
        Assert.Equal(["started long", "finished long True"], Events);

        Step(3); // 10.0 s: the wait, begun at 0.25 s, still has a frame to go
        Assert.DoesNotContain("done True", Events);
        Step(1);
        Assert.Equal(["started long", "finished long True", "done True"], Events);
        Assert.DoesNotContain("long tick", Events);
    }

    [Fact]
    public void DoAfterGivenTime_KeyedAndStoppedBeforeItFires_NeverRunsItsAction()
    {
        CoroutineController.DoAfterGivenTime(10f, () => Events.Add("fired"), "delay");
        // 36 frames are 9 s, just short of the delay, and the 20 after the stop go well past the
        // moment it would have fired.
        Step(36);
        CoroutineController.StopCoroutine("delay");
        Step(20);

        Assert.Equal(["started delay", "finished delay True"], Events);
    }

    /// <summary>
    /// The order at a natural end is the callback, then the release of the key, then the finished
    /// event. During the callback the key is still listed although the routine no longer counts as
    /// running.
    /// </summary>
    [Fact]
    public void NaturalEnd_CallbackSeesKeyRegisteredButNotRunning_ThenFinishedEvent()
    {
        CoroutineController.StartCoroutine(Ticker(0.25f, "t"), "t", onFinished: stopped =>
            Events.Add($"done {stopped} running={CoroutineController.IsCoroutineRunning("t")} listed={ActiveKeys.Contains("t")}"));
        Assert.True(CoroutineController.IsCoroutineRunning("t"));

        Step(3);

        Assert.Equal(["started t", "t tick", "done False running=False listed=True", "finished t False"], Events);
        Assert.False(CoroutineController.IsCoroutineRunning("t"));
        Assert.Empty(ActiveKeys);
    }

    /// <summary>
    /// Even a routine with nothing to do ends on the next frame and not inside the start call, so
    /// callers see the started event first. A null routine is accepted and registered under an
    /// empty key.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartCoroutine_RoutineOrNullThatEndsAtOnce_FinishesOnTheNextFrame(bool nullRoutine)
    {
        IEnumerator? routine = nullRoutine ? null : Empty();
        CoroutineController.StartCoroutine(routine, onFinished: s => Events.Add("done " + s));
        string key = Assert.Single(ActiveKeys);
        Assert.Equal(["started " + key], Events);

        Step(1);

        if (nullRoutine)
        {
            Assert.Equal(string.Empty, key);
        }
        else
        {
            Assert.StartsWith("CoroutineControllerTests<Empty>", key);
        }

        Assert.Equal(["started " + key, "done False", $"finished {key} False"], Events);
    }

    /// <summary>
    /// The key is still taken while the callback runs, so a plain start is refused. An overriding
    /// start instead ends the finishing routine as stopped, and that single finished event replaces
    /// the natural one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartCoroutine_SameKeyFromInsideFinishedCallback_RefusedOrOverridesOnce(bool overrideIfExists)
    {
        CoroutineController.StartCoroutine(Ticker(0.25f, "first"), "k", onFinished: _ =>
            CoroutineController.StartCoroutine(Ticker(0.25f, "second"), "k", overrideIfExists));
        Step(2);
        Step(3);

        if (overrideIfExists)
        {
            Assert.Equal(["started k", "first tick", "finished k True", "started k", "second tick", "finished k False"], Events);
        }
        else
        {
            Assert.True(Logged(LogSeverity.Error, "Coroutine ALREADY exists! Key: k" + Hint));
            Assert.Equal(["started k", "first tick", "finished k False"], Events);
        }

        Assert.Empty(ActiveKeys);
    }

    [Fact]
    public void StopCoroutine_UnknownKey_LogsErrorAndRaisesNothing()
    {
        // The unknown key logs one error. The call on a null routine below adds no line and does
        // not throw, as the single log line shows.
        CoroutineController.StopCoroutine("nobody");
        ((IEnumerator?)null).StopCoroutine();

        Assert.True(Logged(LogSeverity.Error, "Coroutine does NOT exist! Key: nobody"));
        Assert.Single(Log.Lines);
        Assert.Empty(Events);
    }

    /// <summary>
    /// With 0.25 s frames, a wait of 0.5 s from the start ends on frame 2. The keyed form begins
    /// waiting on frame 1 and so ends on frame 3. Both clocks agree here because the time scale is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 3)]
    [InlineData(false, false, 2)]
    [InlineData(true, false, 3)]
    public void DoAfterGivenTime_KeyedFiresOneFrameAfterUnkeyed(bool keyed, bool ignoreTimeScale, int expectedFrame)
    {
        // No frame has this number, so it means the action did not run.
        long firedAt = -1;
        CoroutineController.DoAfterGivenTime(0.5f, () => firedAt = Host.Time.FrameCount, keyed ? "k" : null, ignoreTimeScale: ignoreTimeScale);

        Step(5);

        Assert.Equal(expectedFrame, firedAt);
    }

    /// <summary>
    /// At scale 0 the scaled clock stands still, so that wait has not ended after 8 frames, while
    /// the real-time one ends after 2.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, -1)]
    public void DoAfterGivenTime_AtTimeScaleZero_OnlyRealTimeWaitFires(bool ignoreTimeScale, int expectedFrame)
    {
        Host.Time.TimeScale = 0f;
        long firedAt = -1;
        CoroutineController.DoAfterGivenTime(0.5f, () => firedAt = Host.Time.FrameCount, ignoreTimeScale: ignoreTimeScale);

        Step(8);

        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void DoAfterGivenTime_ScaledWait_FiresOnceScaledTimeHasAdvanced()
    {
        Host.Time.TimeScale = 0f;
        long firedAt = -1;
        CoroutineController.DoAfterGivenTime(0.5f, () => firedAt = Host.Time.FrameCount, ignoreTimeScale: false);
        Step(4);

        // The first 4 frames added no scaled time. From here each adds 0.25 × 0.5 = 0.125 s, so
        // 0.5 s is reached after 4 more, on frame 8.
        Host.Time.TimeScale = 0.5f;
        Step(4);

        Assert.Equal(8, firedAt);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, -1)]
    public void DoAfterFixedUpdate_WaitsOneStepLengthOfTimeNotForAPhysicsStep(bool ignoreTimeScale, int expectedFrame)
    {
        // At time scale 0 no physics step runs, yet the real-time form fires after 0.02 s.
        Host.Time.TimeScale = 0f;
        long firedAt = -1;
        CoroutineController.DoAfterFixedUpdate(() => firedAt = Host.Time.FrameCount, ignoreTimeScale: ignoreTimeScale);

        // Frames of 0.01 s are short enough to show the wait: 0.02 s is over on frame 2, whereas a
        // default frame would pass it in one go.
        Step(4, 0.01f);

        Assert.Equal(expectedFrame, firedAt);
    }

    [Fact]
    public void DoAfterCondition_Unkeyed_FiresOnTheFrameThePredicateHolds()
    {
        bool open = false;
        long firedAt = -1;
        CoroutineController.DoAfterCondition(() => open, () => firedAt = Host.Time.FrameCount);
        Step(3);
        // Frame 3 has passed with the condition false, so the next check, on frame 4, is the first
        // to succeed.
        open = true;
        Step(2);

        Assert.Equal(4, firedAt);
        // An unkeyed delay raises neither a started nor a finished event.
        Assert.Empty(Events);
    }

    /// <summary>
    /// The delayed forms follow the same rule for keys as StartCoroutine: each refused call logs
    /// one error and its action is dropped. The holder's wait, from 0.25 s to 1.25 s, ends within
    /// the 8 frames, so its normal finish is seen too.
    /// </summary>
    [Fact]
    public void DoAfterCondition_KeyInUse_IsRefusedAndTheRegisteredRoutineKeepsItsEntry()
    {
        CoroutineController.StartCoroutine(Ticker(1f, "holder"), "shared", onFinished: s => Events.Add("holder done " + s));
        bool fired = false;
        CoroutineController.DoAfterCondition(() => true, () => fired = true, "shared");
        CoroutineController.DoAfterFixedUpdate(() => fired = true, "shared");

        Step(8);

        Assert.False(fired);
        Assert.Equal(2, Log.Lines.Count(l => l.Message.Contains("Coroutine ALREADY exists! Key: shared", StringComparison.Ordinal)));
        Assert.Equal(["started shared", "holder tick", "holder done False", "finished shared False"], Events);
    }

    /// <summary>
    /// Routines live on a worker object that persists across scene loads, so both the unkeyed and
    /// the keyed delay still fire. After the load that worker is the only root object left.
    /// </summary>
    [Fact]
    public void Worker_SceneLoad_KeepsItsRoutinesRunning()
    {
        int fired = 0;
        CoroutineController.DoAfterGivenTime(0.5f, () => fired++);
        CoroutineController.DoAfterGivenTime(0.5f, () => fired++, "keyed");

        Host.LoadScene(() => { });
        Step(4);

        Assert.Equal(2, fired);
        var worker = Assert.Single(Host.Scene.Roots);
        Assert.Equal("_CoroutineWorker", worker.Name);
        Assert.True(worker.IsPersistent);
    }

    /// <summary>
    /// An exception is logged with the key and then handled as an end that nobody asked for: the
    /// callback and the event both report False. If the key stayed taken, later starts under it
    /// would be refused.
    /// </summary>
    [Fact]
    public void KeyedRoutine_ThatThrows_EndsAndReleasesItsKey()
    {
        CoroutineController.StartCoroutine(Throwing(), "bad", onFinished: s => Events.Add("done " + s));
        Step(3);

        Assert.Equal(["started bad", "done False", "finished bad False"], Events);
        Assert.True(Log.Contains(LogSeverity.Error, "Coroutine failed. Key: bad"));
        Assert.False(CoroutineController.IsCoroutineRunning("bad"));
    }

    [Fact]
    public void Handle_StoppedDirectly_LeavesRegistryWhenItsWaitEnds()
    {
        KivCoroutine? handle = null;
        // The started event is where the test gets the handle, which it needs to stop the routine
        // without going through the controller.
        CoroutineController.CoroutineStarted += c => handle = c;
        CoroutineController.StartCoroutine(Ticker(0.5f, "direct"), "direct");
        Step(1);

        handle!.Stop();
        Assert.False(CoroutineController.IsCoroutineRunning("direct"));
        // The wait began at 0.25 s and ends at 0.75 s, on frame 3, so these frames are enough for
        // the entry to be removed.
        Step(3);

        Assert.Equal(["started direct", "finished direct True"], Events);
        Assert.Empty(ActiveKeys);
        CoroutineController.StartCoroutine(Empty(), "direct");
        // No frame has run since the start, so the started event is still the last one and proves
        // that the key was free again.
        Assert.Equal("started direct", Events[^1]);
    }

    [Fact]
    public void Extensions_StartStopAndDelay_ForwardToTheController()
    {
        IEnumerator routine = Ticker(1f, "ext");
        routine.StartCoroutine("ext");
        Assert.True(CoroutineController.IsCoroutineRunning("ext"));
        routine.StopCoroutine("ext");
        Assert.False(CoroutineController.IsCoroutineRunning("ext"));

        // Time scale 0 shows that the extension's delay counts real time by default.
        Host.Time.TimeScale = 0f;
        long firedAt = -1;
        Action action = () => firedAt = Host.Time.FrameCount;
        action.DoAfterGivenTime(0.5f);
        Step(3);

        Assert.Equal(2, firedAt);
    }

    /// <summary>Notes each step: a wait, then a tick.</summary>
    [Fact]
    public void OverridingStart_WhileAFinishedSubscriberRestartsTheKey_ReplacesThatOneTooAndRegistersItsOwn()
    {
        CoroutineController.StartCoroutine(Looper("old"), "job");
        Step(1);
        // Limits the subscriber to one restart, so the override has exactly one extra routine to
        // clear away.
        bool restarted = false;
        CoroutineController.CoroutineFinished += (c, stopped) =>
        {
            if (!restarted && c.Key == "job")
            {
                restarted = true;
                CoroutineController.StartCoroutine(Looper("subscriber"), "job");
            }
        };

        // Stopping the old routine raises the finished event, in which the subscriber takes the
        // key again. The override must stop that routine as well before it registers its own, or
        // the key would belong to the subscriber.
        CoroutineController.StartCoroutine(Ticker(0.5f, "new"), "job", overrideIfExists: true);
        Step(4);

        Assert.Contains("new tick", Events);
        Assert.DoesNotContain("subscriber tick", Events);
        Assert.False(CoroutineController.IsCoroutineRunning("job"));
        Assert.Empty(ActiveKeys);
    }

    /// <summary>
    /// Here every stop brings a new routine under the key, so the override cannot win. It has to
    /// give up with the usual refusal error, leaving the subscriber's routine registered, and not
    /// loop for ever or throw.
    /// </summary>
    [Fact]
    public void OverridingStart_AgainstASubscriberThatAlwaysRestarts_IsRefusedWithoutThrowing()
    {
        CoroutineController.StartCoroutine(Looper("old"), "job");
        CoroutineController.CoroutineFinished += (c, stopped) =>
        {
            if (stopped && c.Key == "job")
            {
                CoroutineController.StartCoroutine(Looper("subscriber"), "job");
            }
        };

        CoroutineController.StartCoroutine(Ticker(0.25f, "new"), "job", overrideIfExists: true);
        Step(3);

        Assert.True(Logged(LogSeverity.Error, "Coroutine ALREADY exists! Key: job" + Hint));
        Assert.DoesNotContain("new tick", Events);
        Assert.Contains("subscriber tick", Events);
        Assert.Equal(["job"], ActiveKeys);
    }

    /// <summary>
    /// Destroying the worker counts as a stop for its routines: the callback and the finished event
    /// both report True and the key is freed. Otherwise the key would stay taken by a routine that
    /// nothing can resume.
    /// </summary>
    [Fact]
    public void DestroyedWorker_ReleasesItsKeys_AndANewWorkerRunsTheRestart()
    {
        CoroutineController.StartCoroutine(Looper("first"), "job", onFinished: stopped => Events.Add("first done " + stopped));
        Step(2);
        // Kept so that the later check can tell a new worker from the destroyed one.
        CoroutineWorker dead = CoroutineWorker.Instance;

        dead.SceneObject.Destroy();
        // One frame lets the destruction be carried out.
        Step(1);

        Assert.False(CoroutineController.IsCoroutineRunning("job"));
        Assert.Contains("first done True", Events);
        Assert.Contains("finished job True", Events);

        CoroutineController.StartCoroutine(Ticker(0.25f, "second"), "job");
        Assert.NotSame(dead, CoroutineWorker.Instance);
        Step(3);

        Assert.Contains("second tick", Events);
        Assert.DoesNotContain(Log.Lines, l => l.Severity == LogSeverity.Error);
        Assert.Empty(ActiveKeys);
    }

    /// <summary>
    /// Waits once in scaled time, notes one tick and ends, so a missing tick means it was stopped
    /// or refused before its wait was over.
    /// </summary>
    private IEnumerator Ticker(float seconds, string name)
    {
        yield return new WaitForSeconds(seconds);
        Events.Add(name + " tick");
    }

    /// <summary>
    /// Does not end by itself, so its key stays taken until something stops it. The yield comes
    /// first, so a tick shows that the routine was resumed after its start.
    /// </summary>
    private IEnumerator Looper(string name)
    {
        while (true)
        {
            yield return null;
            Events.Add(name + " tick");
        }
    }

    /// <summary>
    /// The yield break makes this an iterator that ends the first time it is advanced.
    /// </summary>
    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// Yields once first, so the exception comes from a later resumption and not from the first
    /// advance.
    /// </summary>
    private static IEnumerator Throwing()
    {
        yield return null;
        throw new InvalidOperationException("broken routine");
    }
}
