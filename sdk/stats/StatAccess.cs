using Kiv.Sdk.Log;

namespace Kiv.Sdk.Stats;

/// <summary>The typed read and write that <see cref="PlayerStats"/> and <see cref="TempStats"/> share: a missing key or a wrong type is logged, then thrown.</summary>
internal static class StatAccess
{
    public static T Get<T>(Dictionary<string, BaseStat> stats, string statKey, KivLog log)
    {
        try
        {
            return stats[statKey].Get<T>();
        }
        catch (Exception)
        {
            log.Error(statKey + " does NOT exist in DefaultPlayerStats.");
            throw;
        }
    }

    public static void Set<T>(Dictionary<string, BaseStat> stats, string statKey, T value, KivLog log)
    {
        try
        {
            stats[statKey].Set(value);
        }
        catch (Exception)
        {
            log.Error(statKey + " does NOT exist in DefaultPlayerStats.");
            throw;
        }
    }
}
