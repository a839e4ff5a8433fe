/*
 * Picks a numeric stat's lower or upper bound and converts it to the type the caller asked for.
 */
using System.Globalization;

namespace Kiv.Sdk.Stats;

/// <summary>The bounds of the numeric stat kinds, read as int, float or long.</summary>
internal static class StatBounds
{
    public static T Of<T>(BaseStat stat, string statKey, bool max, Func<Type, Exception> notNumerical)
    {
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(long))
        {
            throw notNumerical(typeof(T));
        }

        object bound = stat switch
        {
            IntStat s => max ? s.Max : s.Min,
            FloatStat s => max ? s.Max : s.Min,
            LongStat s => max ? s.Max : s.Min,
            _ => throw new InvalidCastException("The stat " + statKey + " has no bounds."),
        };
        // A fractional bound read as int or long rounds to nearest, ties to even (2.5 gives 2);
        // one outside the target's range throws OverflowException.
        return (T)Convert.ChangeType(bound, typeof(T), CultureInfo.InvariantCulture);
    }
}
