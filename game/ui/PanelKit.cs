using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI;

/// <summary>
/// The small kit the game's panel builders share: UI objects placed by anchors in one call, images from the
/// sprite atlas, texts in the game's type, and the palette. Views are authored in canvas units of a
/// 1080 × 1920 portrait design; anchors keep them in place at any window shape.
/// </summary>
internal static class PanelKit
{
    public static readonly Vector2 DesignSize = new(1080f, 1920f);

    public static readonly Color Cream = Color.FromBytes(0xFF, 0xF8, 0xEC);
    public static readonly Color Ink = Color.FromBytes(0x3A, 0x2E, 0x4F);
    public static readonly Color InkSoft = Color.FromBytes(0x6E, 0x62, 0x85);
    public static readonly Color Sky = Color.FromBytes(0x5B, 0xB8, 0xF0);
    public static readonly Color SkyDeep = Color.FromBytes(0x2F, 0x86, 0xD0);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC9, 0x3C);
    public static readonly Color Lilac = Color.FromBytes(0xB9, 0xA6, 0xE8);
    public static readonly Color Mint = Color.FromBytes(0x8F, 0xE3, 0xB0);
    public static readonly Color Peach = Color.FromBytes(0xFF, 0xB8, 0x94);
    public static readonly Color Crimson = Color.FromBytes(0xC8, 0x2A, 0x3A);

    private static bool _atlasReported;

    /// <summary>A UI object under <paramref name="parent"/> at one anchor point.</summary>
    public static SceneObject Ui(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Ui(parent, name, anchor, anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));

    /// <summary>A UI object under <paramref name="parent"/> spanning its anchors.</summary>
    public static SceneObject Ui(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var element = SceneObject.CreateUi(parent.Host, name, parent);
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        rect.Pivot = pivot;
        return element;
    }

    /// <summary>A UI object stretched over its whole parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var element = SceneObject.CreateUi(parent.Host, name, parent);
        ((RectTransform)element.Transform).StretchToParent();
        return element;
    }

    public static Image Image(SceneObject element, string? sprite, Color color, bool sliced = false)
    {
        Image image = element.AddComponent<Image>();
        image.Sprite = sprite is null ? null : Sprite(sprite);
        image.Color = color;
        image.Type = sliced && image.Sprite is not null ? ImageType.Sliced : ImageType.Simple;
        image.PreserveAspect = !sliced && image.Sprite is not null;
        return image;
    }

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

    /// <summary>A sprite of the game's atlas; none (the image draws as a flat shape) when the atlas or the name is missing, reported once.</summary>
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
                PlatformLog.Warning($"The sprite atlas cannot be read ({e.Message}); the panels draw plain shapes.");
            }

            return null;
        }
    }
}
