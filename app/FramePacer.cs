using System.Diagnostics;

namespace Halvora.App;

/// <summary>Waits for the next frame's start: sleeps most of the gap, then spins the last stretch.</summary>
internal static class FramePacer
{
    // Sleeping can overshoot by about a millisecond, so the end of the wait spins.
    private const double SpinSeconds = 0.0015;

    public static void WaitUntil(Stopwatch clock, double targetSeconds)
    {
        double remaining = targetSeconds - clock.Elapsed.TotalSeconds;
        if (remaining > SpinSeconds)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining - SpinSeconds));
        }

        while (clock.Elapsed.TotalSeconds < targetSeconds)
        {
            Thread.SpinWait(64);
        }
    }
}
