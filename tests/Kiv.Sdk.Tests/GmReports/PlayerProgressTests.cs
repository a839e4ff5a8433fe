/*
 * Checks how KivGmPlayerProgress times and records steps while the device is offline. The
 * constructor makes the network unreachable, and Boot then creates the controller and hands back
 * the progress object that the tests start and stop. Time passes through _game.Run, so durations
 * are exact numbers of simulated seconds. Finished steps are read from FinishedSteps and from
 * GmTestContext.Store, which carries them over a Restart. After a Restart, Boot must be called
 * again to get the current progress object.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>Progress steps before registration (offline): outcomes, the level counter, pauses and persistence.</summary>
public sealed class PlayerProgressTests : IDisposable
{
    private readonly GmTestContext _game = new("http://127.0.0.1:9");

    public PlayerProgressTests() => _game.Network = NetworkReachability.NotReachable;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Keys are "L", the level in three digits, then the outcome. Status 2 is recorded with outcome
    /// 0, yet it moves the counter as a success does: the level goes from 1 to 2 under the key
    /// L0010.
    /// </summary>
    [Theory]
    [InlineData(1, "L0011", 2)]
    [InlineData(0, "L0010", 1)]
    [InlineData(2, "L0010", 2)]
    public void StopProgress_Status_RecordsOutcomeAndAdvancesLevelOnSuccessOrTwo(int status, string key, int level)
    {
        KivGmPlayerProgress progress = Boot();

        progress.StartProgress();
        _game.Run(4f);
        progress.StopProgress(status);

        // The first start ever finished "GameStart" without moving the level counter.
        Assert.Equal(1, GmTestContext.Store.GetInt(KivGmPlayerProgress.ProgressGameStartKey));
        Assert.True(progress.FinishedSteps.ContainsKey("GameStart1"));
        PlayerProgress record = progress.FinishedSteps[key];
        Assert.Equal((1, 4), (record.stepCount, record.stepDuration));
        Assert.Equal(level, progress.ProgressLevel);
        Assert.Contains(key, GmTestContext.Store.GetString(KivGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// Level 1 is running in each row, and the bad call must leave it alone: an unknown status, a
    /// level below 1 and a level that was not started.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "Stop progress could not be initiated.")]
    [InlineData(0, 1, "Level can NOT be lower than 1!")]
    [InlineData(2, 1, "Player progress with key L002 does NOT exist!")]
    public void StopProgress_BadArguments_LoggedAndNothingRecorded(int level, int status, string error)
    {
        KivGmPlayerProgress progress = Boot();
        progress.StartProgress(1);

        progress.StopProgress(level, status);

        Assert.True(_game.Log.Contains(LogSeverity.Error, error));
        Assert.False(progress.FinishedSteps.ContainsKey("L0011"));
        Assert.Equal(1, progress.ProgressLevel);
    }

    [Fact]
    public void FocusLoss_WhileLevelRuns_TimeAwayNotCounted()
    {
        KivGmPlayerProgress progress = Boot();
        progress.StartProgress(1);
        _game.Run(4f);

        _game.Host.NotifyFocus(false);
        _game.Run(30f);
        _game.Host.NotifyFocus(true);
        _game.Run(2f);
        progress.StopProgress(1, 1);

        // 4 seconds before the loss of focus plus 2 after its return; the 30 seconds between are
        // left out.
        Assert.Equal(6, progress.FinishedSteps["L0011"].stepDuration);
    }

    /// <summary>
    /// With persistence the 5 seconds before the pause are added to the 3 after the restart, giving
    /// 8. Without it the step begins anew and counts 3.
    /// </summary>
    [Theory]
    [InlineData(true, 8)]
    [InlineData(false, 3)]
    public void StartProgress_AfterPauseAndRestart_ResumesTheStoredStepOnlyWithPersistence(bool persistent, int seconds)
    {
        KivGmPlayerProgress progress = Boot(persistent);
        progress.StartProgress(1);
        _game.Run(5f);
        _game.Host.NotifyPause(true);

        _game.Restart();
        progress = Boot(persistent);
        progress.StartProgress(1);
        _game.Run(3f);
        progress.StopProgress(1, 1);

        Assert.Equal(seconds, progress.FinishedSteps["L0011"].stepDuration);
    }

    [Fact]
    public void Restart_FinishedRecordsNotYetSent_LoadedAgainAndKeptUntilDelivered()
    {
        KivGmPlayerProgress progress = Boot();
        progress.StartProgress(1);
        _game.Run(2f);
        progress.StopProgress(1, 1);
        // Checked with no frame run after StopProgress, so the record has to be saved within that
        // call; a process ending right here would not lose it.
        Assert.False(GmTestContext.Store.HasUnsavedChanges);

        _game.Restart();
        progress = Boot();

        Assert.Equal(2, progress.FinishedSteps["L0011"].stepDuration);
        Assert.Equal(2, progress.ProgressLevel);
        Assert.True(_game.Log.Contains(LogSeverity.Error, "KivGm is NOT Initialized yet!"));
    }

    private KivGmPlayerProgress Boot(bool persistent = false)
    {
        var sceneObject = new Halvora.Engine.Scene.SceneObject("GmController");
        // The object stays inactive while the component is added, so that the settings are in
        // place before the controller starts up.
        sceneObject.SetActive(false);
        sceneObject.AddComponent<KivGmController>().GameSettings = new GameSettings { PersistentProgressEnabled = persistent };
        sceneObject.SetActive(true);

        // Past the controller's first frame, so pause and focus are relayed.
        _game.Run(0.5f);
        return KivGm.PlayerProgress!;
    }
}
