using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// The small kit every view builder of the game uses: a canvas scaled from the 1080 × 1920 design size,
/// elements placed by anchor, the rounded card with its soft shadow, the full-window dim, titles and body
/// texts in the UI font, and the big rounded button that presses in. Units are canvas units (half a pixel
/// in the 540 × 960 window); anchors keep everything in place when the window is resized.
/// </summary>
public static class ViewBuilder
{
    /// <summary>The design size every canvas scales from.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>White rounded rectangle (30 px corners), nine-sliced; tint it with the image colour.</summary>
    public static readonly Sprite CardSprite = new("ui/card.png", new Vector2(96f, 96f), new Vector4(32f), "card");

    /// <summary>White rounded rectangle with near-round ends for buttons, nine-sliced.</summary>
    public static readonly Sprite ButtonSprite = new("ui/button.png", new Vector2(80f, 80f), new Vector4(36f), "button");

    /// <summary>A blurred rounded rectangle, nine-sliced; drawn behind a card, 64 units larger on each side.</summary>
    public static readonly Sprite ShadowSprite = new("ui/shadow.png", new Vector2(160f, 160f), new Vector4(64f), "shadow");

    public static readonly Sprite CircleSprite = new("ui/circle.png", new Vector2(128f, 128f), name: "circle");

    /// <summary>A soft white spot fading to nothing at its edge.</summary>
    public static readonly Sprite GlowSprite = new("ui/glow.png", new Vector2(128f, 128f), name: "glow");

    private const float ShadowSpread = 64f;
    private const float ShadowDrop = 22f;

    /// <summary>A root canvas over the whole window at <paramref name="sortingOrder"/>.</summary>
    public static SceneObject Canvas(Host host, string name, int sortingOrder)
    {
        var root = SceneObject.CreateUi(host, name);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = sortingOrder;
        return root;
    }

