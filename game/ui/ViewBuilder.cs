using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;
using Kiv.Sdk.Navigation;

namespace Halvora.Game.UI;

/// <summary>
/// The one kit every view builder of the game uses: a canvas scaled from the 1080 × 1920 design size,
/// elements placed by anchor, images from the sprite atlas, texts in the UI font, the rounded card with its
/// soft shadow, the full-window dim, and the big rounded button that presses in. Units are canvas units
/// (half a pixel in the 540 × 960 window); anchors keep everything in place when the window is resized.
/// Colours come from <see cref="UiPalette"/>.
/// </summary>
public static class ViewBuilder
{
    /// <summary>The design size every canvas scales from.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);

    private const float ShadowSpread = 64f;
    private const float ShadowDrop = 22f;

    private static bool _atlasReported;

    /// <summary>White rounded rectangle (30 px corners), nine-sliced; tint it with the image colour.</summary>
    public static Sprite? CardSprite => Sprite("ui/card");

    /// <summary>White rounded rectangle with near-round ends for buttons, nine-sliced.</summary>
    public static Sprite? ButtonSprite => Sprite("ui/button");

    /// <summary>A blurred rounded rectangle, nine-sliced; drawn behind a card, 64 units larger on each side.</summary>
    public static Sprite? ShadowSprite => Sprite("ui/shadow");

    public static Sprite? CircleSprite => Sprite("ui/circle");

    /// <summary>A soft white spot fading to nothing at its edge.</summary>
    public static Sprite? GlowSprite => Sprite("ui/glow");

    /// <summary>
    /// The sprite called <paramref name="name"/> in the game's atlas. None when the atlas cannot be read (a
    /// headless run, a broken build; reported once) or lacks the name (reported): the image then draws as a
    /// plain shape instead of the view failing.
    /// </summary>
    public static Sprite? Sprite(string name)
    {
        try
        {
            if (SpriteAtlas.Default.TryGet(name, out Sprite? sprite))
            {
                return sprite;
            }

            PlatformLog.Warning($"The sprite '{name}' is not in the atlas; its image is drawn as a plain shape.");
            return null;
        }
        catch (AssetException e)
        {
            if (!_atlasReported)
            {
                _atlasReported = true;
                PlatformLog.Warning($"The sprite atlas cannot be read ({e.Message}); the views draw plain shapes.");
            }

            return null;
        }
    }

    /// <summary>
    /// A root canvas over the whole window at <paramref name="sortingOrder"/>; the whole design size stays
    /// on screen at any window shape (<see cref="DesignCanvasScaler"/>).
    /// </summary>
    public static SceneObject Canvas(Host host, string name, int sortingOrder)
    {
        var root = SceneObject.CreateUi(host, name);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.SortingOrder = sortingOrder;
        root.AddComponent<DesignCanvasScaler>().Apply();
        return root;
    }

    /// <summary>
    /// An element of <paramref name="size"/> at one anchor point of its parent, its pivot (the middle unless
    /// given) <paramref name="position"/> away from it.
    /// </summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Element(parent, name, anchor, anchor, position, size, pivot ?? Center);

    /// <summary>An element spanning the anchors <paramref name="anchorMin"/> to <paramref name="anchorMax"/> of its parent.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var element = SceneObject.CreateUi(parent.Host, name, parent);
        var rect = element.RectTransform!;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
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

    /// <summary>
    /// An image of the atlas sprite <paramref name="sprite"/> (none: a plain shape) on <paramref name="element"/>,
    /// nine-sliced when <paramref name="sliced"/>, else keeping the sprite's shape; it does not catch the pointer.
    /// </summary>
    public static Image Image(SceneObject element, string? sprite, Color color, bool sliced = false) =>
        Image(element, sprite is null ? null : Sprite(sprite), color, sliced);

