using Halvora.Engine.Threading;
using Kiv.Sdk.Analytics.Services;

namespace Kiv.Sdk.Facebook.Services;

/// <summary>
/// Our layer for the outside social client library: start-up with a completion callback (run after the
/// attempt, never inside the call), the advertiser-tracking switch and the app activation. Each call is
/// recorded in the analytics events file.
/// </summary>
// Our layer needs no application identifiers or other configuration: it only records what it is asked to do.
public static class SocialSdkService
{
    public const string ServiceName = "SocialSdk";

    public static bool IsInitialized { get; private set; }

    public static bool AdvertiserTrackingEnabled { get; private set; }

    public static int ActivationCount { get; private set; }

    /// <summary>The game's hide callback handed over at start-up; the library calls it while its own screens cover the game.</summary>
    public static Action<bool>? HideCallback { get; private set; }

    /// <summary>Starts the library; <paramref name="initCallback"/> runs on the main thread's next drain.</summary>
    public static void Init(Action initCallback, Action<bool> onHide)
    {
        ArgumentNullException.ThrowIfNull(initCallback);
        HideCallback = onHide;
        IsInitialized = true;
        AnalyticsEventLog.Record(ServiceName, "Init");
        MainThreadQueue? queue = SynchronizationContext.Current as MainThreadQueue ?? Halvora.Engine.Platform.AppPlatform.MainThread;
        if (queue is null)
        {
            initCallback();
            return;
        }

        queue.Post(initCallback);
    }

    public static void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        AnalyticsEventLog.Record(ServiceName, "SetAdvertiserTrackingEnabled", [new("enabled", enabled)]);
    }

    public static void ActivateApp()
    {
        ActivationCount++;
        AnalyticsEventLog.Record(ServiceName, "ActivateApp");
    }

    internal static void ResetForTests()
    {
        IsInitialized = false;
        AdvertiserTrackingEnabled = false;
        ActivationCount = 0;
        HideCallback = null;
    }
}
