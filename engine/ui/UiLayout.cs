using System.Numerics;
using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>
/// Places UI rectangles on the window. A root canvas fills the window in canvas units; every rectangle
/// is placed in its parent's by anchors, pivot, anchored position and size delta, then scaled around its
/// pivot by its local scale and turned about its pivot by its local rotation (seen from the front: a turn
/// about z spins it, a turn about x or y squashes it). Results are in window pixels, origin bottom left,
/// y up; a turned element's window rectangle is the box that bounds its corners, and
/// <see cref="GetScreenCorners"/> gives the corners themselves. A UI object under no canvas is laid out as
/// if its top-most parent were the window.
/// </summary>
public static class UiLayout
{
    /// <summary>The element's rectangle on the window.</summary>
    public static UiRect GetScreenRect(SceneObject element)
    {
        Resolve(element, out UiSpace space, out UiRect rect);
        return space.ToScreen(rect);
    }

    public static UiRect GetScreenRect(Component component) => GetScreenRect(component.SceneObject);

    /// <summary>
    /// The window points of the element's corners (bottom left, bottom right, top right, top left in its own
    /// terms), turned and scaled as drawn; <paramref name="corners"/> needs room for 4.
    /// </summary>
    public static void GetScreenCorners(SceneObject element, Span<Vector2> corners)
    {
        Resolve(element, out UiSpace space, out UiRect rect);
        space.GetCorners(rect, corners);
    }

    /// <summary>The element's unscaled rectangle in its own units, relative to its pivot (x, y = −pivot × size).</summary>
    public static UiRect GetLocalRect(SceneObject element)
    {
        Resolve(element, out _, out UiRect rect);
        Vector2 pivotPoint = rect.PointAt(PivotOf(element));
        return rect with { X = rect.X - pivotPoint.X, Y = rect.Y - pivotPoint.Y };
    }

    /// <summary>The mapping of the element's local units to window pixels and its rectangle in those units.</summary>
    public static UiSpace GetSpace(SceneObject element, out UiRect localRect)
    {
        Resolve(element, out UiSpace space, out localRect);
        return space;
    }

    /// <summary>Where the element's pivot is on the window.</summary>
    public static Vector2 GetPivotScreenPosition(SceneObject element)
    {
        Resolve(element, out UiSpace space, out UiRect rect);
        return space.ToScreen(rect.PointAt(PivotOf(element)));
    }

    /// <summary>Moves the element (by its anchored position) so that its pivot lands on a window point.</summary>
    public static void SetPivotScreenPosition(SceneObject element, Vector2 screenPoint)
    {
        if (element.Transform is not RectTransform rt)
        {
            throw new InvalidOperationException($"'{element.Name}' is not a UI object: it has no rectangle to place.");
        }

        ResolveParent(element, out UiSpace parentSpace, out UiRect parentRect);
        Vector2 anchorMin = parentRect.PointAt(rt.AnchorMin);
        Vector2 anchorMax = parentRect.PointAt(rt.AnchorMax);
        Vector2 anchorPoint = Vector2.Lerp(anchorMin, anchorMax, rt.Pivot);
        rt.AnchoredPosition = parentSpace.ToLocal(screenPoint) - anchorPoint;
    }

    /// <summary>A window point in the element's local units relative to its pivot; false when it lies outside the rectangle.</summary>
    public static bool ScreenPointToLocal(SceneObject element, Vector2 screenPoint, out Vector2 localPoint)
    {
        Resolve(element, out UiSpace space, out UiRect rect);
        Vector2 local = space.ToLocal(screenPoint);
        localPoint = local - rect.PointAt(PivotOf(element));
        return rect.Contains(local);
    }

    /// <summary>The rectangle of a child inside its parent's, and the child's space.</summary>
    internal static void Place(RectTransform rt, in UiSpace parentSpace, in UiRect parentRect, out UiSpace space, out UiRect rect)
    {
        var (min, size) = rt.ComputeRect(parentRect.Min, parentRect.Size);
        rect = new UiRect(min.X, min.Y, size.X, size.Y);
        Vector3 scale = rt.LocalScale;
        Vector2 pivot = min + (size * rt.Pivot);
        Quaternion rotation = rt.LocalRotation;
        if (rotation == Quaternion.Identity)
        {
            space = parentSpace.Child(pivot, new Vector2(scale.X, scale.Y));
            return;
        }

        // Seen from the front: the turned and scaled x and y axes, projected onto the canvas plane.
        Matrix4x4 m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        space = parentSpace.Child(pivot, new Matrix3x2(m.M11, m.M12, m.M21, m.M22, 0f, 0f));
    }

    internal static void Resolve(SceneObject element, out UiSpace space, out UiRect rect)
    {
        if (element.GetComponent<Canvas>() is { } canvas && canvas.IsRootCanvas)
        {
            canvas.GetRootSpace(out space, out rect);
            return;
        }

        ResolveParent(element, out UiSpace parentSpace, out UiRect parentRect);
        if (element.Transform is RectTransform rt)
        {
            Place(rt, parentSpace, parentRect, out space, out rect);
        }
        else
        {
            space = parentSpace;
            rect = parentRect;
        }
    }

    // A plain transform has no pivot: the centre of the rectangle it takes over stands in.
    private static Vector2 PivotOf(SceneObject element) => element.Transform is RectTransform rt ? rt.Pivot : new Vector2(0.5f, 0.5f);

    private static void ResolveParent(SceneObject element, out UiSpace space, out UiRect rect)
    {
        if (element.Parent is { } parent)
        {
            Resolve(parent, out space, out rect);
            return;
        }

        var screen = element.Host.Screen;
        space = UiSpace.Identity;
        rect = new UiRect(0f, 0f, screen.Width, screen.Height);
    }
}
