using System.Numerics;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// The consent overlay: a text whose links (link identifiers are web addresses) open in the browser when
/// tapped, and an OK button that closes it (it is the overlay's close button).
/// </summary>
public class ConsentOverlay : OverlayView, IPointerClickHandler
{
    public const string DefaultPrivacyUrl = "https://www.example.com/halvora/privacy";
    public const string DefaultTermsUrl = "https://www.example.com/halvora/terms";

    /// <summary>The text with the tappable links.</summary>
    public Text? LinkText { get; set; }

    /// <summary>The view's own dim, shown when the opening asks for its background.</summary>
    public ScreenBackdrop? Backdrop { get; set; }

    /// <summary>Builds the overlay's view under <paramref name="parent"/>, inactive, with links to the two addresses, and returns it.</summary>
    public static ConsentOverlay Build(SceneObject parent, string privacyUrl = DefaultPrivacyUrl, string termsUrl = DefaultTermsUrl)
    {
        SceneObject root = ViewBuilder.ViewRoot(parent, GameContentTypes.ConsentOverlay);
        ScreenBackdrop backdrop = ViewBuilder.Backdrop(root);
        SceneObject card = ViewBuilder.Card(root, "Card", new Vector2(920f, 900f), new Vector2(0f, 20f)).SceneObject;
        ViewBuilder.Badge(card, "Badge", "i", UiPalette.Mint, ViewBuilder.Top, new Vector2(0f, -70f), 200f, 110);
        ViewBuilder.Title(card, "Your Privacy", 300f);
        string link = "<color=#7E5BD6><b>";
        Text text = ViewBuilder.Body(
            card,
            "Link Text",
            "We use your data to run the game, see how it is played and show ads. Read our "
                + $"<link=\"{privacyUrl}\">{link}Privacy Policy</b></color></link> and "
                + $"<link=\"{termsUrl}\">{link}Terms of Use</b></color></link>.",
            430f,
            230f,
            42);

        // The text takes the pointer, so a tap on it reaches this overlay's click handler.
        text.RaycastTarget = true;
        KivButton ok = ViewBuilder.BigButton(card, "OK Button", "Got it", UiPalette.Primary, ViewBuilder.Bottom, new Vector2(0f, 80f));

        ConsentOverlay overlay = root.AddComponent<ConsentOverlay>();
        overlay.LinkText = text;
        overlay.Backdrop = backdrop;
        overlay.CloseButton = ok;
        ok.OnClick.AddListener(overlay.OnOkButtonClicked);
        return overlay;
    }

    public override void Open(OverlayParams overlayParams)
    {
        Backdrop?.SceneObject.SetActive(overlayParams.ShowBackgroundImage);
        base.Open(overlayParams);
    }

    /// <summary>A tap on a link opens its address in the browser; a tap elsewhere does nothing.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (LinkText?.FindLinkAt(eventData.Position) is { Length: > 0 } address)
        {
            AppPlatform.OpenUrl(address);
        }
    }

    /// <summary>A hook for a game that records the consent; the close button does the closing.</summary>
    public virtual void OnOkButtonClicked()
    {
    }
}
