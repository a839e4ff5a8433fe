/*
 * Checks how a settings record received as JSON is merged into the local one by CopyFrom. Texts
 * and the minimum version are overwritten only by usable values, while switches take the server's
 * value even when the JSON leaves them out. The persistent progress switch is the exception and
 * stays local.
 */
using Halvora.Engine.Json;
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Tests.Gm;

public sealed class KivGmGameSettingsTests
{
    [Fact]
    public void CopyFrom_FullServerRecord_TakesEveryServerValueButThePersistentSwitch()
    {
        var local = new KivGmGameSettings("com.local.id", legacyMarketingEnabled: true, subscriptionEnabled: false, persistentProgressEnabled: true);
        // Every server value differs from what the local record was built with, so an uncopied
        // field fails its assertion. The persistent switch is false here and true locally, which
        // shows that it is left alone.
        KivGmGameSettings server = JsonObjects.FromJson<KivGmGameSettings>(
            "{\"adjustFirstOpenEvent\":\"a1\",\"adjustGiftEvent\":\"g7\",\"minClientVersion\":1.3,\"appStoreId\":\"123\",\"trackProgress\":true,"
            + "\"pushEnabled\":true,\"liveTuneEnabled\":true,\"subscriptionEnabled\":true,\"leaderboardEnabled\":true,\"legacyMarketingEnabled\":false,"
            + "\"PersistentProgressEnabled\":false}");

        local.CopyFrom(server);

        Assert.Equal("a1", local.AdjustFirstOpenEventToken);
        Assert.Equal("g7", local.AdjustGiftEventToken);
        Assert.Equal(1.3f, local.MinClientVersion);
        Assert.Equal("123", local.AppStoreId);
        Assert.True(local.TrackProgress && local.PushEnabled && local.LiveTuneEnabled && local.SubscriptionEnabled && local.LeaderboardEnabled);
        Assert.False(local.LegacyMarketingEnabled);
        Assert.True(local.PersistentProgressEnabled);
    }

    [Fact]
    public void CopyFrom_SparseServerRecord_KeepsTextsAndMinimumButClearsMissingSwitches()
    {
        var local = new KivGmGameSettings("com.local.id", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: false);
        // The first copy plants 1.5 and "g"; the second brings only a zero minimum. Zero and
        // absent texts therefore leave the earlier values standing, while absent switches end up
        // false.
        local.CopyFrom(JsonObjects.FromJson<KivGmGameSettings>("{\"minClientVersion\":1.5,\"adjustGiftEvent\":\"g\"}"));

        local.CopyFrom(JsonObjects.FromJson<KivGmGameSettings>("{\"minClientVersion\":0}"));

        Assert.Equal("com.local.id", local.AppStoreId);
        Assert.Equal("g", local.AdjustGiftEventToken);
        Assert.Equal(1.5f, local.MinClientVersion);
        Assert.False(local.TrackProgress);
        Assert.False(local.LegacyMarketingEnabled);
        Assert.False(local.SubscriptionEnabled);
    }
}