    /// <summary>An element of <paramref name="size"/> whose pivot sits <paramref name="position"/> away from the anchor point of its parent.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var element = SceneObject.CreateUi(parent.Host, name, parent);
        var rect = element.RectTransform!;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return element;
    }

    /// <summary>An element covering its whole parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var element = SceneObject.CreateUi(parent.Host, name, parent);
        element.RectTransform!.StretchToParent();
        return element;
    }

    /// <summary>The root of a navigation view: covers its parent and starts inactive, as views wait to be opened.</summary>
    public static SceneObject ViewRoot(SceneObject parent, string name)
    {
        SceneObject root = Stretch(parent, name);
        root.SetActive(false);
        return root;
    }

    /// <summary>The dim over the whole window behind a view; it fades in and keeps covering the window while the view scales.</summary>
    public static ScreenBackdrop Backdrop(SceneObject view, Color? color = null)
    {
        SceneObject dim = Stretch(view, "Backdrop");
        Image image = dim.AddComponent<Image>();
        image.Color = color ?? UiPalette.Dim;
        return dim.AddComponent<ScreenBackdrop>();
    }

    /// <summary>A rounded card with a soft shadow under it; returns the card, the parent of its content.</summary>
    public static Image Card(SceneObject parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null, Color? color = null)
    {
        Vector2 at = anchor ?? Center;

        // Same anchor and pivot as the card, spread evenly around it and dropped a little.
        Vector2 spread = ((at * 2f) - Vector2.One) * ShadowSpread;
        SceneObject shadow = Element(parent, name + " Shadow", at, position + spread + new Vector2(0f, -ShadowDrop), size + new Vector2(ShadowSpread * 2f), at);
        Image shadowImage = shadow.AddComponent<Image>();
        shadowImage.Sprite = ShadowSprite;
        shadowImage.Type = ImageType.Sliced;
        shadowImage.Color = UiPalette.Shadow;
        shadowImage.RaycastTarget = false;

        SceneObject card = Element(parent, name, at, position, size, at);
        Image image = card.AddComponent<Image>();
        image.Sprite = CardSprite;
        image.Type = ImageType.Sliced;
        image.Color = color ?? UiPalette.Card;
        return image;
    }

    /// <summary>A text placed by anchor, not hit by the pointer.</summary>
    public static Text Label(
        SceneObject parent,
        string name,
        string value,
        int fontSize,
        Color color,
        Vector2 anchor,
        Vector2 position,
        Vector2 size,
        TextAlignment alignment = TextAlignment.MiddleCenter,
        bool bold = false)
    {
        Text text = Element(parent, name, anchor, position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A bold centred title whose top sits <paramref name="top"/> below the top of <paramref name="card"/>.</summary>
    public static Text Title(SceneObject card, string value, float top, float height = 110f, int fontSize = 70) =>
        Label(card, "Title", value, fontSize, UiPalette.Title, Top, new Vector2(0f, -top), new Vector2(CardContentWidth(card), height), bold: true);

    /// <summary>A centred wrapping body text whose top sits <paramref name="top"/> below the top of <paramref name="card"/>.</summary>
    public static Text Body(SceneObject card, string name, string value, float top, float height, int fontSize = 44, Color? color = null) =>
        Label(card, name, value, fontSize, color ?? UiPalette.Ink, Top, new Vector2(0f, -top), new Vector2(CardContentWidth(card), height));

    /// <summary>
    /// The big rounded button with a bold white label; it presses in to 0.9 when held. <paramref name="position"/>
    /// places the button's edge on the anchor's side (anchored at the bottom, its bottom edge sits that far up);
    /// its pivot stays in the middle, so it shrinks towards its centre.
    /// </summary>
    public static KivButton BigButton(SceneObject parent, string name, string label, Color color, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        Vector2 area = size ?? new Vector2(640f, 150f);
        SceneObject button = Element(parent, name, anchor, position, area, Center);

        // Centre pivot, so pressing shrinks the button towards its middle.
        if (anchor != Center)
        {
            button.RectTransform!.AnchoredPosition = position + new Vector2((0.5f - anchor.X) * area.X, (0.5f - anchor.Y) * area.Y);
        }

        Image image = button.AddComponent<Image>();
        image.Sprite = ButtonSprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        KivButton kivButton = button.AddComponent<KivButton>();
        kivButton.TargetGraphic = image;
        kivButton.Colors = new ButtonColors(Color.White, new Color(1.04f, 1.04f, 1.04f), new Color(0.88f, 0.88f, 0.9f), new Color(0.75f, 0.75f, 0.78f, 0.7f));
        Label(button, "Label", label, (int)MathF.Round(area.Y * 0.36f), UiPalette.OnButton, Center, new Vector2(0f, 4f), area - new Vector2(40f, 20f), bold: true);
        return kivButton;
    }

    /// <summary>A plain text button (no shape) for the lesser choice beside a big button, placed as <see cref="BigButton"/> is.</summary>
    public static KivButton TextButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, int fontSize = 44)
    {
        SceneObject button = Element(parent, name, anchor, position, size, Center);
        if (anchor != Center)
        {
            button.RectTransform!.AnchoredPosition = position + new Vector2((0.5f - anchor.X) * size.X, (0.5f - anchor.Y) * size.Y);
        }

        // An invisible catcher makes the whole area pressable.
        Image catcher = button.AddComponent<Image>();
        catcher.Color = new Color(1f, 1f, 1f, 0f);
        KivButton kivButton = button.AddComponent<KivButton>();
        kivButton.Transition = ButtonTransition.None;
        Label(button, "Label", label, fontSize, UiPalette.SoftInk, Center, Vector2.Zero, size, bold: true);
        return kivButton;
    }

    /// <summary>A round badge of <paramref name="diameter"/> with a bold caption in it.</summary>
    public static Image Badge(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, float diameter, int fontSize)
    {
        SceneObject badge = Element(parent, name, anchor, position, new Vector2(diameter), anchor);
        Image image = badge.AddComponent<Image>();
        image.Sprite = CircleSprite;
        image.Color = color;
        image.RaycastTarget = false;
        Label(badge, "Caption", caption, fontSize, UiPalette.OnButton, Center, new Vector2(0f, 4f), new Vector2(diameter), bold: true);
        return image;
    }

    // Texts in a card keep 60 units off each side.
    private static float CardContentWidth(SceneObject card) => MathF.Max(100f, card.RectTransform!.SizeDelta.X - 120f);
}
