using System.Numerics;
using BenchmarkDotNet.Attributes;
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
/// One whole level simulated headless at 60 Hz with no renderer, played by the autoplay bot through the
/// pointer path (press, drags into every good door, let go) from the first frame after loading until the
/// mortal and the pair stand at the heaven end and the level has reported its completion. Building the
/// level is setup; what is measured is the play. About 60 s of game time a level: 60 ms is 1,000× faster
/// than real time.
/// </summary>
[MemoryDiagnoser]
public class AutoplayLevelBench
{
    private const float Frame = 1f / 60f;

    private readonly LevelFileSource _source = new();
    private string _folder = null!;
    private Host _host = null!;
    private LevelLayout? _layout;
    private bool _completed;

    [Params("Park", "Downtown")]
    public string Level { get; set; } = "Park";

    /// <summary>The game seconds the last play lasted.</summary>
    public float LastGameSeconds { get; private set; }

    [GlobalSetup]
    public void Setup()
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
        AutoplayBot.Attach(_host, AutoplayMode.Good, seed: 1);
        LevelBehaviour.Completed += _ => _completed = true;
        _host.Step(Frame);

        // Plays that warm every path the measured ones take, until the compiler has settled on its final code
        // (a longer level takes a dozen plays to get there).
        for (int i = 0; i < 12; i++)
        {
            LoadLevel();
            PlayLevel();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Level}: {LastGameSeconds:0.0} s of game time a play");
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [IterationSetup]
    public void LoadLevel()
    {
        if (_layout is not null)
        {
            _layout.Level.SceneObject.Destroy();
            _host.Step(Frame);
        }

        if (!_source.TryInstantiate(_host, LevelLoader.AssetPath(Level), out LevelBehaviour? level, out string error))
        {
            throw new InvalidOperationException(error);
        }

        level.Initialize(null);
        _layout = _source.LastBuilt!;
        _completed = false;

        // The first frame runs the level's starts; from there on it plays. What loading left behind is
        // collected now, as behind the loading fade, so it is not counted against the play.
        _host.Step(Frame);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark(Description = "one level, load to heaven, bot-driven, 60 Hz headless")]
    public int PlayLevel()
    {
        LevelLayout layout = _layout!;
        int frames = 0;
        while (!(_completed && AtEnd(layout.MortalFollower, layout) && AtEnd(layout.GuardianFollower, layout)))
        {
            if (frames > 60 * 600)
            {
                throw new InvalidOperationException($"Level '{Level}' did not end within ten minutes of game time.");
            }

            _host.Step(Frame);
            frames++;
        }

        LastGameSeconds = frames * Frame;
        return frames;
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
