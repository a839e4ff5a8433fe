namespace Kiv.Sdk.Navigation;

/// <summary>One entry of the popup waiting list: a popup to open, or one to bring back with extra arguments.</summary>
public sealed class ViewInfo
{
    private ViewInfo(PopupParams? popupParams, bool restore, object? restoreArgs)
    {
        Params = popupParams;
        Restore = restore;
        RestoreArgs = restoreArgs;
    }

    public PopupParams? Params { get; }

    public bool Restore { get; }

    public object? RestoreArgs { get; }

    public static ViewInfo CreateOpenInfo(PopupParams? parameters) => new(parameters, false, null);

    /// <summary>An entry that reopens a popup of <paramref name="manager"/> with the parameters it was last opened with; none when it never was.</summary>
    internal static ViewInfo CreateRestoreInfo(PopupManager? manager, string contentType, object? restoreArgs) =>
        new(manager?.FindDefinition(contentType)?.Params as PopupParams, true, restoreArgs);
}
