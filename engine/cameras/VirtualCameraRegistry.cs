using System.Runtime.CompilerServices;
using Halvora.Engine.Scene;

namespace Halvora.Engine.Cameras;

/// <summary>The enabled virtual cameras of each host, in the order they were enabled.</summary>
internal static class VirtualCameraRegistry
{
    private static readonly ConditionalWeakTable<Host, List<VirtualCamera>> Cameras = new();

    public static List<VirtualCamera> Of(Host host) => Cameras.GetOrCreateValue(host);
}
