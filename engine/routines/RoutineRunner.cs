/*
 * Runs resumable procedures, each held as a stack of enumerators in a routine. Start runs the
 * first step at once through Advance, which calls MoveNext on the innermost enumerator until
 * Suspend records a wait in the routine's Kind or the stack empties. The host then calls the three
 * resume methods at their points in the frame, and each picks out its own kinds of wait. A natural
 * end and a stop both go through Finish, which keeps the routine list, the waiter counts and the
 * owner's linked list in agreement.
 */
using System.Collections;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Routines;

/// <summary>
/// Steps every running routine of a host. A yield suspends the routine until a later frame at the
/// earliest, except a wait for the end of the frame. Waits are checked once a frame, after the updates;
/// routines waiting for a physics step resume inside the fixed steps, and routines waiting for the end of
/// the frame after the late updates.
/// </summary>
internal sealed class RoutineRunner
{
    private readonly Host _host;
    private readonly SlotList<Routine> _routines = new(static r => r.Slot, static (r, s) => r.Slot = s);
    /// <summary>
    /// Must match the number of routines in this wait: Suspend raises it and LeaveWait lowers it.
    /// If it fell to 0 too early, ResumeEndOfFrame would return without waking those left.
    /// </summary>
    private int _endOfFrameWaiters;
    private int _fixedStepWaiters;
    private long _fixedSteps;

    public RoutineRunner(Host host) => _host = host;

    public Routine Start(Component owner, IEnumerator procedure)
    {
        var routine = new Routine(owner) { IsRunning = true, Kind = WaitKind.Running };
        routine.Push(procedure);
        owner.RunningRoutines++;
        routine.PreviousOfOwner = owner.LastRoutine;
        if (owner.LastRoutine is { } last)
        {
            last.NextOfOwner = routine;
        }
        else
        {
            owner.FirstRoutine = routine;
        }

        owner.LastRoutine = routine;
        _routines.Add(routine);
        // The routine is linked and listed before its first step, so that step can already stop it
        // or all of its owner's routines.
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        // Finishing comes before the cleanup below, so a finally block that stops this routine
        // again returns at once. Disposal then goes from the innermost procedure outwards.
        Finish(routine);
        // Finally blocks of the stopped procedures run now.
        for (int i = routine.Depth - 1; i >= 0; i--)
        {
            if (routine.Frames[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    PlatformLog.Exception(e, "A stopped routine failed while cleaning up");
                }
            }
        }

        routine.Depth = 0;
        Array.Clear(routine.Frames);
    }

    /// <summary>Stops the owner's routines in the order they started, routines started meanwhile included.</summary>
    public void StopAll(Component owner)
    {
        while (owner.FirstRoutine is { } routine)
        {
            Stop(routine);
        }
    }

