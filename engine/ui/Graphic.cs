using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>
/// Something drawn on a canvas, filling its object's rectangle. It is drawn in <see cref="Color"/>
/// multiplied by <see cref="Tint"/> (which a button's colour transition sets, so the authored colour stays)
/// and by the alpha of the canvas groups above it. The pointer hits it when it is active and enabled,
/// <see cref="RaycastTarget"/> is on, no group above blocks, and the point is inside its rectangle —
/// even when it is fully transparent (an invisible catcher) — and, when it is <see cref="Maskable"/>, inside
/// every <see cref="RectMask"/> above it.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether the <see cref="RectMask"/>s above clip it (drawing and pointer); on by default.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>A multiplier of <see cref="Color"/>, set by a button's colour states; white by default.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest canvas at or above this graphic, if any.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle on the window (pixels, origin bottom left, y up; the box around it when turned). On a world canvas: in the canvas plane, in its units from the canvas's pivot.</summary>
    public UiRect GetScreenRect() => UiLayout.GetScreenRect(SceneObject);
}
