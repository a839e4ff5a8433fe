using System.Diagnostics;
using System.Numerics;
using Halvora.Engine.Assets;
using Halvora.Engine.Cameras;
using Halvora.Engine.Platform;
using Halvora.Engine.Rendering;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.Level;
using Halvora.Game.Level.Autoplay;
using Halvora.Game.Level.Building;
using Halvora.Game.Level.Data;
using Kiv.Sdk.Stats;

namespace Halvora.Bench;

/// <summary>
/// A headless scene like the game's (camera, canvas, event system, input controller, stats with their
/// periodic save to a real file) in which shipped levels are built one after another and played to the end
/// at 60 Hz by the autoplay bot, through the host's pointer as a player's finger. One scene serves every
/// level, as in the game; each load destroys the last level first.
/// </summary>
internal sealed class LevelPlay : IDisposable
{
    public const float Frame = 1f / 60f;
    private const int MaxFrames = 60 * 600;

    private readonly LevelFileSource _source = new();
    private readonly string _folder;
    private readonly Host _host;
    private LevelLayout? _layout;
    private bool? _completed;

    public LevelPlay(AutoplayMode mode)
    {
        _folder = Path.Combine(Path.GetTempPath(), "halvora-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        PlatformLog.WriteToStandardError = false;
        AssetLibrary.Root = FindAssets();
        _host = new Host(seed: 1);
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
        AutoplayBot.Attach(_host, mode, seed: 1);
        LevelBehaviour.Completed += success => _completed = success;
        _host.Step(Frame);
    }

    public static IReadOnlyList<string> ShippedLevels { get; } = ["Park", "MarketStreet", "Harbour", "Downtown", "Suburb", "Fairground"];

    /// <summary>Prints every frame of a play that allocated, with its game time (HALVORA_BENCH_TRACE=1), to find what allocates.</summary>
    public static bool Trace { get; set; } = Environment.GetEnvironmentVariable("HALVORA_BENCH_TRACE") == "1";

    /// <summary>Game seconds the last play lasted.</summary>
    public float GameSeconds { get; private set; }

    /// <summary>Bytes the main thread allocated in the last play, after the load.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Bytes the main thread allocated in the last load (build, start and first frame).</summary>
    public long LoadBytes { get; private set; }

    /// <summary>How the last play ended.</summary>
    public string Outcome => _layout is null || _completed is null
        ? "unfinished"
        : $"{(_layout.MortalFollower.Path == _layout.HeavenPath ? "heaven" : "hell")}, meter {_layout.Mortal.AmelMeter:0}";

    /// <summary>
    /// Builds the level (destroying the last one), runs its first frame, in which its components start and
    /// bind their rigs, paths and pools, and collects what loading left behind, as behind the loading fade.
    /// </summary>
    public void Load(string name)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (_layout is not null)
        {
            _layout.Level.SceneObject.Destroy();
            _host.Step(Frame);
        }

        if (!_source.TryInstantiate(_host, LevelLoader.AssetPath(name), out LevelBehaviour? level, out string error))
        {
            throw new InvalidOperationException(error);
        }

        level.Initialize(null);
        _layout = _source.LastBuilt!;
        _completed = null;
        _host.Step(Frame);
        LoadBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Plays the loaded level until it has reported its end and the mortal and the pair stand at the end of their branch; returns the frames.</summary>
    public int Play()
    {
        LevelLayout layout = _layout ?? throw new InvalidOperationException("No level loaded.");
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        while (!(_completed is not null && AtEnd(layout.MortalFollower, layout) && AtEnd(layout.GuardianFollower, layout)))
        {
            if (frames > MaxFrames)
            {
                throw new InvalidOperationException($"Level '{layout.Definition.Name}' did not end within ten minutes of game time.");
            }

            long frameStart = Trace ? GC.GetAllocatedBytesForCurrentThread() : 0;
            _host.Step(Frame);
            frames++;
            if (Trace && GC.GetAllocatedBytesForCurrentThread() - frameStart is long bytes and > 0)
            {
                Console.WriteLine(FormattableString.Invariant($"  frame {frames,5} t={frames * Frame,6:0.00} s: {bytes,7:N0} B"));
            }
        }

        AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GameSeconds = frames * Frame;
        return frames;
    }

    /// <summary>
    /// Quick stopwatch runs for a loaded machine, where BenchmarkDotNet's runs take long: per level and side,
    /// <paramref name="warmups"/> plays for the compiler to settle, then <paramref name="runs"/> timed ones.
    /// </summary>
    public static void Profile(IReadOnlyList<string> levels, IReadOnlyList<AutoplayMode> modes, int runs, int warmups)
    {
        foreach (AutoplayMode mode in modes)
        {
            using var play = new LevelPlay(mode);
            foreach (string level in levels)
            {
                for (int i = 0; i < warmups; i++)
                {
                    play.Load(level);
                    play.Play();
                }

                var speeds = new List<double>();
                long minBytes = long.MaxValue;
                long maxBytes = 0;
                for (int i = 0; i < runs; i++)
                {
                    play.Load(level);
                    long start = Stopwatch.GetTimestamp();
                    play.Play();
                    double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
                    speeds.Add(play.GameSeconds / wall);
                    minBytes = Math.Min(minBytes, play.AllocatedBytes);
                    maxBytes = Math.Max(maxBytes, play.AllocatedBytes);
                }

                speeds.Sort();
                Console.WriteLine(FormattableString.Invariant(
                    $"{level,-12} {mode.ToString().ToLowerInvariant(),-4} {play.GameSeconds,5:0.0} s game: median {speeds[speeds.Count / 2],6:N0}×, best {speeds[^1],6:N0}×, worst {speeds[0],6:N0}×; after load {minBytes / 1024.0:0.0}–{maxBytes / 1024.0:0.0} KB ({play.Outcome})"));
            }
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    private static bool AtEnd(Engine.Splines.SplineFollower follower, LevelLayout layout) => follower.Path != layout.MainPath && follower.IsAtEnd;

    private static string FindAssets()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "assets");
            if (File.Exists(Path.Combine(candidate, "levels", "level-list.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's assets/ folder is not above the benchmark's folder.");
    }
}
