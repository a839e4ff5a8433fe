using System.Numerics;
using Halvora.Engine.Scene;
using Halvora.Engine.UI;

namespace Halvora.Engine.Tests.UI;

/// <summary>A host with a 540×960 window, one canvas of the same reference size (1 unit = 1 pixel) and an event system.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 540, int height = 960)
    {
        Host = new Host();
        Host.Screen.Width = width;
        Host.Screen.Height = height;
        CanvasObject = SceneObject.CreateUi(Host, "Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.ReferenceResolution = new Vector2(width, height);
        EventSystem = new SceneObject(Host, "EventSystem").AddComponent<EventSystem>();
        EventSystem.DragThreshold = 10f;
    }

    public Host Host { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public EventSystem EventSystem { get; }

    public UiSystem Ui => UiSystem.Of(Host);

    /// <summary>An element with its bottom-left corner at (x, y) of its parent and the given size.</summary>
    public static SceneObject Element(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var element = SceneObject.CreateUi(parent.Host, name, parent);
        var rt = element.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(width, height);
        return element;
    }

    public T Add<T>(string name, float x, float y, float width, float height, SceneObject? parent = null) where T : Graphic, new() =>
        Element(parent ?? CanvasObject, name, x, y, width, height).AddComponent<T>();

    /// <summary>Reports the pointer and runs one frame.</summary>
    public void Pointer(float x, float y, bool down)
    {
        Host.Pointer.SetPointer(new Vector2(x, y), down);
        Host.Step(1f / 60f);
    }

    public void Tap(float x, float y)
    {
        Pointer(x, y, down: false);
        Pointer(x, y, down: true);
        Pointer(x, y, down: false);
    }
}
