/*
 * Checks the player's saved stats: the defaults written on first launch, the lower limit of the
 * level, and when a change is announced or marks a stat dirty. PlayerStats, PlayerData and
 * CoroutineController hold static state, so it is reset both before and after each test. Every
 * test has its own temporary folder, and each call to Open makes a new store over the same two
 * files in it.
 */
using Halvora.Engine.Scene;
using Halvora.Engine.Storage;
using Halvora.Game.Flow;
using Kiv.Sdk.Coroutine;
using Kiv.Sdk.Stats;
using StatKeys = Halvora.Game.Flow.StatKeys;

namespace Halvora.Game.Tests.Flow;

public sealed class PlayerDataTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "halvora-playerdata-" + Guid.NewGuid().ToString("N"));
    private readonly Host _host = new();

    public PlayerDataTests()
    {
        Directory.CreateDirectory(_folder);
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
    }

    public void Dispose()
    {
        PlayerStats.ResetForTests();
        PlayerData.ResetForTests();
        CoroutineController.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void FirstLaunch_StoreHoldsEveryDefaultOfTheGame()
    {
        PlayerStats.Initialize(PlayerData.Stats, Open());

        // A second store over the same files, so the reads below show what Initialize wrote to
        // disk and not what the first store holds in memory.
        SecurePreferences store = Open();
        // The fallback differs from the expected default, so a missing key would fail here instead
        // of passing by chance; the read of FirstLevelCompleted does the same with true.
        Assert.Equal(0, store.GetInt("CurrencyAmount", -9));
        Assert.Equal(1, store.GetInt("PlayerLevel"));
        Assert.Equal(SecureValueType.Bool, store.GetValueType("FirstLevelCompleted"));
        Assert.False(store.GetBool("FirstLevelCompleted", true));
        Assert.True(store.GetBool("Vibration"));
        Assert.Equal(-1, store.GetInt("LeaderboardLeagueTypeIndex"));
        Assert.Equal(1, store.GetInt("LeaderboardPosition"));
        Assert.Equal(
            ["CurrencyAmount", "PlayerLevel", "FirstLevelCompleted", "Vibration", "LeaderboardLeagueTypeIndex", "LeaderboardPosition"],
            PlayerData.Stats.Keys);
    }

    [Fact]
    public void PlayerLevel_SetToZero_StoresOneAndRaisesChangedOnlyOnAChange()
    {
        PlayerStats.Initialize(PlayerData.Stats, Open());
        int changes = 0;
        PlayerStats.GetStat(StatKeys.PlayerLevel)!.Changed += () => changes++;

        // Zero is raised to 1, which the level already is, so no change is announced. Of the two
        // assignments of 3 below, just the first counts.
        PlayerData.PlayerLevel = 0;
        Assert.Equal((1, 0), (PlayerData.PlayerLevel, changes));
        PlayerData.PlayerLevel = 3;
        PlayerData.PlayerLevel = 3;
        Assert.Equal((3, 1), (PlayerData.PlayerLevel, changes));
    }

    [Fact]
    public void CurrencyAmount_SetToItsValue_NeitherDirtyNorChanged()
    {
        PlayerStats.Initialize(PlayerData.Stats, Open());
        BaseStat coins = PlayerStats.GetStat(StatKeys.CurrencyAmount)!;
        int changes = 0;
        coins.Changed += () => changes++;

        PlayerData.CurrencyAmount = 0;

        Assert.False(coins.IsDirty);
        Assert.Equal(0, changes);
        PlayerData.CurrencyAmount = 120;
        Assert.True(coins.IsDirty);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void StoredPlayerLevelZero_LoadedAsZeroUntilTheNextChange()
    {
        SecurePreferences store = Open();
        // Written straight to the store, past the limit in PlayerData's setter. Save must follow,
        // since Initialize gets a separate store that reads the files.
        store.SetInt(StatKeys.PlayerLevel, 0);
        store.Save();

        PlayerStats.Initialize(PlayerData.Stats, Open());

        Assert.Equal(0, PlayerData.PlayerLevel);
        // A stored 0 still finds a level: it wraps to index 4, the last of five.
        Assert.Equal(4, InGameController.LevelIndex(PlayerData.PlayerLevel, 5));
        // Not a no-op: the getter gives 0 and the setter raises it to 1.
        PlayerData.PlayerLevel = PlayerData.PlayerLevel;
        Assert.Equal(1, PlayerData.PlayerLevel);
    }

    private SecurePreferences Open() => new(Path.Combine(_folder, "secure-preferences.json"), Path.Combine(_folder, "secure-preferences.key"));
}
