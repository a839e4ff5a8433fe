using System.Numerics;
using System.Runtime.CompilerServices;
using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>
/// The UI of one host: its enabled canvases, the draw list the renderer reads and the raycast the event
/// system uses. Both walk the same order: canvas layers by sorting order (ties in hierarchy order), then
/// each layer's hierarchy depth first, a parent before its children. Neither allocates once warmed up.
/// World canvases have a draw list of their own (<see cref="BuildWorldDrawList"/>) and take no pointer.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<Host, UiSystem> Systems = new();

    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _layers = [];
    private readonly List<float> _layerDistances = [];
    private readonly UiDrawList _drawList = new();
    private readonly UiDrawList _worldDrawList = new();
    private UiDrawList _filling;
    private bool _raycasting;
    private Vector2 _point;
    private Graphic? _hit;

    private UiSystem() => _filling = _drawList;

    public static UiSystem Of(Host host) => Systems.GetValue(host, static _ => new UiSystem());

    /// <summary>The event system that handles the pointer (the one enabled last).</summary>
    public EventSystem? EventSystem { get; private set; }

    /// <summary>The canvas layers in drawing order as of the last build or raycast.</summary>
    public IReadOnlyList<Canvas> Layers => _layers;

    /// <summary>Refills and returns the draw list from the scene as it is now.</summary>
    public UiDrawList BuildDrawList()
    {
        _raycasting = false;
        _filling = _drawList;
        _drawList.Clear();
        CollectLayers();
        for (int i = 0; i < _layers.Count; i++)
        {
            VisitLayer(_layers[i]);
        }

        return _drawList;
    }

    /// <summary>
    /// Refills and returns the draw list of the world canvases, for a camera at <paramref name="cameraPosition"/>:
    /// canvases from the farthest to the nearest (by their placement point; equal distances by sorting order,
    /// then hierarchy order), each in hierarchy order. Items' spaces map to the canvas plane (canvas units
    /// from its pivot); <see cref="Canvas.GetWorldMatrix"/> places that plane in the scene. Kept apart from
    /// <see cref="BuildDrawList"/>'s list, so both can be read in one frame.
    /// </summary>
    public UiDrawList BuildWorldDrawList(Vector3 cameraPosition)
    {
        _raycasting = false;
        _filling = _worldDrawList;
        _worldDrawList.Clear();
        CollectWorldLayers(cameraPosition);
        for (int i = 0; i < _layers.Count; i++)
        {
            VisitLayer(_layers[i]);
        }

        _filling = _drawList;
        return _worldDrawList;
    }

    /// <summary>The top-most raycast target under a window point: the highest layer first, the last drawn first within it.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        _raycasting = true;
        _point = screenPoint;
        CollectLayers();
        try
        {
            for (int i = _layers.Count - 1; i >= 0; i--)
            {
                _hit = null;
                VisitLayer(_layers[i]);
                if (_hit is not null)
                {
                    return new RaycastResult(_hit, screenPoint);
                }
            }

            return new RaycastResult(null, screenPoint);
        }
        finally
        {
            _hit = null;
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void SetEventSystem(EventSystem eventSystem) => EventSystem = eventSystem;

    internal void ClearEventSystem(EventSystem eventSystem)
    {
        if (ReferenceEquals(EventSystem, eventSystem))
        {
            EventSystem = null;
        }
    }

    /// <summary>-1 when <paramref name="a"/> comes before <paramref name="b"/> in a depth-first walk of the scene.</summary>
    internal static int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }

        int depthA = Depth(a);
        int depthB = Depth(b);
        SceneObject x = a;
        SceneObject y = b;
        for (int d = depthA; d > depthB; d--)
        {
            x = x.Parent!;
        }

        for (int d = depthB; d > depthA; d--)
        {
            y = y.Parent!;
        }

        if (ReferenceEquals(x, y))
        {
            return depthA < depthB ? -1 : 1;
        }

        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }

        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(SceneObject sceneObject)
    {
        int depth = 0;
        for (SceneObject? current = sceneObject.Parent; current is not null; current = current.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static int CompareLayers(Canvas a, Canvas b)
    {
        int order = a.SortingOrder.CompareTo(b.SortingOrder);
        return order != 0 ? order : CompareHierarchy(a.SceneObject, b.SceneObject);
    }

    private void CollectWorldLayers(Vector3 cameraPosition)
    {
        _layers.Clear();
        _layerDistances.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsWorldSpace)
            {
                continue;
            }

            Vector3 at = canvas.CanvasToWorld(Vector2.Zero, Quaternion.Identity);
            float distance = Vector3.DistanceSquared(at, cameraPosition);
            int slot = _layers.Count;
            _layers.Add(canvas);
            _layerDistances.Add(distance);
            while (slot > 0 && CompareWorldLayers(_layers[slot - 1], _layerDistances[slot - 1], canvas, distance) > 0)
            {
                _layers[slot] = _layers[slot - 1];
                _layerDistances[slot] = _layerDistances[slot - 1];
                slot--;
            }

            _layers[slot] = canvas;
            _layerDistances[slot] = distance;
        }
    }

    // Farther first; then as screen layers compare.
    private static int CompareWorldLayers(Canvas a, float distanceA, Canvas b, float distanceB)
    {
        int order = distanceB.CompareTo(distanceA);
        return order != 0 ? order : CompareLayers(a, b);
    }

    private void CollectLayers()
    {
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            // A world canvas that does not override sorting is no layer whether it is a root (a world one)
            // or not (part of its root's layer): most canvases are such, deep in the scene, and this spares
            // them the walk up their parents.
            if (!canvas.OverrideSorting && canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                continue;
            }

            // One walk up the parents answers both: a canvas is a root exactly when it is its own root.
            Canvas root = canvas.RootCanvas;
            if (!(canvas.OverrideSorting || ReferenceEquals(root, canvas)) || root.RenderMode == CanvasRenderMode.WorldSpace)
            {
                continue;
            }

            // Insertion keeps equal layers in the order found, and costs nothing when already sorted.
            int at = _layers.Count;
            _layers.Add(canvas);
            while (at > 0 && CompareLayers(_layers[at - 1], canvas) > 0)
            {
                _layers[at] = _layers[at - 1];
                at--;
            }

            _layers[at] = canvas;
        }
    }

    private void VisitLayer(Canvas layer)
    {
        UiSpace space;
        UiRect rect;
        float alpha = 1f;
        bool blocks = true;
        if (layer.IsRootCanvas)
        {
            layer.GetRootSpace(out space, out rect);
        }
        else
        {
            UiLayout.Resolve(layer.SceneObject, out space, out rect);
            for (SceneObject? above = layer.SceneObject.Parent; above is not null; above = above.Parent)
            {
                ApplyGroups(above, ref alpha, ref blocks);
            }
        }

        Visit(layer.SceneObject, layer, space, rect, alpha, blocks, new Clip(false, default));
    }

    private static void ApplyGroups(SceneObject sceneObject, ref float alpha, ref bool blocks)
    {
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup group && group.IsActiveAndEnabled)
            {
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
        }
    }

    private void Visit(SceneObject sceneObject, Canvas layer, in UiSpace space, in UiRect rect, float alpha, bool blocks, Clip clip)
    {
        ApplyGroups(sceneObject, ref alpha, ref blocks);
        Clip childClip = clip;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (component is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                bool clipped = clip.On && graphic.Maskable;
                if (_raycasting)
                {
                    if (graphic.RaycastTarget && blocks && rect.Contains(space.ToLocal(_point)) && (!clipped || clip.Rect.Contains(_point)))
                    {
                        _hit = graphic;
                    }
                }
                else
                {
                    AddDrawItem(graphic, layer, space, rect, alpha, clipped ? clip : default);
                }
            }
            else if (component is RectMask mask && mask.IsActiveAndEnabled && !layer.IsWorldSpace)
            {
                UiRect bounds = space.ToScreen(rect);
                childClip = new Clip(true, childClip.On ? childClip.Rect.Intersect(bounds) : bounds);
            }
        }

        var children = sceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            if (!child.ActiveInHierarchy || child.IsDestroyed)
            {
                continue;
            }

            // A disabled nested canvas hides its content; one that overrides sorting is a layer of its own
            // (in the scene there are no layers: it is drawn as part of its world canvas).
            if (child.GetComponent<Canvas>() is { } nested && (!nested.Enabled || (nested.OverrideSorting && !layer.IsWorldSpace)))
            {
                continue;
            }

            if (child.Transform is RectTransform rt)
            {
                UiLayout.Place(rt, space, rect, out UiSpace childSpace, out UiRect childRect);
                Visit(child, layer, childSpace, childRect, alpha, blocks, childClip);
            }
            else
            {
                Visit(child, layer, space, rect, alpha, blocks, childClip);
            }
        }
    }

    private void AddDrawItem(Graphic graphic, Canvas layer, in UiSpace space, in UiRect rect, float alpha, Clip clip)
    {
        UiRect screen = space.ToScreen(rect);
        if (!(screen.Width > 0f && screen.Height > 0f))
        {
            return;
        }

        // Wholly outside its masks: nothing to draw.
        if (clip.On && !(clip.Rect.Intersect(screen) is { Width: > 0f, Height: > 0f }))
        {
            return;
        }

        Color tint = graphic.Tint;
        var modulate = new Color(tint.R, tint.G, tint.B, tint.A * alpha);
        Color own = graphic.Color;
        var color = new Color(own.R * modulate.R, own.G * modulate.G, own.B * modulate.B, own.A * modulate.A);
        if (!(color.A > 0f))
        {
            return;
        }

        TextLayout? layout = null;
        switch (graphic)
        {
            case Text text:
                layout = text.GetLayout(rect.Size);
                if (layout.Segments.IsEmpty)
                {
                    return;
                }

                break;
            case Image { Type: ImageType.Filled, FillAmount: <= 0f }:
                return;
        }

        _filling.Add(new UiDrawItem(graphic, layer, screen, space, rect, color, modulate, layout, clip.On, clip.Rect));
    }

    /// <summary>The window rectangle the masks above allow, when there are any.</summary>
    private readonly record struct Clip(bool On, UiRect Rect);
}
