/*
 * Exercises the client's controller component with the network reported as unreachable, so
 * initialization completes through offline mode and no server is needed. Each test drives a
 * simulated host: it creates the controller, steps frames or sends pause, focus and quit notices,
 * then reads the static events, the preference store, the screen and the log. Many of the checked
 * members are static on KivGm and KivGmControllerBase, so the test context is disposed after every
 * test. Frame stepping matters, because the controller treats notices during its first frame
 * differently from later ones.
 */
using System.Net.Security;
using Halvora.Engine.Net;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Tests.Gm;

public sealed class KivGmControllerTests : IDisposable
{
    /// <summary>
    /// The address is only a placeholder for the configuration; the constructor below turns the
    /// network off before any test creates a controller.
    /// </summary>
    private readonly GmTestContext _game = new("http://127.0.0.1:9");

    public KivGmControllerTests() => _game.Network = NetworkReachability.NotReachable;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each row gives the level, the expected share and the announced size. Level 0 on 540 x 960
    /// uses 8/18, so the width is 240 and the height 426.67, rounded to 427. Level 10 keeps the
    /// native size and so announces nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 1f, 540, 960, false)]
    [InlineData(1, 0.5f, 270, 480, true)]
    [InlineData(5, 13f / 18f, 390, 693, true)]
    [InlineData(0, 8f / 18f, 240, 427, true)]
    public void ApplyQualitySetting_Level_RendersAtItsShareOfTheNativeSize(int level, float scale, int width, int height, bool announced)
    {
        KivGmController controller = _game.CreateController();
        var changes = new List<(int, int)>();
        KivGmControllerBase.ResolutionChanged += (w, h) => changes.Add((w, h));

        controller.ApplyQualitySetting(level, 540, 960);

        // The scale is checked to four decimals against the whole-pixel width, then to two against
        // the nominal share; for level 5, 390 / 540 is 0.7222. The screen's own width stays 540,
        // because only the render scale changes.
        Assert.Equal(width / 540f, _game.Host.Screen.RenderScale, 4);
        Assert.Equal(scale, _game.Host.Screen.RenderScale, 2);
        Assert.Equal(540, _game.Host.Screen.Width);
        Assert.Equal(announced ? [(width, height)] : [], changes);
    }

    [Fact]
    public void PauseAndFocus_DuringFirstFrame_NotRelayedAndLastActiveUntouched()
    {
        var pauses = new List<bool>();
        var focuses = new List<bool>();
        KivGmControllerBase.PauseStateChanged += pauses.Add;
        KivGmControllerBase.FocusStateChanged += focuses.Add;
        _game.Host.Time.SetUtcNow(new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc));
        _game.CreateController();
        // One step leaves the controller still on its first frame, which is the state in which
        // pause and focus notices are swallowed.
        _game.Host.Step(0.01f);

        _game.Host.NotifyPause(true);
        _game.Host.NotifyFocus(false);
        Assert.Empty(pauses);
        Assert.Empty(focuses);
        Assert.False(GmTestContext.Store.HasKey(KivGmConfig.LastActiveAtKey));
        Assert.True(_game.Log.Contains(LogSeverity.Warning, "On first frame. Will not fire Pause event."));

        // This second step ends the first frame. The clock then moves two days on, so the stored
        // date can only come from the notices that follow.
        _game.Host.Step(0.05f);
        _game.Host.Time.SetUtcNow(new DateTime(2026, 5, 3, 8, 0, 0, DateTimeKind.Utc));
        _game.Host.NotifyPause(true);
        _game.Host.NotifyFocus(true);
        _game.Host.NotifyPause(false);

        Assert.Equal([true, false], pauses);
        Assert.Equal([true], focuses);
        Assert.Equal("03 May 2026", GmTestContext.Store.GetString(KivGmConfig.LastActiveAtKey));
    }

    [Fact]
    public void Quit_AfterStart_StoresLastActiveAndRelays()
    {
        int quits = 0;
        KivGmControllerBase.ApplicationQuit += () => quits++;
        _game.CreateController();
        _game.Host.Step(0.1f);
        // The late UTC hour, 23:00, pins the stored day to the UTC date: 9 June, not the 10th that
        // a zone ahead of UTC would give.
        _game.Host.Time.SetUtcNow(new DateTime(2026, 6, 9, 23, 0, 0, DateTimeKind.Utc));

        _game.Host.NotifyQuit();

        Assert.Equal(1, quits);
        Assert.Equal("09 June 2026", GmTestContext.Store.GetString(KivGmConfig.LastActiveAtKey));
    }

    [Fact]
    public void Wake_GameSettingsSwitches_ReachTheSettingsRecordWithThePackageIdAsStoreId()
    {
        KivGmController controller = _game.CreateController();

        Assert.Equal(AppPlatform.Identifier, KivGm.GameSettings.AppStoreId);
        Assert.False(KivGm.GameSettings.PersistentProgressEnabled);
        Assert.NotNull(KivGm.Reporting);
        Assert.NotNull(KivGm.LiveTune);
        Assert.NotNull(KivGm.PlayerProgress);
        Assert.Same(controller, KivGmControllerBase.Instance);
        Assert.Equal("https://play.example.test/store/apps/details?id=" + AppPlatform.Identifier, KivGm.StorePageUrl());

        // Secure connections are accepted exactly when standard validation found nothing wrong.
        Assert.True(WebRequest.CertificateValidator!(null, null, SslPolicyErrors.None));
        Assert.False(WebRequest.CertificateValidator(null, null, SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(WebRequest.CertificateValidator(null, null, SslPolicyErrors.RemoteCertificateChainErrors));

        // Kept across loads: a scene change leaves the client running.
        _game.Host.LoadScene(() => { });
        Assert.False(controller.IsDestroyed);
    }

    [Fact]
    public void SecondController_InTheSameScene_DestroysItself()
    {
        KivGmController first = _game.CreateController();
        // The second controller sits on a scene object of its own, so the duplicate is detected
        // across objects. A frame is stepped before checking that the first one survives.
        KivGmController second = new SceneObject("Another").AddComponent<KivGmController>();
        _game.Host.Step(0.1f);

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void DoAfterInitialized_RegisteredBeforeReady_RunsOnceWhenOfflineModeCompletes()
    {
        int runs = 0;
        KivGmControllerBase.DoAfterInitialized(() => runs++);
        _game.CreateController();

        Assert.True(_game.RunUntil(() => KivGmControllerBase.IsInitialized, 3f));
        // Running on after readiness gives a repeated callback the chance to show up before the
        // count is checked.
        _game.Run(1f);

        Assert.Equal(1, runs);
        // Registering once ready runs the action inside the call itself: the count goes from 1 to
        // 2 without another frame.
        KivGmControllerBase.DoAfterInitialized(() => runs++);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void CustomBuildNumber_Preferences_RoundTrip()
    {
        KivGmControllerBase.IsCustomBuildNumberUsageForced = true;
        KivGmControllerBase.CustomBuildNumber = 2.5f;

        // The flag is kept in the store as the integer 1, so reading the raw key proves the setter
        // persisted it.
        Assert.Equal(1, GmTestContext.Store.GetInt(KivGmControllerBase.IsCustomBuildNumberUsageForcedKey));
        Assert.True(KivGmControllerBase.IsCustomBuildNumberUsageForced);
        Assert.Equal(2.5f, KivGmControllerBase.CustomBuildNumber);
    }
}
