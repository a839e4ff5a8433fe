/*
 * Checks PlayerStats and TempStats against a real preference file: defaults on a first launch,
 * values carried to the next, the moments that trigger a save, and the handling of wrong types and
 * damaged entries. Both classes are static, so the base fixture resets them around each test.
 * Launch replaces Store and loads the stats from disk, while Reopen reads the file separately, so
 * an assertion through it proves that a value was saved and not just held in memory. A changed
 * value stays dirty until a save, so tests save before they launch again.
 */
using System.Text.RegularExpressions;
using Halvora.Engine.Platform;
using Halvora.Engine.Storage;
using Kiv.Sdk.Stats;

namespace Kiv.Sdk.Tests.Stats;

public sealed class PlayerStatsTests : StatsFixture
{
    /// <summary>
    /// A fixed instant, so the ticks compared after a save do not depend on the clock.
    /// </summary>
    private static readonly DateTime Launched = new(2026, 12, 24, 7, 30, 15, DateTimeKind.Utc);

    /// <summary>
    /// Builds new stats on each call because they are mutable: a dictionary shared by two launches
    /// would carry values across in memory and hide a failed load. The int and float arguments are
    /// minimum, maximum and current value; Level gives no current value and starts at its minimum,
    /// 1.
    /// </summary>
    private static Dictionary<string, BaseStat> Defaults() => new()
    {
        ["Coins"] = new IntStat(0, 1000, 5),
        ["Level"] = new IntStat(1, int.MaxValue),
        ["Volume"] = new FloatStat(0f, 1f, 0.5f),
        ["PlayTime"] = new LongStat(0, long.MaxValue, 7),
        ["Launched"] = new DateStat(Launched.Ticks),
        ["Sound"] = new BoolStat(true),
        ["Name"] = new StringStat("guest"),
        ["Scores"] = new ListStat<int>("[1,2]"),
        ["Items"] = new DictStat<string, int>(string.Empty),
        ["Profile"] = new ObjectStat<TestModel>(string.Empty),
    };

    [Fact]
    public void Initialize_FirstLaunch_WritesEveryDefaultToTheFileWithItsKind()
    {
        PlayerStats.Initialize(Defaults(), Store);

        // Nothing is saved explicitly before this, so the values found here were written by
        // Initialize itself.
        SecurePreferences onDisk = Reopen();
        Assert.Equal((SecureValueType.Int, 5), (onDisk.GetValueType("Coins"), onDisk.GetInt("Coins")));
        Assert.Equal((SecureValueType.Int, 1), (onDisk.GetValueType("Level"), onDisk.GetInt("Level")));
        Assert.Equal((SecureValueType.Float, 0.5f), (onDisk.GetValueType("Volume"), onDisk.GetFloat("Volume")));
        Assert.Equal((SecureValueType.Long, 7L), (onDisk.GetValueType("PlayTime"), onDisk.GetLong("PlayTime")));
        // A date is kept as a long holding its ticks, so its stored kind is the same as that of
        // PlayTime.
        Assert.Equal((SecureValueType.Long, Launched.Ticks), (onDisk.GetValueType("Launched"), onDisk.GetLong("Launched")));
        Assert.Equal((SecureValueType.Bool, true), (onDisk.GetValueType("Sound"), onDisk.GetBool("Sound")));
        Assert.Equal((SecureValueType.String, "guest"), (onDisk.GetValueType("Name"), onDisk.GetString("Name")));
        // The default was the bare array [1,2]; what reaches the file is the object form that
        // ListStat turns it into.
        Assert.Equal("{\"_list\":[1,2]}", onDisk.GetString("Scores"));
        Assert.Equal(SecureValueType.String, onDisk.GetValueType("Items"));
        Assert.Equal(SecureValueType.String, onDisk.GetValueType("Profile"));
    }

