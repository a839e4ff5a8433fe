using System.Numerics;

namespace Halvora.Engine.Scene;

/// <summary>
/// The transform of a UI object: a rectangle placed in its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of its own size), an anchored position (pivot offset from the anchors' point)
/// and a size delta (size beyond the anchors' span). Canvas units, origin bottom left, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(SceneObject sceneObject)
        : base(sceneObject)
    {
    }

    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The laid-out rectangle in its own units, relative to its pivot (x, y = −pivot × size), before local scale.</summary>
    public UI.UiRect Rect => UI.UiLayout.GetLocalRect(SceneObject);

    /// <summary>The laid-out rectangle on the window, in pixels (origin bottom left, y up).</summary>
    public UI.UiRect ScreenRect => UI.UiLayout.GetScreenRect(SceneObject);

    /// <summary>Stretches the rectangle over its whole parent.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>This rectangle's bottom-left corner and size inside the parent's rectangle, before local scale.</summary>
    public (Vector2 Min, Vector2 Size) ComputeRect(Vector2 parentMin, Vector2 parentSize)
    {
        Vector2 anchorMin = parentMin + (parentSize * AnchorMin);
        Vector2 anchorMax = parentMin + (parentSize * AnchorMax);
        Vector2 size = anchorMax - anchorMin + SizeDelta;
        Vector2 pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        return (pivotPoint - (size * Pivot), size);
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform rect)
        {
            AnchoredPosition = rect.AnchoredPosition;
            SizeDelta = rect.SizeDelta;
            AnchorMin = rect.AnchorMin;
            AnchorMax = rect.AnchorMax;
            Pivot = rect.Pivot;
        }
    }
}
