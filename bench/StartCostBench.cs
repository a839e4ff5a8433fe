using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Routines;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Bench;

/// <summary>
/// Killing one running tween (or routine) and starting another, with 1×, 10× and 100× a typical number
/// running: the cost of a pair must not grow with the number running. Each invocation is 200 pairs and
/// no frame runs between them, so the holes the kills leave pile up as they do inside one busy frame.
/// With <see cref="FullList"/>, as many run as the list has room for (lists start at 64 slots and double,
/// so that is the next power of two): every start then finds the list full with one hole in it.
/// </summary>
[MemoryDiagnoser]
public class StartCostBench
{
    private const int Pairs = 200;

    private TweenManager _tweens = null!;
    private TweenHandle[] _running = null!;
    private Box[] _targets = null!;
    private int _nextTween;

    private Component _owner = null!;
    private Routine[] _routines = null!;
    private int _nextRoutine;

    [Params(1_000, 10_000, 100_000)]
    public int Typical { get; set; }

    [Params(false, true)]
    public bool FullList { get; set; }

    private int Running => FullList ? (int)BitOperations.RoundUpToPowerOf2((uint)Typical) : Typical;

    [GlobalSetup]
    public void Setup()
    {
        _tweens = new TweenManager();
        _running = new TweenHandle[Running];
        _targets = new Box[Running];
        for (int i = 0; i < Running; i++)
        {
            _targets[i] = new Box();
            _running[i] = Start(_targets[i]);
        }

        _tweens.Update(0.016f, 0.016f);

        var host = new Host(seed: 1);
        _owner = new SceneObject(host, "routines").AddComponent<Owner>();
        _routines = new Routine[Running];
        for (int i = 0; i < Running; i++)
        {
            _routines[i] = _owner.StartRoutine(Forever());
        }

        host.Step(0.016f);
    }

    [Benchmark(Description = "kill + start a tween", OperationsPerInvoke = Pairs)]
    public void TweenKillStart()
    {
        for (int i = 0; i < Pairs; i++)
        {
            int slot = _nextTween;
            _nextTween = (slot + 1) % Running;
            _running[slot].Kill();
            _running[slot] = Start(_targets[slot]);
        }
    }

    [Benchmark(Description = "stop + start a routine", OperationsPerInvoke = Pairs)]
    public void RoutineStopStart()
    {
        for (int i = 0; i < Pairs; i++)
        {
            int slot = _nextRoutine;
            _nextRoutine = (slot + 1) % Running;
            _owner.StopRoutine(_routines[slot]);
            _routines[slot] = _owner.StartRoutine(Forever());
        }
    }

    private TweenHandle Start(Box target) =>
        _tweens.To(target, static o => ((Box)o).Value, static (o, v) => ((Box)o).Value = v, 1f, 2f).SetLoops(-1, LoopType.Yoyo);

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Box
    {
        public float Value;
    }

    private sealed class Owner : Component
    {
    }
}
