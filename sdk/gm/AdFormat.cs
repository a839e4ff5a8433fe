namespace Kiv.Sdk.Gm;

/// <summary>The ad formats whose views the session report counts.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}
