/*
 * Checks the device id and description strings on the machine running the tests, so it asserts
 * their form and stability instead of fixed values.
 */
using Kiv.Sdk.Utils;

namespace Kiv.Sdk.Tests.Utils;

public sealed class DeviceUtilityTests
{
    [Fact]
    public void GetDeviceUniqueId_Desktop_IsStableHexThatHidesTheRawMachineId()
    {
        string id = DeviceUtility.GetDeviceUniqueId();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId());
        // This file is found on many Linux systems but not on every platform, so the comparison
        // runs only where it exists.
        if (File.Exists("/etc/machine-id"))
        {
            Assert.DoesNotContain(id, File.ReadAllText("/etc/machine-id"), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void DeviceStrings_Desktop_AreSingleNonEmptyLines()
    {
        foreach (string text in new[] { DeviceUtility.GetDeviceOs(), DeviceUtility.GetDeviceModel() })
        {
            Assert.False(string.IsNullOrWhiteSpace(text));
            Assert.DoesNotContain('\n', text);
        }
    }
}
