namespace Kiv.GmServer.Storage;

/// <summary>One legacy session report: play seconds and ad views by format since the previous report.</summary>
internal readonly record struct LegacySession(long Duration, long RewardedWatched, long InterstitialWatched, long BannerWatched);
