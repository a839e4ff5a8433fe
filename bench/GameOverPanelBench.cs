using BenchmarkDotNet.Attributes;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;

namespace Halvora.Bench;

/// <summary>
/// One frame with the game-over panel open after its reveal: the host's step (the rays turning, and in the
/// rewarded-ad layout the gauge sweeping and choosing the multiplier) and the draw list the renderer reads.
/// Once the tweens run, a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GameOverPanelBench
{
    private Host _host = null!;
    private UiSystem _ui = null!;
    private string _folder = null!;

    [Params(false, true)]
    public bool AdsAvailable { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "halvora-bench-panel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _host = new Host(seed: 1);
        _host.Screen.Width = 540;
        _host.Screen.Height = 960;
        PlayerStats.Initialize(PlayerData.Stats, new SecurePreferences(Path.Combine(_folder, "stats.json"), Path.Combine(_folder, "stats.key")));
        var root = SceneObject.CreateUi(_host, "Ui");
        root.AddComponent<Canvas>().ReferenceResolution = new System.Numerics.Vector2(1080f, 1920f);
        PanelManager panels = SceneObject.CreateUi(_host, "Panels", root).AddComponent<PanelManager>();
        GamePanels.Register(root, panels, adsAvailable: AdsAvailable);
        _ui = UiSystem.Of(_host);
        panels.Open(new GameOverPanelParams(true, 150, null));

        // Past the reveal, and a few gauge sweeps so every amount has been shown once.
        for (int i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int Frame()
    {
        _host.Step(1f / 60f);
        return _ui.BuildDrawList().Count;
    }
}