    /// <summary>An image of <paramref name="sprite"/> (none: a plain shape), as the atlas sprite's is made.</summary>
    public static Image Image(SceneObject element, Sprite? sprite, Color color, bool sliced = false)
    {
        Image image = element.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Type = sliced && image.Sprite is not null ? ImageType.Sliced : ImageType.Simple;
        image.PreserveAspect = !sliced && image.Sprite is not null;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A one-line text (bold unless told) on <paramref name="element"/>, not hit by the pointer.</summary>
    public static Text Text(SceneObject element, string value, int fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = true)
    {
        Text text = element.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.Wrapping = false;
        text.RaycastTarget = false;
        return text;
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
        Image(shadow, "ui/shadow", UiPalette.Shadow, sliced: true);

        // The card itself takes the pointer, so a press on it does not reach what lies under the view.
        SceneObject card = Element(parent, name, at, position, size, at);
        Image image = Image(card, "ui/card", color ?? UiPalette.Card, sliced: true);
        image.RaycastTarget = true;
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
        Text text = Element(parent, name, anchor, position, size, anchor).AddComponent<Text>();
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
        KivButton button = PressButton(parent, name, anchor, position, area, "ui/button", color);
        Label(button.SceneObject, "Label", label, (int)MathF.Round(area.Y * 0.36f), UiPalette.OnButton, Center, new Vector2(0f, 4f), area - new Vector2(40f, 20f), bold: true);
        return button;
    }

    /// <summary>
    /// A button face of the nine-sliced sprite <paramref name="sprite"/> tinted <paramref name="color"/> that presses
    /// in to 0.9 when held, placed as <see cref="BigButton"/> is; its content (labels, icons) goes under it.
    /// </summary>
    public static KivButton PressButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string sprite, Color color)
    {
        SceneObject button = Element(parent, name, anchor, EdgeToCentre(anchor, position, size), size);
        Image image = Image(button, sprite, color, sliced: true);
        image.RaycastTarget = true;
        KivButton kivButton = button.AddComponent<KivButton>();
        kivButton.TargetGraphic = image;
        kivButton.Colors = new ButtonColors(Color.White, new Color(1.04f, 1.04f, 1.04f), new Color(0.88f, 0.88f, 0.9f), new Color(0.75f, 0.75f, 0.78f, 0.7f));
        return kivButton;
    }

    /// <summary>A plain text button (no shape) for the lesser choice beside a big button, placed as <see cref="BigButton"/> is.</summary>
    public static KivButton TextButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, int fontSize = 44, Color? color = null)
    {
        SceneObject button = Element(parent, name, anchor, EdgeToCentre(anchor, position, size), size);

        // An invisible catcher makes the whole area pressable.
        Image catcher = button.AddComponent<Image>();
        catcher.Color = new Color(1f, 1f, 1f, 0f);
        KivButton kivButton = button.AddComponent<KivButton>();
        kivButton.Transition = ButtonTransition.None;
        Label(button, "Label", label, fontSize, color ?? UiPalette.SoftInk, Center, Vector2.Zero, size, bold: true);
        return kivButton;
    }

    /// <summary>A round badge of <paramref name="diameter"/> with a bold caption in it.</summary>
    public static Image Badge(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, float diameter, int fontSize)
    {
        SceneObject badge = Element(parent, name, anchor, position, new Vector2(diameter), anchor);
        Image image = Image(badge, "ui/circle", color);
        Label(badge, "Caption", caption, fontSize, UiPalette.OnButton, Center, new Vector2(0f, 4f), new Vector2(diameter), bold: true);
        return image;
    }

    // A button's pivot stays in its middle, so pressing shrinks it towards its centre; the position given is its edge's.
    private static Vector2 EdgeToCentre(Vector2 anchor, Vector2 position, Vector2 size) =>
        position + new Vector2((0.5f - anchor.X) * size.X, (0.5f - anchor.Y) * size.Y);

    // Texts in a card keep 60 units off each side.
    private static float CardContentWidth(SceneObject card) => MathF.Max(100f, card.RectTransform!.SizeDelta.X - 120f);
}
