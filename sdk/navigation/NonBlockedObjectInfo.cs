using Halvora.Engine.Scene;

namespace Kiv.Sdk.Navigation;

/// <summary>An object that is lifted above the dim layer while one of the listed popups or overlays is shown.</summary>
[Serializable]
public sealed class NonBlockedObjectInfo
{
    public Transform? Object { get; set; }

    /// <summary>Its parent as authored, recorded when the dimming starts; it goes back there when not lifted.</summary>
    public Transform? OriginalParent { get; set; }

    public List<string> ContentTypes { get; set; } = [];
}