    [Fact]
    public void Initialize_NextLaunch_LoadsEveryKindBackAsSaved()
    {
        Launch(Defaults());
        PlayerStats.Set("Coins", 250);
        PlayerStats.Set("Volume", 0.25f);
        // This is 1,099,511,627,776, beyond the int range, so narrowing the value anywhere on the
        // way to the file and back would show.
        PlayerStats.Set("PlayTime", 1L << 40);
        PlayerStats.Set("Launched", Launched.AddDays(3));
        PlayerStats.Set("Sound", false);
        PlayerStats.Set("Name", "Ada");
        // The list, the dictionary and the model below are changed in place without Set, so they
        // are saved only if each stat notices changes inside its own content.
        PlayerStats.Get<ObservableList<int>>("Scores").Add(3);
        PlayerStats.Get<ObservableDict<string, int>>("Items")["halo"] = 2;
        ((ObjectStat<TestModel>)PlayerStats.GetStat("Profile")!).ObjectModel.SetScore(42);
        // Quitting has to write the dirty stats, because the launch that follows discards
        // everything held in memory.
        PlayerStats.OnAppQuit();

        Launch(Defaults());

        Assert.Equal(250, PlayerStats.Get<int>("Coins"));
        Assert.Equal(0.25f, PlayerStats.Get<float>("Volume"));
        Assert.Equal(1L << 40, PlayerStats.Get<long>("PlayTime"));
        Assert.Equal(Launched.AddDays(3).Ticks, PlayerStats.Get<DateTime>("Launched").Ticks);
        Assert.False(PlayerStats.Get<bool>("Sound"));
        Assert.Equal("Ada", PlayerStats.Get<string>("Name"));
        Assert.Equal([1, 2, 3], PlayerStats.Get<ObservableList<int>>("Scores"));
        Assert.Equal(2, PlayerStats.Get<ObservableDict<string, int>>("Items")["halo"]);
        Assert.Equal(42, ((ObjectStat<TestModel>)PlayerStats.GetStat("Profile")!).ObjectModel.Score);
        Assert.DoesNotContain(Log.Lines, l => l.Severity >= LogSeverity.Warning && !l.Message.StartsWith("[DEBUG]", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialize_StoredValueOutsideTheBounds_LoadedUnclampedUntilTheNextSet()
    {
        // Level has a minimum of 1 and Coins a maximum of 1000, so both stored values lie outside
        // their bounds.
        Store.SetInt("Level", 0);
        Store.SetInt("Coins", 5000);
        Store.Save();

        Launch(Defaults());

        Assert.Equal(0, PlayerStats.Get<int>("Level"));
        Assert.Equal(5000, PlayerStats.Get<int>("Coins"));
        // Setting 0 again is not a repeat of the loaded 0: the value is clamped to 1 first.
        PlayerStats.Set("Level", 0);
        Assert.Equal(1, PlayerStats.Get<int>("Level"));
    }

    [Fact]
    public void SaveDirtyStats_WhileTimeScaleIsZero_ChangeReachesTheFileWithin15SecondsOfRealTime()
    {
        PlayerStats.Initialize(Defaults(), Store);
        // Scaled time stands still from here on, as the last assertion confirms, so a save that
        // waited on scaled time would never come.
        Host.Time.TimeScale = 0f;
        Step(2, 0.5f);
        PlayerStats.Set("Coins", 77);
        Assert.True(PlayerStats.GetStat("Coins")!.IsDirty);

        double changedAt = Host.Time.UnscaledTime;
        Step(2, 0.5f);
        // One second of real time has passed and the file still holds the default 5, which shows
        // that Set does not write at once.
        Assert.Equal(5, Reopen().GetInt("Coins"));
        // Each round advances half a second, and the assertion inside ends the test once more than
        // 15 seconds have passed since the change, so a missing save cannot loop forever.
        while (Reopen().GetInt("Coins") != 77)
        {
            Assert.True(Host.Time.UnscaledTime - changedAt <= 15.0, "the change was not saved within 15 s of real time");
            Host.Step(0.5f);
        }

        Assert.False(PlayerStats.GetStat("Coins")!.IsDirty);
        Assert.Equal(0.0, Host.Time.Time);
    }

    [Fact]
    public void SaveDirtyStats_NothingChanged_LeavesTheFileAlone()
    {
        PlayerStats.Initialize(Defaults(), Store);
        DateTime written = File.GetLastWriteTimeUtc(StoreFile);
        // Moving the write time back an hour makes any rewrite visible, even one that happens
        // within the file system's time resolution.
        File.SetLastWriteTimeUtc(StoreFile, written.AddHours(-1));

        PlayerStats.SaveDirtyStats();
        PlayerStats.OnPauseStateChanged(true);
        PlayerStats.OnAppQuit();

        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(StoreFile));
    }

    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 5)]
    public void OnPauseStateChanged_SavesOnlyWhenPausing(bool paused, int onDisk)
    {
        PlayerStats.Initialize(Defaults(), Store);
        // Memory now holds 9 while the file still holds the 5 written by Initialize, so the number
        // read back tells whether the pause callback saved.
        PlayerStats.Set("Coins", 9);

        PlayerStats.OnPauseStateChanged(paused);

        Assert.Equal(onDisk, Reopen().GetInt("Coins"));
    }

