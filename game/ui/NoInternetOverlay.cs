using System.Numerics;
using Halvora.Engine.Scene;
using Kiv.Sdk.Navigation;
using Kiv.Sdk.Utils;

namespace Halvora.Game.UI;

/// <summary>The no-connection overlay: it says so, waits, and closes itself as soon as the connection is back.</summary>
public class NoInternetOverlay : OverlayView
{
    /// <summary>The view's own dim, shown when the opening asks for its background.</summary>
    public ScreenBackdrop? Backdrop { get; set; }

    /// <summary>Builds the overlay's view under <paramref name="parent"/>, inactive, and returns it.</summary>
    public static NoInternetOverlay Build(SceneObject parent)
    {
        SceneObject root = ViewBuilder.ViewRoot(parent, CommonContentTypes.NoInternetOverlay);
        ScreenBackdrop backdrop = ViewBuilder.Backdrop(root);
        SceneObject card = ViewBuilder.Card(root, "Card", new Vector2(900f, 820f), new Vector2(0f, 20f)).SceneObject;
        ViewBuilder.Badge(card, "Badge", "!", UiPalette.Peach, ViewBuilder.Top, new Vector2(0f, -70f), 200f, 110);
        ViewBuilder.Title(card, "No Internet", 300f);
        ViewBuilder.Body(card, "Message", "Check your connection.\nThe game carries on as soon\nas you are back online.", 430f, 200f);
        LoadingDots.Build(card, ViewBuilder.Bottom, new Vector2(0f, 110f), 34f, UiPalette.Lilac);

        NoInternetOverlay overlay = root.AddComponent<NoInternetOverlay>();
        overlay.Backdrop = backdrop;
        return overlay;
    }

    public override void Open(OverlayParams overlayParams)
    {
        Backdrop?.SceneObject.SetActive(overlayParams.ShowBackgroundImage);
        base.Open(overlayParams);
        InternetConnectionController.StatusChanged -= OnInternetStatusChanged;
        InternetConnectionController.StatusChanged += OnInternetStatusChanged;
    }

    public override void Close()
    {
        base.Close();
        InternetConnectionController.StatusChanged -= OnInternetStatusChanged;
    }

    public void OnInternetStatusChanged(bool hasConnection)
    {
        if (hasConnection)
        {
            CloseOverlay();
        }
    }

    protected override void OnDestroyed() => InternetConnectionController.StatusChanged -= OnInternetStatusChanged;
}
