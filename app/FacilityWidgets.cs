/*
 * Builds the demo UI over and inside the street, as one screen canvas and up to three canvases
 * placed in the world. Build finds the walker in the scene and hands it to the private
 * constructor, which loads the atlas first and then runs the builders; they fill the public
 * properties and start endless tweens. Pictures are looked up through Sprite, which gives null
 * when the atlas or the name is missing, so building goes on without them. Ui creates the nested
 * elements and fixes their anchor, offset, size and pivot.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Assets;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.Tweening;
using Halvora.Engine.UI;

namespace Halvora.App;

/// <summary>
/// The street's game-style UI, drawn from the SVG sprite atlas: a coin counter that shakes, a leaderboard
/// card whose rows scroll through a mask, an emoji on turning rays with a tilted ribbon, outlined door
/// labels with halo and horns icons that face the camera, and a deeds meter that follows the walker.
/// </summary>
internal sealed class FacilityWidgets
{
    public static readonly Color RowColor = Color.FromBytes(0x2B, 0xB3, 0xA3);
    public static readonly Color RibbonColor = Color.FromBytes(0xFF, 0x4F, 0x8B);
    public static readonly Color GoodOutline = Color.FromBytes(0x2F, 0x7F, 0xD8);
    public static readonly Color BadOutline = Color.FromBytes(0xB8, 0x1E, 0x2E);

    /// <summary>The ribbon's turn, degrees counter-clockwise.</summary>
    public const float RibbonDegrees = 32f;

    private static readonly string[] Names = ["Luke", "Marianna", "Wilson", "YOU", "Annabel", "Dawson", "Hannah", "Pierre"];
    /// <summary>
    /// Runs parallel to Names: row i takes Names[i] and Flags[i]. Keep the lengths equal, since a
    /// shorter Flags would throw while the rows are built.
    /// </summary>
    private static readonly string[] Flags = ["flags/de", "flags/fr", "flags/jp", "flags/row", "flags/it", "flags/se", "flags/br", "flags/ua"];

    private readonly SpriteAtlas? _atlas;

    private FacilityWidgets(Host host, Transform? walker)
    {
        // Must come before the builders, which all but the meter's read it through Sprite.
        _atlas = LoadAtlas();
        var root = SceneObject.CreateUi(host, "Showcase Canvas");
        Canvas canvas = root.AddComponent<Canvas>();
        // Offsets and sizes on this canvas are in units of a 1080 × 1920 layout. The bottom row
        // fits it: the leaderboard spans X 40 to 600 and the emoji area 640 to 1040.
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.SortingOrder = 1;

        // Nothing else adds the key handler, so key logging and the pointer toggle depend on this
        // canvas object.
        root.AddComponent<FacilityKeys>();
        BuildCoinCounter(host, root);
        BuildLeaderboard(host, root);
        BuildEmoji(host, root);
        BuildDoorLabels(host);
        // Without a walker the meter has nothing to follow, so it is left out and Meter stays
        // null.
        if (walker is not null)
        {
            BuildMeter(host, walker);
        }
    }

    /// <summary>
    /// Starts as null but is set by BuildLeaderboard within the constructor, so callers see a real
    /// value. The same holds for the image and label properties below; only Meter can stay null.
    /// </summary>
    public RectMask Mask { get; private set; } = null!;

    public Image Ribbon { get; private set; } = null!;

    public Image Emoji { get; private set; } = null!;

    public Canvas GoodLabel { get; private set; } = null!;

    public Canvas BadLabel { get; private set; } = null!;

    public Canvas? Meter { get; private set; }

    public static FacilityWidgets Build(Host host)
    {
        var walkers = new List<FacilityWalker>();
        // Searches the scene as it is now, so the walker must already have been added. With
        // several, the first one found gets the meter.
        host.Scene.FindAll(walkers);
        return new FacilityWidgets(host, walkers.Count > 0 ? walkers[0].Transform : null);
    }

    // A broken atlas is reported and the street draws flat shapes instead: it never stops the start.
    private static SpriteAtlas? LoadAtlas()
    {
        try
        {
            // Only an AssetException is turned into a log line and a null atlas; any other
            // exception goes on to the caller.
            return SpriteAtlas.Default;
        }
        catch (AssetException e)
        {
            PlatformLog.Error($"The street's sprites are missing: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Gives null both for a missing atlas and for an unknown name. An unknown name is not logged,
    /// so a misspelt one shows only as an image without its sprite.
    /// </summary>
    private Sprite? Sprite(string name) => _atlas is not null && _atlas.TryGet(name, out Sprite? sprite) ? sprite : null;

    private void BuildCoinCounter(Host host, SceneObject root)
    {
        // Anchor and pivot are both the bottom right corner, so the counter's corner sits 30 in
        // from the right edge and 500 up. That clears the emoji area, which ends at 460.
        var counter = Ui(host, "Coin Counter", root, new(1f, 0f), new(-30f, 500f), new(300f, 110f), new(1f, 0f));
        Image pill = counter.AddComponent<Image>();
        pill.Sprite = Sprite("ui/panel");
        pill.Type = ImageType.Sliced;
        pill.Color = new Color(0.2f, 0.16f, 0.3f, 0.55f);

        // The coin is 100 wide and centred at 56, so it ends at 106 and the amount can start at
        // 118.
        var coin = Ui(host, "Coin", counter, new(0f, 0.5f), new(56f, 4f), new(100f, 100f), new(0.5f, 0.5f));
        coin.AddComponent<Image>().Sprite = Sprite("coin");

        var amount = Ui(host, "Amount", counter, new(0f, 0.5f), new(118f, 0f), new(170f, 90f), new(0f, 0.5f));
        Text text = amount.AddComponent<Text>();
        text.Value = "1.2K";
        text.FontSize = 58;
        text.Bold = true;
        text.Alignment = TextAlignment.MiddleLeft;
        text.Color = Color.White;

        // The counter's shake (a punch of its turn that swings back), repeated so the showcase shows it.
        Transform coinTransform = coin.Transform;
        var shake = host.Tweens.Sequence();
        shake.AppendInterval(1.2f);
        // Swings only the Z angle, by 14 degrees, through the getter and setter given. With the
        // pause of 1.2 seconds before it, one round takes 1.8 seconds and repeats without end.
        shake.Append(host.Tweens.Punch(() => coinTransform.LocalEulerAngles, v => coinTransform.LocalEulerAngles = v, new Vector3(0f, 0f, 14f), 0.6f, 8, 1f));
        shake.SetLoops(-1);
    }

    private void BuildLeaderboard(Host host, SceneObject root)
    {
        var card = Ui(host, "Leaderboard", root, new(0f, 0f), new(40f, 60f), new(560f, 420f), new(0f, 0f));
        Image background = card.AddComponent<Image>();
        background.Sprite = Sprite("ui/panel");
        background.Type = ImageType.Sliced;
        background.Color = new Color(1f, 1f, 1f, 0.94f);

        var cups = Ui(host, "Cups", card, new(0.5f, 1f), new(0f, -16f), new(360f, 90f), new(0.5f, 1f));
        string[] badges = ["league/badge_bronze", "league/badge_silver", "league/badge_locked"];
        for (int i = 0; i < badges.Length; i++)
        {
            // The three badges sit at -110, 0 and 110 around the middle. The factor i - 1 centres
            // exactly three; another count needs another offset.
            var badge = Ui(host, "Badge", cups, new(0.5f, 0.5f), new((i - 1) * 110f, 0f), new(88f, 88f), new(0.5f, 0.5f));
            badge.AddComponent<Image>().Sprite = Sprite(badges[i]);
        }

        // Sits 24 in from the card's left, right and bottom edges. Its top is at 292 of the card's
        // 420, which leaves 22 below the cups.
        var window = Ui(host, "Rows Mask", card, new(0f, 0f), new(24f, 24f), new(512f, 268f), new(0f, 0f));
        Mask = window.AddComponent<RectMask>();

        // Eight rows of 64 in a window of four: the content scrolls and what leaves the window is clipped.
        var content = Ui(host, "Rows", window, new(0f, 1f), new(0f, 0f), new(512f, Names.Length * 68f), new(0f, 1f));
        for (int i = 0; i < Names.Length; i++)
        {
            bool player = Names[i] == "YOU";
            // Rows step down by 68, made of 60 for the row and 8 for the gap. Row 3 thus covers
            // 204 to 264 below the content's top.
            var row = Ui(host, "Row", content, new(0f, 1f), new(0f, -i * 68f), new(512f, 60f), new(0f, 1f));
            Image rowImage = row.AddComponent<Image>();
            rowImage.Sprite = Sprite("ui/panel");
            rowImage.Type = ImageType.Sliced;
            rowImage.Color = player ? Color.FromBytes(0xFF, 0xC9, 0x3C) : RowColor;

            var place = Ui(host, "Place", row, new(0f, 0.5f), new(18f, 0f), new(80f, 50f), new(0f, 0.5f));
            Text placeText = place.AddComponent<Text>();
            // Places run from #41 to #48, which makes the player's row #44.
            placeText.Value = "#" + (41 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            placeText.FontSize = 32;
            placeText.Bold = true;
            placeText.Alignment = TextAlignment.MiddleLeft;
            placeText.Color = Color.White;

            var flag = Ui(host, "Flag", row, new(0f, 0.5f), new(108f, 0f), new(66f, 44f), new(0f, 0.5f));
            flag.AddComponent<Image>().Sprite = Sprite(Flags[i]);

            var name = Ui(host, "Name", row, new(0f, 0.5f), new(190f, 0f), new(300f, 50f), new(0f, 0.5f));
            Text nameText = name.AddComponent<Text>();
            nameText.Value = Names[i];
            nameText.FontSize = 32;
            nameText.Bold = player;
            nameText.Alignment = TextAlignment.MiddleLeft;
            nameText.Color = Color.White;
        }

        var rows = (RectTransform)content.Transform;
        // Begins 20 into the content, so the first row is already cut by the mask. At the far end,
        // 236, the window shows 236 to 504 and cuts the last row, which ends at 536. The player's
        // row stays at least partly in view throughout.
        rows.AnchoredPosition = new Vector2(0f, 20f);
        rows.TweenAnchoredPositionY(236f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private void BuildEmoji(Host host, SceneObject root)
    {
        var area = Ui(host, "Emoji Area", root, new(1f, 0f), new(-40f, 60f), new(400f, 400f), new(1f, 0f));
        // Rays and emoji are siblings under an area that doesn't turn. If the emoji were a child
        // of the rays, it would spin with them.
        var rays = Ui(host, "Rays", area, new(0.5f, 0.5f), Vector2.Zero, new(420f, 420f), new(0.5f, 0.5f));
        Image raysImage = rays.AddComponent<Image>();
        raysImage.Sprite = Sprite("rays");
        raysImage.Color = new Color(1f, 0.95f, 0.7f, 0.9f);
        // A full turn in 5.75 seconds. Linear easing and a plain restart hide the seam, because
        // 360 degrees looks the same as 0; an easing that slows at the ends would show as a hitch
        // in each round.
        rays.Transform.TweenLocalRotation(new Vector3(0f, 0f, 360f), 5.75f, RotationMode.Euler).SetEase(Ease.Linear).SetLoops(-1);

        var emoji = Ui(host, "Emoji", area, new(0.5f, 0.5f), Vector2.Zero, new(230f, 230f), new(0.5f, 0.5f));
        Emoji = emoji.AddComponent<Image>();
        Emoji.Sprite = Sprite("emoji/happy_hearts");

        var ribbon = Ui(host, "Ribbon", area, new(0.5f, 1f), new(110f, -40f), new(230f, 56f), new(0.5f, 0.5f));
        Ribbon = ribbon.AddComponent<Image>();
        Ribbon.Sprite = Sprite("ui/panel");
        Ribbon.Type = ImageType.Sliced;
        Ribbon.Color = RibbonColor;
        // The constant is applied with its sign reversed, so the ribbon's Z angle is -32. The text
        // is a child and tilts along with it.
        ribbon.Transform.LocalEulerAngles = new Vector3(0f, 0f, -RibbonDegrees);
        var label = Ui(host, "Ribbon Text", ribbon, new(0.5f, 0.5f), Vector2.Zero, new(230f, 56f), new(0.5f, 0.5f));
        Text text = label.AddComponent<Text>();
        text.Value = "NEW!";
        text.FontSize = 36;
        text.Bold = true;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        // Keeps the text out of pointer hits, so it doesn't cover the ribbon beneath it.
        text.RaycastTarget = false;
    }

    private void BuildDoorLabels(Host host)
    {
        // In the arches of the first door pair of the street (centres at x = ∓1.9, z = −4), the icon over the top.
        GoodLabel = DoorLabel(host, "Plant\ntrees", new Vector3(-1.9f, 1.9f, -4f), GoodOutline, "ui/halo");
        BadLabel = DoorLabel(host, "Throw\nrubbish", new Vector3(1.9f, 1.9f, -4f), BadOutline, "ui/horns");
    }

    private Canvas DoorLabel(Host host, string words, Vector3 position, Color outline, string icon)
    {
        // The words hold a line break for display; the object's name gets a space instead, as in
        // "Plant trees Label".
        var root = SceneObject.CreateUi(host, words.Replace('\n', ' ') + " Label");
        root.Transform.Position = position;

        // Placed turned nearly edge-on to the street: facing the camera squares it up all the same.
        root.Transform.LocalEulerAngles = new Vector3(0f, 75f, 0f);
        var rect = (RectTransform)root.Transform;
        rect.SizeDelta = new Vector2(220f, 230f);
        // The pivot is at the bottom middle, so the label grows upward from the given height of
        // 1.9.
        rect.Pivot = new Vector2(0.5f, 0f);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.FaceCamera = true;
        // Scales 220 × 230 units to about 3.5 × 3.7 in the world. The words then reach from 1.9 to
        // about 4.0, below the door's beam at 4.2, and the icon from about 4.6 to 5.6, above it.
        canvas.WorldUnitSize = 0.016f;

        var badge = Ui(host, "Icon", root, new(0.5f, 1f), Vector2.Zero, new(64f, 64f), new(0.5f, 1f));
        badge.AddComponent<Image>().Sprite = Sprite(icon);

        var text = Ui(host, "Words", root, new(0.5f, 0f), Vector2.Zero, new(220f, 130f), new(0.5f, 0f));
        Text label = text.AddComponent<Text>();
        label.Value = words;
        label.FontSize = 44;
        label.Bold = true;
        // Lines break only where the words say so.
        label.Wrapping = false;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = Color.White;
        label.OutlineColor = outline;
        label.OutlineWidth = 4f;
        return canvas;
    }

    private void BuildMeter(Host host, Transform walker)
    {
        var root = SceneObject.CreateUi(host, "Deeds Meter");
        ((RectTransform)root.Transform).SizeDelta = new Vector2(170f, 70f);
        ((RectTransform)root.Transform).Pivot = new Vector2(0.5f, 0f);
        Meter = root.AddComponent<Canvas>();
        Meter.RenderMode = CanvasRenderMode.WorldSpace;
        Meter.FaceCamera = true;
        // The meter is not a child of the walker; the canvas follows it instead. The offset of
        // 2.25 clears the head, whose centre is 1.4 above the walker's origin.
        Meter.FollowTarget = walker;
        Meter.FollowOffset = new Vector3(0f, 2.25f, 0f);

        var bar = Ui(host, "Bar", root, new(0.5f, 0f), Vector2.Zero, new(160f, 24f), new(0.5f, 0f));
        Image back = bar.AddComponent<Image>();
        back.Color = new Color(0.18f, 0.16f, 0.25f, 0.75f);
        // The zeros passed here don't matter, as the fill is stretched over the bar next.
        var fill = Ui(host, "Fill", bar, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        ((RectTransform)fill.Transform).StretchToParent();
        Image fillImage = fill.AddComponent<Image>();
        // The fill's rectangle keeps the full size of the bar; FillAmount decides how much of it
        // is drawn, from 0 to 1.
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = Engine.UI.FillMethod.Horizontal;
        fillImage.Color = Color.FromBytes(0x3C, 0xD0, 0x5A);
        // Drives the amount to 0.8 in two seconds and back again, without end. It is for show
        // only: no score is read.
        host.Tweens.To(() => fillImage.FillAmount, v => fillImage.FillAmount = v, 0.8f, 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        fillImage.FillAmount = 0.3f;

        // Starts at 26, just above the bar's height of 24, and ends at 70, the canvas height.
        var title = Ui(host, "Title", root, new(0.5f, 0f), new(0f, 26f), new(200f, 44f), new(0.5f, 0f));
        Text text = title.AddComponent<Text>();
        text.Value = "Decent";
        text.FontSize = 30;
        text.Bold = true;
        text.Wrapping = false;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        text.OutlineColor = Color.FromBytes(0x2E, 0x2A, 0x3A);
        text.OutlineWidth = 3f;
    }

    private static SceneObject Ui(Host host, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot)
    {
        var element = SceneObject.CreateUi(host, name, parent);
        var rect = (RectTransform)element.Transform;
        // Both anchors get the same point, so the element keeps its size when the parent's
        // changes. The position then runs from that point to the element's pivot, with Y upward:
        // anchor and pivot (0, 1) with Y -68 puts the top edge 68 below the parent's top.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        rect.Pivot = pivot;
        return element;
    }
}
