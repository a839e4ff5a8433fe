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
        var centre = new Vector2(0.5f, 0.5f);
        var root = PanelKit.Stretch(parent, GameContentTypes.LoadingPanel);
        root.SetActive(false);
        LoadingPanel panel = root.AddComponent<LoadingPanel>();

        PanelKit.Image(PanelKit.Stretch(root, "Backdrop"), "ui/backdrop", Color.White).PreserveAspect = false;

        var halo = PanelKit.Ui(root, "Halo", centre, new Vector2(0f, 470f), new Vector2(260f, 130f));
        PanelKit.Image(halo, "ui/halo", Color.White).RaycastTarget = false;
        var title = PanelKit.Ui(root, "Title", centre, new Vector2(0f, 300f), new Vector2(1000f, 220f));
        Text titleText = PanelKit.Text(title, Title, 160, Color.White);
        titleText.OutlineColor = PanelKit.SkyDeep;
        titleText.OutlineWidth = 9f;

        var spinner = PanelKit.Ui(root, "Spinner", centre, new Vector2(0f, -180f), new Vector2(150f, 150f));
        PanelKit.Image(spinner, "ui/spinner", PanelKit.SkyDeep).RaycastTarget = false;
        panel.Spinner = (RectTransform)spinner.Transform;

        var status = PanelKit.Ui(root, "Status", centre, new Vector2(0f, -350f), new Vector2(1000f, 100f));
        panel.StatusText = PanelKit.Text(status, "CONNECTING", 64, PanelKit.Ink);
        var detail = PanelKit.Ui(root, "Detail", centre, new Vector2(0f, -430f), new Vector2(1000f, 70f));
        panel.DetailText = PanelKit.Text(detail, string.Empty, 40, PanelKit.InkSoft, bold: false);

        var card = PanelKit.Ui(root, "Error Card", centre, new Vector2(0f, -680f), new Vector2(960f, 340f));
        PanelKit.Image(card, "ui/panel", Color.White, sliced: true).RaycastTarget = false;
        var accent = PanelKit.Ui(card, "Accent", new Vector2(0f, 0.5f), new Vector2(34f, 0f), new Vector2(12f, 250f));
        PanelKit.Image(accent, "ui/panel", PanelKit.Crimson, sliced: true).RaycastTarget = false;
        var error = PanelKit.Ui(card, "Error Text", new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(20f, 0f), new Vector2(-150f, -80f), centre);
        Text errorText = PanelKit.Text(error, string.Empty, 32, PanelKit.Ink, TextAlignment.MiddleLeft, bold: false);
        errorText.Wrapping = true;
        panel.ErrorCard = card;
        panel.ErrorText = errorText;
        card.SetActive(false);
        return panel;
    }
}
