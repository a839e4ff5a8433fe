using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Engine.UI;
using Halvora.Game.Flow;
using Halvora.Game.UI.Leaderboard;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Stats;

namespace Halvora.Game.Tests.UI.Leaderboard;

/// <summary>
/// The leaderboard block as the builder makes it, on a 540 × 960 canvas, with the player's stats in a real
/// store in a temporary folder. Sprites are stand-ins named as in the atlas, so flags and frames can be
/// told apart. Frames are 1/60 s of game time.
/// </summary>
public abstract class LeaderboardFixture : IDisposable
{
    protected const float Frame = HostStepping.Frame;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvora-leaderboard-" + Guid.NewGuid().ToString("N"));

    protected LeaderboardFixture()
    {
        Directory.CreateDirectory(_folder);
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
        Log = PlatformLog.Capture();
        Host = new Host(seed: 5);
        Host.Screen.Width = 540;
        Host.Screen.Height = 960;
        PlayerStats.Initialize(PlayerData.Stats, new SecurePreferences(Path.Combine(_folder, "secure.json"), Path.Combine(_folder, "secure.key")));
        Canvas = SceneObject.CreateUi(Host, "Canvas");
        Canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(540f, 960f);
    }

    protected Host Host { get; }

    protected LogCapture Log { get; }

    protected SceneObject Canvas { get; }

    protected static Sprite? Sprite(string name) => new(name, new Vector2(96f, 64f), name: name);

    public void Dispose()
    {
        Log.Dispose();
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }

        GC.SuppressFinalize(this);
    }

    protected LeaderboardTableElement Build(params LeagueData[] leagues)
    {
        LeaderboardTableElement table = LeaderboardBuilder.Build(Canvas, leagues.Length == 0 ? null : leagues, Sprite);
        Host.Step(Frame);
        return table;
    }

    protected void Step(int frames = 1) => Host.StepFrames(frames);

    protected void StepSeconds(double seconds)
    {
        double end = Host.Time.Time + seconds - 1e-6;
        while (Host.Time.Time < end)
        {
            Host.Step(Frame);
        }
    }

    /// <summary>The rows' shown places, top to bottom on the screen; hidden rows as "-".</summary>
    protected static List<string> ShownPlaces(LeaderboardTableElement table) =>
        [.. table.CompetitorsFrame!.CompetitorElements
            .OrderByDescending(r => r.SelfRect.AnchoredPosition.Y)
            .Select(r => r.Content!.Alpha == 0f ? "-" : r.PlayerPositionText!.Value)];
}