    public void ResumeFrame()
    {
        long frame = _host.Time.FrameCount;
        double time = _host.Time.Time;
        double realTime = _host.Time.RealtimeSinceStartup;
        int count = _routines.Count;
        using var walk = _routines.Walk();
        for (int i = 0; i < count; i++)
        {
            Routine? routine = _routines[i];
            // A routine that yielded during an update of frame 10 is passed over here until frame
            // 11, even when it waits for zero seconds.
            if (routine is null || routine.YieldFrame == frame)
            {
                continue;
            }

            // An awaited routine that ends earlier in this pass releases its waiter in the same
            // frame; one later in the list releases it a frame later.
            bool ready = routine.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.ScaledTime => time >= routine.WakeAt,
                WaitKind.RealTime => realTime >= routine.WakeAt,
                WaitKind.Routine => !routine.Awaited!.IsRunning,
                WaitKind.Custom => !KeepWaiting(routine),
                _ => false,
            };

            if (ready)
            {
                Resume(routine);
            }
        }
    }

    public void ResumeFixedStep()
    {
        _fixedSteps++;
        if (_fixedStepWaiters == 0)
        {
            return;
        }

        int count = _routines.Count;
        using var walk = _routines.Walk();
        for (int i = 0; i < count; i++)
        {
            // If the counter was 4 when a fixed update yielded, it is 5 now and the routine
            // resumes in this same step. One that yields again during this pass records 5 and
            // waits for step 6.
            if (_routines[i] is { Kind: WaitKind.FixedStep } routine && routine.YieldFixedStep < _fixedSteps)
            {
                Resume(routine);
            }
        }
    }

    public void ResumeEndOfFrame()
    {
        if (_endOfFrameWaiters == 0)
        {
            return;
        }

        // No yield-frame test here, so a wait begun this frame ends this frame. The count is fixed
        // up front, so a routine that joins during the pass waits for the next frame.
        int count = _routines.Count;
        using var walk = _routines.Walk();
        for (int i = 0; i < count; i++)
        {
            if (_routines[i] is { Kind: WaitKind.EndOfFrame } routine)
            {
                Resume(routine);
            }
        }
    }

    private void Resume(Routine routine)
    {
        LeaveWait(routine);
        Advance(routine);
    }

    // The waits that only some frames look for are counted, so those passes cost nothing when none wait.
    private void LeaveWait(Routine routine)
    {
        if (routine.Kind == WaitKind.EndOfFrame)
        {
            _endOfFrameWaiters--;
        }
        else if (routine.Kind == WaitKind.FixedStep)
        {
            _fixedStepWaiters--;
        }

        routine.Kind = WaitKind.Running;
    }

    /// <summary>Runs the routine until its next wait or its end.</summary>
    private void Advance(Routine routine)
    {
        while (routine.IsRunning)
        {
            IEnumerator frame = routine.Frames[routine.Depth - 1];
            bool moved;
            try
            {
                moved = frame.MoveNext();
            }
            catch (Exception e)
            {
                PlatformLog.Exception(e, $"Routine of {routine.Owner?.GetType().Name} on '{routine.Owner?.SceneObject.Name}'");
                // A failure in a nested procedure ends the whole routine; the procedure that
                // yielded it gets no chance to catch the exception.
                Stop(routine);
                return;
            }

            // The step may have stopped its own routine, which leaves Depth at 0; popping below
            // would then index -1.
            if (!routine.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                // When a nested procedure ends, Depth goes from 2 to 1 and the loop continues the
                // outer one in the same frame.
                routine.Frames[--routine.Depth] = null!;
                if (routine.Depth == 0)
                {
                    Finish(routine);
                    return;
                }

                continue;
            }

            if (Suspend(routine, frame.Current))
            {
                return;
            }
        }
    }

    /// <summary>Reads what the routine yielded; false when it goes straight on (a nested procedure or a finished routine).</summary>
    private bool Suspend(Routine routine, object? yielded)
    {
        // Stamped for every yield, since ResumeFrame relies on it to hold the routine back until a
        // later frame.
        routine.YieldFrame = _host.Time.FrameCount;
        routine.Wait = null;
        routine.Awaited = null;
        switch (yielded)
        {
            case null:
                routine.Kind = WaitKind.NextFrame;
                return true;
            case WaitForSeconds wait:
                routine.Kind = WaitKind.ScaledTime;
                routine.WakeAt = _host.Time.Time + wait.Seconds;
                return true;
            case WaitForSecondsRealtime wait:
                routine.Kind = WaitKind.RealTime;
                routine.WakeAt = _host.Time.RealtimeSinceStartup + wait.Seconds;
                return true;
            case WaitForEndOfFrame:
                routine.Kind = WaitKind.EndOfFrame;
                _endOfFrameWaiters++;
                return true;
            case WaitForFixedUpdate:
                routine.Kind = WaitKind.FixedStep;
                routine.YieldFixedStep = _fixedSteps;
                _fixedStepWaiters++;
                return true;
            case Routine awaited:
                if (!awaited.IsRunning)
                {
                    return false;
                }

                routine.Kind = WaitKind.Routine;
                routine.Awaited = awaited;
                return true;
            // Tested before IEnumerator, so an object that is both is polled as a wait and not run
            // as a nested procedure.
            case IWait wait:
                routine.Kind = WaitKind.Custom;
                routine.Wait = wait;
                return true;
            case IEnumerator nested:
                routine.Push(nested);
                return false;
            default:
                // An unrecognised value, such as a yielded number, waits one frame just as null
                // does.
                routine.Kind = WaitKind.NextFrame;
                return true;
        }
    }

    private static bool KeepWaiting(Routine routine)
    {
        try
        {
            return routine.Wait!.KeepWaiting;
        }
        catch (Exception e)
        {
            PlatformLog.Exception(e, "A routine's wait condition failed");
            // A condition that throws counts as met, so the routine resumes instead of failing
            // again each frame.
            return false;
        }
    }

    private void Finish(Routine routine)
    {
        // Must run while Kind still names the wait, so that stopping a suspended routine also
        // takes it out of the waiter counts.
        LeaveWait(routine);
        routine.IsRunning = false;
        routine.Wait = null;
        routine.Awaited = null;
        if (routine.Owner is { } owner)
        {
            owner.RunningRoutines--;
            // Without a previous neighbour this was the owner's first routine, so the head moves
            // on; the tail is handled likewise below.
            if (routine.PreviousOfOwner is { } previous)
            {
                previous.NextOfOwner = routine.NextOfOwner;
            }
            else
            {
                owner.FirstRoutine = routine.NextOfOwner;
            }

            if (routine.NextOfOwner is { } next)
            {
                next.PreviousOfOwner = routine.PreviousOfOwner;
            }
            else
            {
                owner.LastRoutine = routine.PreviousOfOwner;
            }

            routine.PreviousOfOwner = routine.NextOfOwner = null;
        }

        _routines.Remove(routine);
    }
}
