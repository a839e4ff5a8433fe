using Halvora.Engine.Scene;
using Kiv.Sdk.Facebook.Services;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Log;

namespace Kiv.Sdk.Facebook;

/// <summary>
/// Starts the social client library once per process, tells it whether advertiser tracking is allowed
/// (waiting for the player's answer where a tracking permission is needed and not yet given) and then reports
/// the app activation. Static; the app calls <see cref="Initialize"/> once, after the first scene has loaded.
/// </summary>
public static class KivFacebookController
{
    private static readonly KivLog _log = new("KivFacebookController", DebugLevels.Debug);

    public static void Initialize()
    {
        if (SocialSdkService.IsInitialized)
        {
            OnInitialize();
            _log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }

        SocialSdkService.Init(InitCallback, OnHideEngine);
        _log.Debug("Initializing Facebook SDK", "Initialize");
    }

    public static void InitCallback()
    {
        bool initialized = SocialSdkService.IsInitialized;
        _log.Debug("Facebook initialize result: " + (initialized ? "True" : "False"));
        if (initialized)
        {
            OnInitialize();
        }
        else
        {
            _log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    public static void OnInitialize()
    {
        if (KivGmIDFAController.IsAuthorizationNeeded())
        {
            IDFAAuthorizationStatus status = KivGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                _log.Debug("Wait for authorization!");
                KivGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                return;
            }

            bool authorized = status == IDFAAuthorizationStatus.Authorized;
            _log.Debug("AdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
            SocialSdkService.SetAdvertiserTrackingEnabled(authorized);
        }
        else
        {
            SocialSdkService.SetAdvertiserTrackingEnabled(true);
        }

        ActivateApp();
    }

    /// <summary>Pauses the game (time scale 0) while the library's own screens cover it.</summary>
    public static void OnHideEngine(bool isGameShown)
    {
        if (Host.HasCurrent)
        {
            Host.Current.Time.TimeScale = isGameShown ? 1f : 0f;
        }
    }

    public static void ActivateApp()
    {
        SocialSdkService.ActivateApp();
        _log.Info("Facebook activated");
    }

    public static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        KivGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        bool authorized = status == IDFAAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + (authorized ? "True" : "False"));
        SocialSdkService.SetAdvertiserTrackingEnabled(authorized);
        ActivateApp();
    }
}
