using Halvora.Engine.Scene;

namespace Kiv.Sdk.Utils;

/// <summary>Whether a cached scene component still belongs to the loaded scene.</summary>
internal static class HostScope
{
    /// <summary>
    /// True when <paramref name="component"/> is alive and on the current host; a component of an earlier
    /// host (a finished test, a replaced game) or one destroyed by hand is stale and must be found again.
    /// </summary>
    internal static bool IsCurrent(Component? component) =>
        Component.IsAlive(component) && Host.HasCurrent && component!.Host == Host.Current;
}
