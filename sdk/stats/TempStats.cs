using Kiv.Sdk.Log;

namespace Kiv.Sdk.Stats;

/// <summary>Stats for this run only: the reading and writing of <see cref="PlayerStats"/>, never stored.</summary>
public static class TempStats
{
    private static readonly KivLog Log = new("TempStats", DebugLevels.Info);

    private static Dictionary<string, BaseStat> _stats = [];

    /// <summary>Adopts <paramref name="stats"/> as the live stats; nothing is read or written.</summary>
    public static void Initialize(Dictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _stats = stats;
    }

    public static T Get<T>(string statKey) => StatAccess.Get<T>(_stats, statKey, Log);

    public static void Set<T>(string statKey, T value) => StatAccess.Set(_stats, statKey, value, Log);

    /// <exception cref="InvalidCastException"><typeparamref name="T"/> is not int, float or long.</exception>
    public static T GetMin<T>(string statKey) => Bound<T>(statKey, max: false);

    /// <exception cref="InvalidCastException"><typeparamref name="T"/> is not int, float or long.</exception>
    public static T GetMax<T>(string statKey) => Bound<T>(statKey, max: true);

    public static bool HasStat(string statKey) => _stats.ContainsKey(statKey);

    internal static void ResetForTests() => _stats = [];

    private static T Bound<T>(string statKey, bool max) =>
        StatBounds.Of<T>(_stats[statKey], statKey, max, static _ => new InvalidCastException());
}
