namespace Kiv.Sdk.Navigation;

/// <summary>
/// The parameters of an asynchronous popup: how long it may prepare before it gives up (−1: no limit)
/// and whether, and which, loading overlay covers the screen meanwhile.
/// </summary>
public class AsyncPopupParams : PopupParams
{
    public AsyncPopupParams(
        string? contentType,
        int waitTimeInSeconds = -1,
        bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue,
        bool forceShow = false)
        : base(contentType, navigationType, forceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType))
        {
            LoadingOverlayContentType = loadingOverlayContentType;
        }
    }

    /// <summary>Takes the key, navigation type and force-show of plain parameters; not their callbacks or sorting order.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = -1)
        : base(popupParams?.ContentType, popupParams?.NavigationType ?? NavigationType.Queue, popupParams?.ForceShow ?? false)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
    }

    /// <summary>Seconds after opening at which the popup gives up; −1 waits for the preparation without limit.</summary>
    public int WaitTimeInSeconds { get; set; }

    public bool ShowLoadingOverlay { get; set; }

    public string LoadingOverlayContentType { get; set; } = CommonContentTypes.LoadingOverlay;
}
