/*
 * Times one host step in three separate scenes: empty, mixed (spinning objects, tweens and waiting
 * routines) and waiting routines alone. Setup builds and pre-steps the three hosts, and each
 * benchmark then advances its own by a fixed 0.016 s. The hosts live on between invocations, so
 * their load must not run out.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Bench;

/// <summary>One frame of a steady scene: the cost of the host loop itself and of waiting routines.</summary>
[MemoryDiagnoser]
public class HostStepBench
{
    private Host _empty = null!;
    private Host _steady = null!;
    private Host _waiting = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new Host(seed: 1);
        _empty.Step(0.016f);

        _steady = new Host(seed: 1);
        // The routines' owner is a Spinner too, so 1,001 of them update in this host.
        var owner = new SceneObject(_steady, "routines").AddComponent<Spinner>();
        for (int i = 0; i < 1_000; i++)
        {
            new SceneObject(_steady, $"object {i}").AddComponent<Spinner>();
        }

        for (int i = 0; i < 10_000; i++)
        {
            owner.StartRoutine(WaitForever());
            // Declared inside the loop so that each tween's closures capture their own array
            // instead of all 10,000 writing one value.
            var box = new float[1];
            _steady.Tweens.To(() => box[0], v => box[0] = v, 1f, 2f).SetLoops(-1, LoopType.Yoyo);
        }

        _waiting = new Host(seed: 1);
        var waiter = new SceneObject(_waiting, "routines").AddComponent<Spinner>();
        for (int i = 0; i < 100_000; i++)
        {
            waiter.StartRoutine(WaitForever());
        }

        // First-step work is done here, outside the measurement.
        for (int i = 0; i < 3; i++)
        {
            _steady.Step(0.016f);
            _waiting.Step(0.016f);
        }
    }

    /// <summary>
    /// 1e9 s is about 31.7 years, so no routine resumes during a run; all of them yield this one
    /// instance.
    /// </summary>
    private static readonly WaitForSecondsRealtime LongWait = new(1e9f);

    private static IEnumerator WaitForever()
    {
        while (true)
        {
            yield return LongWait;
        }
    }

    private sealed class Spinner : Component
    {
        protected override void OnUpdate() =>
            Transform.LocalRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, Host.Time.DeltaTime);
    }

    [Benchmark(Description = "empty frame")]
    public void EmptyFrame() => _empty.Step(0.016f);

    [Benchmark(Description = "1,000 updating objects + 10,000 running tweens + 10,000 waiting routines")]
    public void SteadyFrame() => _steady.Step(0.016f);

    [Benchmark(Description = "100,000 routines waiting on real-time delays")]
    public void WaitingRoutines() => _waiting.Step(0.016f);
}
