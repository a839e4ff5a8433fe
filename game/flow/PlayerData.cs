using Kiv.Sdk.Stats;

namespace Halvora.Game.Flow;

/// <summary>
/// The game's typed view of its persisted stats, and their defaults (<see cref="Stats"/>), which the game
/// controller hands to <see cref="PlayerStats.Initialize(Dictionary{string, BaseStat})"/> before anything reads them.
/// </summary>
public sealed class PlayerData
{
    private PlayerData()
    {
    }

    public static PlayerData Instance { get; } = new();

    /// <summary>The game's default stats, in the order they are loaded; the store replaces entries with what it loads.</summary>
    public static Dictionary<string, BaseStat> Stats { get; } = CreateDefaults();

    /// <summary>Made empty; nothing fills or reads it.</summary>
    public static Dictionary<string, BaseStat> TmpStats { get; } = [];

    /// <summary>Coins, 0 and up.</summary>
    public static int CurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrencyAmount);
        set => PlayerStats.Set(StatKeys.CurrencyAmount, value);
    }

    /// <summary>The level being played, 1 and up (a stored value is loaded as it is, until the next change).</summary>
    public static int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public static bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    public static bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    /// <summary>The simulated leaderboard's league, −1 before the first one; stored as "LeaderboardLeagueTypeIndex".</summary>
    public static int LeaderboardLeagueIndex
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardLeagueTypeIndex);
        set => PlayerStats.Set(StatKeys.LeaderboardLeagueTypeIndex, value);
    }

    public static int LeaderboardPosition
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardPosition);
        set => PlayerStats.Set(StatKeys.LeaderboardPosition, value);
    }

    /// <summary>Puts the defaults back into <see cref="Stats"/> (the same dictionary), for a test's fresh start.</summary>
    internal static void ResetForTests()
    {
        Stats.Clear();
        foreach (KeyValuePair<string, BaseStat> pair in CreateDefaults())
        {
            Stats.Add(pair.Key, pair.Value);
        }

        TmpStats.Clear();
    }

    private static Dictionary<string, BaseStat> CreateDefaults() => new()
    {
        [StatKeys.CurrencyAmount] = new IntStat(0, int.MaxValue, 0),
        [StatKeys.PlayerLevel] = new IntStat(1, int.MaxValue, 1),
        [StatKeys.FirstLevelCompleted] = new BoolStat(false),
        [StatKeys.Vibration] = new BoolStat(true),
        [StatKeys.LeaderboardLeagueTypeIndex] = new IntStat(-1, int.MaxValue, -1),
        [StatKeys.LeaderboardPosition] = new IntStat(1, int.MaxValue, 1),
    };
}
