/*
 * Runs the game flow on the scene from `FlowFixture`, from the loading panel through levels won
 * and lost to the next launch. `BackendReady` releases the game; the cover then fades in, the
 * level is built behind it, and a completed level leads to the game-over panel, whose `Finish`
 * starts the next round. The fixture records events with their real time, so the tests can check
 * order and delay. Others check what is written to the stored preferences and when initialization
 * callbacks run.
 */
using Halvora.Engine.Platform;
using Halvora.Game.Flow;
using Halvora.Game.UI;
using Kiv.Sdk.Gm;

namespace Halvora.Game.Tests.Flow;

public sealed class LevelCycleTests : FlowFixture
{
    [Fact]
    public void LevelCycle_WonThenLost_RunsEveryStepInOrderAndOnTime()
    {
        // Before the backend client is ready only the loading panel is up.
        Step(30);
        Assert.True(LoadingPanel.SceneObject.ActiveSelf);
        Assert.Null(InGame.CurrentLevel);
        Assert.False(Cover.SceneObject.ActiveSelf);
        Assert.False(Host.Pointer.MultiTouchEnabled);

        BackendReady();
        double fadeStarted = Now;
        Assert.True(Game.IsInitialized);
        Assert.True(Cover.SceneObject.ActiveSelf);
        // The release starts only the fade; building the level now would happen in view of the
        // player.
        Assert.Empty(Levels.Built);

        // The cover fades in over CrossfadeIn of real time, then the level is built behind it.
        StepUntil(() => Events.Any(e => e.What == "GameStarted"));
        // The window allows one frame early and two late, because events can fall only on frame
        // steps.
        Assert.InRange(At("GameStarted") - fadeStarted, CoverIn - Frame, CoverIn + 2 * Frame);
        Assert.Equal(["Levels/Level_Park"], Levels.Built);
        Assert.Equal(["opened LoadingPanel", "level started Levels/Level_Park", "closed LoadingPanel", "GameStarted"], Names());
        // This is the sky colour written in the Park level file (#88CCEE), so the file's content
        // has reached the render settings.
        Assert.Equal(Color(0x88, 0xCC, 0xEE), Host.RenderSettings.SkyColor);
        Assert.Contains(Log.Lines, l => l.Message == "End TRANSITION");

        double fadeOutStarted = Now;
        StepUntil(() => !Cover.SceneObject.ActiveSelf);
        Assert.InRange(Now - fadeOutStarted, CoverOut - Frame, CoverOut + 2 * Frame);
        Assert.True(InGamePanel.SceneObject.ActiveSelf);

        // The finish: the level reports its completion 2.35 s of real time later, the panel 1 s of game time after that.
        Host.Time.TimeScale = 0.5f;
        double finished = Now;
        InGame.CurrentLevel!.Complete(true, 2.35f);
        StepUntil(() => Events.Any(e => e.What == "level completed True"));
        Assert.InRange(At("level completed True") - finished, 2.35 - Frame, 2.35 + 2 * Frame);
        StepUntil(() => GameOverPanel.SceneObject.ActiveSelf);
        // One second of game time at a time scale of 0.5 takes 2 s of real time. The 2.35 s before
        // it are not stretched, as that delay counts real time.
        Assert.InRange(At("opened GameOverPanel") - At("level completed True"), 2.0 - Frame, 2.0 + 4 * Frame);
        Assert.True(Log.Contains(LogSeverity.Info, "GameoverPanel"));
        Assert.True(GameOverPanel.Shown!.IsSuccess);
        Assert.InRange(GameOverPanel.Shown.EarnedCoin, 100, 199);
        // Showing the panel does not end the game yet; that waits for the panel to finish.
        Assert.DoesNotContain("GameEnded True", Names());
        Host.Time.TimeScale = 1f;

        // The panel finishes: first-level report, progress stopped as won, level raised, level gone, next fade.
        Events.Clear();
        // Kept in a local because `CurrentLevel` is null once the panel has finished, and the
        // destroyed object is still to be checked.
        var firstLevel = InGame.CurrentLevel!;
        GameOverPanel.Finish();
        // No frame is stepped after `Finish`, so these three events happen within that call, in
        // this order.
        Assert.Equal(["GameEnded True", "analytics FirstLevelCompleted", "closed GameOverPanel"], Names());
        Assert.True(KivGm.PlayerProgress!.FinishedSteps.ContainsKey("L0011"));
        Assert.Equal(2, PlayerData.PlayerLevel);
        Assert.True(PlayerData.FirstLevelCompleted);
        Assert.True(firstLevel.SceneObject.IsDestroyed);
        Assert.Null(InGame.CurrentLevel);
        Assert.True(Cover.SceneObject.ActiveSelf);

        StepUntil(() => Events.Any(e => e.What == "GameStarted"));
        // The player level is now 2, which selects the second name in the list.
        Assert.Equal("Levels/Level_Market", Levels.Built[^1]);

        // A lost level: no second report, progress stopped as lost, the same level again.
        Events.Clear();
        InGame.CurrentLevel!.Complete(false, 0.5f);
        StepUntil(() => GameOverPanel.SceneObject.ActiveSelf);
        Assert.False(GameOverPanel.Shown!.IsSuccess);
        GameOverPanel.Finish();
        Assert.DoesNotContain("analytics FirstLevelCompleted", Names());
        Assert.True(KivGm.PlayerProgress.FinishedSteps.ContainsKey("L0020"));
        Assert.Equal(2, PlayerData.PlayerLevel);
        StepUntil(() => Events.Any(e => e.What == "GameStarted"));
        // The loss left the player level at 2, so Market is built twice.
        Assert.Equal(["Levels/Level_Park", "Levels/Level_Market", "Levels/Level_Market"], Levels.Built);
    }

