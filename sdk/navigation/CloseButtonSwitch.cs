using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Kiv.Sdk.Navigation;

/// <summary>Shows or hides a view's close button with the objects that go with it, and wires its click.</summary>
internal static class CloseButtonSwitch
{
    public static void Apply(Button? closeButton, List<SceneObject> elements, bool willBeOpened, Action onClick)
    {
        if (closeButton is null)
        {
            return;
        }

        foreach (var element in elements)
        {
            element?.SetActive(willBeOpened);
        }

        closeButton.SceneObject.SetActive(willBeOpened);

        // Removing first keeps one listener however often the button is shown.
        closeButton.OnClick.RemoveListener(onClick);
        if (willBeOpened)
        {
            closeButton.OnClick.AddListener(onClick);
        }
    }

    public static bool IsShown(Button? closeButton) => closeButton is not null && closeButton.SceneObject.ActiveInHierarchy;
}
