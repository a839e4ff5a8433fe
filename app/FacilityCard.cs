/*
 * Builds a canvas overlay in code: a panel with a title, a tagline, an animated ring and a button
 * that counts its clicks. The private constructor does all the work, creating the event system and
 * canvas, then the panel, then the panel's children from top to bottom through the Ui helper.
 * After that the card changes in two ways: an endless tween moves the ring's fill, and the
 * button's click listener raises Clicks and rewrites the label from it.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.App;

/// <summary>
/// The facility scene's card: a rounded card at the top of the window with the title, a line of rich text, a star
/// inside a ring that fills and empties, and a button whose label counts its clicks.
/// </summary>
internal sealed class FacilityCard
{
    public static readonly Color TitleColor = Color.FromBytes(0x5B, 0x3C, 0x88);
    public static readonly Color ButtonColor = Color.FromBytes(0xF0, 0x7C, 0x6C);

    private const string PanelSprite = "facilities/panel.png";
    /// <summary>
    /// Inset kept on each side when the panel sprite is sliced. On the 96 × 96 sprite it leaves a
    /// 36 × 36 middle to stretch, so corners keep their shape at both the card's and the button's
    /// size.
    /// </summary>
    private static readonly Vector4 PanelBorder = new(30f, 30f, 30f, 30f);

    private readonly Text _label;

    private FacilityCard(Host host)
    {
        var events = new SceneObject(host, "Event System");
        events.AddComponent<EventSystem>();

        var root = SceneObject.CreateUi(host, "Canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        // Sizes and positions below are in these design units: the 960 wide panel leaves 60 on
        // either side of a 1080 wide canvas.
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;

        var panel = Ui(host, "Panel", root, anchor: new(0.5f, 1f), position: new(0f, -60f), size: new(960f, 560f), pivot: new(0.5f, 1f));
        Image card = panel.AddComponent<Image>();
        card.Sprite = new Sprite(PanelSprite, new Vector2(96f, 96f), PanelBorder);
        card.Type = ImageType.Sliced;
        card.Color = new Color(1f, 0.99f, 0.97f, 0.9f);

        // Offsets run down from the panel's top edge: the title covers 36 to 186 and the tagline
        // starts at 190, so a taller title needs the tagline moved too.
        var title = Ui(host, "Title", panel, anchor: new(0.5f, 1f), position: new(0f, -36f), size: new(880f, 150f), pivot: new(0.5f, 1f));
        Title = title.AddComponent<Text>();
        Title.Value = "Halvora";
        Title.FontSize = 120;
        Title.Bold = true;
        Title.Alignment = TextAlignment.MiddleCenter;
        Title.Color = TitleColor;
        Title.RaycastTarget = false;

        var line = Ui(host, "Tagline", panel, anchor: new(0.5f, 1f), position: new(0f, -190f), size: new(880f, 60f), pivot: new(0.5f, 1f));
        Text tagline = line.AddComponent<Text>();
        tagline.RichText = true;
        tagline.Value = "Steer the <color=#E8A93B><b>angel</b></color> and the <color=#E24B4B><b>devil</b></color> through town";
        tagline.FontSize = 38;
        tagline.Alignment = TextAlignment.MiddleCenter;
        tagline.Color = Color.FromBytes(0x4A, 0x45, 0x5E);
        tagline.RaycastTarget = false;

        // Centred 150 in from the panel's bottom left corner, the ring spans 55 to 245 across; the
        // button's left edge is at 960 - 60 - 560 = 340, which keeps the two apart.
        var ring = Ui(host, "Ring", panel, anchor: new(0f, 0f), position: new(150f, 150f), size: new(190f, 190f), pivot: new(0.5f, 0.5f));
        Image ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = new Sprite("facilities/circle.png", new Vector2(128f, 128f));
        ringImage.Type = ImageType.Filled;
        ringImage.FillMethod = Engine.UI.FillMethod.Radial360;
        ringImage.FillOrigin = FillOrigin.Top;
        ringImage.FillAmount = 0.65f;
        ringImage.Color = Color.FromBytes(0xFF, 0xD8, 0x6B);
        ringImage.RaycastTarget = false;
        // Swings the fill between the 0.65 set above and 1, taking 2.4 seconds each way, so the
        // ring never empties below 0.65.
        host.Tweens.To(() => ringImage.FillAmount, v => ringImage.FillAmount = v, 1f, 2.4f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        // Covers the middle of the filled disc so that only a band shows, (190 - 150) / 2 = 20
        // units wide. It comes before the star, which has to be drawn on top of it.
        var hole = Ui(host, "Hole", ring, anchor: new(0.5f, 0.5f), position: Vector2.Zero, size: new(150f, 150f), pivot: new(0.5f, 0.5f));
        Image holeImage = hole.AddComponent<Image>();
        holeImage.Sprite = new Sprite("facilities/circle.png", new Vector2(128f, 128f));
        holeImage.Color = new Color(1f, 0.99f, 0.97f);
        holeImage.RaycastTarget = false;

        var star = Ui(host, "Star", ring, anchor: new(0.5f, 0.5f), position: Vector2.Zero, size: new(110f, 110f), pivot: new(0.5f, 0.5f));
        Image starImage = star.AddComponent<Image>();
        starImage.Sprite = new Sprite("facilities/star.png", new Vector2(128f, 128f));
        starImage.Color = Color.FromBytes(0xF2, 0xB1, 0x3A);
        starImage.RaycastTarget = false;

        var button = Ui(host, "Button", panel, anchor: new(1f, 0f), position: new(-60f, 70f), size: new(560f, 160f), pivot: new(1f, 0f));
        Image buttonImage = button.AddComponent<Image>();
        buttonImage.Sprite = new Sprite(PanelSprite, new Vector2(96f, 96f), PanelBorder);
        buttonImage.Type = ImageType.Sliced;
        buttonImage.Color = ButtonColor;
        Button = button.AddComponent<Button>();
        Button.TargetGraphic = buttonImage;
        Button.Colors = new ButtonColors(Color.White, new Color(1.05f, 0.93f, 0.9f), new Color(0.8f, 0.7f, 0.7f), new Color(0.7f, 0.7f, 0.7f, 0.6f));

        var label = Ui(host, "Label", button, anchor: new(0.5f, 0.5f), position: new(0f, 4f), size: new(520f, 120f), pivot: new(0.5f, 0.5f));
        _label = label.AddComponent<Text>();
        _label.FontSize = 52;
        _label.Bold = true;
        _label.Alignment = TextAlignment.MiddleCenter;
        _label.Color = Color.White;
        // The label lies over the button's image, so it must not take the pointer hits meant for
        // the button.
        _label.RaycastTarget = false;
        // Needs _label to be assigned already; with Clicks still zero it writes "Clicked 0 times".
        ShowClicks();
        Button.OnClick.AddListener(OnClicked);
    }

    public Text Title { get; }

    public Button Button { get; }

    public int Clicks { get; private set; }

    public static FacilityCard Build(Host host) => new(host);

    private void OnClicked()
    {
        // Counted before the label and the log line are written, so both show the new total.
        Clicks++;
        ShowClicks();
        PlatformLog.Info($"facility button clicked ({Clicks})");
    }

    private void ShowClicks() => _label.Value = Clicks == 1 ? "Clicked 1 time" : $"Clicked {Clicks} times";

    /// <summary>
    /// Uses one anchor point for both corners, so the element doesn't stretch with its parent and
    /// size is its real size. Anchor and pivot are fractions from the bottom left: (0.5, 1) for
    /// both hangs the element from the middle of its parent's top edge, and a negative y then moves
    /// it down.
    /// </summary>
    private static SceneObject Ui(Host host, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var element = SceneObject.CreateUi(host, name, parent);
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        rect.Pivot = pivot;
        return element;
    }
}
