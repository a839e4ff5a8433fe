using BenchmarkDotNet.Attributes;
using Halvora.Engine.Assets;
using Halvora.Engine.Scene;
using Halvora.Game.Level.Data;
using Halvora.Game.Level.Scenery;

namespace Halvora.Bench;

/// <summary>
/// A level's town: the cost of building it (once per level load) and of one headless frame of it (its
/// turning wheels, rocking boats and looping particles), the share of the level's frame the scenery takes.
/// </summary>
[MemoryDiagnoser]
public class SceneryBench
{
    private LevelDefinition _level = null!;
    private Host _running = null!;

    [Params("Park", "Fairground")]
    public string Level { get; set; } = "Park";

    [GlobalSetup]
    public void Setup()
    {
        AssetLibrary.Root = FindAssets();
        _level = LevelLoader.Load(Level).Value ?? throw new InvalidOperationException($"level {Level} does not load");
        _running = new Host(seed: 1);
        SceneryBuilder.Build(_running, _level, new SceneObject(_running, "Level"));

        // Past the first frames, so every effect has filled its pool and every mover has started.
        for (int i = 0; i < 600; i++)
        {
            _running.Step(1f / 60f);
        }
    }

    // Only plain types in benchmark signatures: the generated runner project sees no game types.
    [Benchmark]
    public int Build()
    {
        var host = new Host(seed: 1);
        return SceneryBuilder.Build(host, _level, new SceneObject(host, "Level")).PlacedProps;
    }

    [Benchmark]
    public void Frame() => _running.Step(1f / 60f);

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
