using Halvora.Engine.Scene;

namespace Halvora.Engine.UI;

/// <summary>
/// Clips everything below its object to its object's rectangle: what falls outside is neither drawn nor hit
/// by the pointer. Masks nest (a child sees the overlap of every mask above it); the object's own graphics
/// are not clipped by its own mask. A graphic with <see cref="Graphic.Maskable"/> off ignores every mask.
/// A turned mask clips to the upright box around it. Only screen canvases clip; a world canvas ignores masks.
/// A disabled mask clips nothing.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The window rectangle it clips to now (pixels, origin bottom left, y up).</summary>
    public UiRect GetClipRect() => UiLayout.GetScreenRect(SceneObject);
}
