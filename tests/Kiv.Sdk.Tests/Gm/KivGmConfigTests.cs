/*
 * Checks how KivGmConfig reads and writes the preferences store: first-run data, dates, integer
 * flags and the advertising id. Each test gets its own GmTestContext, which gives it an empty
 * preferences file and a clock it can set. Tests plant raw values under the config's keys, then
 * read them back through its properties, or do the reverse. None of them starts a server.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Tests.Gm;

public sealed class KivGmConfigTests : IDisposable
{
    private readonly GmTestContext _game = new("http://127.0.0.1:9");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Constructor_FirstThenSecondRun_StoresTheInstallOnceAndKeepsTheDeviceId()
    {
        var first = new KivGmConfig(1, "k");
        Assert.True(first.IsFirstSession);
        Assert.True(GmTestContext.Store.HasKey(KivGmConfig.IsFirstTimeKey));
        Assert.True(GmTestContext.Store.HasKey(KivGmConfig.InitialLaunchTimeKey));
        Assert.Equal(first.DeviceId, GmTestContext.Store.GetString(KivGmConfig.DeviceIdKey));
        Assert.Matches("^[0-9a-f]{32}$", first.DeviceId);

        // Swapping the stored id shows that the second run reads it from preferences: a newly
        // generated id could not equal this text.
        GmTestContext.Store.SetString(KivGmConfig.DeviceIdKey, "kept-device");
        // Saves the preferences, resets the static state and reopens the same file, so the next
        // config sees an existing install.
        _game.Restart();
        var second = new KivGmConfig(1, "k");

        Assert.False(second.IsFirstSession);
        Assert.Equal("kept-device", second.DeviceId);
    }

    [Theory]
    [InlineData("2026-03-10T23:30", "2026-03-11T00:10", 1)]
    [InlineData("2026-03-10T00:05", "2026-03-10T23:55", 0)]
    [InlineData("2026-03-10T12:00", "2026-03-13T11:00", 3)]
    public void UserAge_FirstLaunchAndNow_CountsWholeDaysFromTheLaunchDatesMidnight(string launch, string now, int expected)
    {
        // The clock must be set before the config is built, because the constructor stores the
        // launch date from it.
        _game.Host.Time.SetUtcNow(DateTime.SpecifyKind(DateTime.Parse(launch, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));
        var config = new KivGmConfig(1, "k");
        Assert.Equal("10 March 2026", GmTestContext.Store.GetString(KivGmConfig.InitialLaunchTimeKey));

        _game.Host.Time.SetUtcNow(DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc));

        // Only the date is stored, so age counts from its midnight. From 10 March 12:00 to 13
        // March 11:00 is under three full days, yet 3 days and 11 hours from midnight, giving 3;
        // 23:30 to 00:10 the next day gives 1.
        Assert.Equal(expected, config.UserAge);
    }

    [Fact]
    public void Dates_StoredTextUnreadable_ReadAsNow()
    {
        var config = new KivGmConfig(1, "k");
        GmTestContext.Store.SetString(KivGmConfig.InitialLaunchTimeKey, "not a date");
        GmTestContext.Store.SetString(KivGmConfig.LastActiveAtKey, "32 Smarch 2026");

        // Unreadable text falls back to the current time instead of throwing, so the age is 0.
        Assert.Equal(0, config.UserAge);
        Assert.Equal(_game.Host.Time.UtcNow, config.LastActiveAt);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Flags_StoredInteger_TrueOnlyForOne(int stored, bool expected)
    {
        var config = new KivGmConfig(1, "k");
        GmTestContext.Store.SetInt(KivGmConfig.IsPushTokenSentKey, stored);

        Assert.Equal(expected, config.IsPushTokenSent);
        // The setter is checked from the other side: true must be stored as the integer 1, the one
        // value that reads back as true.
        config.IsAdvertisingIdUpdated = true;
        Assert.Equal(1, GmTestContext.Store.GetInt(KivGmConfig.AdvertisingIdUpdatedKey));
    }

    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", "", false)]
    [InlineData("", "older-id", false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "38400000-8cf0-11bd-b23e-10b96e40000d", true)]
    public void OnAdvertisingIdReceived_Answer_StoresUsableIdsAndAnnouncesOnlyThose(string id, string stored, bool announced)
    {
        var config = new KivGmConfig(1, "k");
        // An earlier id tells the two unusable answers apart: the all-zero id replaces it with
        // empty text, while an empty answer leaves it in place.
        GmTestContext.Store.SetString(KivGmConfig.AdvertisingIdKey, "older-id");
        int raised = 0;
        KivGmConfig.AdvertisingIdReceived += () => raised++;

        config.OnAdvertisingIdReceived(id, trackingEnabled: true, error: string.Empty);

        // Holds in all three cases: it means that an answer came, not that the id is usable.
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal(stored, config.AdvertisingId);
        Assert.Equal(announced ? 1 : 0, raised);
    }

    [Fact]
    public void GetAdvertisingId_DesktopHasNone_ReceivedWithoutAnId()
    {
        var config = new KivGmConfig(1, "k");
        Assert.False(config.IsAdvertisingIdReceived);

        // The answer arrives during a host frame, not in the constructor, hence the opposite
        // asserts on either side of this step.
        _game.Host.Step(0.1f);

        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal(string.Empty, config.AdvertisingId);
        Assert.Equal("NotIntegrated", config.GetNonEmptyRefSource());
        Assert.Equal(3, config.Environment);
        Assert.Equal(0, config.PlatformId);
        Assert.Equal(1.0f, config.ClientVersion);
        Assert.Equal(AppPlatform.SystemLanguageName, config.Language);
    }
}
