/*
 * Checks how KivGmLiveTune arrives at a quality level and render scale from a stored value, a
 * server value or measured frames. Start boots a ReportsGame whose "/initialize" answer is
 * scripted, with or without a "qualitySetting". A test then runs frames of a chosen length, which
 * makes the frame rate an input, and reads the outcome from KivGm.LiveTune, the host's screen, the
 * log and GmTestContext.Store. Snapshot drives one round of the search that follows the start-up
 * level. KivGm and the store are reached statically, so Start has to come before any use of them.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Tests.Gm;

namespace Kiv.Sdk.Tests.GmReports;

/// <summary>Frame-rate sampling and quality levels: the start-up paths (local, remote, quick tune) and a search to its final level.</summary>
public sealed class LiveTuneTests : IClassFixture<GmServerFixture>
{
    private readonly GmServerFixture _server;

    public LiveTuneTests(GmServerFixture server) => _server = server;

    /// <summary>
    /// The rows fit 1 + 9 * fps / 60. At 30 FPS that is 5.5, which goes to the even 6, while 10 FPS
    /// gives 2.5, which goes to the even 2. Rounding halves up would turn the second into 3. The
    /// rows for 0 and 500 pin the ends of the range, 1 and 10.
    /// </summary>
    [Theory]
    [InlineData(54f, 9)]
    [InlineData(30f, 6)]
    [InlineData(10f, 2)]
    [InlineData(24f, 5)]
    [InlineData(0f, 1)]
    [InlineData(500f, 10)]
    public void CalculateQualitySetting_AverageAtTargetSixty_RoundsHalfToEvenWithinOneToTen(float fps, int level) =>
        Assert.Equal(level, KivGmLiveTune.CalculateQualitySetting(fps, 60f));

    /// <summary>
    /// A plain mean of these ten samples would be 22, so 24 comes out only if the single 4 is left
    /// out.
    /// </summary>
    [Fact]
    public void TrimmedMean_OneOutlier_DroppedBeforeAveraging() =>
        Assert.Equal(24f, KivGmFpsSampler.TrimmedMean([24f, 24f, 24f, 24f, 24f, 24f, 24f, 24f, 24f, 4f]));

    /// <summary>
    /// The render scales fit (8 + level) / 18: level 10 gives 1, level 5 gives 13/18 and level 2
    /// gives 10/18. With no level stored or sent, the level comes from the frame rate measured
    /// here.
    /// </summary>
    [Theory]
    [InlineData(64, 10, 1f)]
    [InlineData(24, 5, 13f / 18f)]
    [InlineData(10, 2, 10f / 18f)]
    public void QuickTune_MeasuredFrameRate_SetsLevelAndRenderScaleButStoresNothing(int fps, int level, float scale)
    {
        using var game = Start(qualitySetting: null);

        game.Run(3f, frame: 1f / fps);

        KivGmLiveTune tune = KivGm.LiveTune!;
        Assert.Equal(level, tune.CurrentQualitySetting);
        Assert.Equal(scale, game.Host.Screen.RenderScale, 3);
        // A quick tune level is provisional: tuning stays open and the store has no key, so a
        // later start would not take it for a finished result.
        Assert.False(tune.IsTuningCompleted);
        Assert.False(GmTestContext.Store.HasKey(KivGmLiveTune.QualitySettingKey));
        Assert.True(game.Context.Log.Contains(LogSeverity.Warning, "Server did NOT return any QualitySetting"));
    }

    [Fact]
    public void LocalConfig_StoredLevelZero_AppliedAsLevelOneAndTuningEnds()
    {
        // The level must be in the store before the boot, because start-up is where it is read.
        using var game = Start(qualitySetting: null, beforeBoot: () => GmTestContext.Store.SetInt(KivGmLiveTune.QualitySettingKey, 0));

        // At 32 FPS a quick tune would pick level 6, so ending at level 1 shows that the stored
        // value was used.
        game.Run(3f, frame: 1f / 32);

        Assert.Equal(1, KivGm.LiveTune!.CurrentQualitySetting);
        Assert.True(KivGm.LiveTune.IsTuningCompleted);
        Assert.Equal(0.5f, game.Host.Screen.RenderScale, 3);
        Assert.False(game.Context.Log.Contains(LogSeverity.Warning, "QuickTune is started"));
    }

    /// <summary>
    /// The value is pasted into the JSON as it stands, so the rows cover a number, a number in
    /// quotes and a word. At 64 FPS a quick tune gives level 10, which tells the fallback apart
    /// from the server's 7.
    /// </summary>
    [Theory]
    [InlineData("7", 7, LiveTuneSource.Remote, false)]
    [InlineData("\"7\"", 7, LiveTuneSource.Remote, false)]
    [InlineData("\"fast\"", 10, LiveTuneSource.None, true)]
    public void RemoteConfig_ServerLevel_AppliedOrMalformedFallsBackToQuickTune(string value, int level, LiveTuneSource source, bool malformed)
    {
        using var game = Start(qualitySetting: value);

        game.Run(3f, frame: 1f / 64);

        Assert.Equal(level, KivGm.LiveTune!.CurrentQualitySetting);
        Assert.Equal(source, KivGm.LiveTune.Source);
        Assert.False(KivGm.LiveTune.IsTuningCompleted);
        Assert.Equal(malformed, game.Context.Log.Contains(LogSeverity.Error, "Server returned MALFORMED QualitySetting"));
    }

    /// <summary>
    /// The device's own switch wins over the server, which here turns live tuning on and offers
    /// level 3.
    /// </summary>
    [Fact]
    public void LiveTune_SwitchedOffOnTheDevice_NothingAppliedAndSnapshotsRefused()
    {
        using var game = Start(qualitySetting: "3", beforeBoot: () => GmTestContext.Store.SetInt(KivGmLiveTune.LiveTuneEnabledKey, 0));
        var applied = new List<int>();
        KivGm.LiveTune!.QualitySettingsApplied += applied.Add;

        game.Run(3f, frame: 1f / 64);
        KivGm.LiveTune.TakeSnapshot(1);

        Assert.Empty(applied);
        // The handler was attached after registration, so the untouched render scale also covers a
        // level applied before that.
        Assert.Equal(1f, game.Host.Screen.RenderScale);
        Assert.True(game.Context.Log.Contains(LogSeverity.Warning, "LiveTune is DISABLED"));
    }

    [Fact]
    public void Search_SnapshotsAndResults_EndsAtFinalLevelStoredReportedAndAnnouncedOnce()
    {
        using var game = Start(qualitySetting: null);
        KivGmLiveTune tune = KivGm.LiveTune!;
        var completed = new List<(int, int, LiveTuneSource)>();
        tune.TuningCompleted += (level, fps, source) => completed.Add((level, fps, source));
        // The quick tune at 64 FPS sets the starting level, 10, from which the search goes down
        // and back up.
        game.Run(3f, frame: 1f / 64);
        Assert.Equal(10, tune.CurrentQualitySetting);

        // 32 FPS: better than nothing, so the level the rate suggests (6).
        Snapshot(game, tune, fps: 32);
        Assert.Equal(6, tune.CurrentQualitySetting);

        // 64 FPS: the target is passed by far, so halfway back up (8).
        Snapshot(game, tune, fps: 64);
        Assert.Equal(8, tune.CurrentQualitySetting);

        // 64 FPS again: the target is reached and no better; 8 is final.
        Snapshot(game, tune, fps: 64);
        Assert.True(game.RunUntil(() => game.Proxy.To("/performance").Count == 1, 3f));
        // The extra two seconds give a second report or announcement time to show up, which the
        // single-item checks below would catch.
        game.Run(2f);

        Assert.Equal([(8, 64, LiveTuneSource.Runtime)], completed);
        Assert.True(tune.IsTuningCompleted);
        Assert.Equal(8, GmTestContext.Store.GetInt(KivGmLiveTune.QualitySettingKey));
        Assert.Equal(64, tune.TargetFrameRate);
        Assert.Equal(16f / 18f, game.Host.Screen.RenderScale, 3);
        ProxyExchange report = Assert.Single(game.Proxy.To("/performance"));
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"], report.Fields.Select(f => f.Key));
        // "initialFps" is the rate of the first snapshot, 32, not the 64 measured by the quick
        // tune.
        Assert.Equal(("8", "32", "64"), (report["qualitySetting"], report["initialFps"], report["finalFps"]));
        Assert.True(report.Delivered);

        tune.TakeSnapshot(1);
        Assert.True(game.Context.Log.Contains(LogSeverity.Warning, "Tuning is already completed"));
    }

    [Fact]
    public void SetQualitySetting_LevelAlreadySampled_EndsAtTheBestSampledLevel()
    {
        using var game = Start(qualitySetting: null);
        KivGmLiveTune tune = KivGm.LiveTune!;
        game.Run(3f, frame: 1f / 64);
        Snapshot(game, tune, fps: 32);
        Assert.Equal(6, tune.CurrentQualitySetting);

        // Level 10 was measured at 64 FPS during the quick tune: asking for it again ends the search there.
        tune.SetQualitySetting(10);

        Assert.True(tune.IsTuningCompleted);
        Assert.Equal(10, tune.CurrentQualitySetting);
        Assert.Equal(10, GmTestContext.Store.GetInt(KivGmLiveTune.QualitySettingKey));
        Assert.True(game.Context.Log.Contains(LogSeverity.Warning, "## BEST SAMPLE: QualitySetting: 10, FPS: 64"));
    }

    /// <summary>
    /// Runs one round of the search: open a snapshot, feed it frames at the given rate, then let
    /// ApplyResult choose the next level or finish. The frames must come between the two calls,
    /// since they are what is measured.
    /// </summary>
    private static void Snapshot(ReportsGame game, KivGmLiveTune tune, int fps)
    {
        tune.TakeSnapshot(1);
        game.Run(1.5f, frame: 1f / fps);
        tune.ApplyResult();
    }

    // The registration answer comes from the proxy (a chosen "qualitySetting", live tuning on); the rest goes to the real server.
    private ReportsGame Start(string? qualitySetting, Action? beforeBoot = null)
    {
        var game = new ReportsGame(_server);
        string body = MisbehavingServer.SuccessBody(playerId: 91, gameSettings: "{\"liveTuneEnabled\":true,\"trackProgress\":true}");
        if (qualitySetting is not null)
        {
            // Cuts off the closing brace, appends the field and closes the object again, so the
            // body has to end with "}". With null the field is absent, which is what leads to the
            // quick tune.
            body = body[..^1] + ",\"qualitySetting\":" + qualitySetting + "}";
        }

        game.Proxy.AnswerWith("/initialize", body);
        // Runs after the game is created and before it boots, so that values put in the store are
        // there when start-up reads them.
        beforeBoot?.Invoke();
        game.BootAndRegister();
        return game;
    }
}
