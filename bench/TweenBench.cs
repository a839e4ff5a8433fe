/*
 * Times one frame of 10,000 looping tweens, and starting and ending single tweens, a delayed call
 * and a sequence. Two managers keep these apart: _running holds the looping tweens and is updated,
 * while _idle is never updated and whatever a benchmark starts there is ended in the same call.
 * Setup fills _running, then makes the delegates and transform the start benchmarks need, so it
 * has to run first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;

namespace Halvora.Bench;

/// <summary>
/// The tween library's frame cost with many running tweens, and the cost of starting and ending one
/// once the pools are warm (both should allocate nothing).
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int RunningCount = 10_000;
    private const float Frame = 1f / 60f;

    private readonly float[] _values = new float[RunningCount];
    private readonly TweenManager _running = new();
    private readonly TweenManager _idle = new();
    private Func<float> _getter = null!;
    private Action<float> _setter = null!;
    private Action _callback = null!;
    private float _value;
    private Transform _transform = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < RunningCount; i++)
        {
            // A for loop has one variable for all its closures; without this copy every lambda
            // would index with the final 10,000, past the array's end.
            int index = i;
            // Durations cycle through 1 to 7 seconds, so the tweens do not all turn round in the
            // same frame.
            _running.To(() => _values[index], v => _values[index] = v, 1f, 1f + (i % 7)).SetLoops(-1, LoopType.Yoyo);
        }

        _running.Update(Frame, Frame);

        // Kept in fields because a lambda that captures this allocates a new delegate at each
        // evaluation, which would count against the start benchmarks.
        _getter = () => _value;
        _setter = v => _value = v;
        _callback = () => _value = 0f;
        var host = new Host(seed: 1);
        _transform = new SceneObject(host, "box").Transform;

        // Warm every pool the start benchmarks rent from.
        StartKill();
        StartComplete();
        StartTransformScaleKill();
        DelayedCallKill();
        SequenceStartKill();
    }

    [Benchmark(Description = "Update, 10,000 running float tweens")]
    public void UpdateRunning() => _running.Update(Frame, Frame);

    [Benchmark(Description = "Start + kill (float)")]
    public void StartKill() => _idle.To(_getter, _setter, 1f, 1f).Kill();

    [Benchmark(Description = "Start + complete (float)")]
    public void StartComplete() => _idle.To(_getter, _setter, 1f, 1f).OnComplete(_callback).Complete();

    [Benchmark(Description = "Start + kill (transform scale shortcut)")]
    public void StartTransformScaleKill() => _transform.TweenScale(new Vector3(2f), 1f).Kill();

    [Benchmark(Description = "Start + kill (delayed call)")]
    public void DelayedCallKill() => _idle.DelayedCall(1f, _callback).Kill();

    [Benchmark(Description = "Start + kill (sequence of two)")]
    public void SequenceStartKill() =>
        _idle.Sequence().Append(_idle.To(_getter, _setter, 1f, 1f)).Join(_idle.To(_getter, _setter, 0f, 1f)).Kill();
}
