using BenchmarkDotNet.Attributes;
using Halvora.Game.UI.Numbers;

namespace Halvora.Bench;

/// <summary>Coin texts are made on every coin update: one string, nothing else.</summary>
[MemoryDiagnoser]
public class KiloFormatBench
{
    [Params(1234, 15999, 2_500_000)]
    public int Value { get; set; }

    [Benchmark]
    public string KiloFormat() => KiloFormatter.KiloFormat(Value);
}
