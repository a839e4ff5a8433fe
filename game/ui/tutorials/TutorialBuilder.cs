using System.Numerics;
using Halvora.Engine;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Game.UI.Tutorials;

/// <summary>
/// Builds the tutorials' canvas over the game: the controller and one hidden tutorial of each kind, a white
/// cartoon hand (its soft shadow drawn into the sprite) with a caption below. The drag tutorial's hand
/// slides sideways along a faint track in the lower part of the window, the way the pair is steered.
/// Units are those of a 1080 × 1920 design; anchors keep the hints in place when the window is resized.
/// Nothing here catches the pointer, so the gesture reaches the input catcher underneath.
/// </summary>
public static class TutorialBuilder
{
    public const string DragCaption = "Drag to Move";
    public const string TapCaption = "Tap to Continue";
    public const string HoldCaption = "Hold to Charge";

    public static readonly Vector2 ReferenceResolution = ViewBuilder.ReferenceResolution;

    /// <summary>Where the drag path runs: its anchor on the window and the markers' offsets from it.</summary>
    public static readonly Vector2 DragAnchor = new(0.5f, 0.3f);

    public static readonly Vector2[] DragPath = [new(-250f, 0f), new(250f, 0f), new(-250f, 0f)];

    public static readonly Color CaptionColor = Color.White;
    public static readonly Color CaptionOutline = UiPalette.Ink;

    private static readonly Vector2 HandSize = new(230f, 230f);

    // The fingertip in the hand sprite (fractions of its box from the bottom left): the point that traces the path.
    private static readonly Vector2 Fingertip = new(0.48f, 0.92f);

    /// <summary>Builds the canvas at <paramref name="sortingOrder"/> and returns its controller, with the three tutorials in its dictionary.</summary>
    public static TutorialController Build(Host host, int sortingOrder, Func<string, Sprite?>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        Func<string, Sprite?> find = sprites ?? ViewBuilder.Sprite;
        SceneObject root = ViewBuilder.Canvas(host, "Tutorials", sortingOrder);
        var controller = root.AddComponent<TutorialController>();

        Sprite? hand = find("ui/hand");
        controller.TutorialDictionary = new TutorialDictionary
        {
            [TutorialType.Tap] = BuildTap(root, hand),
            [TutorialType.Drag] = BuildDrag(root, hand, find("ui/panel")),
            [TutorialType.Hold] = BuildHold(root, hand, find("ui/panel")),
        };
        return controller;
    }

    private static DragTutorial BuildDrag(SceneObject root, Sprite? handSprite, Sprite? panel)
    {
        SceneObject view = View(root, "Drag Tutorial");
        SceneObject track = ViewBuilder.Element(view, "Track", DragAnchor, Vector2.Zero, new(DragPath[1].X - DragPath[0].X + 70f, 44f));
        ViewBuilder.Image(track, panel, new Color(1f, 1f, 1f, 0.5f), sliced: true);

        var markers = new RectTransform[DragPath.Length];
        for (int i = 0; i < DragPath.Length; i++)
        {
            markers[i] = ViewBuilder.Element(view, "Path " + i, DragAnchor, DragPath[i], new(10f, 10f)).RectTransform!;
        }

        var tutorial = view.AddComponent<DragTutorial>();
        tutorial.HandImage = Hand(view, handSprite, DragAnchor, DragPath[0]);
        tutorial.Text = Caption(view, DragCaption, DragAnchor, new(0f, -300f));
        tutorial.PathTransforms = markers;
        return tutorial;
    }

    private static TapTutorial BuildTap(SceneObject root, Sprite? handSprite)
    {
        SceneObject view = View(root, "Tap Tutorial");
        var tutorial = view.AddComponent<TapTutorial>();
        Vector2 anchor = new(0.5f, 0.4f);
        tutorial.HandImage = Hand(view, handSprite, anchor, Vector2.Zero);
        tutorial.Text = Caption(view, TapCaption, anchor, new(0f, -300f));
        return tutorial;
    }

    private static HoldTutorial BuildHold(SceneObject root, Sprite? handSprite, Sprite? panel)
    {
        SceneObject view = View(root, "Hold Tutorial");
        Vector2 anchor = new(0.5f, 0.4f);
        SceneObject point = ViewBuilder.Element(view, "Hold Point", anchor, Vector2.Zero, new(120f, 120f));
        ViewBuilder.Image(point, panel, new Color(1f, 1f, 1f, 0.55f), sliced: true);

        var tutorial = view.AddComponent<HoldTutorial>();
        tutorial.HoldPoint = point.RectTransform;
        tutorial.HandImage = Hand(view, handSprite, anchor, Vector2.Zero);
        tutorial.Text = Caption(view, HoldCaption, anchor, new(0f, -300f));
        return tutorial;
    }

    // A tutorial covers the window and waits hidden until it is played.
    private static SceneObject View(SceneObject root, string name)
    {
        return ViewBuilder.ViewRoot(root, name);
    }

    private static RectTransform Hand(SceneObject view, Sprite? sprite, Vector2 anchor, Vector2 position)
    {
        SceneObject hand = ViewBuilder.Element(view, "Hand", anchor, position, HandSize, Fingertip);
        ViewBuilder.Image(hand, sprite, Color.White).PreserveAspect = true;
        return hand.RectTransform!;
    }

    private static Text Caption(SceneObject view, string value, Vector2 anchor, Vector2 position)
    {
        Text text = ViewBuilder.Text(ViewBuilder.Element(view, "Caption", anchor, position, new(900f, 110f)), value, 76, CaptionColor);
        text.OutlineColor = CaptionOutline;
        text.OutlineWidth = 6f;
        return text;
    }
}
