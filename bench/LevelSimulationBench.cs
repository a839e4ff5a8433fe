using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Mathematics;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Halvora.Engine.Assets;
using Halvora.Engine.Cameras;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Stats;

namespace Halvora.Bench;

/// <summary>
/// One whole level, headless at 60 Hz with no renderer, from its start to the finish, steered by a finger
/// through the host's pointer into every good (or every bad) door. The level is loaded before each iteration:
/// built, started, and its first frame run (the frame in which every component starts and binds its rig,
/// path and pools), so the measured part (and MemoryDiagnoser's Allocated) is only the play after load. The
/// "× real time" column is the game time the measured part simulates over its mean wall time.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[Config(typeof(SpeedConfig))]
public class LevelSimulationBench
{
    private LevelRun _run = null!;

    [Params("Park", "Harbour")]
    public string Level { get; set; } = "Park";

    [Params("good", "bad")]
    public string Steering { get; set; } = "good";

    [IterationSetup]
    public void Build()
    {
        _run = LevelRun.Load(Level, Steering == "good");

        // The load's garbage (and the last iteration's level) is collected here, not in the measured play.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Level} {Steering}: {_run.GameSeconds:0.0} s of game time, {_run.AllocatedBytes:N0} bytes allocated after load, {_run.FirstFrameBytes:N0} in the first frame ({_run.Outcome})");
        _run.Dispose();
    }

    [Benchmark]
    public float Play() => _run.Play();

    private sealed class SpeedConfig : ManualConfig
    {
        public SpeedConfig() => AddColumn(new SpeedColumn());
    }

    /// <summary>Game time simulated per wall time; the game time is the same in every run (fixed seed, fixed frames), so it is simulated once here.</summary>
    private sealed class SpeedColumn : IColumn
    {
        private static readonly ConcurrentDictionary<(string, bool), float> GameTimes = new();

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
            Statistics? statistics = summary[benchmarkCase]?.ResultStatistics;
            if (statistics is null)
            {
                return "-";
            }

            string level = (string)benchmarkCase.Parameters[nameof(Level)];
            bool good = (string)benchmarkCase.Parameters[nameof(Steering)] == "good";
            float game = GameTimes.GetOrAdd((level, good), static key =>
            {
                using LevelRun run = LevelRun.Load(key.Item1, key.Item2);
                return run.Play();
            });
            return $"{game / (statistics.Mean / 1e9):N0}× ({game:0.0} s)";
        }
    }
}

/// <summary>A shipped level built in a headless scene like the game's, and played to the finish by pointer steering.</summary>
internal sealed class LevelRun : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float MaxGameSeconds = 600f;

    private readonly string _folder;
    private readonly Host _host;
    private readonly LevelLayout _layout;
    private readonly PointerSteering _steering;
    private readonly Func<int, PathSide> _choose;
    private bool? _completed;
    private bool _mortalArrived;
    private bool _guardianArrived;

    private LevelRun(string name, bool good)
    {
        ResetStatics();
        AssetLibrary.Root = FindAssets();
        _folder = Path.Combine(Path.GetTempPath(), "halvora-bench-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _host = new Host(seed: 5);
        PlayerStats.Initialize(PlayerData.Stats, new SecurePreferences(Path.Combine(_folder, "secure.json"), Path.Combine(_folder, "secure.key")));
        _host.Screen.Width = 540;
        _host.Screen.Height = 960;
        var camera = new SceneObject(_host, "Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraBrain>();
        var canvas = SceneObject.CreateUi(_host, "Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080f, 1920f);
        new SceneObject(_host, "EventSystem").AddComponent<EventSystem>();
        InputController.CreateOn(canvas);
        _host.Step(Frame);

        var source = new LevelFileSource();
        if (!source.TryInstantiate(_host, LevelLoader.AssetPath(name), out LevelBehaviour? level, out string error))
        {
            throw new InvalidOperationException(error);
        }

        level.Initialize(null);
        _layout = source.LastBuilt!;
        _steering = new PointerSteering(_host, _layout);
        _choose = good ? pair => _layout.Doors[pair].Definition.GoodSide : pair => _layout.Doors[pair].Definition.BadSide;
        LevelBehaviour.Completed += success => _completed = success;
        _layout.MortalFollower.EndReached += e => _mortalArrived |= e.Path != _layout.MainPath;
        _layout.GuardianFollower.EndReached += e => _guardianArrived |= e.Path != _layout.MainPath;

        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayFrame();
        FirstFrameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Bytes allocated by the level's first frame, where its components start; part of the load.</summary>
    public long FirstFrameBytes { get; }

    public float GameSeconds { get; private set; }

    public long AllocatedBytes { get; private set; }

    public string Outcome => _completed is null
        ? "unfinished"
        : $"{(_layout.MortalFollower.Path == _layout.HeavenPath ? "heaven" : "hell")}, meter {_layout.Mortal.AmelMeter:0}";

    public static LevelRun Load(string name, bool good) => new(name, good);

    /// <summary>Plays to the finish (both arrived, the level completed); returns the game seconds simulated.</summary>
    public float Play()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        float seconds = 0f;
        while (!(_mortalArrived && _guardianArrived && _completed is not null))
        {
            if (seconds >= MaxGameSeconds)
            {
                throw new InvalidOperationException($"The level did not end within {MaxGameSeconds} s.");
            }

            PlayFrame();
            seconds += Frame;
        }

        AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GameSeconds = seconds;
        return seconds;
    }

    private void PlayFrame()
    {
        _steering.Steer(_steering.TargetOffset(_choose));
        _host.Step(Frame);
    }

    /// <summary>Plays and times each frame's share: steering and the host's step, for profiling runs.</summary>
    public static void Profile(string name, bool good, int runs)
    {
        for (int i = 0; i < runs; i++)
        {
            using LevelRun run = Load(name, good);
            var watch = Stopwatch.StartNew();
            float game = run.Play();
            watch.Stop();
            Console.WriteLine($"{name} {(good ? "good" : "bad")}: {game:0.0} s game in {watch.Elapsed.TotalMilliseconds:0.0} ms = {game / watch.Elapsed.TotalSeconds:N0}×, {run.AllocatedBytes:N0} B after load ({run.FirstFrameBytes:N0} B in the first frame), {run.Outcome}");
        }
    }

    public void Dispose()
    {
        ResetStatics();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private static void ResetStatics()
    {
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
        InputController.ResetForTests();
        LevelBehaviour.ResetForTests();
        HalvoraLevelBehaviour.ResetInstanceForTests();
        ConfettiBehaviour.ResetForTests();
        AngelAndDevilMovementController.ShowDragTutorial = null;
    }

    private static string FindAssets()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Halvora.sln")))
            {
                return Path.Combine(folder.FullName, "assets");
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
