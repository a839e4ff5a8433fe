using System.Numerics;
using BenchmarkDotNet.Attributes;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Halvora.Game.UI.Leaderboard;

namespace Halvora.Bench;

/// <summary>
/// One frame of the leaderboard block mid-climb, as the game-over panel shows it: the rows scroll and
/// wrap to the top with new names, flags and places, the player's number counts down, the tweens run, and
/// the UI is walked as a draw list. Each iteration starts a 20-place climb (2 s of scroll) and measures 96
/// frames inside its scroll.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(96)]
public class LeaderboardBench
{
    private const float Step = 1f / 60f;

    private Host _host = null!;
    private UiSystem _ui = null!;
    private LeaderboardCompetitorsFrame _frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(seed: 1);
        _host.Screen.Width = 540;
        _host.Screen.Height = 960;
        var root = SceneObject.CreateUi(_host, "canvas");
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(540f, 960f);
        LeaderboardTableElement table = LeaderboardBuilder.Build(root, null, name => new Sprite(name, new Vector2(96f, 64f), name: name));
        _ui = UiSystem.Of(_host);
        _frame = table.CompetitorsFrame!;
        _host.Step(Step);
    }

    /// <summary>A fresh climb from place 2,400, stepped past the player's row growing.</summary>
    [IterationSetup]
    public void StartClimb()
    {
        _frame.Reset();
        _frame.UpdateProgress(2_400, LeaderboardTableElement.PlayerElementMoveMaxTime, 20);
        _frame.ReorderCompetitors();
        for (int i = 0; i < 36; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public int Frame()
    {
        _host.Step(Step);
        return _ui.BuildDrawList().Count;
    }
}
