using System.Numerics;
using Halvora.Engine.Scene;
using Kiv.Sdk.Gm;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>The popup that sends the player to the store page when the installed version is too old; it has no way to close.</summary>
public class UpdateRequiredPopup : PopupView
{
    public KivButton? OkButton { get; set; }

    /// <summary>Builds the popup's view under <paramref name="parent"/>, inactive, with its button wired, and returns it.</summary>
    public static UpdateRequiredPopup Build(SceneObject parent)
    {
        SceneObject root = ViewBuilder.ViewRoot(parent, CommonContentTypes.UpdateRequiredPopup);
        ViewBuilder.Backdrop(root);
        SceneObject card = ViewBuilder.Card(root, "Card", new Vector2(900f, 860f), new Vector2(0f, 20f)).SceneObject;
        ViewBuilder.Badge(card, "Badge", "NEW", UiPalette.Peach, ViewBuilder.Top, new Vector2(0f, -70f), 200f, 56);
        ViewBuilder.Title(card, "Update Required", 300f);
        ViewBuilder.Body(card, "Message", "A new version of Halvora is out.\nUpdate to keep playing.", 430f, 150f);
        KivButton ok = ViewBuilder.BigButton(card, "Update Button", "Update", UiPalette.Primary, ViewBuilder.Bottom, new Vector2(0f, 80f));

        UpdateRequiredPopup popup = root.AddComponent<UpdateRequiredPopup>();
        popup.OkButton = ok;
        ok.OnClick.AddListener(popup.OnOkButtonClicked);
        return popup;
    }

    public void OnOkButtonClicked() => KivGm.OpenStorePage();
}
