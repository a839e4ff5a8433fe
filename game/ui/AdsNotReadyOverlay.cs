using System.Numerics;
using Halvora.Engine.Scene;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>Tells the player that no ad video is ready; its OK button is the overlay's close button.</summary>
public class AdsNotReadyOverlay : OverlayView
{
    /// <summary>The view's own dim, shown when the opening asks for its background.</summary>
    public ScreenBackdrop? Backdrop { get; set; }

    /// <summary>Builds the overlay's view under <paramref name="parent"/>, inactive, and returns it.</summary>
    public static AdsNotReadyOverlay Build(SceneObject parent)
    {
        SceneObject root = ViewBuilder.ViewRoot(parent, AdContentTypes.AdsNotReadyOverlay);
        ScreenBackdrop backdrop = ViewBuilder.Backdrop(root);
        SceneObject card = ViewBuilder.Card(root, "Card", new Vector2(860f, 640f), Vector2.Zero).SceneObject;
        ViewBuilder.Title(card, "Ad Not Ready", 70f);
        ViewBuilder.Body(card, "Message", "No video is ready right now.\nPlease try again in a moment.", 210f, 150f);
        KivButton ok = ViewBuilder.BigButton(card, "OK Button", "OK", UiPalette.Primary, ViewBuilder.Bottom, new Vector2(0f, 80f), new Vector2(480f, 150f));

        AdsNotReadyOverlay overlay = root.AddComponent<AdsNotReadyOverlay>();
        overlay.Backdrop = backdrop;
        overlay.CloseButton = ok;
        return overlay;
    }

    public override void Open(OverlayParams overlayParams)
    {
        Backdrop?.SceneObject.SetActive(overlayParams.ShowBackgroundImage);
        base.Open(overlayParams);
    }
}
