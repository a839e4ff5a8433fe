using Kiv.Sdk.Log;

namespace Kiv.Sdk.Navigation;

/// <summary>
/// Shows one overlay at a time. Opening by key refuses while an overlay is active; opening with
/// parameters does not refuse (the loading overlay of an asynchronous popup relies on that) but first
/// closes the overlay on screen at once, so what is shown and what the manager knows stay the same.
/// </summary>
public class OverlayManager : ContentManagerBase
{
    /// <summary>The last overlay that closed.</summary>
    public OverlayView? PreviousOverlayView { get; set; }

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    protected new KivLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    public ContentBase? Open(string contentType)
    {
        if (ActiveView is { } active)
        {
            Log.Error(string.Format("Can NOT open {0} overlay because {1} is ALREADY active!", contentType, active.ContentType));
            return null;
        }

        return Open(new OverlayParams(contentType, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));
    }

    public virtual ContentBase? Open(OverlayParams overlayParams)
    {
        Log.Debug("Opening Overlay: " + overlayParams?.ContentType);
        if (!IsDefinedAs<OverlayView>(overlayParams, "an overlay", Log))
        {
            return null;
        }

        if (overlayParams is not null && FindDefinition(overlayParams.ContentType) is { } next && ActiveOverlayView is { } shown && shown != next)
        {
            ReplaceAtOnce(shown);
        }

        if (Initialize(overlayParams) is not OverlayView overlay)
        {
            return null;
        }

        overlay.OpenOverlay(overlayParams!);
        return overlay;
    }

    public override void Close()
    {
        base.Close();
        if (ActiveOverlayView is { } overlay)
        {
            Log.Debug("Closing Overlay: " + overlay.ContentType);
            overlay.Close();
        }
    }

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is not { } overlay)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        overlay.CloseButtonClicked();
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActiveOverlayView is { } overlay)
        {
            PreviousOverlayView = overlay;
            Log.Debug("Overlay Closed: " + overlay.ContentType);
        }

        base.ContentClosed(isSuccess);
    }

    // Without this, the first overlay would stay on screen with nobody to close it.
    private void ReplaceAtOnce(OverlayView shown)
    {
        Log.Warning("Overlay " + shown.ContentType + " is replaced by another; it closes now.");
        base.Close();
        shown.CloseNow();
    }

    /// <summary>The overlay under the key; none, with the unknown-key error line, when it is not defined.</summary>
    public OverlayView? GetOverlayView(string contentType) => GetView<OverlayView>(contentType);
}
