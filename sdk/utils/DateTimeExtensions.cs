namespace Kiv.Sdk.Utils;

/// <summary>Unix timestamps to UTC date-times: 32-bit values are seconds, 64-bit values milliseconds; 0 or less is the minimum date-time.</summary>
public static class DateTimeExtensions
{
    /// <summary>The UTC date-time <paramref name="timestamp"/> seconds after 1970-01-01, or <see cref="DateTime.MinValue"/> for 0 or less.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : DateTime.UnixEpoch.AddSeconds(timestamp);

    /// <summary>
    /// The UTC date-time <paramref name="timestamp"/> milliseconds after 1970-01-01, or <see cref="DateTime.MinValue"/>
    /// for 0 or less; a value past the last representable date gives <see cref="DateTime.MaxValue"/> (as UTC).
    /// </summary>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0)
        {
            return DateTime.MinValue;
        }

        // A garbled server time must not throw out of date arithmetic.
        long maxMilliseconds = (DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;
        return timestamp > maxMilliseconds
            ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc)
            : DateTime.UnixEpoch.AddTicks(timestamp * TimeSpan.TicksPerMillisecond);
    }
}
