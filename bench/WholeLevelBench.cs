using System.Collections.Concurrent;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Halvora.Game.Level.Autoplay;

namespace Halvora.Bench;

/// <summary>
/// One whole shipped level simulated headless at 60 Hz with no renderer, played by the autoplay bot through
/// the pointer path (press, drags into every good or every bad door, finger lifted between pairs) from the
/// first frame after loading until the level has reported its end and the mortal and the pair stand at the
/// end of their branch. Loading (build, start, first frame) is the iteration's setup, so MemoryDiagnoser's
/// Allocated is the bytes allocated after load; "× real time" is the game time a play simulates over its
/// mean wall time. About 60 s of game time a level: 60 ms is 1,000× faster than real time.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[Config(typeof(SpeedConfig))]
public class WholeLevelBench
{
    private LevelPlay _play = null!;

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "Park";

    [Params("good", "bad")]
    public string Side { get; set; } = "good";

    public static IEnumerable<string> Levels => LevelPlay.ShippedLevels;

    [GlobalSetup]
    public void Setup()
    {
        _play = new LevelPlay(ModeOf(Side));

        // Plays that warm every path the measured ones take until the compiler has settled on its final
        // code (a longer level takes about a dozen).
        for (int i = 0; i < 12; i++)
        {
            _play.Load(Level);
            _play.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _play.Dispose();

    [IterationSetup]
    public void Load() => _play.Load(Level);

    [IterationCleanup]
    public void Report() =>
        Console.WriteLine(FormattableString.Invariant($"// {Level} {Side}: {_play.GameSeconds:0.0} s of game time, {_play.AllocatedBytes:N0} B allocated after load ({_play.Outcome})"));

    [Benchmark(Description = "whole level, bot-driven, 60 Hz headless")]
    public int Play() => _play.Play();

    private static AutoplayMode ModeOf(string side) => side == "bad" ? AutoplayMode.Bad : AutoplayMode.Good;

    private sealed class SpeedConfig : ManualConfig
    {
        public SpeedConfig() => AddColumn(new SpeedColumn());
    }

    /// <summary>Game time simulated per wall time; a play lasts the same game time every run (fixed seed, fixed frames), so it is played once here.</summary>
    private sealed class SpeedColumn : IColumn
    {
        private static readonly ConcurrentDictionary<(string, string), float> GameTimes = new();

        public string Id => nameof(SpeedColumn);

        public string ColumnName => "× real time";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Game seconds simulated per wall second (mean)";

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            BenchmarkDotNet.Mathematics.Statistics? statistics = summary[benchmarkCase]?.ResultStatistics;
            if (statistics is null)
            {
                return "-";
            }

            string level = (string)benchmarkCase.Parameters[nameof(Level)];
            string side = (string)benchmarkCase.Parameters[nameof(Side)];
            float game = GameTimes.GetOrAdd((level, side), static key =>
            {
                using var play = new LevelPlay(ModeOf(key.Item2));
                play.Load(key.Item1);
                play.Play();
                return play.GameSeconds;
            });
            return FormattableString.Invariant($"{game / (statistics.Mean / 1e9):N0}× ({game:0.0} s)");
        }
    }
}
