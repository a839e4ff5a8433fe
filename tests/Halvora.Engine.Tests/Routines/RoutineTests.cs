/*
 * Checks when routines start, wait, resume and stop, by having them write into a shared journal.
 * Most entries carry the host's frame count, so the expected lists state both the order and the
 * frame of a step. A routine runs up to its first yield inside StartRoutine, at frame 0 here, and
 * then moves on only as Frames steps the host. Each test gets a fresh host, journal and owner,
 * because the constructor runs once per test.
 */
using System.Collections;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Tests.Routines;

public class RoutineTests
{
    private readonly Host _host = new();
    private readonly List<string> _journal = [];
    private readonly Component _owner;

    public RoutineTests() => _owner = new SceneObject(_host, "owner").AddComponent<Empty>();

    private sealed class Empty : Component
    {
    }

    /// <summary>
    /// Steps the host the given number of times. The default of 0.1 seconds a frame is what the
    /// wait lengths in the tests are measured against.
    /// </summary>
    private void Frames(int count, float dt = 0.1f)
    {
        for (int i = 0; i < count; i++)
        {
            _host.Step(dt);
        }
    }

    /// <summary>
    /// Journals the frame before and after a single wait, so the gap between the two entries is the
    /// length of the wait. A null wait lasts until the next frame.
    /// </summary>
    private IEnumerator Steps(object? wait, string label)
    {
        _journal.Add($"{label}:begin@{_host.Time.FrameCount}");
        yield return wait;
        _journal.Add($"{label}:end@{_host.Time.FrameCount}");
    }

    /// <summary>
    /// Loops without an end, so "cleaned" can only appear when the routine is stopped from outside
    /// and its iterator is disposed.
    /// </summary>
    private IEnumerator Guarded(string label)
    {
        try
        {
            while (true)
            {
                yield return null;
                _journal.Add(label + " tick");
            }
        }
        finally
        {
            _journal.Add(label + " cleaned");
        }
    }

    [Fact]
    public void DestroyingAnOwner_StopsOnlyItsRoutines_InStartOrder()
    {
        var other = new SceneObject(_host, "other").AddComponent<Empty>();
        _owner.StartRoutine(Guarded("a1"));
        other.StartRoutine(Guarded("b1"));
        var stopped = _owner.StartRoutine(Guarded("a2"));
        _owner.StartRoutine(Guarded("a3"));
        // a2 is taken out from between a1 and a3, so the owner's later cleanup has to walk a chain
        // that has lost its middle.
        _owner.StopRoutine(stopped);
        Frames(1);
        _journal.Clear();

        // Destruction waits for the end of the next frame. That is why a1 and a3 tick once more
        // before they are cleaned up, while b1 goes on into the frame after.
        _owner.SceneObject.Destroy();
        Frames(1);
        Frames(1);

        Assert.Equal(["a1 tick", "b1 tick", "a3 tick", "a1 cleaned", "a3 cleaned", "b1 tick"], _journal);
        Assert.Null(_owner.FirstRoutine);
        // First and last being the same routine shows that the other owner's chain still holds
        // just b1.
        Assert.Same(other.FirstRoutine, other.LastRoutine);
    }

