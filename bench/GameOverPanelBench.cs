using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Halvora.Game.UI.Leaderboard;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Stats;

namespace Halvora.Bench;

/// <summary>
/// One frame with the game-over panel open after its reveal: the host's step (the rays turning, and in the
/// rewarded-ad layout the gauge sweeping and choosing the multiplier) and the draw list the renderer reads.
/// With the leaderboard, the panel hosts the real block (scaled into its area) and each iteration starts a
/// 20-place climb, measuring 96 frames inside its scroll: the rows wrap with new names, flags and places.
/// Once the tweens run, a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(96)]
public class GameOverPanelBench
{
    private const float Step = 1f / 60f;

    private Host _host = null!;
    private UiSystem _ui = null!;
    private string _folder = null!;
    private LeaderboardCompetitorsFrame? _rows;

    [Params(false, true)]
    public bool AdsAvailable { get; set; }

    [Params(false, true)]
    public bool WithLeaderboard { get; set; }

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
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080f, 1920f);
        PanelManager panels = SceneObject.CreateUi(_host, "Panels", root).AddComponent<PanelManager>();
        LeaderboardTableElement? leaderboard = WithLeaderboard
            ? LeaderboardBuilder.Build(root, null, name => new Sprite(name, new Vector2(96f, 64f), name: name))
            : null;
        _rows = leaderboard?.CompetitorsFrame;
        GamePanels.Register(root, panels, leaderboard, AdsAvailable);
        _ui = UiSystem.Of(_host);
        panels.Open(new GameOverPanelParams(true, 150, null));

        // Past the reveal, and a few gauge sweeps so every amount has been shown once.
        for (int i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    /// <summary>With the leaderboard, a fresh climb from place 2,400, stepped past the player's row growing.</summary>
    [IterationSetup]
    public void StartClimb()
    {
        if (_rows is not { } rows)
        {
            return;
        }

        rows.Reset();
        rows.UpdateProgress(2_400, LeaderboardTableElement.PlayerElementMoveMaxTime, 20);
        rows.ReorderCompetitors();
        for (int i = 0; i < 36; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public int Frame()
    {
        _host.Step(Step);
        return _ui.BuildDrawList().Count;
    }
}
