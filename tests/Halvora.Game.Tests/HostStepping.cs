using Halvora.Engine.Scene;
using Xunit;

namespace Halvora.Game.Tests;

/// <summary>The hand-driven clock the game's test fixtures share: whole 60 Hz frames, real seconds, or until something holds.</summary>
internal static class HostStepping
{
    public const float Frame = 1f / 60f;

    public static void StepFrames(this Host host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step(Frame);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public static void StepRealSeconds(this Host host, double seconds)
    {
        double end = host.Time.UnscaledTime + seconds - 1e-6;
        while (host.Time.UnscaledTime < end)
        {
            host.Step(Frame);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    public static void StepUntil(this Host host, Func<bool> condition, double maxSeconds)
    {
        double end = host.Time.UnscaledTime + maxSeconds;
        while (!condition())
        {
            Assert.True(host.Time.UnscaledTime < end, $"Nothing happened within {maxSeconds} s.");
            host.Step(Frame);
        }
    }
}
