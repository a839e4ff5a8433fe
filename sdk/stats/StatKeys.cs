/*
 * Supplies the fixed strings under which common stats are filed in a `Dictionary<string,
 * BaseStat>`; `StatAccess` looks a stat up by such a string, and logs and rethrows when the key is
 * absent. The texts must stay distinct, since a dictionary holds one stat per key, and as
 * constants they are copied into calling assemblies, which need rebuilding after a change.
 */
namespace Kiv.Sdk.Stats;

/// <summary>Keys the stats module reserves for the studio's common stats; a game keeps its own keys.</summary>
public static class StatKeys
{
    public const string IsVip = "IsVip";
    /// <summary>
    /// The text lacks the "Is" of the constant's name, so a lookup with the literal
    /// "IsFirstSession" misses.
    /// </summary>
    public const string IsFirstSession = "FirstSession";
    public const string IsAdsActive = "Ads";
    public const string InitialLaunchTime = "InitialLaunchTime";
    public const string SubscriptionEndDate = "SubsEndDate";
    public const string LastActiveAt = "LastActiveAt";
    public const string TotalPlayCount = "TotalPlayCount";
    public const string TotalInterstitialCount = "TotalInterstitialCount";
    public const string AdjustIdUpdated = "AdjustIdUpdated";
    public const string GameStart = "GameStart";
    public const string PushRegistered = "PushRegistered";
    public const string PushSubscribed = "PushSubscribed";
    public const string PushAsked = "PushAsked";
    public const string PushToken = "PushToken";
    public const string OneSignalId = "OneSignalId";
    public const string PushTokenSent = "PushTokenSent";
    public const string UnclaimedRewards = "UnclaimedRewards";
    public const string ReceiptPrefKey = "Receipt";
    /// <summary>
    /// Distinct from "AdjustIdUpdated", as keys match whole and not by prefix.
    /// </summary>
    public const string AdjustIdKey = "AdjustId";
    public const string RateUsGiftExpireKey = "RateUsGift";
    public const string AbTestId = "AbTestId";
    public const string AbTestGroup = "AbTestGroup";
    public const string RateUsShown = "RateUsShown";
    public const string Vibration = "Vibration";
}
