using Halvora.Engine.Scene;

namespace Kiv.Sdk.Navigation;

/// <summary>The scene's three UI managers, referenced for authoring; it has no behaviour of its own.</summary>
public class VeyNavigation : Component
{
    public PanelManager? PanelManager { get; set; }

    public PopupManager? PopupManager { get; set; }

    public OverlayManager? OverlayManager { get; set; }
}
