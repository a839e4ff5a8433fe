using System.Numerics;

namespace Halvora.Engine.UI;

/// <summary>
/// Maps an element's local units to window pixels: scale, then offset (UI elements do not rotate).
/// Local units are canvas units before the element's and its ancestors' scales.
/// </summary>
public readonly record struct UiSpace(Vector2 Scale, Vector2 Offset)
{
    public static UiSpace Identity => new(Vector2.One, Vector2.Zero);

    public Vector2 ToScreen(Vector2 local) => (local * Scale) + Offset;

    /// <summary>The window rectangle of a local one; a mirroring scale flips it back to a positive size.</summary>
    public UiRect ToScreen(UiRect local)
    {
        Vector2 a = ToScreen(local.Min);
        Vector2 b = ToScreen(local.Max);
        return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The local point of a window point; a zero scale maps everything to the offset's origin.</summary>
    public Vector2 ToLocal(Vector2 screen) => new(
        Scale.X != 0f ? (screen.X - Offset.X) / Scale.X : 0f,
        Scale.Y != 0f ? (screen.Y - Offset.Y) / Scale.Y : 0f);

    /// <summary>The space of a child whose scale applies around <paramref name="pivot"/> (in this space's units).</summary>
    public UiSpace Child(Vector2 pivot, Vector2 scale) => new(Scale * scale, (Scale * (pivot - (scale * pivot))) + Offset);
}
