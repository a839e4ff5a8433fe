using Halvora.Engine.Scene;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// The common popups and overlays built once into a scene and defined in its managers under their
/// content keys: a popup canvas with the popup manager and the store popup, an overlay canvas above it
/// with the overlay manager and the five overlays. Views start inactive and are only opened and closed.
/// </summary>
public sealed class CommonUiViews
{
    public const int PopupSortingOrder = 20;
    public const int OverlaySortingOrder = 30;

    private CommonUiViews(Host host)
    {
        PopupRoot = ViewBuilder.Canvas(host, "Popups", PopupSortingOrder);
        Popups = PopupRoot.AddComponent<PopupManager>();
        OverlayRoot = ViewBuilder.Canvas(host, "Overlays", OverlaySortingOrder);
        Overlays = OverlayRoot.AddComponent<OverlayManager>();

        UpdateRequired = UpdateRequiredPopup.Build(PopupRoot);
        Popups.AddDefinition(CommonContentTypes.UpdateRequiredPopup, UpdateRequired);

        PrePrompt = IDFAAuthorizationOverlay.Build(OverlayRoot);
        Loading = LoadingOverlay.Build(OverlayRoot);
        NoInternet = NoInternetOverlay.Build(OverlayRoot);
        Consent = ConsentOverlay.Build(OverlayRoot);
        AdsNotReady = AdsNotReadyOverlay.Build(OverlayRoot);
        Overlays.AddDefinition(CommonContentTypes.IDFAAuthorizationOverlay, PrePrompt);
        Overlays.AddDefinition(CommonContentTypes.LoadingOverlay, Loading);
        Overlays.AddDefinition(CommonContentTypes.NoInternetOverlay, NoInternet);
        Overlays.AddDefinition(GameContentTypes.ConsentOverlay, Consent);
        Overlays.AddDefinition(AdContentTypes.AdsNotReadyOverlay, AdsNotReady);
    }

    public SceneObject PopupRoot { get; }

    public SceneObject OverlayRoot { get; }

    public PopupManager Popups { get; }

    public OverlayManager Overlays { get; }

    public UpdateRequiredPopup UpdateRequired { get; }

    public IDFAAuthorizationOverlay PrePrompt { get; }

    public LoadingOverlay Loading { get; }

    public NoInternetOverlay NoInternet { get; }

    public ConsentOverlay Consent { get; }

    public AdsNotReadyOverlay AdsNotReady { get; }

    /// <summary>Builds the views into the scene being loaded on <paramref name="host"/>.</summary>
    public static CommonUiViews Build(Host host) => new(host);
}
