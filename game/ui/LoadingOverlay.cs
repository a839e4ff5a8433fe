using System.Numerics;
using Halvora.Engine.Scene;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>The waiting overlay an asynchronous popup shows while it prepares: a small card with three pulsing dots.</summary>
public class LoadingOverlay : OverlayView
{
    /// <summary>The view's own dim, shown when the opening asks for its background.</summary>
    public ScreenBackdrop? Backdrop { get; set; }

    /// <summary>Builds the overlay's view under <paramref name="parent"/>, inactive, and returns it.</summary>
    public static LoadingOverlay Build(SceneObject parent)
    {
        SceneObject root = ViewBuilder.ViewRoot(parent, CommonContentTypes.LoadingOverlay);
        ScreenBackdrop backdrop = ViewBuilder.Backdrop(root);
        SceneObject card = ViewBuilder.Card(root, "Card", new Vector2(520f, 320f), Vector2.Zero).SceneObject;
        LoadingDots.Build(card, ViewBuilder.Top, new Vector2(0f, -110f), 44f, UiPalette.Title);
        ViewBuilder.Body(card, "Caption", "Loading", 180f, 80f, 44, UiPalette.SoftInk).Bold = true;

        LoadingOverlay overlay = root.AddComponent<LoadingOverlay>();
        overlay.Backdrop = backdrop;
        return overlay;
    }

    public override void Open(OverlayParams overlayParams)
    {
        Backdrop?.SceneObject.SetActive(overlayParams.ShowBackgroundImage);
        base.Open(overlayParams);
    }
}