    [Fact]
    public void StartRoutine_RunsTheFirstStepInsideTheCall_AndResumesOnTheNextFrame()
    {
        var routine = _owner.StartRoutine(Steps(null, "a"));

        Assert.Equal(["a:begin@0"], _journal);
        Assert.True(routine.IsRunning);
        Frames(1);
        Assert.Equal(["a:begin@0", "a:end@1"], _journal);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void ScaledWait_StopsAtTimeScaleZero_WhileRealTimeWaitGoesOn()
    {
        _host.Time.TimeScale = 0f;
        var scaled = _owner.StartRoutine(Steps(new WaitForSeconds(0.25f), "scaled"));
        var real = _owner.StartRoutine(Steps(new WaitForSecondsRealtime(0.25f), "real"));

        // Three frames make 0.3 real seconds, past the 0.25 wait, while scaled time has not moved
        // at all.
        Frames(3);
        Assert.False(real.IsRunning);
        Assert.True(scaled.IsRunning);
        Assert.Contains("real:end@3", _journal);

        _host.Time.TimeScale = 1f;
        // Scaled time now stands at 0.2, still short of 0.25. The next frame brings it to 0.3,
        // which ends the wait at frame 6.
        Frames(2);
        Assert.True(scaled.IsRunning);
        Frames(1);
        Assert.Contains("scaled:end@6", _journal);
    }

    [Fact]
    public void ConditionWait_IsTestedOnceAFrame()
    {
        int checks = 0;
        bool open = false;
        _owner.StartRoutine(Steps(new WaitUntil(() => { checks++; return open; }), "c"));

        Frames(3);
        open = true;
        Frames(2);

        // The condition fails on frames 1 to 3 and holds on frame 4. A test at the start, or one
        // after the wait had ended, would make the count 5.
        Assert.Equal(4, checks);
        Assert.Contains("c:end@4", _journal);
    }

    [Fact]
    public void NestedProcedure_RunsInline_AndAwaitedRoutineHoldsTheParent()
    {
        // With frames of 0.1 seconds the wait of 0.15 ends on frame 2. The child is started first,
        // so the parent waits on a routine that is already running.
        var child = _owner.StartRoutine(Steps(new WaitForSeconds(0.15f), "child"));

        IEnumerator Parent()
        {
            yield return Steps(null, "nested");
            _journal.Add($"after-nested@{_host.Time.FrameCount}");
            // Yielding a routine handle waits for that routine without running it again, and the
            // parent resumes in the same frame in which the child ends.
            yield return child;
            _journal.Add($"after-child@{_host.Time.FrameCount}");
        }

        _owner.StartRoutine(Parent());
        Frames(3);

        Assert.Equal(
            ["child:begin@0", "nested:begin@0", "nested:end@1", "after-nested@1", "child:end@2", "after-child@2"],
            _journal);
    }

    [Fact]
    public void CustomWait_IsPolledUntilItLetsGo()
    {
        var gate = new Gate();
        _owner.StartRoutine(Steps(gate, "g"));
        Frames(2);
        gate.Open = true;
        Frames(1);

        Assert.Equal(["g:begin@0", "g:end@3"], _journal);
    }

    private sealed class Gate : IWait
    {
        public bool Open { get; set; }

        public bool KeepWaiting => !Open;
    }

    [Fact]
    public void FixedStepWait_ResumesInsideTheNextPhysicsStep()
    {
        _owner.StartRoutine(Steps(WaitForFixedUpdate.Instance, "f"));
        // Two steps of 0.01 seconds together make up one physics step, so the first frame leaves
        // the routine waiting and the second resumes it.
        _host.Step(0.01f);
        Assert.Single(_journal);
        _host.Step(0.01f);

        Assert.Equal(["f:begin@0", "f:end@2"], _journal);
    }

    [Fact]
    public void Stop_EndsTheRoutineAndRunsItsFinallyBlocks()
    {
        IEnumerator Guarded()
        {
            try
            {
                yield return new WaitForSeconds(10f);
                _journal.Add("never");
            }
            finally
            {
                _journal.Add("cleaned");
            }
        }

        // The start already carries the routine into its try block. An iterator disposed before
        // its first step would skip the finally block.
        var routine = _owner.StartRoutine(Guarded());
        _owner.StopRoutine(routine);
        Frames(2);

        Assert.False(routine.IsRunning);
        Assert.Equal(["cleaned"], _journal);
    }

    [Fact]
    public void DeactivatingTheOwner_StopsItsRoutines_ButDisablingDoesNot()
    {
        var kept = _owner.StartRoutine(Steps(new WaitForSeconds(1f), "kept"));
        _owner.Enabled = false;
        Frames(1);
        Assert.True(kept.IsRunning);

        _owner.SceneObject.SetActive(false);

        Assert.False(kept.IsRunning);
        // Twenty frames are 2 seconds, well past the 1 second wait, so a routine that had survived
        // would have written its end.
        Frames(20);
        Assert.DoesNotContain(_journal, j => j.StartsWith("kept:end", StringComparison.Ordinal));
    }

    [Fact]
    public void ThrowingRoutine_IsLoggedAndStopped()
    {
        IEnumerator Broken()
        {
            // Yielding first moves the throw out of StartRoutine and into the host's step, which
            // has to catch and log it.
            yield return null;
            throw new InvalidOperationException("bad step");
        }

        using var log = Halvora.Engine.Platform.PlatformLog.Capture();
        var routine = _owner.StartRoutine(Broken());
        Frames(1);

        Assert.False(routine.IsRunning);
        Assert.True(log.Contains(Halvora.Engine.Platform.LogSeverity.Error, "bad step"));
    }

    [Fact]
    public void RoutinesStartedDuringThePass_NeverMakeOthersSkipAFrame()
    {
        // Exactly enough routines to fill the runner's first storage, the first half ending at once, so the
        // first start made while the pass walks the list finds it full, with holes behind the pass.
        var resumed = new int[32];

        // Counts its own resumptions. The even ones also start a short routine each time, which
        // adds 16 starts in the middle of every pass.
        IEnumerator Counted(int index)
        {
            while (true)
            {
                yield return null;
                resumed[index]++;
                if (index % 2 == 0)
                {
                    _owner.StartRoutine(Steps(null, "spawned"));
                }
            }
        }

        for (int i = 0; i < 32; i++)
        {
            _owner.StartRoutine(Steps(null, "short"));
        }

        for (int i = 0; i < resumed.Length; i++)
        {
            _owner.StartRoutine(Counted(i));
        }

        Frames(3);

        // Exactly 3 for three frames means that no routine was skipped and none was resumed twice.
        Assert.All(resumed, count => Assert.Equal(3, count));
    }
}
