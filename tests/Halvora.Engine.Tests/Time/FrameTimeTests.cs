/*
 * Checks how the host's clock turns real frame lengths into scaled time, fixed physics steps, UTC
 * time and stopwatch readings, and how a seeded random source repeats itself. xUnit builds a new
 * instance of the class for each case, so every case begins with a Host whose clock has not moved.
 * A test sets properties on Host.Time, advances with Step, then reads the clock or a FixedCounter
 * that counts fixed updates.
 */
using Halvora.Engine.Random;
using Halvora.Engine.Scene;
using Halvora.Engine.Time;

namespace Halvora.Engine.Tests.Time;

public class FrameTimeTests
{
    private readonly Host _host = new();

    [Fact]
    public void TimeScale_ScalesGameTimeOnly_AndZeroStopsItAndThePhysicsSteps()
    {
        // At half scale a 0.1 s frame adds 0.05 to Time and the full 0.1 to UnscaledTime.
        _host.Time.TimeScale = 0.5f;
        _host.Step(0.1f);
        Assert.Equal(0.05, _host.Time.Time, 5);
        Assert.Equal(0.1, _host.Time.UnscaledTime, 5);

        var counter = new SceneObject(_host, "c").AddComponent<FixedCounter>();
        _host.Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++)
        {
            _host.Step(0.1f);
        }

        Assert.Equal(0f, _host.Time.DeltaTime);
        Assert.Equal(0.1f, _host.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0, counter.Steps);
        // One frame before the pause and ten during it make 11 frames of 0.1 s, so real time and
        // the frame count go on at scale zero.
        Assert.Equal(1.1, _host.Time.RealtimeSinceStartup, 5);
        Assert.Equal(11, _host.Time.FrameCount);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }
        public float SeenDelta { get; private set; }

        protected override void OnFixedUpdate()
        {
            Steps++;
            // Read inside a fixed update, DeltaTime has to be the fixed step and not the length of
            // the frame.
            SeenDelta = Host.Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.01f, 100, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(1f / 60f, 60, 50)]
    public void FixedSteps_FollowTheAccumulator(float frame, int frames, int expectedSteps)
    {
        var counter = new SceneObject(_host, "c").AddComponent<FixedCounter>();
        _host.Step(0f);

        for (int i = 0; i < frames; i++)
        {
            _host.Step(frame);
        }

        // Each row lasts about one second, for example 20 frames of 0.05 s. One step fewer is
        // accepted because summed floats can leave the accumulator just short of the last step.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(FrameTime.DefaultFixedDeltaTime, counter.SeenDelta);
    }

    [Fact]
    public void LongFrame_QueuesNoMoreStepsThanTheCapAllows()
    {
        var counter = new SceneObject(_host, "c").AddComponent<FixedCounter>();
        _host.Step(0f);

        _host.Step(10f);

        Assert.Equal(16, counter.Steps);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void StepLengths_NotPositiveOrNotFinite_AreRefusedAndTheFrameStillRuns(float seconds)
    {
        // Either would leave the physics accumulator never running out of steps.
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Time.FixedDeltaTime = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Time.MaximumDeltaTime = seconds);

        _host.Step(0.1f);

        Assert.Equal(FrameTime.DefaultFixedDeltaTime, _host.Time.FixedDeltaTime);
        Assert.Equal(0.1, _host.Time.Time, 5);
    }

    [Fact]
    public void UtcClock_MovesWithRealTime_AndCanBeSet()
    {
        var start = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        _host.Time.SetUtcNow(start);
        // Scale zero stops game time, so the 1.5 s added below can come only from real time.
        _host.Time.TimeScale = 0f;

        _host.Step(1.5f);

        Assert.Equal(start.AddSeconds(1.5), _host.Time.UtcNow);
    }

    [Fact]
    public void Stopwatch_CountsRealTimeWhileRunning()
    {
        var stopwatch = GameStopwatch.StartNew(_host.Time);
        _host.Step(0.25f);
        stopwatch.Stop();
        _host.Step(1f);
        stopwatch.Start();
        _host.Step(0.25f);

        // The two running stretches of 0.25 s give 500 ms. The 1 s frame while stopped is left
        // out, and Start resumes without resetting.
        Assert.Equal(500, stopwatch.ElapsedMilliseconds);
    }

    [Fact]
    public void Random_SameSeedSameSequence_AndRangesKeepTheirBounds()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++)
        {
            int value = a.Range(100, 200);
            Assert.Equal(value, b.Range(100, 200));
            Assert.InRange(value, 100, 199);
            seen.Add(value);
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
            // The result is dropped, but b must draw as often as a or the two sequences would part
            // on the next pass.
            b.Range(-1f, 1f);
        }

        Assert.True(seen.Count > 90, "the integer range should be covered");
        // An empty range gives its lower bound and does not throw.
        Assert.Equal(5, a.Range(5, 5));
    }
}
