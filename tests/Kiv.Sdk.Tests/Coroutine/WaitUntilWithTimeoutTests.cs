/*
 * Runs one coroutine that yields the wait and records the frame it resumes on, checking that the
 * predicate or the scaled timeout, whichever holds first, ends it.
 */
using System.Collections;
using Kiv.Sdk.Coroutine;

namespace Kiv.Sdk.Tests.Coroutine;

public sealed class WaitUntilWithTimeoutTests : SchedulerFixture
{
    [Theory]
    [InlineData(1f, 2, 1f, 2, false)]
    [InlineData(1f, 99, 1f, 4, true)]
    [InlineData(0.5f, 2, 1f, 2, true)]
    [InlineData(1f, 99, 0f, -1, false)]
    public void KeepWaiting_PredicateOrScaledTimeout_EndsAtTheFirstToHold(
        float timeout, int trueFromFrame, float timeScale, int expectedFrame, bool expectedTimedOut)
    {
        Host.Time.TimeScale = timeScale;
        var wait = new WaitUntilWithTimeout(timeout, () => Host.Time.FrameCount >= trueFromFrame);
        long resumedAt = -1;
        CoroutineWorker.Instance.StartRoutine(Await(wait, () => resumedAt = Host.Time.FrameCount));

        // At 0.25 s a frame, a 1 s timeout ends on frame 4; time scale 0 never reaches it, so
        // resumedAt stays -1.
        Step(8);

        Assert.Equal(expectedFrame, resumedAt);
        Assert.Equal(expectedTimedOut, wait.IsTimedOut);
    }

    private static IEnumerator Await(WaitUntilWithTimeout wait, Action then)
    {
        yield return wait;
        then();
    }
}
