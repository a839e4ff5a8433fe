using BenchmarkDotNet.Attributes;
using Halvora.Engine.Tweening;

namespace Halvora.Bench;

/// <summary>
/// What the UI does per element: ask whether its target is tweening, kill its tweens and start a fresh one,
/// with 1×, 10× and 100× a typical number of tweens running on other targets. The cost per element must
/// not grow with the number of tweens.
/// </summary>
[MemoryDiagnoser]
public class TargetQueryBench
{
    private const int Elements = 100;

    private TweenManager _tweens = null!;
    private object[] _elements = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Running { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _tweens = new TweenManager();
        for (int i = 0; i < Running - Elements; i++)
        {
            Start(new Box());
        }

        _elements = new object[Elements];
        for (int i = 0; i < Elements; i++)
        {
            _elements[i] = new Box();
            Start(_elements[i]);
        }

        _tweens.Update(0.016f, 0.016f);
    }

    [Benchmark(Description = "is tweening + kill all + start, per element", OperationsPerInvoke = Elements)]
    public int PerElement()
    {
        int busy = 0;
        foreach (object element in _elements)
        {
            if (_tweens.IsTweening(element))
            {
                busy++;
            }

            _tweens.KillAll(element);
            Start(element);
        }

        return busy;
    }

    [Benchmark(Description = "complete all of a target + start, per element", OperationsPerInvoke = Elements)]
    public int CompletePerElement()
    {
        int completed = 0;
        foreach (object element in _elements)
        {
            completed += _tweens.KillAll(element, complete: true);
            Start(element);
        }

        return completed;
    }

    private void Start(object target) =>
        _tweens.To(target, static o => ((Box)o).Value, static (o, v) => ((Box)o).Value = v, 1f, 2f).SetLoops(-1, LoopType.Yoyo);

    private sealed class Box
    {
        public float Value;
    }
}