    [Fact]
    public void Get_WrongType_LogsTheKeyAndRaisesInvalidCast()
    {
        PlayerStats.Initialize(Defaults(), Store);

        // A wrong type on an existing key logs the same "does NOT exist" text as an unknown key;
        // only the exception tells them apart, InvalidCastException here and KeyNotFoundException
        // for Gems.
        Assert.Throws<InvalidCastException>(() => PlayerStats.Get<bool>("Coins"));
        Assert.True(Logged(LogSeverity.Error, "Coins does NOT exist in DefaultPlayerStats."));
        Assert.Throws<InvalidCastException>(() => PlayerStats.Set("Name", 3));
        Assert.True(Logged(LogSeverity.Error, "Name does NOT exist in DefaultPlayerStats."));
        Assert.Throws<KeyNotFoundException>(() => PlayerStats.Get<int>("Gems"));
        Assert.True(Logged(LogSeverity.Error, "Gems does NOT exist in DefaultPlayerStats."));
        Assert.Equal(5, PlayerStats.Get<int>("Coins"));
    }

    /// <summary>
    /// Each row gives a key, an action that plants a bad entry, a text the warning must contain,
    /// and the kind the entry must have once the default replaces it. The row with -5 has the right
    /// kind, long, but ticks cannot be negative, so it covers a check of the value and not of the
    /// kind.
    /// </summary>
    public static TheoryData<string, Action<SecurePreferences>, string, SecureValueType> WrongKinds => new()
    {
        { "Coins", s => s.SetString("Coins", "120"), "String (\"120\")", SecureValueType.Int },
        { "Level", s => s.SetFloat("Level", 3.5f), "Float (3.5)", SecureValueType.Int },
        { "Sound", s => s.SetInt("Sound", 0), "Int (0)", SecureValueType.Bool },
        { "Launched", s => s.SetString("Launched", "yesterday"), "String (\"yesterday\")", SecureValueType.Long },
        { "Launched", s => s.SetLong("Launched", -5), "(-5) is not a date", SecureValueType.Long },
        { "Scores", s => s.SetString("Scores", "{\"_list\":[1,"), "cannot be read", SecureValueType.String },
        { "Items", s => s.SetInt("Items", 4), "Int (4)", SecureValueType.String },
    };

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void Initialize_StoredValueOfTheWrongKind_DefaultUsedAndWrittenWithAWarning(string key, Action<SecurePreferences> store, string described, SecureValueType kind)
    {
        store(Store);
        // Launch opens a new store from disk, so the planted entry must be saved first to be seen.
        Store.Save();

        Launch(Defaults());

        LogEntry warning = Assert.Single(Log.Lines, l => IsStoredValueWarning(l, key));
        Assert.Contains(described, warning.Message, StringComparison.Ordinal);
        Assert.Equal(Stored(Defaults()[key]), Stored(PlayerStats.GetStat(key)!));
        Assert.Equal(kind, Reopen().GetValueType(key));

        // The log capture still holds the first launch's warning, so finding exactly one
        // afterwards proves that the second launch read the rewritten default and stayed silent.
        Launch(Defaults());
        Assert.Single(Log.Lines, l => IsStoredValueWarning(l, key));
    }

