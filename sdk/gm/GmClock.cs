using Halvora.Engine.Scene;

namespace Kiv.Sdk.Gm;

/// <summary>The current UTC time as the running host's clock gives it (tests set that clock), else the system's.</summary>
internal static class GmClock
{
    public static DateTime UtcNow => Host.HasCurrent ? Host.Current.Time.UtcNow : DateTime.UtcNow;
}
