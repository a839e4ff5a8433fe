namespace Halvora.Game.UI;

/// <summary>The content keys of the ad views.</summary>
public static class AdContentTypes
{
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";
}