    [Fact]
    public void Initialize_ValueEditedByHand_ReadsAsMissingSoTheDefaultIsUsedWithAWarning()
    {
        Launch(Defaults());
        PlayerStats.Set("Coins", 150);
        PlayerStats.Set("Level", 4);
        PlayerStats.SaveDirtyStats();
        string text = File.ReadAllText(StoreFile);
        // The group captures the text up to the value, so only the number changes. The braces in
        // ${1}999 are needed because $1999 would be read as a reference to group 1999.
        string edited = Regex.Replace(text, "(\"Coins\": \\{\\s*\"type\": \"int\",\\s*\"value\": )150", "${1}999");
        // Stops the test here if the pattern no longer fits the file's layout, instead of going on
        // with an unedited file.
        Assert.NotEqual(text, edited);
        File.WriteAllText(StoreFile, edited);

        Launch(Defaults());

        Assert.Equal(5, PlayerStats.Get<int>("Coins"));
        // Level was saved in the same file and keeps its 4, so an edit to one entry does not
        // discard its neighbours.
        Assert.Equal(4, PlayerStats.Get<int>("Level"));
        Assert.True(Log.Contains(LogSeverity.Warning, "'Coins'"));
        Assert.Equal(5, Reopen().GetInt("Coins"));
    }

    [Fact]
    public void GetMinAndGetMax_NumericTypesConvert_OthersAreNotNumerical()
    {
        PlayerStats.Initialize(Defaults(), Store);

        Assert.Equal(1000, PlayerStats.GetMax<int>("Coins"));
        Assert.Equal(1000L, PlayerStats.GetMax<long>("Coins"));
        Assert.Equal(1f, PlayerStats.GetMax<float>("Volume"));
        Assert.Equal(0, PlayerStats.GetMin<int>("Volume"));
        // PlayerStats refuses a non-numeric type with its own CustomStatException, while TempStats
        // below answers string with InvalidCastException, so a caller cannot rely on one exception
        // type for both.
        var error = Assert.Throws<CustomStatException>(() => PlayerStats.GetMin<bool>("Coins"));
        Assert.Equal("Given Type: Boolean is NOT numerical", error.Message);

        TempStats.Initialize(Defaults());
        Assert.Equal(1, TempStats.GetMin<int>("Level"));
        Assert.Throws<InvalidCastException>(() => TempStats.GetMax<string>("Coins"));
    }

    [Fact]
    public void TempStats_ReadAndWrite_NeverTouchTheStore()
    {
        TempStats.Initialize(Defaults());

        TempStats.Set("Coins", 2000);

        // The bounds apply to temporary stats too: 2000 is cut to the maximum of 1000.
        Assert.Equal(1000, TempStats.Get<int>("Coins"));
        Assert.False(Store.HasKey("Coins"));
        // No file exists at all, so neither Initialize nor Set saved anything, unlike PlayerStats,
        // which writes its defaults at once.
        Assert.False(File.Exists(StoreFile));
        Assert.Throws<InvalidCastException>(() => TempStats.Set("Coins", "many"));
        Assert.True(Log.Contains(LogSeverity.Error, "[TempStats] : Coins does NOT exist in DefaultPlayerStats."));
    }

    /// <summary>
    /// Matches on the quoted key as well as the severity, so warnings about other stats do not
    /// disturb the count.
    /// </summary>
    private static bool IsStoredValueWarning(LogEntry line, string key) =>
        line.Severity == LogSeverity.Warning && line.Message.StartsWith("PlayerStats: the stored value of '" + key + "'", StringComparison.Ordinal);

    /// <summary>
    /// Gives int, bool, date and string stats a text that can be compared whatever the culture.
    /// Other stats give their type name, so for Scores and Items the comparison covers the class of
    /// the stat and not its content.
    /// </summary>
    private static string Stored(BaseStat stat) => stat switch
    {
        IntStat s => s.Current.ToString(System.Globalization.CultureInfo.InvariantCulture),
        BoolStat s => s.Current ? "true" : "false",
        DateStat s => s.Current.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StringStat s => s.Current,
        _ => stat.GetType().Name,
    };
}
