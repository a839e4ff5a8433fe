namespace Halvora.Engine.Platform;

/// <summary>What the device's network interfaces offer; it says nothing about whether the internet itself answers.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
