/*
 * Assembles the loading panel's object tree once and hands the changing parts to the LoadingPanel
 * component, whose Refresh later writes the texts and toggles the card and spinner, and whose
 * update turns the spinner. GamePanels.Register calls Build and defines the result under the same
 * content key that names the root.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// Builds the loading panel: a morning-sky backdrop over the whole window, the game's name under a halo,
/// the turning progress indicator, the status with a line of detail, and a card for a load error.
/// </summary>
public static class LoadingPanelBuilder
{
    public const string Title = "HALVORA";

    public static LoadingPanel Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Vector2 centre = ViewBuilder.Center;
        var root = ViewBuilder.Stretch(parent, GameContentTypes.LoadingPanel);
        // Inactive before the component is added, so the panel's OnEnabled does not subscribe to
        // client events while its parts are still unset.
        root.SetActive(false);
        LoadingPanel panel = root.AddComponent<LoadingPanel>();

        Image backdrop = ViewBuilder.Image(ViewBuilder.Stretch(root, "Backdrop"), "ui/backdrop", Color.White);
        // Lets the picture stretch to a window of any shape instead of leaving bars.
        backdrop.PreserveAspect = false;
        // Catches presses so they do not reach what lies under the panel; the other images here
        // opt out.
        backdrop.RaycastTarget = true;

        var halo = ViewBuilder.Element(root, "Halo", centre, new Vector2(0f, 470f), new Vector2(260f, 130f));
        ViewBuilder.Image(halo, "ui/halo", Color.White).RaycastTarget = false;
        var title = ViewBuilder.Element(root, "Title", centre, new Vector2(0f, 300f), new Vector2(1000f, 220f));
        Text titleText = ViewBuilder.Text(title, Title, 160, Color.White);
        titleText.OutlineColor = UiPalette.SkyDeep;
        titleText.OutlineWidth = 9f;

        var spinner = ViewBuilder.Element(root, "Spinner", centre, new Vector2(0f, -180f), new Vector2(150f, 150f));
        ViewBuilder.Image(spinner, "ui/spinner", UiPalette.SkyDeep).RaycastTarget = false;
        panel.Spinner = (RectTransform)spinner.Transform;

        var status = ViewBuilder.Element(root, "Status", centre, new Vector2(0f, -350f), new Vector2(1000f, 100f));
        // Same title that Describe gives while connecting, replaced at the first Refresh.
        panel.StatusText = ViewBuilder.Text(status, "CONNECTING", 64, UiPalette.Ink);
        var detail = ViewBuilder.Element(root, "Detail", centre, new Vector2(0f, -430f), new Vector2(1000f, 70f));
        panel.DetailText = ViewBuilder.Text(detail, string.Empty, 40, UiPalette.SoftInk, bold: false);

        var card = ViewBuilder.Element(root, "Error Card", centre, new Vector2(0f, -680f), new Vector2(960f, 340f));
        ViewBuilder.Image(card, "ui/panel", Color.White, sliced: true).RaycastTarget = false;
        var accent = ViewBuilder.Element(card, "Accent", new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(12f, 250f));
        ViewBuilder.Image(accent, "ui/panel", UiPalette.Crimson, sliced: true).RaycastTarget = false;
        // Anchored to the whole card, so the size is a difference: 960 - 150 by 340 - 80 leaves
        // 810 by 260, moved 20 to the right, away from the accent bar.
        var error = ViewBuilder.Element(card, "Error Text", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(20f, 0f), new Vector2(-150f, -80f), centre);
        Text errorText = ViewBuilder.Text(error, string.Empty, 32, UiPalette.Ink, TextAlignment.MiddleLeft, bold: false);
        errorText.Wrapping = true;
        panel.ErrorCard = card;
        panel.ErrorText = errorText;
        // Stays hidden until Refresh finds a load error.
        card.SetActive(false);
        return panel;
    }
}
