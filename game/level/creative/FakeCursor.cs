using System.Numerics;
using Halvora.Engine.Input;
using Halvora.Engine.Platform;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.Level.Creative;

/// <summary>
/// For recording footage: hides the system pointer and draws a hand (or finger) image where the mouse is,
/// so a capture shows what a phone player's finger would do. K and L pick the previous and next image;
/// Space swaps between the fake pointer and the system one. The images must not catch the pointer
/// (<see cref="Graphic.RaycastTarget"/> off), or they would take the drags the game listens to.
/// </summary>
public sealed class FakeCursor : Component
{
    /// <summary>The canvas order of the cursor's own canvas: above every view of the game.</summary>
    public const int SortingOrder = 32000;

    /// <summary>The images <see cref="Create"/> offers, in order: a white cartoon hand, a skin-toned hand, a fingertip dot.</summary>
    public static readonly IReadOnlyList<string> DefaultSprites = ["ui/hand", "cursor/finger", "cursor/touch"];

    private bool _enabled;

    /// <summary>The available pointer images.</summary>
    public SceneObject[] Cursors { get; set; } = [];

    /// <summary>The index of the image in use.</summary>
    public int CurrentCursor { get; set; }

    /// <summary>Whether the fake pointer shows instead of the system one.</summary>
    public bool IsFakePointerShown => _enabled;

    /// <summary>
    /// A fake pointer on a canvas of its own above everything, with one image per sprite name (the game's
    /// atlas; a missing sprite draws as a plain shape and is reported). Each image is placed so that its
    /// fingertip is at the mouse.
    /// </summary>
    public static FakeCursor Create(Host host, IReadOnlyList<string>? spriteNames = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        spriteNames ??= DefaultSprites;
        var canvasObject = SceneObject.CreateUi(host, "FakeCursorCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);

        var pointer = SceneObject.CreateUi(host, "FakeCursor", canvasObject);
        pointer.RectTransform!.SizeDelta = Vector2.Zero;
        pointer.RectTransform.AnchorMin = Vector2.Zero;
        pointer.RectTransform.AnchorMax = Vector2.Zero;
        var cursors = new SceneObject[spriteNames.Count];
        for (int i = 0; i < cursors.Length; i++)
        {
            cursors[i] = CreateImage(pointer, spriteNames[i]);
        }

        // Added inactive so that enabling starts from the images chosen here, not from the defaults.
        pointer.SetActive(false);
        var cursor = pointer.AddComponent<FakeCursor>();
        cursor.Cursors = cursors;
        pointer.SetActive(true);
        return cursor;
    }

    protected override void OnEnabled()
    {
        Host.Cursor.Visible = false;
        HideAll();
        ShowCurrent(true);
        _enabled = true;
    }

    protected override void OnDisabled()
    {
        Host.Cursor.Visible = true;
    }

    protected override void OnUpdate()
    {
        if (Transform is RectTransform)
        {
            UiLayout.SetPivotScreenPosition(SceneObject, Host.Pointer.Position);
        }

        Keyboard keyboard = Host.Keyboard;
        if (keyboard.GetKeyDown(KeyCode.K))
        {
            CurrentCursor = CurrentCursor - 1 < 0 ? Cursors.Length - 1 : CurrentCursor - 1;
            HideAll();
            ShowCurrent(true);
        }
        else if (keyboard.GetKeyDown(KeyCode.L))
        {
            CurrentCursor = CurrentCursor + 1 >= Cursors.Length ? 0 : CurrentCursor + 1;
            HideAll();
            ShowCurrent(true);
        }
        else if (keyboard.GetKeyDown(KeyCode.Space))
        {
            Host.Cursor.Visible = _enabled;
            ShowCurrent(!_enabled);
            _enabled = !_enabled;
        }
    }

    private static SceneObject CreateImage(SceneObject pointer, string spriteName)
    {
        var imageObject = SceneObject.CreateUi(pointer.Host, spriteName, pointer);
        var image = imageObject.AddComponent<Image>();
        image.Sprite = Sprite(spriteName);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.Maskable = false;
        RectTransform rect = imageObject.RectTransform!;
        bool dot = spriteName.EndsWith("touch", StringComparison.Ordinal);
        rect.SizeDelta = dot ? new Vector2(110f, 110f) : new Vector2(190f, 190f);

        // The hands' fingertip sits near the top middle of their picture; the dot is centred on the point.
        rect.Pivot = dot ? new Vector2(0.5f, 0.5f) : new Vector2(0.48f, 0.93f);
        return imageObject;
    }

    private static Sprite? Sprite(string name)
    {
        try
        {
            if (SpriteAtlas.Default.TryGet(name, out Sprite? sprite))
            {
                return sprite;
            }

            PlatformLog.Warning($"The fake pointer's sprite '{name}' is not in the atlas; it is drawn as a plain shape.");
        }
        catch (Engine.Assets.AssetException e)
        {
            PlatformLog.Warning($"The fake pointer cannot read the sprite atlas ({e.Message}); its images are drawn as plain shapes.");
        }

        return null;
    }

    private void HideAll()
    {
        foreach (SceneObject cursor in Cursors)
        {
            if (SceneObject.IsAlive(cursor))
            {
                cursor.SetActive(false);
            }
        }
    }

    private void ShowCurrent(bool shown)
    {
        if (Cursors.Length == 0)
        {
            return;
        }

        // A count changed from outside must not put the index past the end.
        CurrentCursor = Math.Clamp(CurrentCursor, 0, Cursors.Length - 1);
        if (SceneObject.IsAlive(Cursors[CurrentCursor]))
        {
            Cursors[CurrentCursor].SetActive(shown);
        }
    }
}
