using Halvora.Engine.Platform;

namespace Kiv.Sdk.Utils;

/// <summary>Device strings as the platform reports them, and a stable identifier of this device for this app.</summary>
public static class DeviceUtility
{
    /// <summary>The operating system's name and version, as the platform reports them.</summary>
    public static string GetDeviceOs() => AppPlatform.OperatingSystem;

    /// <summary>The platform's device model string.</summary>
    public static string GetDeviceModel() => AppPlatform.DeviceModel;

    /// <summary>A stable unique identifier of this device's install: 32 hex digits.</summary>
    public static string GetDeviceUniqueId()
    {
        // This build runs on the desktop only (no Android runtime to ask for "android_id"): the machine id
        // keyed by the app identifier (HMAC-SHA256), stable across runs, and the raw machine id never leaves the machine.
        return AppPlatform.DeviceUniqueIdentifier;
    }
}
