using System.Collections;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Kiv.Sdk.Coroutine;

namespace Halvora.Bench;

/// <summary>The scheduler's costs: a keyed routine's whole life, an unkeyed delayed call, and a steady frame of waiting routines.</summary>
[MemoryDiagnoser]
public class SdkCoroutineBench
{
    private const int WaitingRoutines = 1_000;

    private Host _host = null!;
    private Action _action = null!;
    private int _calls;

    [GlobalSetup(Targets = [nameof(KeyedRoutineStartedRunAndFinished), nameof(UnkeyedDelayedCall)])]
    public void SetupEmpty()
    {
        _host = new Host(seed: 1);
        CoroutineController.ResetForTests();
        _action = () => _calls++;
        _host.Step(0.02f);
    }

    [GlobalSetup(Target = nameof(SteadyFrameWithThousandRealTimeWaits))]
    public void SetupWaiting()
    {
        SetupEmpty();
        for (int i = 0; i < WaitingRoutines; i++)
        {
            CoroutineController.StartCoroutine(LongRealTimeWait(), "wait" + i);
        }

        // Let every wrapper reach its wrapped routine's real-time wait.
        _host.Step(0.02f);
        _host.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => CoroutineController.ResetForTests();

    /// <summary>Keyed start, the wrapper's first frame, one step of the routine, its end and both notifications.</summary>
    [Benchmark]
    public void KeyedRoutineStartedRunAndFinished()
    {
        CoroutineController.StartCoroutine(OneFrame(), "bench");
        _host.Step(0.02f);
        _host.Step(0.02f);
    }

    /// <summary>An unkeyed real-time delay that fires in the next frame.</summary>
    [Benchmark]
    public void UnkeyedDelayedCall()
    {
        CoroutineController.DoAfterGivenTime(0.01f, _action);
        _host.Step(0.02f);
    }

    /// <summary>A frame in which 1,000 registered routines keep waiting on real-time delays.</summary>
    [Benchmark]
    public void SteadyFrameWithThousandRealTimeWaits() => _host.Step(0.02f);

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    private static IEnumerator LongRealTimeWait()
    {
        yield return new WaitForSecondsRealtime(1e9f);
    }
}
