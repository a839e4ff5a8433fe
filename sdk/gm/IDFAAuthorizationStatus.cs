namespace Kiv.Sdk.Gm;

/// <summary>The app-tracking permission's state; <see cref="NotNecessary"/> where the platform asks for none.</summary>
public enum IDFAAuthorizationStatus
{
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