    [Fact]
    public void LevelCompleted_SecondTime_IsIgnored()
    {
        BackendReady();
        StepUntil(() => InGamePanel.SceneObject.ActiveSelf);

        InGame.CurrentLevel!.Complete(true, 0.1f);
        InGame.CurrentLevel.Complete(true, 0.2f);
        // Long enough for both delays (0.1 s and 0.2 s) plus the panel's 1 s, so a second opening
        // would have shown up by now.
        StepSeconds(3);

        Assert.Single(Events, e => e.What == "opened GameOverPanel");
        Assert.Equal(1, GameOverPanel.Opens);
    }

    /// <summary>
    /// The first level is lost here, which shows that the report depends on finishing it and not on
    /// winning. `Relaunch` clears the events and static state, so the flag that stops a second
    /// report must come from the stored preferences, even when the same level is then won.
    /// </summary>
    [Fact]
    public void FirstLevelReport_AfterARestart_IsNotSentAgain()
    {
        BackendReady();
        StepUntil(() => InGamePanel.SceneObject.ActiveSelf);
        InGame.CurrentLevel!.Complete(false, 0f);
        StepUntil(() => GameOverPanel.SceneObject.ActiveSelf);
        GameOverPanel.Finish();
        Assert.Contains("analytics FirstLevelCompleted", Names());

        Relaunch();
        Assert.True(PlayerData.FirstLevelCompleted);
        Assert.Equal(1, PlayerData.PlayerLevel);
        BackendReady();
        StepUntil(() => InGamePanel.SceneObject.ActiveSelf);
        InGame.CurrentLevel!.Complete(true, 0f);
        StepUntil(() => GameOverPanel.SceneObject.ActiveSelf);
        GameOverPanel.Finish();

        Assert.DoesNotContain("analytics FirstLevelCompleted", Names());
        Assert.Equal(2, PlayerData.PlayerLevel);
    }

    [Fact]
    public void ApplicationPause_SavesChangedStats_ResumeDoesNot()
    {
        Step(3);
        PlayerData.CurrencyAmount = 40;
        // False stands for resuming. The stored value stays 0 until the pause itself, although the
        // amount in memory is already 40.
        Host.NotifyPause(false);
        Assert.Equal(0, Stored(StatKeys.CurrencyAmount));

        Host.NotifyPause(true);

        Assert.Equal(40, Stored(StatKeys.CurrencyAmount));
    }

    [Fact]
    public void ApplicationQuit_SavesChangedStats()
    {
        Step(3);
        PlayerData.PlayerLevel = 7;

        Host.NotifyQuit();

        Assert.Equal(7, Stored(StatKeys.PlayerLevel));
    }

    /// <summary>
    /// A callback registered early waits for the release, and one registered later runs at once.
    /// </summary>
    [Fact]
    public void DoAfterInitialized_BeforeAndAfterTheStart_RunsOnceEach()
    {
        int before = 0;
        int after = 0;
        var raised = new List<bool>();
        GameController.Initialized += raised.Add;
        Game.DoAfterInitialized(() => before++);
        Assert.Equal(0, before);

        BackendReady();
        // Sets the flag again when it is already true: neither the waiting callback nor the
        // `Initialized` event may run a second time.
        Game.IsInitialized = true;
        Game.DoAfterInitialized(() => after++);

        Assert.Equal((1, 1), (before, after));
        Assert.Equal([true], raised);
    }

    /// <summary>
    /// Opens a second instance on the same files, so the value comes from what was saved and not
    /// from the memory of the default instance. A key that was never saved reads as 0.
    /// </summary>
    private static int Stored(string key) =>
        new Halvora.Engine.Storage.SecurePreferences(
            Halvora.Engine.Storage.SecurePreferences.Default.FilePath,
            Halvora.Engine.Storage.SecurePreferences.Default.KeyFilePath).GetInt(key);

    private static Halvora.Engine.Color Color(byte r, byte g, byte b) => Halvora.Engine.Color.FromBytes(r, g, b);
}
