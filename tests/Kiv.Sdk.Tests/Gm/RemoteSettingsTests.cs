/*
 * Checks how remote settings are converted, defaulted and pushed to variables when no server takes
 * part. The context reports no network, so KivGm.Initialize falls back on the JSON text stored
 * under SettingsKey. GoOffline stores that text, initializes and runs one second so that receive
 * callbacks have fired; the tests then query the provider it returns. Variables created before
 * GoOffline exercise the refresh on receive, those created after it the immediate read. The
 * DoAfterInitialized test performs the steps by hand because it has to look between Initialize and
 * the first frame.
 */
using Halvora.Engine.Platform;
using Kiv.Sdk.Gm;

namespace Kiv.Sdk.Tests.Gm;

/// <summary>The remote settings' getters and variables over a cached set, read in offline mode.</summary>
public sealed class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// Each awkward key is a conversion case: count is text that is no number, flag is upper case,
    /// list mixes a numeric string, a number and a word, words holds nothing an int can be made
    /// from, and notList is a scalar where a list is asked for.
    /// </summary>
    private const string CachedSet =
        "{\"count\":\"abc\",\"level\":12,\"ratio\":0.25,\"flag\":\"TRUE\",\"name\":\"Kiv\",\"list\":[\"1\",2,\"x\"],\"words\":[\"x\",null],"
        + "\"notList\":5,\"map\":{\"a\":1}}";

    private readonly GmTestContext _game = new("http://127.0.0.1:9");

    public RemoteSettingsTests() => _game.Network = NetworkReachability.NotReachable;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Getters_CachedSet_ConvertAsTheKeysValueAllows()
    {
        KivRemoteSettingsProvider settings = GoOffline(CachedSet);

        Assert.True(settings.IsRemoteSettingsReceived);
        // A key that exists but does not parse gives 0, not the passed 7; the default comes back
        // below for the absent key.
        Assert.Equal(0, settings.GetInt("count", 7));
        Assert.Equal(12, settings.GetInt("level"));
        Assert.Equal(7, settings.GetInt("absent", 7));
        Assert.Equal(0.25f, settings.GetFloat("ratio"));
        Assert.True(settings.GetBool("flag"));
        // The same rule for bool: "Kiv" reads as false although the default is true.
        Assert.False(settings.GetBool("name", true));
        Assert.Equal("Kiv", settings.GetString("name"));
        Assert.Equal("12", settings.GetString("level"));
        // Elements that do not convert are skipped: "1" and 2 survive, "x" is dropped.
        Assert.Equal([1, 2], settings.GetArray<int>("list", [9]));
        // No element converts here, and then the default is returned instead of an empty array.
        Assert.Equal([9], settings.GetArray<int>("words", [9]));
        Assert.Equal(["1", "2", "x"], settings.GetArray<string>("list", []));
        Assert.Equal([9], settings.GetArray<int>("notList", [9]));
        Assert.True(_game.Log.Contains(LogSeverity.Error, "Incoming object is NOT list!!!!"));
        // Whole numbers inside a parsed object are held as long, so comparing with an int 1 would
        // fail.
        Assert.Equal(1L, settings.GetObject("map", null)["a"]);
        var fallback = new Dictionary<string, object?> { ["d"] = 1 };
        Dictionary<string, object?> copy = settings.GetObject("level", fallback);
        // The fallback comes back as a copy, so a caller may change the result without altering
        // the dictionary it passed in.
        Assert.NotSame(fallback, copy);
        Assert.Equal(fallback, copy);
    }

    [Fact]
    public void Getters_DeviceCultureWritesDecimalCommas_NumbersReadAsTheServerWroteThem()
    {
        System.Globalization.CultureInfo before = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the dot for grouping: culture-bound code would
        // read "1.5" as 15 and write 0.25 as "0,25".
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            KivRemoteSettingsProvider settings = GoOffline("{\"ratio\":0.25,\"text\":\"1.5\",\"big\":12345}");

            Assert.Equal(0.25f, settings.GetFloat("ratio"));
            Assert.Equal(1.5f, settings.GetFloat("text"));
            Assert.Equal("0.25", settings.GetString("ratio"));
            Assert.Equal(12345, settings.GetInt("big"));
        }
        finally
        {
            // Restored even when an assert throws, since the culture belongs to the thread and
            // would leak into later tests.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Getters_NothingReceived_DefaultsAndAnError()
    {
        KivRemoteSettingsProvider settings = GoOffline(cached: null);

        // Initialization completes without any set; only the received flag shows that nothing
        // came.
        Assert.True(settings.IsInitialized);
        Assert.False(settings.IsRemoteSettingsReceived);
        Assert.False(settings.HasKey("level"));
        Assert.Equal(4, settings.GetInt("level", 4));
        Assert.Equal("d", settings.GetString("name", "d"));
        Assert.True(_game.Log.Contains(LogSeverity.Error, "VeyRemoteSettings did NOT received!"));
    }

    [Fact]
    public void Offline_CachedTextNotAnObject_NotUsedAndNotDeleted()
    {
        // Valid JSON, but an array has no keys to look up, so it counts as nothing received while
        // the stored text stays untouched.
        KivRemoteSettingsProvider settings = GoOffline("[1,2]");

        Assert.True(settings.IsInitialized);
        Assert.False(settings.IsRemoteSettingsReceived);
        Assert.Equal("[1,2]", GmTestContext.Store.GetString(KivGmRemoteSettings.SettingsKey));
    }

    [Fact]
    public void Variables_KeyInSetOrNot_UpdateOrKeepTheirDefault()
    {
        // Created before the receive, so their values can only change through the refresh it
        // triggers.
        var level = new RemoteInt("level", 1);
        var missing = new RemoteString("absent", "fallback");
        var constant = new RemoteFloat(string.Empty, 2.5f);
        var flag = new RemoteBool("flag", false);
        var ratio = new RemoteFloat("ratio", 1f);

        GoOffline(CachedSet);

        Assert.Equal(12, (int)level);
        Assert.Equal(1, level.Default);
        Assert.True(level.IsUpdated);
        Assert.Equal("fallback", (string)missing);
        Assert.False(missing.IsUpdated);
        Assert.True(_game.Log.Contains(LogSeverity.Error, "Key: 'absent' does not exist in VeyRemoteSettings."));
        Assert.Equal(2.5f, (float)constant);
        Assert.True(flag);
        Assert.Equal("True", flag.ToString());
        Assert.Equal(0.25f, (float)ratio);
    }

    [Fact]
    public void Variable_CreatedAfterReceive_TakesTheValueAtOnceAndDisposeStopsRefreshing()
    {
        KivRemoteSettingsProvider settings = GoOffline(CachedSet);
        var level = new RemoteInt("level", 1);
        Assert.Equal(12, (int)level);

        int updates = 0;
        level.ValueUpdated += () => updates++;
        level.Dispose();
        // Triggers a second receive by hand. The handler was attached after the first value had
        // been taken, so any count above 0 would come from the disposed variable.
        settings.SetRemoteSettingsReceived(true);

        Assert.Equal(0, updates);
    }

    [Fact]
    public void DoAfterInitialized_BeforeAndAfter_RunsOnceEachOnePhysicsStepAfterTheReceive()
    {
        KivRemoteSettingsProvider settings = KivGm.RemoteSettings;
        var order = new List<string>();
        settings.DoAfterInitialized(() => order.Add("early"));
        GmTestContext.Store.SetString(KivGmRemoteSettings.SettingsKey, CachedSet);
        KivGm.Initialize(new KivGmConfig(1, "k"));
        Assert.True(settings.IsRemoteSettingsReceived);
        // The set is received inside Initialize itself, but the callback waits for a later step.
        Assert.Empty(order);

        _game.Run(1f);
        // No frame runs between this call and the assert, so the late callback has to run within
        // the call.
        settings.DoAfterInitialized(() => order.Add("late"));

        Assert.Equal(["early", "late"], order);
    }

    /// <summary>
    /// Anything that must see the receive has to be created before this call. With null nothing is
    /// stored, which gives the case without a cache.
    /// </summary>
    private KivRemoteSettingsProvider GoOffline(string? cached)
    {
        if (cached is not null)
        {
            GmTestContext.Store.SetString(KivGmRemoteSettings.SettingsKey, cached);
        }

        // Taken before Initialize and returned afterwards, so the tests rely on Initialize filling
        // this same provider.
        KivRemoteSettingsProvider settings = KivGm.RemoteSettings;
        KivGm.Initialize(new KivGmConfig(1, "k"));
        Assert.Equal(InitializationStatus.WaitingToConnectInternet, KivGm.Status);
        _game.Run(1f);
        return settings;
    }
}
