namespace Halvora.Engine.UI;

/// <summary>
/// Draws a texture by path (the renderer loads it), or a flat rectangle when none, over its rectangle,
/// showing the <see cref="UvRect"/> part of the texture ((0, 0) bottom left, (1, 1) top right).
/// </summary>
public sealed class RawImage : Graphic
{
    public string? TexturePath { get; set; }

    public UiRect UvRect { get; set; } = UiRect.UnitUv;
}
