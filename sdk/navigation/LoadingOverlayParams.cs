namespace Kiv.Sdk.Navigation;

/// <summary>The parameters of the loading overlay ("LoadingOverlay"), with its background image shown.</summary>
public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: animationEnabled)
    {
    }
}
